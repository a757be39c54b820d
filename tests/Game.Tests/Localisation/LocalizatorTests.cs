using Morvane.Engine;
using Morvane.Game.Localisation;

namespace Morvane.Game.Tests.Localisation;

public sealed class LocalizatorTests : LocalisationTest
{
    private readonly TestRuntime runtime = new();

    public override void Dispose()
    {
        runtime.Dispose();
        base.Dispose();
    }

    [Fact]
    public void TheFirstLocalizatorReadsTheSheetsAndOutlivesSceneChanges()
    {
        runtime.Runtime.RegisterScene("next", () => new GameObject("Localisation").AddComponent<Localizator>());
        var first = new GameObject("Localisation").AddComponent<Localizator>();
        runtime.Frame();
        Assert.NotEqual("GameUI.LossTitle", LocalizationManager.Localize("GameUI.LossTitle"));

        first.SetLocalization("Finnish");
        runtime.Runtime.LoadScene("next");
        runtime.Frame();
        runtime.Frame();

        Assert.False(first.IsDestroyed);
        Assert.Same(first, Localizator.Instance);
        var survivors = runtime.Runtime.FindObjectsOfType<Localizator>(includeInactive: true);
        Assert.Same(first, Assert.Single(survivors));
        // Reading again would have ended by switching back to English.
        Assert.Equal("Finnish", LocalizationManager.Language);
    }
}
