/*
 * Pins the byte format of the save records, so that files already on disk stay readable. The tests
 * use only the static Serialize and Deserialize of SaveStore, with no files: they compare its
 * output with bytes put together by Wire, or feed it hand-made, cut or malformed bytes and look at
 * the record that comes back. RecordMembers fills records and compares them member by member
 * through their tags. A failure here after a change to a record class means that old saves would
 * be read differently.
 */
using Morvane.Game.Data;
using Morvane.Game.Data.Serialization;

namespace Morvane.Game.Tests.Data;

public class SaveRecordFormatTests
{
    private const long IntMax = int.MaxValue;

    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    [Fact]
    public void FreshSaveDataWritesEveryFieldUnpackedInTagOrder()
    {
        // 23 entries: 2 + 13 + 1 + 7, with the value 2 at indexes 1 and 15 and zero elsewhere.
        long[] cosmetics = [0, 2, .. new long[13], 2, .. new long[7]];
        var expected = Concat(
            Wire.Field(1, 0), Wire.Field(2, 0), Wire.Field(3, 0),
            Wire.Repeated(4, new long[110]),
            Wire.Field(5, 0), Wire.Field(6, 0), Wire.Field(7, 0),
            Wire.Field(8, IntMax), Wire.Field(9, 0), Wire.Field(10, IntMax), Wire.Field(11, IntMax),
            Wire.Repeated(12, cosmetics),
            Wire.Repeated(13, new long[4]));

        var bytes = SaveStore<SaveData>.Serialize(new SaveData());

        // Tags 1-3 take 6 bytes, the 110 flags of tag 4 take 220 and tags 5-7 take 6, so tag 8
        // starts at 232. Tags 8-11 add 6 + 2 + 6 + 6, the 23 cosmetics 46 and the last four
        // entries 8, which gives 306.
        Assert.Equal(306, bytes.Length);
        // A key is the tag shifted left by three plus the wire type, so 0x08 is tag 1 as a varint.
        // Zeros are written out, not left off.
        Assert.Equal(new byte[] { 0x08, 0x00, 0x10, 0x00, 0x18, 0x00, 0x20, 0x00 }, bytes[..8]);
        // tag 8 (timeHighscore) as the five-byte varint of 2147483647
        Assert.Equal(new byte[] { 0x40, 0xFF, 0xFF, 0xFF, 0xFF, 0x07 }, bytes[232..238]);
        Assert.Equal(expected, bytes);
    }

    [Fact]
    public void FreshRunSaveDataWritesEveryFieldUnpackedInTagOrder()
    {
        var five = new long[5];
        // Tags 21, 23, 25 and 42 do not occur in the bytes of a fresh record. Level depth, tag 14,
        // is the one single value that does not start at zero.
        var expected = Concat(
            Wire.Repeated(1, five), Wire.Repeated(2, five),
            Wire.Field(3, 0), Wire.Field(4, 0), Wire.Field(5, 0), Wire.Field(6, 0), Wire.Field(7, 0), Wire.Field(8, 0),
            Wire.Repeated(9, five), Wire.Repeated(10, five), Wire.Repeated(11, five), Wire.Repeated(12, five),
            Wire.Field(13, 0), Wire.Field(14, 1),
            Wire.Repeated(15, new long[10]),
            Wire.Field(16, 0), Wire.Field(17, 0), Wire.Field(18, 0), Wire.Field(19, 0), Wire.Field(20, 0),
            Wire.Repeated(22, five), Wire.Repeated(24, new long[3]),
            Wire.Field(26, 0), Wire.Field(27, 0), Wire.Field(28, 0), Wire.Field(29, 0), Wire.Field(30, 0),
            Wire.Field(31, 0), Wire.Field(32, 0), Wire.Field(33, 0), Wire.Field(34, 0), Wire.Field(35, 0), Wire.Field(36, 0),
            Wire.Repeated(37, new long[4]), Wire.Field(38, 0), Wire.Repeated(39, new long[10]),
            Wire.Field(40, 0), Wire.Field(41, 0), Wire.Field(43, 0),
            Wire.Repeated(44, [1000, 1100, 2000, 2100, 2200, 3000, 3100, 3200, 4000, 4100, 5000, 5100]));

        Assert.Equal(expected, SaveStore<RunSaveData>.Serialize(new RunSaveData()));
    }

    [Fact]
    public void FreshExpandedSaveDataWritesEmptyStringsAndNoEmptyLists()
    {
        // An empty string is written as its key and a length of zero, but a list without entries
        // has no form on the wire, so tags 4 and 10 do not occur.
        var expected = Concat(
            Wire.Field(1, 0), Wire.Text(2, ""), Wire.Text(3, ""),
            Wire.Field(5, 0), Wire.Field(6, 0), Wire.Field(7, 0), Wire.Field(8, 0), Wire.Field(9, 0));

        Assert.Equal(expected, SaveStore<ExpandedSaveData>.Serialize(new ExpandedSaveData()));
    }

    [Fact]
    public void NegativeIntIsTenByteVarintAndReadsBack()
    {
        var run = new RunSaveData { lastUpgradedHandIndex = -1 };

        var bytes = SaveStore<RunSaveData>.Serialize(run);

        // The key is 16 << 3 = 128, which takes two bytes, 0x80 0x01. The value -1 is widened to
        // 64 bits before it is written, which gives nine bytes of 0xFF and a last 0x01.
        byte[] field16 = [0x80, 0x01, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01];
        // Hex text turns the search for a run of bytes into a search for a substring.
        Assert.Contains(Convert.ToHexString(field16), Convert.ToHexString(bytes));
        Assert.Equal(-1, SaveStore<RunSaveData>.Deserialize(bytes).lastUpgradedHandIndex);
    }

    public static TheoryData<Type> RecordTypes => new() { typeof(SaveData), typeof(RunSaveData), typeof(ExpandedSaveData), typeof(RunSnapshotSaveData) };

    [Theory]
    [MemberData(nameof(RecordTypes))]
    public void EveryMemberRoundTrips(Type recordType)
    {
        // The record type is known only at run time, so RoundTrip is closed over it by reflection.
        // It is private and static, and GetMethod finds it only when both flags are given.
        var method = typeof(SaveRecordFormatTests).GetMethod(nameof(RoundTrip), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        var (original, read) = ((object, object))method.MakeGenericMethod(recordType).Invoke(null, null)!;

        Assert.Empty(RecordMembers.Differences(original, read));
    }

    /// <summary>
    /// Returns the filled record along with the one read back, as objects, because the caller
    /// cannot name T.
    /// </summary>
    private static (object, object) RoundTrip<T>() where T : class, new()
    {
        var original = RecordMembers.Filled<T>();
        return (original, SaveStore<T>.Deserialize(SaveStore<T>.Serialize(original)));
    }

    [Fact]
    public void SnapshotSharesTagsAndTypesWithRunRecordExceptFourFields()
    {
        // ToDictionary throws on a repeated key, so this also checks that no two members of the
        // run record share a tag.
        var run = RecordMembers.Of(typeof(RunSaveData)).ToDictionary(m => m.tag);
        var snapshot = RecordMembers.Of(typeof(RunSnapshotSaveData)).ToList();

        Assert.Equal(44, run.Count);
        Assert.Equal(40, snapshot.Count);
        Assert.Equal(new[] { 2, 26, 43, 44 }, run.Keys.Except(snapshot.Select(s => s.tag)).Order());
        foreach (var (field, tag) in snapshot)
        {
            // Bytes of one record are read as the other, so a shared tag must mean the same field
            // with the same type in both.
            Assert.Equal(run[tag].field.Name, field.Name);
            Assert.Equal(run[tag].field.FieldType, field.FieldType);
        }
    }

    [Fact]
    public void RecordFileReadsAsTheOtherRunRecord()
    {
        var run = RecordMembers.Filled<RunSaveData>();

        // The snapshot does not know tags 2, 26, 43 and 44, so their values are dropped here. On
        // the way back they are absent, and the run record keeps its defaults for them.
        var asSnapshot = SaveStore<RunSnapshotSaveData>.Deserialize(SaveStore<RunSaveData>.Serialize(run));
        var backAsRun = SaveStore<RunSaveData>.Deserialize(SaveStore<RunSnapshotSaveData>.Serialize(asSnapshot));

        Assert.Empty(RecordMembers.Differences(asSnapshot, run));
        var fresh = new RunSaveData();
        Assert.Equal(fresh.nextDice, backAsRun.nextDice);
        Assert.Equal(0, backAsRun.vacantIntVariable);
        Assert.Equal(0, backAsRun.vacantIntVariable2);
        Assert.Equal(fresh.vacantIntListVariable, backAsRun.vacantIntListVariable);
    }

    [Fact]
    public void ListsThatOccurReplaceTheDefaultsAndMissingOnesKeepThem()
    {
        // SaveData with only tags 1-11, and one achievement flag set
        var head = SaveStore<SaveData>.Serialize(new SaveData { runsWon = 4, achievementsUnlocked = [false, true] });
        // 12 << 3 is 0x60, the key of tag 12. The keys before it end at 0x58 and no earlier value
        // contains that byte, so the first match is where the cosmetics start.
        int cut = Array.IndexOf(head, (byte)(12 << 3));
        var read = SaveStore<SaveData>.Deserialize(head[..cut]);

        Assert.Equal(4, read.runsWon);
        Assert.Equal(SaveData.DefaultUnlockedCosmetics(), read.unlockedCosmetics);
        Assert.Equal(new[] { 0, 0, 0, 0 }, read.equippedCosmetics);
        // exactly the two flags read, not appended to the defaults; the readers pad or guard
        Assert.Equal(new[] { false, true }, read.achievementsUnlocked);

        // As many entries as the default list has. Were they appended to the defaults, 46 would
        // come back.
        var custom = Enumerable.Range(1, 23).ToList();
        var withList = SaveStore<SaveData>.Deserialize(Wire.Repeated(12, custom.Select(v => (long)v)));
        Assert.Equal(custom, withList.unlockedCosmetics);
    }

    [Fact]
    public void OldRunFileWithoutModeAndChallengesLoadsStandardWithDefaultCodes()
    {
        // Mode and codes are set to values that differ from the defaults, so the defaults seen
        // after the load cannot have come from the file.
        var run = new RunSaveData { vacantIntVariable2 = (int)GameMode.Daily, levelDepth = 7, vacantIntListVariable = [1011, 1111] };
        var bytes = SaveStore<RunSaveData>.Serialize(run);
        int cut = Array.IndexOf(bytes, (byte)0xD8); // first byte of the two-byte key of tag 43

        var read = SaveStore<RunSaveData>.Deserialize(bytes[..cut]);

        Assert.Equal(7, read.levelDepth);
        Assert.Equal((int)GameMode.Standard, read.vacantIntVariable2);
        Assert.Equal(RunSaveData.DefaultChallengeCodes(), read.vacantIntListVariable);
    }

    [Fact]
    public void ShortenedOrOverlongArraysAreBroughtToTheirLengthsAndListsKeepWhatWasRead()
    {
        var bytes = Concat(
            Wire.Repeated(1, [6, 5]),                       // currentDice: 2 of 5
            Wire.Repeated(15, Enumerable.Repeat(1L, 12)),  // handUpgrades: 12 of 10
            Wire.Repeated(24, [231]),                      // lootSlotItems: 1 of 3
            Wire.Repeated(37, [3, 8]),                     // lootHands: 2 of 4
            Wire.Repeated(39, [1]),                        // handsPlayedInRun: 1 of 10
            Wire.Repeated(44, [1021, 1121, 2000, 2100, 2200, 3000, 3100, 3200, 4000, 4100, 5000, 5100, 6000])); // 13 codes

        // Fixed-length arrays are padded with zeros or cut: 12 upgrades become 10, and one loot
        // item becomes three. Lists keep the count that was read, so two loot hands stay two and
        // 13 codes stay 13.
        var run = SaveStore<RunSaveData>.Deserialize(bytes);

        Assert.Equal(new[] { 6, 5, 1, 1, 1 }, run.currentDice); // padded, then every face brought into 1-6
        Assert.Equal(Enumerable.Repeat(1, 10), run.handUpgrades);
        Assert.Equal(new[] { 231, 0, 0 }, run.lootSlotItems);
        Assert.Equal(new[] { 3, 8 }, run.lootHands);
        Assert.Equal(10, run.handsPlayedInRun.Length);
        Assert.True(run.handsPlayedInRun[0]);
        Assert.Equal(13, run.vacantIntListVariable.Count);
        // These arrays are not in the bytes at all and must still have five entries, since readers
        // index them by die.
        Assert.All(new[] { run.nextDice, run.prevDice, run.initialDice, run.prevPlayedDice }, dice => Assert.Equal(5, dice.Length));
    }

    [Fact]
    public void ShortSkinRowsArePaddedSoEveryCharacterCanBeRead()
    {
        var bytes = Concat(Wire.Text(4, "221"), Wire.Text(4, ""), Wire.Text(4, "22244"), Wire.Text(4, "2224411"));

        var expanded = SaveStore<ExpandedSaveData>.Deserialize(bytes);

        // Rows are filled up with '1' to five characters, so "221" becomes "22111". Longer rows
        // are not cut.
        Assert.Equal(new[] { "22111", "11111", "22244", "2224411" }, expanded.vacantStringList);
    }

    [Fact]
    public void CutBetweenFieldsReadsAndCutInsideAFieldFails()
    {
        var bytes = SaveStore<SaveData>.Serialize(new SaveData { runsStarted = 300 });
        // tag 1 (2 bytes), then tag 2 with the two-byte varint of 300
        var betweenFields = SaveStore<SaveData>.Deserialize(bytes[..5]);

        Assert.Equal(300, betweenFields.runsStarted);
        Assert.Equal(int.MaxValue, betweenFields.timeHighscore);
        // The bytes are 08 00 10 AC 02. Four of them end at 0xAC, whose high bit promises another
        // byte, so this is damage and not a shorter record.
        Assert.Throws<InvalidDataException>(() => SaveStore<SaveData>.Deserialize(bytes[..4]));
    }

    /// <summary>
    /// Each case starts with a key byte, tag &lt;&lt; 3 plus wire type. 0x52, for example, is tag
    /// 10 with a length, which claims five bytes where one follows, and 0x5C is tag 11 closing a
    /// group.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "truncated varint", [0x10, 0x80] },
        { "fixed32 under an int tag", [0x15, 1, 2, 3, 4] },
        { "fixed64 under a bool tag", [0x09, 1, 2, 3, 4, 5, 6, 7, 8] },
        { "varint under a string tag", [0x10, 0x00, 0x12, 0x00] },
        { "length past the end", [0x52, 0x05, 0x01] },
        { "field number zero", [0x00, 0x01] },
        { "end of a group never opened", [0x5C] },
        { "varint of eleven bytes", [0x08, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedBytesFailAsDamage(string what, byte[] bytes)
    {
        // tag 2 of ExpandedSaveData is text, tag 1 is an int64, tag 10 a list of int; for the other
        // cases the record does not matter
        var error = Record.Exception(() => SaveStore<ExpandedSaveData>.Deserialize(bytes));
        // Fails for another exception type and also when nothing was thrown, as error is then
        // null. Callers tell damage from other failures by this type.
        Assert.True(error is InvalidDataException, what);
    }

    [Fact]
    public void UnknownFieldsOfEveryWireTypeAreSkipped()
    {
        var bytes = Concat(
            Wire.Field(99, 5),
            [0xA1, 0x06, 1, 2, 3, 4, 5, 6, 7, 8],         // tag 100, fixed64
            [0xAA, 0x06, 0x02, 0x41, 0x42],               // tag 101, length-delimited
            [0xB3, 0x06, 0x08, 0x01, 0xB4, 0x06],         // tag 102, a group holding a varint
            [0xBD, 0x06, 1, 2, 3, 4],                     // tag 103, fixed32
            Wire.Field(7, 9));

        // The known field stands last, so it is read correctly only if each unknown field before
        // it was skipped by exactly its own length.
        Assert.Equal(9, SaveStore<SaveData>.Deserialize(bytes).runsWon);
    }

    [Fact]
    public void EmptyMessageIsAFreshRecord()
    {
        // A message without fields is valid, so zero bytes give the defaults and no error.
        Assert.Empty(RecordMembers.Differences(new RunSaveData(), SaveStore<RunSaveData>.Deserialize([])));
    }
}
