using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Board;
using Morvane.Game.Data;

namespace Morvane.Game.Battle;

/// <summary>A control held down: one call as the pointer goes down on it, one as it comes up.</summary>
public sealed class HoldControl : Component, IPointerDownHandler, IPointerUpHandler
{
    public Action? onDown, onUp;
    public void OnPointerDown(PointerEventData e) => onDown?.Invoke();
    public void OnPointerUp(PointerEventData e) => onUp?.Invoke();
}

/// <summary>
/// The board's preview parts: the preview figures laid over the counters and the controls, the hold
/// on the total box that shows them and the hold on the reroll button that shows the ability, and
/// the two skull boxes that show firing skulls. Added to the battle screen once its counters exist.
/// </summary>
public static class BattleScreenPreview
{
    public static void Build(BattleHandler bm, GameObject board, ConstantStorage cs)
    {
        Color C(ColorName name) => cs.GetColor(name);
        Text? Overlay(string boxName, float x, float y, float w, ColorName tint)
        {
            var box = board.Find(boxName);
            if (box == null) return null;
            var parent = new GameObject("Preview", box).SetRect(x, y, w, 18);
            parent.AddComponent<Image>().color = C(ColorName.Black);
            parent.GetComponent<Image>()!.raycastTarget = false;
            var label = new GameObject("Value", parent).SetRect(0, 1, w, 16).AddComponent<Text>();
            label.color = C(tint);
            label.wrap = false;
            label.raycastTarget = false;
            parent.SetActive(false);
            return label;
        }

        bm.bonesPreviewText = Overlay("Bones", 20, 2, 54, ColorName.BrightBlue);
        bm.multPreviewText = Overlay("Mult", 20, 2, 54, ColorName.BrightRed);
        bm.totalPreviewText = Overlay("Total", 20, 2, 54, ColorName.BrightPurple);
        bm.rerollPreviewText = Overlay("RerollButton", 22, 22, 48, ColorName.BrightYellow);
        bm.handsPreviewText = Overlay("PlayButton", 22, 22, 48, ColorName.BrightGreen);

        if (board.Find("Total") is { } total)
        {
            var hold = total.AddComponent<HoldControl>();
            hold.onDown = bm.PreviewPressStarted;
            hold.onUp = bm.PreviewPressEnded;
            bm.totalPreviewHitMark = total.Find("HitMarker")?.GetComponent<BoxHitMarker>();
        }
        if (board.Find("RerollButton") is { } reroll)
        {
            var hold = reroll.AddComponent<HoldControl>();
            hold.onDown = bm.RollPreviewPressStarted;
            hold.onUp = bm.RollPreviewPressEnded;
        }
        bm.bonePreviewHitMark = bm.bonesHitmark;
        bm.multPreviewHitMark = bm.multHitmark;
        bm.multPreviewHitMarkCursed = bm.multHitmark;

        // The skull boxes sit over the dice row while skulls fire.
        (GameObject box, SkullVisualizer view) SkullBox(string name)
        {
            var box = new GameObject(name, board).SetRect(111, 204, 48, 48);
            box.AddComponent<Image>().color = C(ColorName.Black);
            var back = new GameObject("Back", box).SetRect(8, 8, 32, 32).AddComponent<Image>();
            var front = new GameObject("Front", box).SetRect(8, 8, 32, 32).AddComponent<Image>();
            var flash = new GameObject("Flash", box).SetRect(0, 0, 48, 48).AddComponent<Image>();
            flash.color = Color.White.WithAlpha(0f);
            var view = box.AddComponent<SkullVisualizer>();
            view.skullBoxTypeBack = back;
            view.skullBoxTypeFront = front;
            view.boxFlashViewport = flash;
            view.isSmallBox = true;
            view.bm = bm;
            view.cs = cs;
            view.PrepareShowings();
            box.SetActive(false);
            return (box, view);
        }
        (bm.rollSkullBoxObj, bm.rollSkullBoxVisualizer) = SkullBox("RollSkullBox");
        (bm.handSkullBoxObj, bm.handSkullBoxVisualizer) = SkullBox("HandSkullBox");
    }
}
