using ProtoBuf;

namespace Morvane.Game.Data;

/// <summary>
/// Progress fields added after the first release, stored in "Vyr_expandedSaveData". Several
/// carry generic names from the time they were reserved; their meaning is fixed now.
/// </summary>
[ProtoContract]
public sealed class ExpandedSaveData : ISaveRecord
{
    public const int SkinRowLength = 5;
    public const string DefaultSkinRow = "11111";

    /// <summary>Daily seed of the daily period in which the free second chance was used.</summary>
    [ProtoMember(1, IsRequired = true)] public long timeStamp;
    /// <summary>Daily seed, as decimal text, of the daily run most recently started.</summary>
    [ProtoMember(2, IsRequired = true)] public string vacantString = "";
    /// <summary>Daily seed, as decimal text, of the daily run most recently won.</summary>
    [ProtoMember(3, IsRequired = true)] public string vacantString2 = "";
    /// <summary>
    /// One row per skin index: characters 0-2 are the wardrobe's seen digits of hat, cape and dice
    /// skin i; characters 3 and 4 are "4" once the reaper has commented on hat i and cape i.
    /// </summary>
    [ProtoMember(4, IsPacked = false)] public List<string> vacantStringList = new();
    /// <summary>Deepest level reached in any run.</summary>
    [ProtoMember(5, IsRequired = true)] public int vacantInt;
    /// <summary>Daily runs won.</summary>
    [ProtoMember(6, IsRequired = true)] public int vacantInt2;
    /// <summary>1 once the daily-mode introduction has been shown.</summary>
    [ProtoMember(7, IsRequired = true)] public int vacantInt3;
    /// <summary>How many times the interstitial notice has been shown.</summary>
    [ProtoMember(8, IsRequired = true)] public int vacantInt4;
    /// <summary>Cursed-mode tutorial stage: 0 not started, 1 started, 2 done.</summary>
    [ProtoMember(9, IsRequired = true)] public int vacantInt5;
    /// <summary>Reserved; always empty.</summary>
    [ProtoMember(10, IsPacked = false)] public List<int> vacantIntList = new();
    /// <summary>Skull ids whose kinds are barred from every further offer of the current run.</summary>
    [ProtoMember(11, IsPacked = false)] public List<int> vacantIntList2 = new();

    string? ISaveRecord.Repair()
    {
        vacantString ??= "";
        vacantString2 ??= "";
        vacantStringList ??= new();
        for (int i = 0; i < vacantStringList.Count; i++)
        {
            var row = vacantStringList[i] ?? "";
            if (row.Length < SkinRowLength) vacantStringList[i] = row + DefaultSkinRow[row.Length..];
        }
        vacantIntList ??= new();
        vacantIntList2 ??= new();
        return null;
    }
}
