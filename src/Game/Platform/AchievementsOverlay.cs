/*
 * Builds one of two list pages as a fresh tree of UI objects on each request; rows are not updated
 * in place, so a page shows what was read when it was opened. Open drops the tree held in the
 * static field and has a Builder make the next one, and each tab calls Open again with its own
 * page. Build lays out the fixed frame, then a row method stacks rows downwards and returns their
 * total height, which becomes the height of the scrolled content.
 */
using System.Globalization;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Data;
using Morvane.Game.Localisation;
using Morvane.Game.Progress;

namespace Morvane.Game.Platform;

/// <summary>
/// The games service's own screens on this machine, drawn over whatever scene is open: every
/// achievement with its title, description and state, and each leaderboard's local scores, best
/// first. <see cref="Open"/> builds it in one call from either scene; the close control, or opening
/// it again, removes it.
/// </summary>
public static class AchievementsOverlay
{
    public const string RootName = "AchievementsOverlay";
    public enum Page { Achievements, Leaderboards }

    public const float PanelX = 10, PanelY = 24, PanelW = 250, PanelH = 432;
    /// <summary>
    /// The list takes what the header and tabs leave: its viewport is 250 - 2 * 8 = 234 wide and
    /// 432 - 58 - 8 = 366 high.
    /// </summary>
    private const float ListTop = 58, Pad = 8;
    /// <summary>Scores listed per board.</summary>
    public const int ScoresShown = 10;

    /// <summary>
    /// Can still refer to an object that something other than Close destroyed, so read it through
    /// Current, which checks for that.
    /// </summary>
    private static GameObject? current;

    /// <summary>The root of the open overlay, if any.</summary>
    public static GameObject? Current => current is { IsDestroyed: false } ? current : null;

    /// <summary>Opens the overlay on a page, replacing an open one.</summary>
    public static GameObject Open(GameRuntime runtime, Page page = Page.Achievements)
    {
        // Must come before the assignment below, which overwrites the one reference through which
        // Close can remove the old tree.
        Close();
        current = new Builder(runtime).Build(page);
        return current;
    }

    /// <summary>
    /// Opens the overlay once the first scene has been built, for developers who want to look at it
    /// straight away (the game's "--overlay" option).
    /// </summary>
    public static void OpenOnStart(Page page)
    {
        var opener = new GameObject("OverlayOnStart");
        opener.DontDestroyOnLoad();
        // The page is set after the component is added, so this relies on Start running later than
        // AddComponent.
        opener.AddComponent<Opener>().page = page;
    }

    private sealed class Opener : Component
    {
        public Page page;

        protected override void Start()
        {
            Open(GameRuntime.Current!, page);
            // The opener survives scene loads, so it has to remove itself once its work is done.
            gameObject.Destroy();
        }
    }

    /// <summary>Removes the open overlay at the end of the frame.</summary>
    public static void Close()
    {
        current?.Destroy();
        // Cleared at once, so Current is null from here on although the object lasts until the
        // frame ends.
        current = null;
    }

    private sealed class Builder(GameRuntime runtime) : OverlayKit(runtime)
    {
        public GameObject Build(Page page)
        {
            var root = ShadedRoot(RootName, opaque: true);
            var panel = Window(root, "Panel", PanelX, PanelY, PanelW, PanelH);

            bool achievements = page == Page.Achievements;
            var title = Label(panel, "Title", Pad, 10, PanelW - 40, 16,
                LocalizationManager.Localize(achievements ? "GameUI.Achievements.Title" : "GameUI.Leaderboards.Title"), C(ColorName.BrightYellow));
            title.alignment = HorizontalAlign.Left;
            Button(panel, "Close", PanelW - 26, 8, 18, 18, "icon/Close", Close);
            // The selected tab keeps its handler too: tapping it rebuilds the same page from the
            // present data.
            Tab(panel, "AchievementsTab", Pad, 32, "GameUI.Achievements.Tab", achievements, () => Open(runtime, Page.Achievements));
            Tab(panel, "LeaderboardsTab", PanelW / 2, 32, "GameUI.Leaderboards.Tab", !achievements, () => Open(runtime, Page.Leaderboards));

            var viewport = new GameObject("List", panel).SetRect(Pad, ListTop, PanelW - 2 * Pad, PanelH - ListTop - Pad);
            var mask = viewport.AddComponent<Image>();
            mask.color = Color.Clear;
            viewport.AddComponent<Mask>().showMaskGraphic = false;
            var content = Growing(viewport, "Content", 0, viewport.size.X);
            var scroll = viewport.AddComponent<ScrollView>();
            scroll.content = content;
            // The rows read their width from content, which so far has height 0; only their sum
            // gives the height set on the next line, and with it how far the list can scroll.
            float height = achievements ? AchievementRows(panel, content) : LeaderboardRows(content);
            content.SetRect(0, 0, viewport.size.X, height);
            return root;
        }

        /// <summary>
        /// Needs the panel as well as the content because the done/total count belongs to the
        /// header, which does not scroll.
        /// </summary>
        private float AchievementRows(GameObject panel, GameObject content)
        {
            float w = content.size.X, y = 0;
            int done = 0;
            foreach (var entry in Achievements.Container)
            {
                var type = entry.AchievementType;
                // Either source is enough: the local record or the flag on the achievement's own
                // entry.
                bool unlocked = LocalAchievements.IsUnlocked(type) || entry.Achieved;
                if (unlocked) done++;
                var row = Growing(content, "Row" + (int)type, y, w);
                var name = Label(row, "Name", 2, 2, w - 22, 16, LocalizationManager.Localize(Achievements.NameKey(type)),
                    unlocked ? C(ColorName.BrightYellow) : C(ColorName.BrightGray));
                name.upperCaseCulture = CultureInfo.InvariantCulture;
                // The description starts below however many lines the name takes. The width w - 22
                // keeps the name clear of the state icon at w - 16.
                float nameHeight = Wrapped(name, 2, 2, w - 22);
                Picture(row, "State", unlocked ? "icon/Check" : "icon/Lock", w - 16, 4, unlocked ? C(ColorName.BrightGreen) : C(ColorName.DimGray));
                var desc = Label(row, "Description", 2, 2 + nameHeight, w - 4, 16, LocalizationManager.Localize(Achievements.DescriptionKey(type)),
                    unlocked ? C(ColorName.White) : C(ColorName.BrightGray));
                float descHeight = Wrapped(desc, 2, 2 + nameHeight, w - 4);
                float h = 2 + nameHeight + descHeight + 4;
                Fill(row, "Rule", 0, h - 1, w, 1, C(ColorName.DimGray)).GetComponent<Image>()!.raycastTarget = false;
                row.SetRect(0, y, w, h);
                y += h;
            }
            // Made after the loop, when done is final. It spans 140 to 220, ending just left of
            // the close button at 224.
            var count = Label(panel, "Count", PanelW - 110, 10, 80, 16,
                done.ToString(CultureInfo.InvariantCulture) + "/" + Achievements.Container.Length.ToString(CultureInfo.InvariantCulture), C(ColorName.BrightGray));
            count.alignment = HorizontalAlign.Right;
            return y;
        }

        private float LeaderboardRows(GameObject content)
        {
            // With any other games service installed this is null, and both boards then show the
            // "None" line.
            var local = PlatformServices.Games as LocalGamesService;
            float w = content.size.X, y = 0;
            (string Name, string Key, string Board)[] boards =
            [
                ("RunScore", "GameUI.Leaderboards.RunScore", GPGSIds.leaderboard_total_score),
                ("Endless", "GameUI.Leaderboards.Endless", GPGSIds.leaderboard_endless_mode),
            ];
            foreach (var (boardName, key, board) in boards)
            {
                var group = Growing(content, boardName, y, w);
                Label(group, "Title", 2, 2, w - 4, 16, LocalizationManager.Localize(key), C(ColorName.BrightYellow));
                float gy = 20;
                var scores = local?.ScoresOf(board) ?? Array.Empty<long>();
                if (scores.Count == 0)
                {
                    Label(group, "None", 2, gy, w - 4, 16, LocalizationManager.Localize("GameUI.Leaderboards.None"), C(ColorName.BrightGray));
                    gy += 16;
                }
                // The rank is just the index plus one, so the scores must already come best first.
                // Of 14 scores, the first 10 get a line.
                for (int i = 0; i < scores.Count && i < ScoresShown; i++)
                {
                    var line = new GameObject("Score" + i, group).SetRect(0, gy, w, 16);
                    Label(line, "Rank", 2, 0, 30, 16, (i + 1).ToString(CultureInfo.InvariantCulture) + ".", C(ColorName.BrightGray));
                    Label(line, "Player", 34, 0, w - 120, 16, LocalGamesService.PlayerName, C(ColorName.White));
                    var value = Label(line, "Value", w - 84, 0, 82, 16, scores[i].ToString(CultureInfo.InvariantCulture), C(ColorName.White));
                    value.alignment = HorizontalAlign.Right;
                    gy += 16;
                }
                // Leaves a gap before the next board. An empty board ends up 20 + 16 + 10 = 46
                // high, one with ten scores 20 + 160 + 10 = 190.
                gy += 10;
                group.SetRect(0, y, w, gy);
                y += gy;
            }
            return y;
        }

        /// <summary>
        /// An object whose height is known only once its children are made: pinned at its top-left,
        /// so that setting the height afterwards leaves the children where they were placed.
        /// </summary>
        private static GameObject Growing(GameObject parent, string name, float y, float w)
        {
            var go = new GameObject(name, parent) { pivot = System.Numerics.Vector2.Zero };
            // The height stays 0 until the caller calls SetRect again, with the same y and width,
            // once the children are in.
            return go.SetRect(0, y, w, 0);
        }

        /// <summary>Wraps a label to its width and makes it as tall as its lines; returns that height.</summary>
        private static float Wrapped(Text label, float x, float y, float w)
        {
            // Wrapping has to be on before Lines is read, or the count would not reflect the
            // width. A text without lines still takes the height of one.
            label.wrap = true;
            float height = Math.Max(1, label.Lines.Count) * label.LineHeight;
            label.gameObject.SetRect(x, y, w, height);
            return height;
        }

        private void Tab(GameObject parent, string name, float x, float y, string key, bool current, Action onClick)
        {
            // Each tab is 250 / 2 - 8 = 117 wide, so the first runs from 8 to 125 and the second
            // from 125 to 242, filling the panel between its margins.
            var go = Button(parent, name, x, y, PanelW / 2 - Pad, 20, null, onClick, current ? "button/pressed" : "button/normal");
            var text = Label(go, "Text", 0, 2, go.size.X, 16, LocalizationManager.Localize(key), current ? C(ColorName.BrightYellow) : C(ColorName.Black));
            text.alignment = HorizontalAlign.Center;
        }
    }
}
