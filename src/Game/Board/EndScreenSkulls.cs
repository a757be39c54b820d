using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;
using Morvane.Game.Localisation;

namespace Morvane.Game.Board;

/// <summary>
/// A listing of the held skulls, four to a row, in a scrolling area: pointing at a skull shows its
/// name and its box in full. The end screen shows one; the bag window's grid is another.
/// </summary>
public sealed class EndScreenSkulls : Component
{
    public const int SkullsPerRow = 4;
    public const float RowHeight = 44, ScrollPadding = 35;
    public const int RowsBeforeScroll = 6;

    /// <summary>Where the rows live, and the rectangle the scroll area scrolls.</summary>
    public GameObject? scrollParent, scrollParentRect;
    /// <summary>Makes one row under the given parent (the listing's row template).</summary>
    public Func<GameObject, EndScreenLine>? rowTemplate;
    public List<EndScreenLine> endScreenLines = new();
    /// <summary>The frames of every slot, row by row; the inventory's highlights are mirrored on them by inventory index.</summary>
    public List<Image> skullBorders = new();
    public int skullCount;

    /// <summary>The panel's parts the rows show a pointed skull with.</summary>
    public ScrollView? sr;
    public LocalizedText? skullNameTextLoc;
    public Text? skullNameText;
    public GameObject? hoverSkullBox;
    public SkullVisualizer? sv;

    public void InitializeSkullBox(Item? skull, int index)
    {
        if (skull == null)
        {
            Log.Info(SkullVisualizer.MissingSkullMessage);
            return;
        }
        if (scrollParent == null) return;
        if (index / SkullsPerRow >= scrollParent.ChildCount && rowTemplate != null)
        {
            var row = rowTemplate(scrollParent);
            row.listing = this;
            endScreenLines.Add(row);
            skullBorders.AddRange(row.skullBoxBorders);
        }
        if (endScreenLines.Count > 0) endScreenLines[^1].AddSkull(skull);
        skullCount += 1;
        ResizeSkullScroll();
    }

    public void ReplaceSkullBox(Item? skull, int index)
    {
        if (skull == null)
        {
            Log.Info(SkullVisualizer.MissingSkullMessage);
            return;
        }
        if (endScreenLines.Count > 0) endScreenLines[0].ReplaceSkull(skull, index);
    }

    /// <summary>Past six rows the scrolled rectangle grows with its rows.</summary>
    public void ResizeSkullScroll()
    {
        if (scrollParent == null || scrollParentRect == null || scrollParent.ChildCount <= RowsBeforeScroll) return;
        scrollParentRect.size = new(scrollParentRect.size.X, scrollParent.ChildCount * RowHeight + ScrollPadding);
    }
}

/// <summary>One row of a skull listing: four slots, each covered until a skull fills it.</summary>
public sealed class EndScreenLine : Component
{
    public const string TooManyMessage = "ERROR: TOO MANY SKULLS ON SKULL LINE";
    public const string NoNameBoxMessage = "ERROR: SKULL NAME BOX PROPERTY NOT SET";

    public List<Image> skullBoxTypeBack = new(), skullBoxTypeFront = new(), skullBoxEyes = new();
    public List<GameObject> slots = new(), skullCovers = new();
    public List<Image> touchDetectors = new(), skullBoxBorders = new();
    /// <summary>The slots' forwarders of drags and wheel turns to the listing's scroll area.</summary>
    public List<PassDrag> passDrags = new();
    public ConstantStorage cs = ConstantStorage.Load(null);
    public string[] skullKeys = ["", "", "", ""];
    public List<Item> localSkulls = new();
    public int currentIndex;
    /// <summary>The listing the row belongs to, whose panel shows a pointed skull.</summary>
    public EndScreenSkulls? listing;

    protected override void Start()
    {
        if (listing?.skullNameText == null) Log.Info(NoNameBoxMessage);
        foreach (var pass in passDrags) pass.scrollRect = listing?.sr;
    }

    public void AddSkull(Item? skull)
    {
        if (currentIndex > EndScreenSkulls.SkullsPerRow - 1)
        {
            Log.Info(TooManyMessage);
            return;
        }
        if (skull == null)
        {
            Log.Info(SkullVisualizer.MissingSkullMessage);
            return;
        }
        int c = currentIndex;
        localSkulls.Add(skull);
        if (c < touchDetectors.Count) touchDetectors[c].raycastTarget = true;
        if (c < skullCovers.Count) skullCovers[c].SetActive(false);
        SetPictures(skull, c);
        skullKeys[c] = skull.skullNameKey;
        if (c < slots.Count) slots[c].SetActive(true);
        var (back, front) = SkullVisualizer.ColorPair(skull.skullColor);
        if (c < skullBoxTypeBack.Count) skullBoxTypeBack[c].color = cs.GetColor(back);
        if (c < skullBoxTypeFront.Count) skullBoxTypeFront[c].color = cs.GetColor(front);
        currentIndex += 1;
    }

    /// <summary>Puts another skull in a filled slot; the slot keeps its colours.</summary>
    public void ReplaceSkull(Item? skull, int index)
    {
        if (skull == null)
        {
            Log.Info(SkullVisualizer.MissingSkullMessage);
            return;
        }
        if (index < 0 || index >= localSkulls.Count) return;
        localSkulls[index] = skull;
        SetPictures(skull, index);
        skullKeys[index] = skull.skullNameKey;
    }

    public void HoverSkull(int index)
    {
        if (index < 0 || index >= localSkulls.Count || listing == null) return;
        listing.skullNameTextLoc?.LocalizeWithKey(skullKeys[index]);
        listing.hoverSkullBox?.SetActive(true);
        listing.sv?.InitializeSkullBox(localSkulls[index], 0);
    }

    public void EndHoverSkull()
    {
        if (listing?.skullNameText != null) listing.skullNameText.text = "";
        listing?.hoverSkullBox?.SetActive(false);
    }

    private void SetPictures(Item skull, int c)
    {
        if (c < skullBoxTypeBack.Count) skullBoxTypeBack[c].sprite = skull.TypeSpriteBack;
        if (c < skullBoxTypeFront.Count) skullBoxTypeFront[c].sprite = skull.TypeSpriteFront;
        if (c < skullBoxEyes.Count) skullBoxEyes[c].sprite = skull.EyeSprite;
    }
}

/// <summary>The pointer control of a listing slot: pointing at it (or pressing it) shows its skull, leaving it hides it.</summary>
public sealed class SkullSlotPointer : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler
{
    public EndScreenLine? line;
    public int index;

    public void OnPointerEnter(PointerEventData e) => line?.HoverSkull(index);
    public void OnPointerDown(PointerEventData e) => line?.HoverSkull(index);
    public void OnPointerExit(PointerEventData e) => line?.EndHoverSkull();
}
