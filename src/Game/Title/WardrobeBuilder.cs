/*
 * Lays out the wardrobe's controls in a window and hands each one to a CustomizationMenuManager,
 * which holds the state and reacts to the buttons. Build makes the whole panel, while Alert and
 * Popup add the two notices that live outside it, on objects the caller chooses. Hats, capes and
 * dice are told apart by the numbers 0, 1 and 2 throughout, so the name table, the switches and
 * Describe must agree on that order.
 */
using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Data;
using Morvane.Game.Data.Skins;
using Morvane.Game.Localisation;

namespace Morvane.Game.Title;

/// <summary>
/// Lays out a wardrobe inside a window of either scene: the reaper wearing the shown hat and cape,
/// a row of arrows, page orbs and a lock for each of hats, capes and dice, the six faces of the
/// shown dice, the unlock text, and the inspect and save buttons.
/// </summary>
public sealed class WardrobeBuilder(AssetLibrary assets, ConstantStorage cs) : PanelBuilder(assets, cs)
{
    public const float PreviewScale = 1.5f;
    /// <summary>
    /// The index is the kind used in the switches below, and each name also ends a
    /// "GameUI.Wardrobe." text key.
    /// </summary>
    private static readonly string[] kinds = ["Hat", "Cape", "Dice"];

    /// <summary>Fills <paramref name="window"/> (<paramref name="w"/> wide) with the wardrobe's controls and hands them to <paramref name="c"/>.</summary>
    public void Build(GameObject window, float w, CustomizationMenuManager c)
    {
        c.cs = cs;
        c.skinDb = SkinDatabaseObject.Load(assets);
        var title = Label(window, "TitleText", 6, 12, w - 12, 16, "", C(ColorName.BrightGray), HorizontalAlign.Center);
        Localized(title, "GameUI.Wardrobe.Title");

        // The reaper as the battle draws him, larger, wearing what is shown.
        var preview = new GameObject("Reaper", window).SetRect(0, 28, BattleScreen.ReaperWidth, BattleScreen.ReaperHeight);
        // The position set next is measured from the window's middle, so its x of 0 centres the
        // reaper whatever the window's width. For a height of 100 in a window of 400, y is 28 + 75
        // - 200 = -97, which puts the top of the enlarged picture at 28.
        preview.localScale = new Vector2(PreviewScale, PreviewScale);
        // Scaled about its middle: the middle goes where the larger picture's middle belongs.
        preview.localPosition = new Vector2(0, 28 + BattleScreen.ReaperHeight * PreviewScale / 2f - window.size.Y / 2f);
        var body = Picture(preview, "Body", "reaper/body", BattleScreen.BodyAt.X, BattleScreen.BodyAt.Y);
        // The cape hangs on the body and the hat on the head, so each moves with its part. The hat
        // is added after the eyes and is drawn over them.
        c.capeViewport = Piece(body, "Cape", BattleScreen.CapeAnchor, 64, 48);
        var head = Picture(preview, "Head", "reaper/head", BattleScreen.HeadAt.X, BattleScreen.HeadAt.Y);
        Picture(head, "LeftEye", "reaper/eye/0", BattleScreen.EyesCentre.X - BattleScreen.EyeShift - 2, BattleScreen.EyesCentre.Y - 2);
        Picture(head, "RightEye", "reaper/eye/0", BattleScreen.EyesCentre.X + BattleScreen.EyeShift - 2, BattleScreen.EyesCentre.Y - 2);
        c.hatViewport = Piece(head, "Hat", BattleScreen.HatAnchor, 32, 24);

        c.pageOrbTemplate = assets.GetSprite("ability/orb");
        for (int k = 0; k < 3; k++)
        {
            // A copy for each turn, because the lambdas below would otherwise all see the loop's
            // final k, which is 3.
            int kind = k;
            // The rows start at 182, 214 and 246 and are 28 high, so the last ends at 274, just
            // above the dice faces at 280.
            float y = 182 + k * 32;
            var row = new GameObject(kinds[k] + "Row", window).SetRect(8, y, w - 16, 28);
            Action<int> arrow = kind switch
            {
                0 => c.ArrowHatBtnPress,
                1 => c.ArrowCapeBtnPress,
                _ => c.ArrowDiceBtnPress,
            };
            Button(row, "Left", 0, 2, 24, 24, "icon/ArrowLeft", () => arrow(-1));
            Button(row, "Right", w - 40, 2, 24, 24, "icon/ArrowRight", () => arrow(1));
            var name = Label(row, "Name", 28, 0, w - 72, 14, "", C(ColorName.BrightGray), HorizontalAlign.Center);
            Localized(name, "GameUI.Wardrobe." + kinds[k]);
            var orbs = new GameObject("Orbs", row).SetRect(28, 16, w - 72, 10);
            var selector = Picture(row, "Selector", "ability/orbSelector", 0, 0, C(ColorName.BrightYellow));
            // Each row adds its left marker and then its right one, so kind k owns entries 2k and
            // 2k + 1: hats 0 and 1, capes 2 and 3, dice 4 and 5.
            c.newItemsMarkers.Add(Picture(row, "NewLeft", "ability/notSeen", 24, -4, C(ColorName.BrightYellow), visible: false));
            c.newItemsMarkers.Add(Picture(row, "NewRight", "ability/notSeen", w - 44, -4, C(ColorName.BrightYellow), visible: false));
            // A press and a hover both show the unlock text, so it can also be reached by touch,
            // where nothing hovers.
            var lockButton = Button(row, "Lock", w - 70, 0, 24, 14, "icon/Lock", () => Describe(c, kind), "button/disabled");
            var hover = lockButton.GetComponent<Button>()!;
            hover.onPointerEnter.AddListener(() => Describe(c, kind));
            lockButton.SetActive(false);
            // Gives the row's orbs, selector and lock to the fields of its kind; the default
            // branch is the dice, as in Describe.
            switch (k)
            {
                case 0: (c.hatPageParent, c.hatPageSelector, c.hatLock) = (orbs, selector, lockButton); break;
                case 1: (c.capePageParent, c.capePageSelector, c.capeLock) = (orbs, selector, lockButton); break;
                default: (c.dicePageParent, c.dicePageSelector, c.diceLock) = (orbs, selector, lockButton); break;
            }
        }
        // Six faces of 32 with five gaps of 4 make 212, centred in the window; a width of 250
        // gives x = 19. The step of 36 in the loop is one face and one gap.
        var faces = new GameObject("DiceFaces", window).SetRect((w - 6 * 32 - 5 * 4) / 2f, 280, 6 * 32 + 5 * 4, 32);
        for (int f = 0; f < 6; f++)
        {
            // The face's pips lie on the die's body.
            var face = Fill(faces, "Face" + (f + 1), f * 36, 0, 32, 32, Color.White);
            face.GetComponent<Image>()!.raycastTarget = false;
            // Entry f of both lists belongs to face f + 1. Body and pips are separate images, so
            // each can be given its own look.
            c.diceBackgrounds.Add(face.GetComponent<Image>()!);
            var pips = Fill(face, "Pips", 0, 0, 32, 32, Color.White);
            pips.GetComponent<Image>()!.raycastTarget = false;
            c.dicePips.Add(pips.GetComponent<Image>()!);
        }
        var desc = Label(window, "Description", 12, 318, w - 24, 48, "", C(ColorName.BrightYellow), HorizontalAlign.Center);
        desc.wrap = true;
        c.descText = desc.gameObject.AddComponent<LocalizedText>();
        c.descText.txt = desc;

        // Leaves 14 below the 28 high buttons. In a window 420 high this gives 378, level with the
        // start buttons of the title's windows.
        float buttonsY = window.size.Y - 42;
        // The click does nothing, because inspecting lasts only while the button is held: pressing
        // starts it, and letting go or sliding off ends it. The exit also fires when the pointer
        // merely crosses the button, so InspectBtnHoverEnd must cope with a call that had no start
        // before it.
        var inspect = Button(window, "InspectButton", w / 2f - 90, buttonsY, 80, 28, "icon/Info", () => { });
        var inspectButton = inspect.GetComponent<Button>()!;
        inspectButton.onPointerDown.AddListener(c.InspectBtnHoverStart);
        inspectButton.onPointerUp.AddListener(c.InspectBtnHoverEnd);
        inspectButton.onPointerExit.AddListener(c.InspectBtnHoverEnd);
        // This blocker and the save button's start shown, so neither button works until the
        // manager hides them.
        c.inspectBtnBlocker = Fill(inspect, "Blocker", 0, 0, 80, 28, C(ColorName.Black).WithAlpha(0.7f));
        var save = Button(window, "SaveButton", w / 2f + 10, buttonsY, 80, 28, "icon/Check", c.SaveOutfitBtnPress);
        c.saveOutfitBtnBlocker = Fill(save, "Blocker", 0, 0, 80, 28, C(ColorName.Black).WithAlpha(0.7f));
    }

    private static void Describe(CustomizationMenuManager c, int kind)
    {
        switch (kind)
        {
            case 0: c.HatLockHoverStart(); break;
            case 1: c.CapeLockHoverStart(); break;
            default: c.DiceLockHoverStart(); break;
        }
    }

    /// <summary>
    /// The size is fixed here, and the image starts with the empty sprite until the manager puts a
    /// skin in. It ignores the pointer.
    /// </summary>
    private Image Piece(GameObject parent, string name, Vector2 at, float w, float h)
    {
        var go = new GameObject(name, parent).SetRect(at.X, at.Y, w, h);
        var image = go.AddComponent<Image>();
        image.sprite = Empty;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>The alert in the corner of a control that opens the wardrobe, shown while new skins wait.</summary>
    public void Alert(GameObject control, CustomizationMenuManager c)
    {
        // Placed from the control's right edge, so the control needs its final size before this
        // call. The manager keeps a single alert: a second call would replace it, while the two
        // lists below would go on growing.
        var alert = Picture(control, "NewItems", "ability/notSeen", control.size.X - 9, 3, C(ColorName.BrightYellow), visible: false);
        c.newItemsAlert = alert;
        c.iconChangers.Add(alert.GetComponent<Image>()!);
        c.eventNewItemsAlertSprites.Add(assets.GetSprite("ability/notSeen"));
    }

    /// <summary>The popup telling that a skin has just unlocked.</summary>
    public void Popup(GameObject parent, float x, float y, CustomizationMenuManager c)
    {
        // Starts hidden and lets taps through, so it can appear over other controls without
        // getting in their way.
        var popup = Sliced(parent, "WardrobePopup", "loot/window", x, y, 190, 32, Color.White, visible: false);
        popup.GetComponent<Image>()!.raycastTarget = false;
        var text = Label(popup, "Text", 6, 8, 178, 16, "", C(ColorName.BrightYellow), HorizontalAlign.Center);
        Localized(text, "GameUI.Wardrobe.Unlocked");
        c.wardrobePopup = popup;
    }
}
