using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Data;
using Morvane.Game.Data.Skins;
using Morvane.Game.Localisation;
using Morvane.Game.Reaper;

namespace Morvane.Game.Battle;

public static partial class BattleScreen
{
    /// <summary>The reaper's frame on the stage; its pieces are laid out inside it.</summary>
    public const float ReaperWidth = 80, ReaperHeight = 96;
    /// <summary>Where the head and the body sit in the reaper's frame (top-left corners).</summary>
    public static readonly Vector2 HeadAt = new(25, 20), BodyAt = new(8, 44), HandsAt = new(4, 80);
    /// <summary>Where a wardrobe hat sits on the head and a cape on the body (top-left corners of their pictures).</summary>
    public static readonly Vector2 HatAnchor = new(-1, -22), CapeAnchor = new(0, 0);
    /// <summary>The middle between the eye sockets on the head; the eye table's rest row lies here.</summary>
    public static readonly Vector2 EyesCentre = new(15, 13);
    /// <summary>
    /// How far each eye's glow is drawn towards the middle from its position in the eye table: the
    /// table sets the eyes 28 units apart and the sockets of this head are 14 pixels apart.
    /// </summary>
    public const float EyeShift = 7;
    /// <summary>Pictures shown over the reaper: the dice trick and the interface in front of its hands, the book or spider beside it.</summary>
    public static readonly Vector2 TrickAt = new(16, 44), InterfaceAt = new(0, 56), BoredAt = new(0, 0);
    /// <summary>The speech bubble: its top-left corner on the stage, and the text's inset in it.</summary>
    public static readonly Vector2 BubbleAt = new(50, 4), BubbleTextInset = new(6, 5);
    public const float BubbleFontSize = 16;

    private sealed partial class Builder
    {
        private void BuildStage(GameObject parent)
        {
            var anchor = new GameObject("ReaperAnchor", parent).SetRect((Width - ReaperWidth) / 2f, 44, ReaperWidth, ReaperHeight);
            var reaper = new GameObject("Reaper", anchor).SetRect(0, 0, ReaperWidth, ReaperHeight);
            bm.reaperCharTransform = reaper;
            var ra = reaper.AddComponent<ReaperAnimator>();
            bm.reaperAnimator = ra;
            ra.bm = bm;
            ra.emptySprite = empty;
            ra.skinDb = SkinDatabaseObject.Load(assets);
            var equipped = SaveDataManager.saveData?.Data?.equippedCosmetics;

            // The body breathes; the cape breathes with it.
            var body = Picture(reaper, "Body", "reaper/body", BodyAt.X, BodyAt.Y);
            ra.reaperBody = body;
            OutfitPiece(body, "Cape", ReaperOutfit.Cape(ra.skinDb, equipped), CapeAnchor);

            // The head nods and laughs; the hat and the eyes go with it.
            var head = Picture(reaper, "Head", "reaper/head", HeadAt.X, HeadAt.Y);
            ra.reaperSkull = head;
            var eyes = new GameObject("Eyes", head).SetRect(EyesCentre.X, EyesCentre.Y + ReaperEyes.RestLeft.Y, 0, 0);
            ra.eyeParent = eyes;
            ra.eyeSprites.AddRange(Frames("reaper/eye/", ReaperEyes.FrameCount));
            ra.leftEye = Eye(eyes, "LeftEye", FirstOf(ra.eyeSprites), EyeShift);
            ra.rightEye = Eye(eyes, "RightEye", FirstOf(ra.eyeSprites), -EyeShift);
            OutfitPiece(head, "Hat", ReaperOutfit.Hat(ra.skinDb, equipped), HatAnchor);
            ra.PointEyes(ReaperEyesDir.Forward, false);

            ra.reaperHandsSprites.AddRange(Frames("reaper/hands/", ReaperArt.HandPoses));
            ra.reaperHands = Picture(reaper, "Hands", "reaper/hands/0", HandsAt.X, HandsAt.Y).GetComponent<Image>();

            ra.floatingDiceSprites.AddRange(Frames("reaper/dice/", ReaperArt.DiceTrickFrames));
            ra.floatingDiceViewPort = Viewport(reaper, "FloatingDice", TrickAt, FirstOf(ra.floatingDiceSprites));
            ra.interfaceAnimSpritesPc.AddRange(Frames("reaper/interface/", ReaperArt.InterfaceFrames));
            ra.interfaceAnimSprites = ra.interfaceAnimSpritesPc;
            ra.interfaceViewPort = Viewport(reaper, "Interface", InterfaceAt, FirstOf(ra.interfaceAnimSpritesPc));
            ra.reaperKillSprites.AddRange(Frames("reaper/kill/", ReaperArt.KillFrames));
            ra.reaperKill = Viewport(reaper, "Kill", Vector2.Zero, FirstOf(ra.reaperKillSprites));
            ra.altBoredAnim1Sprites.AddRange(Frames("reaper/book/", ReaperArt.BookFrames));
            ra.altBoredAnim2Sprites.AddRange(Frames("reaper/spider/", ReaperArt.SpiderFrames));
            ra.altBoredAnimViewport = Viewport(reaper, "AltBored", BoredAt, FirstOf(ra.altBoredAnim1Sprites));
            ra.gameUI = parent.Parent?.Find("Board");

            // Taps on the reaper are pokes; the area lies over the head and the body.
            var poke = new GameObject("PokeArea", reaper).SetRect(HeadAt.X - 6, HeadAt.Y - 6, 56, 80);
            poke.AddComponent<Image>().color = Color.Clear;
            poke.AddComponent<Button>().onClick.AddListener(ra.ReaperClick);

            ra.dialogueHandler = Bubble(parent);

            // Shown as the scene opens: the entrance's held lines wait for it, and the entrance puts it away.
            var skip = Button(parent, "SkipButton", 234, 114, 28, 28, "reaper/skip", ra.SkipAnim);
            ra.skipBtn = skip;
        }

        private DialogueHandler Bubble(GameObject parent)
        {
            var root = new GameObject("Dialogue", parent).SetRect(0, 0, Width, Height);
            var dh = root.AddComponent<DialogueHandler>();
            var bg = Sliced(root, "Bubble", "reaper/bubble", BubbleAt.X, BubbleAt.Y, DialogueHandler.BubbleWidth,
                DialogueHandler.FrameHeight, Color.White, visible: false);
            dh.textBackgroundImg = bg;
            dh.tail = Picture(root, "Tail", "reaper/bubble/tail", 0, 0, visible: false);
            var text = Label(root, "Text", BubbleAt.X + BubbleTextInset.X, BubbleAt.Y + BubbleTextInset.Y,
                DialogueHandler.BubbleWidth - 2 * BubbleTextInset.X, DialogueHandler.MaxLines * BubbleFontSize, "", C(ColorName.Black), HorizontalAlign.Center);
            text.fontSize = BubbleFontSize;
            text.wrap = true;
            text.richText = false;
            dh.dialogueTexts.Add(text);
            dh.dialogueLocalizators.Add(text.gameObject.AddComponent<LocalizedText>());
            return dh;
        }

        /// <summary>An eye: the eye table moves its position by whole pixels.</summary>
        private static Image Eye(GameObject parent, string name, Sprite sprite, float shift)
        {
            var size = new Vector2(sprite.Width, sprite.Height);
            // The pivot lies off the picture's middle, so the glow is drawn the shift away from the table's position.
            var go = new GameObject(name, parent) { size = size, pivot = new Vector2(0.5f - shift / size.X, 0.5f) };
            var image = go.AddComponent<Image>();
            image.sprite = sprite;
            image.raycastTarget = false;
            return image;
        }

        private Image Viewport(GameObject parent, string name, Vector2 at, Sprite frame)
        {
            var go = new GameObject(name, parent).SetRect(at.X, at.Y, frame.Width, frame.Height);
            var image = go.AddComponent<Image>();
            image.sprite = empty;
            image.raycastTarget = false;
            return image;
        }

        private Sprite FirstOf(List<Sprite> frames) => frames.Count > 0 ? frames[0] : empty;

        /// <summary>The hat or cape the reaper wears; nothing when the outfit names no skin or its picture is missing.</summary>
        private void OutfitPiece(GameObject parent, string name, SkinData? skin, Vector2 at)
        {
            var sprite = skin is { skinSprites.Count: > 0 } ? assets.GetSprite(skin.skinSprites[0]) : null;
            if (sprite == null) return;
            Picture(parent, name, skin!.skinSprites[0], at.X, at.Y);
        }
    }
}
