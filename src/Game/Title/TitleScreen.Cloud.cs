/*
 * Builds the cloud save objects of the title screen and links them to the menu handler and the
 * prompt controller. The components are created first, because the menu button and window made
 * afterwards are assigned to them. Button presses go to the menu handler, which also receives the
 * window, both result texts and the close button.
 */
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Data;
using Morvane.Game.Progress;

namespace Morvane.Game.Title;

public static partial class TitleScreen
{
    private sealed partial class Builder
    {
        // The cloud synchronisation, the account linker and the save-protection prompt: its window,
        // offered once over the menu, and the menu's button that opens it later.
        private void BuildCloud(GameObject root, GameObject menu)
        {
            // A holder without area: it carries the three components and draws nothing itself.
            var cloud = new GameObject("Cloud", root).SetRect(0, 0, 0, 0);
            cloud.AddComponent<JovCloudSaveSync>();
            var linker = cloud.AddComponent<PlatformAccountLinker>();
            var prompt = cloud.AddComponent<SyncPromptController>();
            m.syncPromptController = prompt;
            prompt.platformAccountLinker = linker;
            prompt.menuHandler = m;

            var button = TextButton(menu, "ProtectSaveButton", 60, 410, 150, 28, "GameUI.Cloud.ProtectSave", m.ProtectSaveBtnPress);
            // Starts hidden; the prompt controller gets the reference on the next line and so can
            // reveal it.
            button.SetActive(false);
            prompt.manualProtectSaveButton = button;

            var window = Window(root, "SaveProtectionWindow", 20, 128, 230, 224);
            var title = Label(window, "Title", 10, 12, 210, 16, "", C(ColorName.BrightYellow), HorizontalAlign.Center);
            Localized(title, "GameUI.Cloud.Title");
            var body = Label(window, "Body", 14, 34, 202, 64, "", C(ColorName.White), HorizontalAlign.Center);
            body.wrap = true;
            Localized(body, "GameUI.Cloud.Body");
            var success = Label(window, "Success", 14, 104, 202, 48, "", C(ColorName.BrightGreen), HorizontalAlign.Center);
            success.wrap = true;
            Localized(success, "GameUI.Cloud.Success");
            success.gameObject.SetActive(false);
            // Occupies the same rectangle as the success text, so both start inactive and showing
            // one requires the other to stay hidden.
            var failed = Label(window, "Failed", 14, 104, 202, 48, "", C(ColorName.BrightRed), HorizontalAlign.Center);
            failed.wrap = true;
            Localized(failed, "GameUI.Cloud.Failed");
            failed.gameObject.SetActive(false);
            TextButton(window, "ProtectButton", 16, 178, 96, 28, "GameUI.Cloud.Protect", m.CloudSyncBtnPress);
            TextButton(window, "NotNowButton", 118, 178, 96, 28, "GameUI.Cloud.NotNow", m.CloudDontSyncBtnPress);
            var close = Button(window, "Close", 202, 8, 20, 20, "icon/Close", m.CloudWindowCloseBtnPress);
            // At the start only the Protect and Not now buttons offer a way on; the handler holds
            // this one through cloudWindowCloseBtn.
            close.SetActive(false);

            m.cloudSyncWindowStart = window;
            m.cloudSyncSuccessTextStart = success.gameObject;
            m.cloudSyncFailedTextStart = failed.gameObject;
            m.cloudWindowCloseBtn = close;
            // The same window is held by the menu handler and the prompt controller, so a change
            // of its active state by one is seen by the other.
            prompt.autoPopup = window;
        }
    }
}
