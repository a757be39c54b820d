/*
 * Compares sheets read ahead by Prepare with sheets read directly, and checks that reading ahead
 * has no visible effect until Read is called. The constructor writes two sheets with deliberate
 * faults into the runtime's asset folder, so texts, error messages and character sets can be
 * compared on both paths. Prepare must come before the Read that is to take its result, and Reset
 * clears the manager between two runs in one test.
 */
using Morvane.Game.Localisation;

namespace Morvane.Game.Tests.Localisation;

/// <summary>Sheets read ahead on a worker at start-up, taken by the first read.</summary>
public sealed class PreparedSheetTests : LocalisationTest
{
    private readonly TestRuntime runtime = new(emptyAssets: true);

    public PreparedSheetTests()
    {
        var folder = Path.Combine(runtime.Runtime.Assets.Root, "text", LocalizationManager.SheetFolder);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "A.csv"), "Key,English,French\nhello,Hello,Bonjour\nshort\n");
        File.WriteAllText(Path.Combine(folder, "B.csv"), "Key,English\nhello,Again\nbye,Bye\n");
    }

    public override void Dispose()
    {
        runtime.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReadingAheadGivesTheSameTextsAndMessages(bool ahead)
    {
        using var log = new LogCapture();
        if (ahead) LocalizationManager.Prepare(runtime.Runtime.Assets);
        LocalizationManager.Read(LocalizationManager.SheetFolder);

        Assert.Equal("Hello", LocalizationManager.Localize("hello"));
        Assert.Equal("Bye", LocalizationManager.Localize("bye"));
        Assert.Equal("Bonjour", LocalizationManager.Dictionary["French"]["hello"]);
        // The folder prefix is stripped before comparing, so the check holds whether or not a
        // message names the sheet with it.
        Assert.Collection(log.Errors,
            e => Assert.Contains("\"A\", line 3: the row of \"short\"", e.Replace("Localization/", "")),
            e => Assert.Contains("\"B\", line 2: the key \"hello\" already has", e.Replace("Localization/", "")));
    }

    [Fact]
    public void CharactersFoundAheadAreThoseOfTheTablesAndFollowSheetsReadLater()
    {
        using var log = new LogCapture();
        const string english = LocalizationManager.DefaultLanguage;
        LocalizationManager.Read(LocalizationManager.SheetFolder);
        string read = LocalizationManager.CharactersOf(english);
        // Without the reset the second Read would add to tables already filled, and the comparison
        // would not show what the prepared path finds.
        LocalizationManager.Reset();
        LocalizationManager.Prepare(runtime.Runtime.Assets);
        LocalizationManager.Read(LocalizationManager.SheetFolder);

        Assert.Equal(read, LocalizationManager.CharactersOf(english));
        // The English texts hold only a small y, in "Bye", so a capital Y shows that upper-case
        // forms are included as well.
        Assert.Contains('Y', read);
        Assert.DoesNotContain('Z', read);
        LocalizationManager.ReadSheets([("C", "Key,English\nzed,Zed\n")]);
        Assert.Contains('Z', LocalizationManager.CharactersOf(english));
    }

    [Fact]
    public void SheetsReadAheadStayUnseenUntilTheFirstRead()
    {
        using var log = new LogCapture();
        int changes = 0;
        LocalizationManager.LocalizationChanged += () => changes++;
        LocalizationManager.Prepare(runtime.Runtime.Assets);
        // The pause gives the worker time to finish, so the empty results below mean that its work
        // is held back, not merely that it is still running.
        Thread.Sleep(200);

        Assert.Empty(LocalizationManager.Dictionary);
        Assert.Equal(0, changes);
        Assert.Empty(log.Errors);

        LocalizationManager.Read(LocalizationManager.SheetFolder);
        // Two sheets taken in one Read raise one change, and both errors found ahead are logged
        // only now.
        Assert.Equal(1, changes);
        Assert.Equal(2, log.Errors.Count);
    }
}
