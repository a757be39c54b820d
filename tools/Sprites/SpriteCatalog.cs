/*
 * Holds the name parts and frame counts from which the expected sprite names are spelled out.
 * ExpectedNames joins them into full paths, with Frames numbering the animated ones and
 * DiceSkinNames the dice. The contact sheet command passes that list to ContactSheet.Render along
 * with the built sprites. ReaperGenerator loops over some of the same counts, so changing one
 * alters both what is drawn and what is expected.
 */
namespace Morvane.Tools.Sprites;

/// <summary>
/// The sprite names the game can rely on. The naming scheme is written out in assets/README.md;
/// this list is what the tests hold the built atlases to.
/// </summary>
public static class SpriteCatalog
{
    /// <summary>
    /// Each skin adds DiceGenerator.SpriteCount names to the expected list, so a new entry here
    /// calls for a full set of dice pictures.
    /// </summary>
    public static readonly IReadOnlyList<string> DiceSkins = new[] { "Bone", "Obsidian", "Blood", "Ember", "Gilded" };
    /// <summary>
    /// Repeats an entry of DiceSkins, so renaming that skin means changing both.
    /// </summary>
    public const string DefaultDiceSkin = "Bone";

    // The wardrobe's skins wear most of these (assets/data/Skins.json); the rest are spares for
    // skins still to come.
    public static readonly IReadOnlyList<string> Hats = new[]
    {
        "TopHat", "Crown", "Witch", "Tricorn", "Fez", "Horns",
        "Hood", "Bowler", "Laurel", "Beret", "Lantern", "Pumpkin", "Blossom", "Bobble", "Motley", "Wizard",
    };
    public static readonly IReadOnlyList<string> Capes = new[]
    {
        "Tattered", "Royal", "Bat", "Shroud", "Patchwork", "Frost",
        "Velvet", "Starry", "Stripes", "Beach", "Harvest", "Confetti", "Ossuary",
    };

    /// <summary>
    /// Counts, not last indices: FlameFrames = 14 stands for die/flame/0 to die/flame/13.
    /// </summary>
    public const int FlameFrames = 14, DieHitFrames = 5, PreviewIndicators = 9, HandLevels = 7;
    /// <summary>
    /// The paths differ from the constants' names: these number skull/flash, loot/glisten and
    /// loot/roll in turn.
    /// </summary>
    public const int BoxFlashFrames = 5, GlistenFrames = 6, SkullRollFrames = 6;
    public const int BoxHitFrames = 5, BoxHitStartFrames = 4, BoxHitEndFrames = 4, Bulbs = 4;
    /// <summary>
    /// Numbers backdrop/flame, a separate list from the die/flame one that FlameFrames counts.
    /// </summary>
    public const int CandleFlameFrames = 4;
    public const int ConfettiFrames = 4, SnowFrames = 3;

    // The reaper's frame lists (the game's ReaperArt holds the same counts).
    public const int ReaperEyeFrames = 7, ReaperHandPoses = 4, ReaperDiceFrames = 7, ReaperInterfaceFrames = 6,
        ReaperKillFrames = 32, ReaperBookFrames = 11, ReaperSpiderFrames = 10;
    /// <summary>
    /// Full sprite names, yielded without a prefix.
    /// </summary>
    public static readonly IReadOnlyList<string> ReaperPieces = new[]
    {
        "reaper/head", "reaper/body", "reaper/bubble", "reaper/bubble/tail", "reaper/skip",
    };

    /// <summary>
    /// Bare names that get the prefix counter/icon/. "Hands" is also in Icons, but the two stay
    /// apart as counter/icon/Hands and icon/Hands.
    /// </summary>
    public static readonly IReadOnlyList<string> CounterIcons = new[]
    {
        "Bones", "Mult", "Total", "Threshold", "Rerolls", "Hands", "Pile", "SkullRolls", "Health",
    };

    public static readonly IReadOnlyList<string> Icons = new[]
    {
        "Play", "Reroll", "Settings", "Inventory", "Hands", "Close", "ArrowLeft", "ArrowRight", "Info",
        "Check", "Lock", "SkullRoll", "Menu", "Encyclopedia", "Stats", "Wardrobe",
    };

    /// <summary>The title screen's mode pictures, by mode, and the locked mode's coffin.</summary>
    public static readonly IReadOnlyList<string> Modes = new[] { "Standard", "Endless", "Challenge", "Daily", "Cursed", "Coffin" };

    /// <summary>
    /// Full names again, yielded as they stand. Some share a folder with generated names, such as
    /// ability/orb beside the reroll abilities and hand/row beside hand/level, so a new entry must
    /// not repeat a name built there.
    /// </summary>
    public static readonly IReadOnlyList<string> Panels = new[]
    {
        "button/normal", "button/pressed", "button/disabled",
        "counter/box", "counter/corner",
        "skull/box/large", "skull/box/small", "skull/box/cover",
        "loot/window", "loot/highlight", "loot/highlightBg", "loot/ownedStar", "loot/exampleHighlight",
        "inventory/window", "inventory/slot",
        "hand/table", "hand/row", "hand/rowSelected", "hand/offerMark",
        "ability/orb", "ability/orbSelector", "ability/won", "ability/lock", "ability/notSeen",
        "endscreen/panel", "endscreen/victoryPanel", "endscreen/row", "endscreen/slot", "endscreen/slotCover",
        "endscreen/newRecord", "endscreen/hover",
        "encyclopedia/page", "encyclopedia/tab",
        "border/blinker",
        "die/background", "die/swap", "die/chain", "die/stickyChain",
        "empty",
    };

    /// <summary>
    /// The skin is not checked against DiceSkins; any string is put into the path. "Bone" gives
    /// dice/Bone/0, dice/Bone/1 and on up to SpriteCount - 1.
    /// </summary>
    public static IEnumerable<string> DiceSkinNames(string skin) =>
        Enumerable.Range(0, DiceGenerator.SpriteCount).Select(i => $"dice/{skin}/{i}");

    /// <summary>
    /// An iterator: names are produced while the caller enumerates, and enumerating again runs it
    /// anew. Nothing removes duplicates, so the lists must not produce the same path twice.
    /// </summary>
    public static IEnumerable<string> ExpectedNames()
    {
        foreach (var skin in DiceSkins)
            foreach (var n in DiceSkinNames(skin)) yield return n;
        foreach (var n in Frames("die/flame", FlameFrames)) yield return n;
        foreach (var n in Frames("die/hitmarker", DieHitFrames)) yield return n;
        foreach (var n in Frames("die/preview", PreviewIndicators)) yield return n;
        foreach (var c in GameNames.SkullColors)
        {
            yield return $"skull/back/{c}";
            yield return $"encyclopedia/mark/{c}";
        }
        foreach (var kind in GameNames.SkullKinds)
        {
            yield return $"skull/front/{kind}";
            yield return $"skull/eye/{kind}";
        }
        foreach (var n in Frames("skull/flash", BoxFlashFrames)) yield return n;
        foreach (var n in Frames("loot/glisten", GlistenFrames)) yield return n;
        foreach (var n in Frames("loot/roll", SkullRollFrames)) yield return n;
        // The three box lists nest without clashing, since the plain one continues with a number
        // (hitmarker/box/0) and the others with a word (hitmarker/box/start/0).
        foreach (var n in Frames("hitmarker/box", BoxHitFrames)) yield return n;
        foreach (var n in Frames("hitmarker/box/start", BoxHitStartFrames)) yield return n;
        foreach (var n in Frames("hitmarker/box/end", BoxHitEndFrames)) yield return n;
        foreach (var n in Frames("light/bulb", Bulbs)) yield return n;
        foreach (var n in Frames("backdrop/flame", CandleFlameFrames)) yield return n;
        yield return "backdrop/coffin";
        yield return "backdrop/eyes";
        yield return "backdrop/candle";
        foreach (var n in Frames("backdrop/confetti", ConfettiFrames)) yield return n;
        foreach (var n in Frames("backdrop/snow", SnowFrames)) yield return n;
        foreach (var n in Frames("hand/level", HandLevels)) yield return n;
        foreach (var h in GameNames.DiceHands) yield return $"hand/icon/{h}";
        // Only the second part of each pair goes into the sprite name.
        foreach (var (_, name) in GameNames.RerollAbilities) yield return $"ability/{name}";
        foreach (var c in CounterIcons) yield return $"counter/icon/{c}";
        foreach (var i in Icons) yield return $"icon/{i}";
        foreach (var h in Hats) yield return $"hat/{h}";
        foreach (var c in Capes) yield return $"cape/{c}";
        foreach (var m in Modes) yield return $"mode/{m}";
        foreach (var p in Panels) yield return p;
        foreach (var p in ReaperPieces) yield return p;
        foreach (var n in Frames("reaper/eye", ReaperEyeFrames)) yield return n;
        foreach (var n in Frames("reaper/hands", ReaperHandPoses)) yield return n;
        // ReaperGenerator treats the last dice frame as the one at rest, so with 7 frames index 6
        // is the still one and 0 to 5 are the toss.
        foreach (var n in Frames("reaper/dice", ReaperDiceFrames)) yield return n;
        // The count also sets how fast the panel rises: with 6 frames in a 40 pixel picture, frame
        // 0 is 40 / 6 = 6 pixels high and frame 5 the full 40.
        foreach (var n in Frames("reaper/interface", ReaperInterfaceFrames)) yield return n;
        foreach (var n in Frames("reaper/kill", ReaperKillFrames)) yield return n;
        foreach (var n in Frames("reaper/book", ReaperBookFrames)) yield return n;
        // ReaperGenerator.Spider reads its positions from tables of ten entries, so raising
        // ReaperSpiderFrames above 10 needs longer tables too, or the index runs out of range.
        foreach (var n in Frames("reaper/spider", ReaperSpiderFrames)) yield return n;
    }

    /// <summary>
    /// Numbering starts at 0 and stops before count: ("backdrop/snow", 3) gives backdrop/snow/0, /1
    /// and /2. A count of 0 gives no names, a negative one makes Enumerable.Range throw.
    /// </summary>
    private static IEnumerable<string> Frames(string prefix, int count) =>
        Enumerable.Range(0, count).Select(i => $"{prefix}/{i}");
}
