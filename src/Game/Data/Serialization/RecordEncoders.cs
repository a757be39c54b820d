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
        Prepare(SaveStore<ExpandedSaveData>.Prepare), Prepare(SaveStore<RunSnapshotSaveData>.Prepare));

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
