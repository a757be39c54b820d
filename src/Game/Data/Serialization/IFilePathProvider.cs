namespace Morvane.Game.Data.Serialization;

/// <summary>Says where a save file of a given name lives.</summary>
public interface IFilePathProvider
{
    string GetFilePath(string fileName);
}

/// <summary>Places save files in the app's persistent data folder.</summary>
public sealed class QorvinPathProvider : IFilePathProvider
{
    public QorvinPathProvider(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>The file in the data folder; a name that is already an absolute path is returned unchanged.</summary>
    public string GetFilePath(string fileName) =>
        Path.IsPathFullyQualified(fileName) ? fileName : Path.Combine(Folder, fileName);
}
