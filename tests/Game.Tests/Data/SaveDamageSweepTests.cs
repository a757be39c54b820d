using Morvane.Game.Data;
using Morvane.Game.Data.Serialization;

namespace Morvane.Game.Tests.Data;

/// <summary>
/// Every way a record file can be cut short or have one bit flipped: none of them may load as a
/// changed record. Each damaged file must be set aside unchanged and the last good copy loaded.
/// </summary>
public class SaveDamageSweepTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    [Fact] public void SaveRecord() => Sweep<SaveData>("Vyr_saveData", r => r.runsWon++);
    [Fact] public void RunRecord() => Sweep<RunSaveData>("Vyr_runSaveData", r => r.levelDepth++);
    [Fact] public void ExpandedRecord() => Sweep<ExpandedSaveData>("Vyr_expandedSaveData", r => r.vacantInt++);
    [Fact] public void SnapshotRecord() => Sweep<RunSnapshotSaveData>("Vyr_runSnapshotData", r => r.levelDepth++);

    private void Sweep<T>(string name, Action<T> change) where T : class, new()
    {
        var provider = new QorvinPathProvider(folder.Path);
        var writer = new SaveStore<T>(provider) { Data = RecordMembers.Filled<T>() };
        writer.Save(name);
        var lastGood = SaveStore<T>.Serialize(writer.Data);
        change(writer.Data);
        writer.Save(name);
        var good = File.ReadAllBytes(folder.File(name));

        var damages = new List<byte[]>();
        for (int cut = 0; cut < good.Length; cut++) damages.Add(good[..cut]);
        for (int bit = 0; bit < good.Length * 8; bit++)
        {
            var flipped = (byte[])good.Clone();
            flipped[bit / 8] ^= (byte)(1 << (bit % 8));
            damages.Add(flipped);
        }

        // in a few folders at once, each with its own copy of the files, to keep the sweep quick
        const int lanes = 4;
        int silent = 0;
        Parallel.For(0, lanes, lane =>
        {
            var dir = Directory.CreateDirectory(Path.Combine(folder.Path, "lane" + lane)).FullName;
            foreach (var file in Directory.GetFiles(folder.Path)) File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
            var provider = new QorvinPathProvider(dir);
            var path = Path.Combine(dir, name);
            for (int i = lane; i < damages.Count; i += lanes)
            {
                var damaged = damages[i];
                File.WriteAllBytes(path, damaged);
                var reader = new SaveStore<T>(provider);
                bool loaded = reader.Load(name);

                if (!loaded || reader.LastLoad != RecordLoad.FromLastGoodCopy || !SaveStore<T>.Serialize(reader.Data).AsSpan().SequenceEqual(lastGood))
                    Interlocked.Increment(ref silent);
                var aside = Assert.Single(Directory.GetFiles(dir, name + SaveStore<T>.DamagedSuffix + "-*"));
                Assert.Equal(damaged, File.ReadAllBytes(aside));
                File.Delete(aside);
            }
        });

        Assert.Equal(0, silent);
    }
}
