/*
 * Makes save files fail on demand and checks when the player is told and that the game tries again
 * by itself. FailWritesWhenAsked wraps a store's WriteFile, writesFail turns the failure on and
 * off, and Shown reads the notice from the screen. Each test starts with SaveNotice.ResetTold,
 * because what was already told outlives a single test. The errors logged on the way are expected
 * and are removed at the end.
 */
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Data;
using Morvane.Game.Data.Serialization;
using Morvane.Game.Localisation;

namespace Morvane.Game.Tests.Battle;

public sealed class SaveNoticeTests : BattleSceneTest
{
    private const string Panel = "Battle/Overlays/SaveNotice";

    /// <summary>
    /// The wrapped writers look at this at each write, so it can change after they are installed.
    /// Set it before asking for the save it should affect.
    /// </summary>
    private bool writesFail;

    /// <summary>
    /// The order matters: the write has to be over before the frames run, or the notice could not
    /// yet know the result.
    /// </summary>
    private void SaveWithWrites(bool fail)
    {
        writesFail = fail;
        SaveDataManager.SaveAllData();
        SaveDataManager.WaitForWrites();
        host.StepSeconds(0.1);
    }

    /// <summary>
    /// Wraps whatever WriteFile the store has now, so a second call on the same store would wrap
    /// the wrapper. The failure is thrown before the real write, which leaves the file untouched.
    /// The zero delay keeps the store's retries from slowing the test.
    /// </summary>
    private void FailWritesWhenAsked<T>(SaveStore<T> store, Exception failure) where T : class, new()
    {
        store.RetryDelay = TimeSpan.Zero;
        var write = store.WriteFile;
        store.WriteFile = (path, bytes) =>
        {
            if (writesFail) throw failure;
            write(path, bytes);
        };
    }

    /// <summary>
    /// Returns null for a hidden panel. For a shown one it also asserts that the panel lies within
    /// the 270 × 480 canvas and that the first line of its text was really drawn.
    /// </summary>
    private string? Shown(string panelPath = Panel)
    {
        var panel = host.Find(panelPath)!;
        if (!panel.activeInHierarchy) return null;
        var rect = panel.CanvasRect;
        Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.Right <= 270 && rect.Bottom <= 480, $"notice outside the canvas: {rect}");
        var text = host.Find(panelPath + "/Text")!.GetComponent<Text>()!;
        Assert.Contains(host.Renderer.Texts, t => t.Text == text.ShownText.Split('\n')[0]);
        return text.text;
    }

    [Fact]
    public void TheTitleScreenTellsToo()
    {
        SaveNotice.ResetTold();
        FailWritesWhenAsked(SaveDataManager.saveData, new IOException("No space left on device"));
        host.LoadScene(Morvane.Game.Boot.GameScenes.TitleScreen);
        host.StepSeconds(4);
        Assert.Null(Shown("Title/Notices/SaveNotice"));

        SaveWithWrites(fail: true);
        Assert.Equal("Progress is not being saved. The game keeps trying.", Shown("Title/Notices/SaveNotice"));
        // Over every window and layer of the title screen.
        var root = host.Require("Title");
        // Being the last child puts the notices on top, so a layer added to Title after them would
        // fail here.
        Assert.Same(host.Require("Title/Notices"), root.GetChild(root.ChildCount - 1));
        host.LogLines.RemoveAll(l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void TellsOnceWhenSavingStopsAndOnceWhenItWorksAgain()
    {
        SaveNotice.ResetTold();
        FailWritesWhenAsked(SaveDataManager.saveData, new IOException("No space left on device"));
        LoadBattle();
        Assert.Null(Shown());

        SaveWithWrites(fail: true);
        Assert.Equal(LocalizationManager.Localize(SaveNotice.NotSavingKey), Shown());
        // The literal text is needed too: if Localize returned the wrong text, both sides of the
        // check above would be wrong together and still match.
        Assert.Equal("Progress is not being saved. The game keeps trying.", Shown());
        // The first notice must be gone before the next failure, or a null afterwards could not
        // show that nothing was told again.
        host.StepSeconds(SaveNotice.ShowSeconds + 0.5);
        Assert.Null(Shown());

        SaveWithWrites(fail: true); // still failing: not told again
        Assert.Null(Shown());

        SaveWithWrites(fail: false);
        Assert.Equal("Progress is being saved again.", Shown());

        // the failed saves' errors are what this test is about
        host.LogLines.RemoveAll(l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void AFailedSaveIsTriedAgainLaterWithoutTheGameAskingForOne()
    {
        SaveNotice.ResetTold();
        // The wait is static and shared with other tests, so the finally block puts it back even
        // when an assertion fails.
        var wait = SaveDataManager.RetryFailedSavesAfter;
        SaveDataManager.RetryFailedSavesAfter = TimeSpan.FromMilliseconds(20);
        try
        {
            FailWritesWhenAsked(SaveDataManager.runSaveData, new UnauthorizedAccessException("Read-only file system"));
            LoadBattle();
            SaveWithWrites(fail: true);
            Assert.True(SaveHealth.Failing);

            writesFail = false; // the disk is writable again; nothing in the game saves meanwhile
            // Sleeping gives the writer time and stepping runs the game's frames. The loop ends on
            // recovery, or after 200 rounds, at least a second of sleep.
            for (int i = 0; i < 200 && SaveHealth.Failing; i++)
            {
                Thread.Sleep(5);
                host.StepSeconds(0.02);
            }

            Assert.False(SaveHealth.Failing);
            Assert.Equal("Progress is being saved again.", Shown());
            Assert.True(File.Exists(Path.Combine(SaveDataManager.pathString, SaveDataManager.runSaveString)));
        }
        finally
        {
            SaveDataManager.RetryFailedSavesAfter = wait;
        }
        host.LogLines.RemoveAll(l => l.Level == LogLevel.Error);
    }
}
