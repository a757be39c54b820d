namespace Morvane.Desktop.Tests;

/// <summary>A fresh folder under the system's temporary folder, removed with everything in it when disposed.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix) => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>As a player who answered the consent question on an earlier start finds it: the question stays away.</summary>
    public TempFolder WithConsentAnswered()
    {
        Morvane.Game.Platform.LocalConsentPlatform.Store(System.IO.Path.Combine(Path, "config", Morvane.Game.Platform.LocalConsentPlatform.FileName), true);
        return this;
    }

    /// <summary>As a player who picked a language in the settings on an earlier start finds it.</summary>
    public TempFolder WithLanguage(int pickerIndex)
    {
        var settings = new Morvane.Engine.SettingsStore(System.IO.Path.Combine(Path, "config", "settings.json"));
        settings.SetInt(Morvane.Game.Title.SettingsRules.LangChoiceKey, pickerIndex);
        settings.Save();
        return this;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
