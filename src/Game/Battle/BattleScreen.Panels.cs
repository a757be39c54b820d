using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Board;
using Morvane.Game.Data;
using Morvane.Game.Localisation;

namespace Morvane.Game.Battle;

// The battle's panels: the hands' names in the table and the upgrade window, the reroll ability's
// description, the picker's page orbs and won mark, and the menu window with the moment statistics
// and the skull encyclopedia.
public static partial class BattleScreen
{
    /// <summary>The table's names share their row with the level pips, so they are drawn smaller than the window's.</summary>
    private const float TableNameSize = 12;

    private sealed partial class Builder
    {
        private void BuildPanels(GameObject overlays)
        {
            BuildAbilityDescription(bm.rerollAbilityDesc!);
            BuildPickerPages(bm.abilitySelectionWindow!, bm.rerollAbilityUI!);
            BuildMenuWindow(overlays.Find("MenuWindow")!);
            // The end screen's retry opens the picker, which must stand in front of it and take the taps.
            var picker = bm.abilitySelectionWindow!;
            int death = bm.deathScreen!.GetSiblingIndex();
            if (picker.GetSiblingIndex() < death) picker.SetSiblingIndex(death);
            // Over everything, for a fade to black before the title screen.
            var cover = Fill(overlays, "FullscreenCover", 0, 0, Width, Height, C(ColorName.Black).WithAlpha(0));
            cover.SetActive(false);
            bm.fullscreenCover = cover.GetComponent<Image>();
        }

        /// <summary>The picker's row of page orbs, the marker of the page on show, and the won-with mark by the icon.</summary>
        private void BuildPickerPages(GameObject window, RerollAbilityUI picker)
        {
            var row = new GameObject("PageOrbs", window).SetRect(10, 196, window.size.X - 20, 13);
            var layout = row.AddComponent<HorizontalLayoutGroup>();
            layout.spacing = 5;
            layout.childAlignment = LayoutAlign.MiddleCenter;
            picker.pageParent = row;
            var yellow = C(ColorName.BrightYellow);
            picker.orbTemplate = parent =>
            {
                var orb = Picture(parent, "Orb" + parent.ChildCount, "ability/orb", 0, 0);
                Picture(orb, "Won", "ability/won", 0, -8, yellow, visible: false);
                var first = Fill(orb, "First", 2, 9, 3, 1, C(ColorName.BrightGray));
                first.GetComponent<Image>()!.raycastTarget = false;
                first.SetActive(false);
                return orb;
            };
            var selector = Picture(window, "PageSelector", "ability/orbSelector", 0, 0, yellow);
            Picture(selector, "Won", "ability/won", 2, -10, yellow, visible: false);
            picker.pageSelector = selector;
            picker.victoryObj = Picture(window, "Won", "ability/won", 131, 58, yellow, visible: false);
            // Beside the carousel's arrows: which way the nearest ability not seen yet lies.
            picker.notSeenIndicatorRight = Picture(window, "NotSeenRight", "ability/notSeen", 221, 51, yellow, visible: false);
            picker.notSeenIndicatorLeft = Picture(window, "NotSeenLeft", "ability/notSeen", 4, 51, yellow, visible: false);
            picker.notSeenIndicatorLeft.localScale = new System.Numerics.Vector2(-1, 1);
            // A locked ability cannot be taken into the next run: its lock covers the retry control and takes its taps.
            var retry = window.Find("AbilityRetry")!;
            var retryLock = Sliced(window, "RetryLock", "skull/box/cover", retry.CanvasRect.X - window.CanvasRect.X, retry.CanvasRect.Y - window.CanvasRect.Y,
                retry.size.X, retry.size.Y, C(ColorName.DimGray).WithAlpha(0.9f), visible: false);
            Picture(retryLock, "Icon", "icon/Lock", (retry.size.X - 12) / 2f, (retry.size.Y - 12) / 2f, C(ColorName.BrightGray));
            picker.lockObjs.Add(retryLock);
            // The icon and the page marker take the run's mode colour, grey while the ability is locked.
            picker.recolorObjsBright.Add(bm.rerollAbilityHighlightBorder!);
            picker.recolorObjsBright.Add(selector.GetComponent<Image>()!);
        }

        /// <summary>
        /// The menu window: the statistics of the moment (the hands of the last played and of the
        /// first roll, that roll's sum, this turn's rerolls and which dice they moved, the run score,
        /// the second chance) above a page of the skull encyclopedia with arrows through the kinds.
        /// </summary>
        private void BuildMenuWindow(GameObject window)
        {
            var stats = bm.immediateStats!;
            stats.bm = bm;
            float inner = window.size.X - 24;
            var gray = C(ColorName.BrightGray);
            var moment = new GameObject("MomentStats", window).SetRect(12, 28, inner, 136);
            Picture(moment, "Icon", "icon/Stats", 0, 2, gray);
            Localized(Label(moment, "Title", 20, 0, inner - 20, 16, "", gray), "GameUI.MomentStats.Title");
            Text Row(int i, string name, string key)
            {
                var line = new GameObject(name, moment).SetRect(0, 18 + i * 16, inner, 16);
                Localized(ShrinkToFit.On(Label(line, "Label", 0, 0, 96, 16, "", gray)), key);
                return ShrinkToFit.On(Label(line, "Value", 98, 0, inner - 98, 16, "", C(ColorName.White), HorizontalAlign.Right));
            }
            stats.lastPlayedHandText = Localizer(Row(0, "LastHand", "GameUI.MomentStats.LastHand"));
            stats.initialHandText = Localizer(Row(1, "InitialHand", "GameUI.MomentStats.InitialHand"));
            stats.sumOfInitialText = Row(2, "InitialSum", "GameUI.MomentStats.InitialSum");
            stats.rerollsSpentOnHandText = Row(3, "Rerolls", "GameUI.MomentStats.Rerolls");
            var dice = Row(4, "DiceRerolled", "GameUI.MomentStats.DiceRerolled");
            for (int d = 0; d < RunSaveData.DiceCount; d++)
                stats.diceRolledSinceInitialTexts[d] = Localizer(ShrinkToFit.On(Label(dice.gameObject.Parent!, "Die" + d, 82 + d * 30, 0, 30, 16, "", C(ColorName.White), HorizontalAlign.Center)));
            // The five dice take the value's place.
            dice.gameObject.SetActive(false);
            stats.totalScoreText = Row(5, "RunScore", "GameUI.MomentStats.RunScore");
            var secondChance = Label(moment, "SecondChanceUsed", 0, 18 + 6 * 16, inner, 16, "", C(ColorName.BrightYellow), HorizontalAlign.Center);
            Localized(secondChance, "GameUI.MomentStats.SecondChanceUsed");
            secondChance.gameObject.SetActive(false);
            stats.secondChanceUsedText = secondChance.gameObject;

            var encyclopedia = BuildEncyclopedia(window, 170);
            window.AddComponent<WindowOpened>().opened = () =>
            {
                stats.UpdateStatsScreenTexts();
                // The kind on show again, in the language of the moment.
                if (encyclopedia.shownSkullId < 0) encyclopedia.ShowNextKind(1);
                else encyclopedia.InitializeEncyclopediaSkullBox(encyclopedia.shownSkullId);
            };
        }

        private SkullEncyclopedia BuildEncyclopedia(GameObject window, float top)
        {
            float w = window.size.X - 16, inner = w - 24;
            var gray = C(ColorName.BrightGray);
            var header = new GameObject("EncyclopediaTitle", window).SetRect(12, top, w, 16);
            Picture(header, "Icon", "icon/Encyclopedia", 0, 2, gray);
            Localized(Label(header, "Title", 20, 0, w - 20, 16, "", gray), "GameUI.Encyclopedia.Title");
            var page = Sliced(window, "Encyclopedia", "encyclopedia/page", 8, top + 18, w, window.size.Y - top - 26, Color.White);
            var ency = page.AddComponent<SkullEncyclopedia>();
            ency.cs = cs;
            ency.db = bm.db;
            Button(page, "Previous", 10, 8, 24, 24, "icon/ArrowLeft", () => ency.ShowNextKind(-1), "button/normal");
            Button(page, "Next", w - 34, 8, 24, 24, "icon/ArrowRight", () => ency.ShowNextKind(1), "button/normal");
            ency.skullBoxTypeBack = Picture(page, "SkullBack", "skull/back/Blue", (w - 24) / 2f, 8).GetComponent<Image>();
            ency.skullBoxTypeFront = Picture(page, "SkullFront", "skull/front/Blank", (w - 24) / 2f, 8).GetComponent<Image>();
            ency.skullTitleText = Localizer(Label(page, "SkullName", 12, 34, inner, 16, "", C(ColorName.White), HorizontalAlign.Center));
            var desc = Label(page, "Description", 12, 52, inner, 96, "", gray);
            ency.skullDescText = Localizer(desc);
            var example = Label(page, "Example", 12, 150, inner, 48, "", gray);
            ency.exampleText = example;
            ency.exampleTextLoc = Localizer(example);
            foreach (var text in new[] { desc, example }) text.wrap = true;
            LocalizedText Effect(int i, string colour, ColorName tint)
            {
                Picture(page, "Mark" + colour, "encyclopedia/mark/" + colour, 12, 202 + i * 15 + 3);
                return Localizer(Label(page, "Effect" + colour, 26, 202 + i * 15, inner - 14, 16, "", C(tint)));
            }
            ency.skullEffectTextBlue = Effect(0, "Blue", ColorName.BrightBlue);
            ency.skullEffectTextRed = Effect(1, "Red", ColorName.BrightRed);
            ency.skullEffectTextPurple = Effect(2, "Purple", ColorName.BrightPurple);
            ency.skullEffectTextYellow = Effect(3, "Yellow", ColorName.BrightYellow);
            return ency;
        }

        /// <summary>The run's ability's name and what it does, beside its icon, shown while the reroll control is held.</summary>
        private void BuildAbilityDescription(GameObject window)
        {
            var name = Label(window, "AbilityName", 40, 14, window.size.X - 50, 16, "", C(ColorName.BrightYellow));
            bm.rerollAbilityDescName = Localizer(name);
            var text = Label(window, "AbilityText", 10, 42, window.size.X - 20, window.size.Y - 50, "", C(ColorName.White));
            text.wrap = true;
            bm.rerollAbilityDescText = Localizer(text);
        }

        private static LocalizedText Localizer(Text text)
        {
            var localized = text.gameObject.AddComponent<LocalizedText>();
            localized.txt = text;
            return localized;
        }

        /// <summary>A hand's name; the hand table fills it in and shrinks it to fit.</summary>
        private LocalizedText HandTitle(GameObject row, float x, float y, float w, float h, float size)
        {
            var title = Label(row, "Title", x, y, w, h, "", C(ColorName.White));
            title.fontSize = size;
            return Localizer(title);
        }
    }
}
