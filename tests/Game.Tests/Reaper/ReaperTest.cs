using Morvane.Game.Localisation;
using Morvane.Game.Tests.Battle;

namespace Morvane.Game.Tests.Reaper;

/// <summary>The battle scene with lines of the test's own added to the shipped sheets; both go when the test ends.</summary>
public abstract class ReaperTest : BattleSceneTest
{
    /// <summary>Adds English lines given as "key,text" rows, after the battle has read the shipped sheets.</summary>
    protected static void AddLines(params string[] rows) =>
        LocalizationManager.ReadSheets([("Test", "Key,English\n" + string.Join("\n", rows))]);

    public override void Dispose()
    {
        base.Dispose();
        LocalizationManager.Reset();
    }
}
