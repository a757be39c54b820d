using Morvane.Engine;

namespace Morvane.Game.Board;

/// <summary>The end-of-run statistics panel; its texts and highscores come with the statistics panels.</summary>
public sealed class EndScreenStats : Component
{
    public void UpdateEndScreenTexts(bool isVictory, int gameMode) { }
}
