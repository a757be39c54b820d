using Morvane.Engine;

namespace Morvane.Game.Data.Serialization;

/// <summary>
/// Gets the save records' encoders ready on workers at start, each type in parallel, so that no
/// save or load in play builds one on the main thread. Saves and loads before they are ready
/// simply wait for their type.
/// </summary>
public static class RecordEncoders
{
    private static Task? prepared;

    /// <summary>Starts the preparation once; the task completes when every type is ready (or was tried).</summary>
    public static Task Prepare() => prepared ??= Task.WhenAll(
        Prepare(SaveStore<SaveData>.Prepare), Prepare(SaveStore<RunSaveData>.Prepare),
        Prepare(SaveStore<ExpandedSaveData>.Prepare), Prepare(SaveStore<RunSnapshotSaveData>.Prepare),
        Prepare(WriteText));

    // The encoder makes what it writes text with at the first text it writes, in any record: a
    // fresh record holds none, so the first save in play that does would make it mid-frame.
    private static void WriteText() => SaveStore<ExpandedSaveData>.Serialize(new ExpandedSaveData { vacantString = "0" });

    /// <summary>
    /// Readies the calling thread's own encoding state (the encoder keeps a writer per thread), as a
    /// scene loads: the scene's first save then makes none mid-frame.
    /// </summary>
    public static void PrepareThisThread() => WriteText();

    private static Task Prepare(Action prepare) => Workers.Run(() =>
    {
        try
        {
            prepare();
        }
        catch (Exception e)
        {
            // Nothing is lost: the type is built on the spot by its first real save or load.
            Log.Info($"WARNING: A save record's encoder could not be made ahead: {e.Message}");
        }
    });
}
