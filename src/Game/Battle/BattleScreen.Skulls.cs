using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Board;
using Morvane.Game.Data;
using Morvane.Game.Localisation;

namespace Morvane.Game.Battle;

/// <summary>
/// The skull boxes of the battle screen: the held skulls in the board's strip and in the bag
/// window's two layouts, the offer boxes of the loot windows, and the skull listing of the end screen.
/// </summary>
public static partial class BattleScreen
{
    /// <summary>Where the loot window lays out its offer: the boxes under the title, the controls under the boxes.</summary>
    public const float LootWindowX = 4, LootWindowY = 2, LootWindowWidth = 262, LootWindowHeight = 474;
    public const float OfferBoxLeft = 8, OfferBoxTop = 46, OfferBoxWidth = 246, OfferBoxHeight = 126, OfferBoxGap = 4;
    public const float LootControlsTop = OfferBoxTop + 3 * OfferBoxHeight + 2 * OfferBoxGap + 6;

    private const float StripBox = 28, StripTop = 276;

    private sealed partial class Builder
    {
        // ---- board strip

        /// <summary>The strip under the dice: a slot per inventory place, and the held skulls' boxes over them.</summary>
        private void BuildSkullStrip(GameObject parent)
        {
            var panel = Sliced(parent, "Inventory", "inventory/window", 6, StripTop, Width - 12, 40, Color.White);
            var slots = new GameObject("Slots", panel).SetRect(6, 6, Width - 24, StripBox);
            int count = Math.Max(1, bm.inv.itemSlots.Count);
            for (int i = 0; i < count; i++)
            {
                var (x, y, size) = InventoryVisualizer.SlotRect(i, count, slots.size.X, slots.size.Y, StripBox);
                Sliced(slots, "Slot" + i, "skull/box/small", x, y, size, size, C(ColorName.DimGray));
            }
            var inv = panel.AddComponent<InventoryVisualizer>();
            inv.cs = cs;
            inv.bm = bm;
            inv.db = bm.db;
            inv.playerInv = bm.inv;
            inv.inventoryScrollParent.Add(new GameObject("Skulls", panel).SetRect(6, 6, Width - 24, StripBox));
            inv.skullBoxTemplates.Add(new SkullBoxTemplate(
                (container, index) =>
                {
                    var (x, y, size) = InventoryVisualizer.SlotRect(index, Math.Max(count, index + 1), container.size.X, container.size.Y, StripBox);
                    return SmallSkullBox(container, "Skull" + index, x, y, size);
                }, StripBox, false));
            bm.invVisualizer = inv;
        }

        /// <summary>A picture-only skull box: the tinted frame, the skull's back, front and eyes, and the flash.</summary>
        private SkullVisualizer SmallSkullBox(GameObject parent, string name, float x, float y, float size)
        {
            var box = Sliced(parent, name, "skull/box/small", x, y, size, size, C(ColorName.DimGray));
            box.GetComponent<Image>()!.raycastTarget = false;
            var view = box.AddComponent<SkullVisualizer>();
            view.cs = cs;
            view.bm = bm;
            view.isSmallBox = true;
            view.emptySprite = empty;
            view.skullBox = box.GetComponent<Image>();
            float at = (size - 24) / 2f;
            (view.skullBoxTypeBack, view.skullBoxTypeFront, view.skullBoxEye) = SkullPicture(box, at, at);
            view.boxFlashViewport = Picture(box, "Flash", "skull/flash/0", at, at).GetComponent<Image>();
            if (size < 26)
            {
                // A strip of many slots has boxes smaller than the skull's picture: the picture shrinks into the frame.
                foreach (var layer in new[] { view.skullBoxTypeBack, view.skullBoxTypeFront, view.skullBoxEye, view.boxFlashViewport })
                    layer!.gameObject.SetRect(1, 1, size - 2, size - 2);
            }
            view.boxFlashViewport!.sprite = empty;
            view.boxFlashAnimationSprites.AddRange(Frames("skull/flash/", 8));
            if (view.boxFlashAnimationSprites.Count > 0) view.boxFlashAnimationSprites.Add(empty);
            return view;
        }

        /// <summary>The three layers of a skull's picture, empty until a skull is drawn.</summary>
        private (Image back, Image front, Image eye) SkullPicture(GameObject parent, float x, float y)
        {
            var back = Picture(parent, "Back", "skull/back/Blue", x, y).GetComponent<Image>()!;
            var front = Picture(parent, "Front", "skull/front/Blank", x, y).GetComponent<Image>()!;
            var eye = Picture(parent, "Eyes", "skull/eye/Blank", x, y).GetComponent<Image>()!;
            back.sprite = front.sprite = eye.sprite = empty;
            return (back, front, eye);
        }

        /// <summary>
        /// A skull box in full: the picture, the name and effect line beside it, the description
        /// below, and an example control that shows the example where the description was.
        /// </summary>
        private SkullVisualizer LargeSkullBox(GameObject box, float w, float h)
        {
            var frame = box.GetComponent<Image>() ?? box.AddComponent<Image>();
            frame.sprite = assets.GetSprite("skull/box/large") ?? empty;
            frame.type = ImageType.Sliced;
            frame.color = C(ColorName.DimGray);
            var view = box.AddComponent<SkullVisualizer>();
            view.cs = cs;
            view.bm = bm;
            view.emptySprite = empty;
            view.skullBox = frame;
            Fill(box, "PictureBack", 6, 6, 28, 28, C(ColorName.Black)).GetComponent<Image>()!.raycastTarget = false;
            (view.skullBoxTypeBack, view.skullBoxTypeFront, view.skullBoxEye) = SkullPicture(box, 8, 8);
            view.skullTitleText = LocalizedLabel(box, "Name", 40, 5, w - 66, C(ColorName.White));
            view.skullEffectText = LocalizedLabel(box, "Effect", 40, 21, w - 46, C(ColorName.BrightYellow));
            view.skullDescText = LocalizedLabel(box, "Description", 6, 41, w - 12, C(ColorName.BrightGray), h - 45);
            view.exampleTextLoc = LocalizedLabel(box, "Example", 6, 41, w - 12, C(ColorName.BrightGreen), h - 45);
            view.exampleText = view.exampleTextLoc.txt;
            view.exampleText!.color = view.exampleText.color.WithAlpha(0);
            var example = Button(box, "ExampleButton", w - 24, 5, 18, 18, "icon/Info", view.ToggleExample, "button/normal");
            view.exampleBtnBlocker = Fill(example, "Blocker", 0, 0, 18, 18, C(ColorName.DimGray).WithAlpha(0.9f));
            view.exampleBtnBlocker.SetActive(false);
            return view;
        }

        private LocalizedText LocalizedLabel(GameObject parent, string name, float x, float y, float w, Color color, float h = 16)
        {
            var label = Label(parent, name, x, y, w, h, "", color);
            label.wrap = h > 16;
            var localized = label.gameObject.AddComponent<LocalizedText>();
            localized.txt = label;
            return localized;
        }

        // ---- hit markers

        /// <summary>A counter box's hit marker: its frames on a clear image over the box, in the counter's colour.</summary>
        private BoxHitMarker CounterHitMarker(GameObject marker, Color tint)
        {
            var image = marker.AddComponent<Image>();
            image.sprite = empty;
            image.type = ImageType.Sliced;
            image.color = tint;
            image.raycastTarget = false;
            var hit = marker.AddComponent<BoxHitMarker>();
            hit.viewport = image;
            hit.animSprites.AddRange(Frames("hitmarker/box/", 8));
            hit.animStartSprites.AddRange(Frames("hitmarker/box/start/", 8));
            hit.animEndSprites.AddRange(Frames("hitmarker/box/end/", 8));
            return hit;
        }

        // ---- loot windows

        /// <summary>
        /// The normal and the Cursed loot window: the title, the three offer boxes stacked under it,
        /// and under them the take control (and in the normal window the skull roll with its count).
        /// </summary>
        private void BuildLootWindows(GameObject windows)
        {
            var inv = bm.invVisualizer!;
            inv.lootViewObj = Window(windows, "LootWindow", "loot/window", LootWindowX, LootWindowY, LootWindowWidth, LootWindowHeight, "icon/SkullRoll");
            inv.lootViewObjCursed = Window(windows, "CursedLootWindow", "loot/window", LootWindowX, LootWindowY, LootWindowWidth, LootWindowHeight, "icon/SkullRoll");
            foreach (var (window, boxes) in new[] { (inv.lootViewObj, inv.lootSkullVisualizers), (inv.lootViewObjCursed, inv.lootSkullVisualizersCursed) })
            {
                bool normal = window == inv.lootViewObj;
                for (int i = 0; i < 3; i++)
                {
                    int slot = i;
                    float y = OfferBoxTop + i * (OfferBoxHeight + OfferBoxGap);
                    var box = Button(window, "Skull" + i, OfferBoxLeft, y, OfferBoxWidth, OfferBoxHeight, null, () => inv.SelectLoot(slot), "skull/box/large");
                    if (normal)
                    {
                        // Under the box's parts: the chosen box's back is lit.
                        var back = Fill(box, "HighlightBack", 3, 3, OfferBoxWidth - 6, OfferBoxHeight - 6, C(ColorName.DimGreen).WithAlpha(0.35f));
                        back.GetComponent<Image>()!.raycastTarget = false;
                        back.SetActive(false);
                        inv.lootHighlighterBGs.Add(back);
                    }
                    var view = LargeSkullBox(box, OfferBoxWidth, OfferBoxHeight);
                    view.isLootSkullBox = true;
                    boxes.Add(view);
                    view.alreadyOwnedHighlight = Overlay(Sliced(box, "OwnedHighlight", "loot/highlight", -2, -2, OfferBoxWidth + 4, OfferBoxHeight + 4, C(ColorName.BrightYellow), visible: false));
                    inv.alreadyOwnedStarBlinkers.Add(Picture(view.alreadyOwnedHighlight, "Star", "loot/ownedStar", 32, 4, visible: false));
                    view.alreadyOwnedGlisten = Picture(box, "OwnedGlisten", "loot/glisten/0", 4, 4, visible: false);
                    inv.alreadyOwnedShines.Add(view.alreadyOwnedGlisten.GetComponent<Image>()!);
                    var highlight = Overlay(Sliced(box, "Highlight", "hitmarker/box/0", -3, -3, OfferBoxWidth + 6, OfferBoxHeight + 6, C(ColorName.BrightGreen), visible: false));
                    (normal ? inv.lootHighlighters : inv.lootHighlightersCursed).Add(highlight);
                    if (!normal) continue;
                    inv.skullExampleHighlights.Add(Overlay(Sliced(box, "ExampleHighlight", "loot/exampleHighlight", OfferBoxWidth - 27, 2, 24, 24, C(ColorName.BrightYellow), visible: false)));
                    inv.skullExampleTexts.Add(view.exampleText!);
                }
                var take = Button(window, "TakeButton", (LootWindowWidth - 100) / 2f, LootControlsTop, 100, 28, "icon/Check", () => bm.TakeLootBtnPress(), "button/normal");
                if (normal)
                {
                    inv.lootDimmer = Fill(take, "Dimmer", 0, 0, 100, 28, C(ColorName.TransparentBlack));
                    inv.lootDimmer.GetComponent<Image>()!.raycastTarget = false;
                }
            }
            // A loot window closes by taking or upgrading; its plain close button would leave the phase waiting.
            foreach (var window in new[] { inv.lootViewObj, inv.lootViewObjCursed })
                foreach (var child in window.Children.Where(c => c.name == "Close")) child.SetActive(false);

            float rollX = LootWindowWidth - 12 - 64;
            var rollButton = Button(inv.lootViewObj, "SkullRollButton", rollX, LootControlsTop, 64, 28, null, () => bm.SkullRollBtnPress(), "button/normal");
            Picture(rollButton, "Icon", "icon/SkullRoll", 8, 8, C(ColorName.Black));
            bm.skullRollTexts.Add(Label(rollButton, "SkullRolls", 26, 6, 32, 16, "0", C(ColorName.Black)));
            inv.skullRollBtnBlinker = Overlay(Sliced(inv.lootViewObj, "SkullRollBlinker", "hitmarker/box/0", rollX - 2, LootControlsTop - 2, 68, 32, C(ColorName.BrightYellow), visible: false));
            for (int f = 0; assets.GetSprite("loot/glisten/" + f) is { } frame; f++) inv.glistenSprites.Add(frame);
            BuildSkullRollPuff(inv);
            bm.skullLootTitleBlink = BlinkingTitle(inv.lootViewObj, "GameUI.SkullLootTitle");
        }

        /// <summary>The skull roll's puff: each frame a cloud over every offer box's picture, hidden until a roll plays it.</summary>
        private void BuildSkullRollPuff(InventoryVisualizer inv)
        {
            var puff = new GameObject("SkullRollPuff", inv.lootViewObj).SetRect(0, 0, LootWindowWidth, LootWindowHeight);
            for (int f = 0; assets.GetSprite("loot/roll/" + f) != null; f++)
            {
                var frame = new GameObject("Frame" + f, puff).SetRect(0, 0, LootWindowWidth, LootWindowHeight);
                for (int i = 0; i < 3; i++)
                    Picture(frame, "Cloud" + i, "loot/roll/" + f, OfferBoxLeft, OfferBoxTop + i * (OfferBoxHeight + OfferBoxGap));
                frame.SetActive(false);
                inv.skullAnimFrames.Add(frame);
            }
        }

        /// <summary>The daily run's opening window: three of the day's skulls in full, stacked as in the loot window, and a control to begin.</summary>
        private void BuildDailySkullsWindow(GameObject overlays)
        {
            var window = Window(overlays, "DailySkullsWindow", "loot/window", LootWindowX, LootWindowY, LootWindowWidth, LootWindowHeight, "icon/SkullRoll");
            for (int i = 0; i < 3; i++)
            {
                var box = new GameObject("Skull" + i, window).SetRect(OfferBoxLeft, OfferBoxTop + i * (OfferBoxHeight + OfferBoxGap), OfferBoxWidth, OfferBoxHeight);
                bm.dailyModeBeginSkullVisualizers.Add(LargeSkullBox(box, OfferBoxWidth, OfferBoxHeight));
            }
            Button(window, "BeginButton", (LootWindowWidth - 100) / 2f, LootControlsTop, 100, 28, "icon/Check", () => window.SetActive(false), "button/normal");
            bm.dailyModeSkullsWindow = window;
        }

        // ---- bag window

        /// <summary>
        /// The bag window: the held skulls as a column of full boxes (the first layout) or as a grid
        /// of pictures that shows a pointed skull in full (the second), with a control for each.
        /// </summary>
        private void BuildBagWindow(GameObject overlays)
        {
            var inv = bm.invVisualizer!;
            const float x = 6, y = 40, w = 258, h = 372, inner = w - 24;
            var window = Window(overlays, "InventoryWindow", "inventory/window", x, y, w, h, "icon/Inventory");
            inv.invWindow = window;
            Button(window, "ListLayoutButton", 10, 8, 24, 20, "icon/Menu", () => inv.ChooseInventoryMode(0), "button/normal");
            Button(window, "GridLayoutButton", 38, 8, 24, 20, "icon/Inventory", () => inv.ChooseInventoryMode(1), "button/normal");

            // The first layout: a scrolling column of full skull boxes.
            var list = new GameObject("ListLayout", window).SetRect(0, 0, w, h);
            ScrollArea(list, "Skulls", 12, 34, inner, h - 46, out var column);
            column.size = new(inner, (OfferBoxHeight - 1) * 3);
            // The boxes overlap by their one-pixel edge, as the column's height rule counts them.
            column.AddComponent<VerticalLayoutGroup>().spacing = -1;
            inv.inventoryScrollParent.Add(column);
            inv.skullBoxTemplates.Add(new SkullBoxTemplate((container, index) =>
            {
                var box = new GameObject("Skull" + index, container).SetRect(0, 0, inner, OfferBoxHeight);
                return LargeSkullBox(box, inner, OfferBoxHeight);
            }, OfferBoxHeight, true));

            // The second layout: the skulls four to a row; pointing at one shows it in full below.
            var grid = new GameObject("GridLayout", window).SetRect(0, 0, w, h);
            var gridArea = new GameObject("Grid", grid).SetRect(12, 34, inner, h - 46);
            inv.altInvSkulls = SkullListing(gridArea, inner, 96, 118);
            inv.endScreenSkullListing.Add(inv.altInvSkulls);

            // Each layout marks its own control while it shows.
            Overlay(Sliced(list, "Chosen", "hitmarker/box/0", 8, 6, 28, 24, C(ColorName.BrightYellow)));
            Overlay(Sliced(grid, "Chosen", "hitmarker/box/0", 36, 6, 28, 24, C(ColorName.BrightYellow)));
            inv.gridInventoryViews.Add(list);
            inv.gridInventoryViews.Add(grid);
        }

        /// <summary>A masked scrolling viewport with its content, whose top-left stays at the viewport's.</summary>
        private GameObject ScrollArea(GameObject parent, string name, float x, float y, float w, float h, out GameObject content)
        {
            var viewport = new GameObject(name, parent).SetRect(x, y, w, h);
            // A clear graphic, so that a drag anywhere in the area scrolls it.
            viewport.AddComponent<Image>().color = Color.Clear;
            viewport.AddComponent<Mask>().showMaskGraphic = false;
            content = new GameObject("Content", viewport).SetRect(0, 0, w, h);
            var scroll = viewport.AddComponent<ScrollView>();
            scroll.content = content;
            return viewport;
        }

        // ---- skull listings

        /// <summary>
        /// A listing of skulls, four to a row, in a scrolling area of <paramref name="rowsHeight"/>; the
        /// pointed skull's name shows under the rows and its full box at <paramref name="hoverY"/>.
        /// </summary>
        private EndScreenSkulls SkullListing(GameObject panel, float w, float rowsHeight, float hoverY)
        {
            var listing = panel.AddComponent<EndScreenSkulls>();
            const float slot = 40, gap = 4;
            float rowWidth = EndScreenSkulls.SkullsPerRow * slot + (EndScreenSkulls.SkullsPerRow - 1) * gap;
            var area = ScrollArea(panel, "Skulls", (w - rowWidth) / 2f, 0, rowWidth, rowsHeight, out var content);
            listing.sr = area.GetComponent<ScrollView>();
            listing.scrollParentRect = content;
            listing.scrollParent = content;
            content.AddComponent<VerticalLayoutGroup>();
            listing.rowTemplate = parent => SkullListingRow(parent, rowWidth, slot, gap);

            var name = Label(panel, "SkullName", 0, rowsHeight + 2, w, 16, "", C(ColorName.BrightYellow), HorizontalAlign.Center);
            listing.skullNameText = name;
            listing.skullNameTextLoc = name.gameObject.AddComponent<LocalizedText>();
            listing.skullNameTextLoc.txt = name;
            var hover = new GameObject("HoverSkull", panel).SetRect(0, hoverY, w, OfferBoxHeight);
            listing.sv = LargeSkullBox(hover, w, hover.size.Y);
            hover.SetActive(false);
            listing.hoverSkullBox = hover;
            return listing;
        }

        /// <summary>One listing row: four covered slots, each showing its skull once filled.</summary>
        private EndScreenLine SkullListingRow(GameObject parent, float rowWidth, float slot, float gap)
        {
            var row = new GameObject("Row", parent).SetRect(0, 0, rowWidth, EndScreenSkulls.RowHeight);
            var line = row.AddComponent<EndScreenLine>();
            line.cs = cs;
            for (int c = 0; c < EndScreenSkulls.SkullsPerRow; c++)
            {
                var frame = Sliced(row, "Slot" + c, "endscreen/slot", c * (slot + gap), 0, slot, slot, C(ColorName.DimGray));
                var border = frame.GetComponent<Image>()!;
                line.skullBoxBorders.Add(border);
                var filled = new GameObject("Skull", frame).SetRect(0, 0, slot, slot);
                var (back, front, eye) = SkullPicture(filled, (slot - 24) / 2f, (slot - 24) / 2f);
                line.skullBoxTypeBack.Add(back);
                line.skullBoxTypeFront.Add(front);
                line.skullBoxEyes.Add(eye);
                filled.SetActive(false);
                line.slots.Add(filled);
                line.skullCovers.Add(Overlay(Sliced(frame, "Cover", "endscreen/slotCover", 0, 0, slot, slot, Color.White)));
                // The frame takes the pointer once a skull fills the slot.
                border.raycastTarget = false;
                line.touchDetectors.Add(border);
                var pointer = frame.AddComponent<SkullSlotPointer>();
                pointer.line = line;
                pointer.index = c;
                line.passDrags.Add(frame.AddComponent<PassDrag>());
            }
            return line;
        }

        /// <summary>
        /// The end screen's listing of the run's skulls, between its figures and its buttons; a
        /// pointed skull's box shows over the figures.
        /// </summary>
        private void BuildEndScreenSkulls(GameObject panel, float w, float top, float hoverTop)
        {
            var inv = bm.invVisualizer!;
            var holder = new GameObject("RunSkulls", panel).SetRect(14, top, w - 28, EndScreenSkulls.RowHeight * 2 + 20);
            var listing = SkullListing(holder, w - 28, EndScreenSkulls.RowHeight * 2, hoverTop - top);
            inv.endScreenSkullListing.Insert(0, listing);
            bm.endScreenStats!.deathAltInv = holder;
        }
    }
}
