using Morvane.Game.Data;
using Morvane.Game.Data.Skins;

namespace Morvane.Game.Reaper;

/// <summary>
/// The reaper's outfit as the save holds it, read defensively: an index the skin list lacks, a
/// missing skin or a short outfit list counts as no hat or no cape, so a damaged save never stops a
/// line from being said.
/// </summary>
public static class ReaperOutfit
{
    public const string MimeHatKey = "Dialogues.HatDialogueMime";
    public const string MimeCapeKey = "Dialogues.CapeDialogueMime";
    public const string DotDotDotKey = "Dialogues.DotDotDot";
    /// <summary>The pumpkin's remark: the reaper looks down at the dice for it, not up at the hat.</summary>
    public const string HalloweenHatKey = "Dialogues.HatDialogueHalloweenEvent";
    /// <summary>Outfit remarks whose key holds this are thanks to a supporter; the reaper smiles at them.</summary>
    public const string SupporterMark = "Supporter";

    /// <summary>Characters 3 and 4 of a skin's seen row: the reaper has remarked on that hat or cape.</summary>
    public const int HatRemarkChar = 3, CapeRemarkChar = 4;
    public const char RemarkedMark = '4';

    public static SkinData? Hat(SkinDatabaseObject? db, IReadOnlyList<int>? equipped) =>
        db == null || equipped == null || equipped.Count < 1 ? null : db.GetHatSkinByID(equipped[0]);

    public static SkinData? Cape(SkinDatabaseObject? db, IReadOnlyList<int>? equipped) =>
        db == null || equipped == null || equipped.Count < 2 ? null : db.GetCapeSkinByID(equipped[1]);

    /// <summary>Both halves of the mime's outfit are worn: the reaper says nothing but an ellipsis.</summary>
    public static bool IsMime(SkinData? hat, SkinData? cape) =>
        hat?.dialogueKey == MimeHatKey && cape?.dialogueKey == MimeCapeKey;

    /// <summary>The key a line is shown under once the outfit has had its say.</summary>
    public static string KeyFor(string key, SkinData? hat, SkinData? cape) => IsMime(hat, cape) ? DotDotDotKey : key;

    /// <summary>
    /// Whether the reaper has already remarked on the skin of this index (<see cref="HatRemarkChar"/>
    /// or <see cref="CapeRemarkChar"/>). The row's length is checked before its mark is read: a row
    /// too short to hold the mark (or empty) has not been remarked on, and marking it writes it out at
    /// full length. A skin index the save holds no row for is skipped: there is nothing to mark.
    /// </summary>
    public static bool AlreadyRemarked(ExpandedSaveData? expanded, int skinIndex, int remarkChar)
    {
        var rows = expanded?.vacantStringList;
        if (rows == null || skinIndex < 0 || skinIndex >= rows.Count) return true;
        var row = rows[skinIndex];
        return row != null && row.Length > remarkChar && row[remarkChar] == RemarkedMark;
    }

    /// <summary>Marks the skin of this index as remarked on, filling a short row out to its full length first.</summary>
    public static void MarkRemarked(ExpandedSaveData? expanded, int skinIndex, int remarkChar)
    {
        var rows = expanded?.vacantStringList;
        if (rows == null || skinIndex < 0 || skinIndex >= rows.Count) return;
        var row = rows[skinIndex] ?? "";
        if (row.Length < ExpandedSaveData.SkinRowLength) row += ExpandedSaveData.DefaultSkinRow[row.Length..];
        rows[skinIndex] = row[..remarkChar] + RemarkedMark + row[(remarkChar + 1)..];
    }

    /// <summary>Whether a remark line is one the reaper smiles at.</summary>
    public static bool IsSupporterLine(string? key) => key != null && key.Contains(SupporterMark, StringComparison.Ordinal);
}
