using System.Text.Json.Serialization;
using Morvane.Engine;

namespace Morvane.Game.Data.Skins;

/// <summary>
/// One hat, cape or dice skin of the wardrobe. Pictures are sprite names, resolved when drawn: a
/// hat or cape lists its one picture in <see cref="skinSprites"/>; a dice skin may instead name a
/// <see cref="spritePrefix"/>, which stands for the 85 pictures the die view expects
/// (prefix + "0" … prefix + "84").
/// </summary>
public sealed class SkinData
{
    /// <summary>Body frames, speed lines, six face strips of twelve, and the cover.</summary>
    public const int DiceSpriteCount = 85;

    /// <summary>The designers' name for the skin; only tools and checks read it.</summary>
    public string skinName = "";
    public SkinType skinType;
    /// <summary>Localisation key of the how-to-unlock text shown while the skin is locked.</summary>
    public string unlockDescKey = "";
    /// <summary>
    /// Above 0: the <see cref="Progress.AchievementType"/> that unlocks the skin. 0: available from
    /// the start. Negative: the wardrobe's rule by index (unlocked at indices 1-3 only).
    /// </summary>
    public int unlockAchievementId;
    /// <summary>Localisation key of the reaper's comment on the outfit.</summary>
    public string dialogueKey = "";
    public List<string> skinSprites = new();
    public string? spritePrefix;

    /// <summary>The skin's picture names in the order its view expects them.</summary>
    [JsonIgnore]
    public IReadOnlyList<string> SpriteNames =>
        skinSprites.Count > 0 || string.IsNullOrEmpty(spritePrefix)
            ? skinSprites
            : Enumerable.Range(0, DiceSpriteCount).Select(i => spritePrefix + i).ToList();

    /// <summary>The pictures themselves, from the running game's assets (null where one is missing).</summary>
    [JsonIgnore]
    public List<Sprite?> SkinSprites =>
        SpriteNames.Select(name => GameRuntime.Current?.Assets.GetSprite(name)).ToList();

    public override string ToString() => $"{skinType} {skinName}";
}
