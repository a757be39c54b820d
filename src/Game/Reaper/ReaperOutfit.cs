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
    /// or <see cref="CapeRemarkChar"/>). A row the save lacks, or one too short to hold the mark,
    /// reads as remarked, so the remark is skipped rather than written into a row that is not there.
    /// </summary>
    public static bool AlreadyRemarked(ExpandedSaveData? expanded, int skinIndex, int remarkChar)
    {
        var rows = expanded?.vacantStringList;
        if (rows == null || skinIndex < 0 || skinIndex >= rows.Count) return true;
        var row = rows[skinIndex];
        return row == null || row.Length <= remarkChar || row[remarkChar] == RemarkedMark;
    }

    /// <summary>Whether a remark line is one the reaper smiles at.</summary>
    public static bool IsSupporterLine(string? key) => key != null && key.Contains(SupporterMark, StringComparison.Ordinal);
}
