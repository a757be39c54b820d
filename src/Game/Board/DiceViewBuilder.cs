/*
 * Builds the object tree for one die and wires it into a DiceVisualizer. Build creates the child
 * images from the flame at the back to the indicators, using Layer for plain images and Cover for
 * ones that start hidden, then stores them in the component's fields. Loading the skin and showing
 * face 1 come last because they write to those fields.
 */
using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Data;

namespace Morvane.Game.Board;

/// <summary>The pictures a die view is built from besides its skin.</summary>
public sealed record DieArt(
    IReadOnlyList<Sprite> Skin,
    IReadOnlyList<Sprite> Flames,
    IReadOnlyList<Sprite> HitMarker,
    Sprite Empty,
    Sprite? Background,
    Sprite? SwapArrow,
    IReadOnlyList<Sprite?> PreviewIndicators);

/// <summary>Puts together the object tree of one die view: flame behind, body and faces, covers, flash and indicators on top.</summary>
public static class DiceViewBuilder
{
    /// <summary>Preview indicators: faces 1-6 (0-5), then same (6), higher (7) and lower (8).</summary>
    public const int PreviewIndicatorCount = 9;

    /// <param name="gap">Space to the next die, where the swap arrows sit.</param>
    public static DiceVisualizer Build(GameObject parent, string name, Vector2 topLeft, float size, DieArt art,
        BattleHandler? bm, ConstantStorage cs, float gap = 0)
    {
        var root = new GameObject(name, parent).SetRect(topLeft.X, topLeft.Y, size, size);

        // The flame frames are larger than the die, with their pivot on the die's centre.
        var flameFrame = art.Flames.Count > 0 ? art.Flames[0] : art.Empty;
        // The pivot is a fraction of the frame, so this puts that point on the die's centre. For a
        // die of 32 and a frame 48 wide with pivot 0.5, x is 16 - 24 = -8.
        var flameAt = new Vector2(size / 2f) - flameFrame.Pivot * flameFrame.Size;
        var vfx = Layer(root, "Flame", art.Empty, MathF.Floor(flameAt.X), MathF.Floor(flameAt.Y), 0);
        // Layer makes squares, so the flame's own width and height are set here; rounding down
        // keeps it on whole pixels.
        vfx.gameObject.SetRect(MathF.Floor(flameAt.X), MathF.Floor(flameAt.Y), flameFrame.Width, flameFrame.Height);
        var background = Layer(root, "Background", art.Background ?? art.Empty, 0, 0, size);
        var body = Layer(root, "Body", art.Empty, 0, 0, size);
        var faceOut = Layer(root, "FaceOut", art.Empty, 0, 0, size);
        var faceIn = Layer(root, "FaceIn", art.Empty, 0, 0, size);
        var speed = Layer(root, "Speed", art.Empty, 0, 0, size);
        var bone = Cover(root, "BoneCover", art.Empty, size);
        var mult = Cover(root, "MultCover", art.Empty, size);
        var total = Cover(root, "TotalCover", art.Empty, size);
        var roll = Cover(root, "RollCover", art.Empty, size);
        var chain = Cover(root, "ChainCover", art.Empty, size);
        var flashFrame = art.HitMarker.Count > 0 ? art.HitMarker[0] : art.Empty;
        var flash = Layer(root, "HitMarker", art.Empty, 0, 0, 0);
        // Centred by the size of the first flash frame, though the image starts on the empty
        // sprite.
        flash.gameObject.SetRect((size - flashFrame.Width) / 2f, (size - flashFrame.Height) / 2f, flashFrame.Width, flashFrame.Height);

        var die = root.AddComponent<DiceVisualizer>();
        die.cs = cs;
        die.bm = bm;
        die.emptySprite = art.Empty;
        die.vfxViewport = vfx;
        die.diceBackground = background.gameObject;
        die.rollAnimViewport = body;
        die.rollNumViewport = faceOut;
        die.rollNumViewportNext = faceIn;
        die.rollAnimSpeedViewport = speed;
        die.diceHitMarkerViewport = flash;
        (die.boneCover, die.boneCoverImg) = (bone.gameObject, bone);
        (die.multCover, die.multCoverImg) = (mult.gameObject, mult);
        (die.totalCover, die.totalCoverImg) = (total.gameObject, total);
        (die.rollCover, die.rollCoverImg) = (roll.gameObject, roll);
        (die.chainCover, die.chainCoverImg) = (chain.gameObject, chain);
        // The skin gives the five covers the same picture, so colour is what tells them apart.
        bone.color = cs.GetColor(ColorName.BrightBlue);
        mult.color = cs.GetColor(ColorName.BrightRed);
        total.color = cs.GetColor(ColorName.BrightPurple);
        roll.color = cs.GetColor(ColorName.BrightYellow);
        chain.color = cs.GetColor(ColorName.BrightGray);
        die.vfxFlameSprites.AddRange(art.Flames);
        die.diceHitMarkerSprites.AddRange(art.HitMarker);

        if (art.SwapArrow != null)
        {
            var arrow = Layer(root, "SwapArrow", art.SwapArrow, 0, 0, 0);
            arrow.SetNativeSize();
            // Centres the arrow in the gap to the right: size 32, gap 10 and an arrow 6 wide give
            // x = 34. With no gap it straddles the die's right edge.
            arrow.gameObject.SetRect(size + (gap - arrow.gameObject.size.X) / 2f, size + 2, arrow.gameObject.size.X, arrow.gameObject.size.Y);
            arrow.gameObject.SetActive(false);
            die.swapRollIndicators.Add(arrow.gameObject);
        }
        // Creates an indicator for each number even when its picture is missing, because
        // SetDicePreviewIndicator uses the number as the list index and a skipped entry would
        // shift the rest.
        for (int i = 0; i < PreviewIndicatorCount; i++)
        {
            var sprite = i < art.PreviewIndicators.Count ? art.PreviewIndicators[i] : null;
            var indicator = Layer(root, "Preview" + i, sprite ?? art.Empty, 0, 0, 0);
            indicator.SetNativeSize();
            var s = indicator.gameObject.size;
            indicator.gameObject.SetRect((size - s.X) / 2f, size + 2, s.X, s.Y);
            indicator.gameObject.SetActive(false);
            die.previewRollIndicators.Add(indicator.gameObject);
        }

        // Must follow the cover image assignments, since it sets their picture, and precede
        // UpdateDiceNum, which needs the face strips. The skin needs at least 85 sprites; a
        // shorter list throws.
        die.InitializeDiceSkins(art.Skin.ToList());
        die.UpdateDiceNum(1);
        return die;
    }

    private static Image Layer(GameObject parent, string name, Sprite sprite, float x, float y, float size)
    {
        var go = new GameObject(name, parent).SetRect(x, y, size, size);
        var image = go.AddComponent<Image>();
        image.sprite = sprite;
        // The body alone takes pointer hits, chosen by its name, so renaming that layer would
        // leave the die without a target.
        image.raycastTarget = name == "Body";
        return image;
    }

    /// <summary>
    /// Covers start inactive because the battle reads a shown roll or chain cover as state: one
    /// left visible would mark or chain a new die.
    /// </summary>
    private static Image Cover(GameObject parent, string name, Sprite sprite, float size)
    {
        var image = Layer(parent, name, sprite, 0, 0, size);
        image.gameObject.SetActive(false);
        return image;
    }
}
