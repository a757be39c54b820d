using Morvane.Engine;
using Morvane.Game.Data;

namespace Morvane.Game.Title;

// The title screen's wardrobe, settings, cross-promotion and debug buttons.
public sealed partial class MenuHandler
{
    public GameObject? wardrobeWindow, settingsWindow, moreGamesBtn, debugDeleteSaveBtn;
    public Settings? settingsInstance;
    public CrossPromoWebView? crossPromo;

    public void WardrobeBtnPress() => OpenWindow(wardrobeWindow);

    public void SettingsBtnPress() => OpenWindow(settingsWindow);

    private void OpenWindow(GameObject? window)
    {
        if (window == null || window.activeSelf) return;
        PlayInterfaceSound();
        window.SetActive(true);
        PlayWindowAnimation(true);
    }

    /// <summary>Closes the wardrobe, keeping the seen marks it made.</summary>
    public void CloseWardrobeBtnPress()
    {
        if (wardrobeWindow == null) return;
        customizationManager?.SaveDataAfterWindowClose();
        CloseWindowBtnPress(wardrobeWindow);
    }

    /// <summary>Opens the page of the maker's other games in the browser.</summary>
    public void MoreGamesBtnPress() => crossPromo?.Open();

    /// <summary>Deletes every save at once, without reloading; only builds with debug tools have the button.</summary>
    public void DebugDeleteSaveBtnPress()
    {
        if (!ConstantStorage.hasDebugTools) return;
        PlayInterfaceSound();
        SaveDataManager.DeleteAllData();
    }
}
