/*
 * Drives the title screen and the battle through taps, keys and stepped time on a headless host,
 * then checks both what is shown and what reached the save data, the settings store or the mixer.
 * Tests of stored values write them before the scene loads, because the start of the scene is what
 * reads and repairs them. The host is real enough that time must be stepped after an action that
 * animates or waits, so the helpers below open the scene or a window and step past that before a
 * test looks at it.
 */
using Morvane.Engine;
using Morvane.Engine.Audio;
using Morvane.Engine.Input;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Boot;
using Morvane.Game.Data;
using Morvane.Game.Localisation;
using Morvane.Game.Progress;
using Morvane.Game.Tests.Battle;
using Morvane.Game.Title;

namespace Morvane.Game.Tests.Title;

/// <summary>The title screen's wardrobe and settings, and what the battle makes of them, on the headless host.</summary>
public sealed class WardrobeAndSettingsSceneTests : BattleSceneTest
{
    /// <summary>
    /// Object path prefixes for the host's lookups. They end in a slash, so a child's name can be
    /// appended directly.
    /// </summary>
    private const string Menu = "Title/Menu/", SettingsWindow = "Title/Windows/SettingsWindow/", Wardrobe = "Title/Windows/WardrobeWindow/";

    /// <summary>
    /// Loads the title scene and lets three seconds pass before looking for its handler. A second
    /// call in the same test loads the scene afresh, which gives settings changed in between a new
    /// start.
    /// </summary>
    private MenuHandler OpenTitle()
    {
        host.LoadScene(GameScenes.TitleScreen);
        host.StepSeconds(3);
        return host.Runtime.FindObjectOfType<MenuHandler>()!;
    }

    /// <summary>
    /// Reads the label as shown, not the value behind it. An object without a Text component fails
    /// the test here with a null reference.
    /// </summary>
    private string TextOf(string path) => host.Require(path).GetComponent<Text>()!.text;

    /// <summary>
    /// Being active is not enough: the rectangle must lie inside the 270 by 480 canvas, and a
    /// raycast at its centre must hit this very object. X 250 with width 30 ends at 280 and fails,
    /// and so does a control with something else over its centre.
    /// </summary>
    private void AssertDrawnAndTappable(string path)
    {
        var go = host.Require(path);
        Assert.True(go.activeInHierarchy, path + " is not shown");
        var r = go.CanvasRect;
        Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= 270 && r.Y + r.Height <= 480, path + " is off the canvas");
        Assert.Same(go, host.Runtime.Events.Raycast(r.Center));
    }

    /// <summary>
    /// Null means the Image holds no sprite, while a missing Image component throws.
    /// </summary>
    private string? SpriteOf(string path) => host.Require(path).GetComponent<Image>()!.sprite?.Name;

    /// <summary>
    /// Taps a button of the main menu, named without its path, and steps 0.3 seconds so that the
    /// window is up before anything in it is tapped or read.
    /// </summary>
    private void OpenWindow(string button)
    {
        host.Tap(Menu + button);
        host.StepSeconds(0.3);
    }

    // ---- wardrobe

    [Fact]
    public void AnUnlockedHatIsSavedAndTheBattleDressesTheReaperAndTheDiceInTheOutfit()
    {
        Save.achievementsUnlocked = new List<bool>(new bool[Achievements.Count]);
        // The enum value is the index into the list. This achievement is the one that opens dice
        // skin 1, which is selected below.
        Save.achievementsUnlocked[(int)AchievementType.TRADITIONAL_DICE] = true;
        var menu = OpenTitle();
        OpenWindow("WardrobeButton");
        Assert.Equal("hat/Hood", SpriteOf(Wardrobe + "Reaper/Head/Hat"));
        // The outfit worn already cannot be saved again, and nothing is locked to inspect.
        Assert.True(host.Require(Wardrobe + "SaveButton/Blocker").activeSelf);
        Assert.True(host.Require(Wardrobe + "InspectButton/Blocker").activeSelf);

        AssertDrawnAndTappable(Wardrobe + "HatRow/Right");
        host.Tap(Wardrobe + "HatRow/Right");
        host.Tap(Wardrobe + "DiceRow/Right");
        Assert.Equal("hat/Laurel", SpriteOf(Wardrobe + "Reaper/Head/Hat"));
        Assert.Equal("dice/Blood/12", SpriteOf(Wardrobe + "DiceFaces/Face1/Pips"));
        Assert.False(host.Require(Wardrobe + "HatRow/Lock").activeSelf);
        AssertDrawnAndTappable(Wardrobe + "SaveButton");
        host.Tap(Wardrobe + "SaveButton");
        // The order is hat, cape, dice. Hat and dice went one step right from 0 and the cape was
        // not touched, hence 1, 0, 1.
        Assert.Equal([1, 0, 1], Save.equippedCosmetics.Take(3));
        // The row is the skin's index and the character its kind, hat first, so this is hat 1. '3'
        // marks it as seen, which stepping onto it brought about.
        Assert.Equal('3', SaveDataManager.expandedSaveData.Data.vacantStringList[1][0]);
        // The outfit shown is now the one worn, so saving is blocked again.
        Assert.True(host.Require(Wardrobe + "SaveButton/Blocker").activeSelf);

        LoadBattle();
        Assert.Equal("hat/Laurel", SpriteOf("Battle/Stage/ReaperAnchor/Reaper/Head/Hat"));
        var die = host.Runtime.FindObjectOfType<BattleHandler>()!.diceVisualizers[0];
        // Only the skin's part of the name is pinned; the part after it may be whichever picture
        // the die shows.
        Assert.StartsWith("dice/Blood/", die.rollAnimViewport!.sprite!.Name);
        // A sprite that is set may still not be drawn, so this asks the renderer for a texture
        // that covers the die's centre.
        Assert.Contains(host.Renderer.Textures, t => t.Destination.Contains(die.gameObject.CanvasRect.Center));
    }

    [Fact]
    public void ALockedSkinCannotBeSavedButCanBeInspectedAndTellsHowItUnlocks()
    {
        OpenTitle();
        OpenWindow("WardrobeButton");
        // Hat 4, the crown, waits for its achievement.
        for (int i = 0; i < 4; i++) host.Tap(Wardrobe + "HatRow/Right");
        Assert.True(host.Require(Wardrobe + "HatRow/Lock").activeInHierarchy);
        // The reverse of an outfit already worn: a locked skin blocks saving and opens inspecting.
        Assert.True(host.Require(Wardrobe + "SaveButton/Blocker").activeSelf);
        Assert.False(host.Require(Wardrobe + "InspectButton/Blocker").activeSelf);
        host.Tap(Wardrobe + "HatRow/Lock");
        // The expected text is looked up through the shipped skin's own key, so rewording the
        // description does not break the test.
        var crown = Content.ShippedContent.Skins().hatSkinArray![4]!.unlockDescKey;
        Assert.Equal(LocalizationManager.Localize(crown), TextOf(Wardrobe + "Description"));
        // Stepping through the row only previews. The saved hat is still 0 after four steps.
        Assert.Equal(0, Save.equippedCosmetics[0]);
    }

    [Fact]
    public void ASavedOutfitTheWardrobeLacksIsWornAsTheStartingSkins()
    {
        // Three ways to be unwearable: past the end, negative, and dice 5, which the wardrobe's
        // arrows step over as the second half of skin 4.
        Save.equippedCosmetics = [999, -3, 5, 0];
        var menu = OpenTitle();
        // The repair is written back to the save data as well as to the indices the wardrobe works
        // with.
        Assert.Equal([0, 0, 0], Save.equippedCosmetics.Take(3));
        Assert.Equal((0, 0, 0), (menu.customizationManager!.currentHatIndex, menu.customizationManager.currentCapeIndex, menu.customizationManager.currentDiceIndex));
    }

    [Fact]
    public void ANewlyEarnedSkinIsAnnouncedMarkedAndPointedTo()
    {
        var menu = OpenTitle();
        var wardrobe = menu.customizationManager!;
        // Earned while the title is already open, so the check that normally finds new skins is
        // called by hand on the next line.
        Achievements.UnlockAchievement(AchievementType.TRADITIONAL_DICE);
        wardrobe.CheckIfUnseenItems();
        host.Step();
        // '2' means unlocked but not yet looked at. Row 1, character 2 is dice skin 1.
        Assert.Equal('2', SaveDataManager.expandedSaveData.Data.vacantStringList[1][2]);
        Assert.True(host.Require(Menu + "WardrobeButton/NewItems").activeInHierarchy);
        Assert.True(host.Require(Menu + "WardrobePopup").activeInHierarchy);
        Assert.Contains(host.Audio.Played, p => p.Clip.Name == CustomizationMenuManager.PopupClip);
        // A tenth of a second beyond the popup's own duration, so that it has surely run out.
        host.StepSeconds(CustomizationMenuManager.PopupSeconds + 0.1);
        Assert.False(host.Require(Menu + "WardrobePopup").activeSelf);

        OpenWindow("WardrobeButton");
        // Dice 0 is showing and the new skin is 1, so the mark sits on the right arrow. Stepping
        // onto the skin turns its '2' into '3' and clears the mark.
        Assert.True(host.Require(Wardrobe + "DiceRow/NewRight").activeSelf);
        host.Tap(Wardrobe + "DiceRow/Right");
        Assert.Equal('3', SaveDataManager.expandedSaveData.Data.vacantStringList[1][2]);
        Assert.False(host.Require(Wardrobe + "DiceRow/NewRight").activeSelf);
    }

    // ---- settings

    [Fact]
    public void HoldingAVolumeStepRepeatsItUntilThePointerLetsGoOrLeaves()
    {
        OpenTitle();
        OpenWindow("SettingsButton");
        // Reads the number from the label, so the test follows what the player sees.
        int Level() => int.Parse(TextOf(SettingsWindow + "Music/Value"), System.Globalization.CultureInfo.InvariantCulture);
        AssertDrawnAndTappable(SettingsWindow + "Music/Up");
        Assert.Equal(5, Level());

        host.MovePointer(host.Require(SettingsWindow + "Music/Up").CanvasRect.Center);
        host.PointerDown();
        host.StepSeconds(1);
        int held = Level();
        // A single step from 5 gives 6, so 7 or more proves that the hold repeated.
        Assert.True(held >= 7, $"a second's hold made {held}");
        host.PointerUp();
        // The level is read a little after the release, so a step that lands with the release
        // itself is not taken for a repeat.
        host.StepSeconds(0.1);
        int released = Level();
        host.StepSeconds(1);
        Assert.Equal(released, Level());

        // Pressed, then the pointer slides off the control while still down: the repeat stops.
        host.MovePointer(host.Require(SettingsWindow + "Music/Down").CanvasRect.Center);
        host.PointerDown();
        host.StepSeconds(0.6);
        // The button stays down during this move. Only leaving the control can end the repeat
        // here, since the release comes after the last check.
        host.MovePointer(host.Require(SettingsWindow + "TitleText").CanvasRect.Center);
        host.StepSeconds(0.1);
        int left = Level();
        Assert.True(left < released, "holding the lower step did not lower the volume");
        host.StepSeconds(1);
        Assert.Equal(left, Level());
        host.PointerUp();
    }

    [Fact]
    public void ALanguageChangeRelabelsTheScreenAtOnceAndIsStored()
    {
        OpenTitle();
        // A sheet of the test's own with one key in two languages, so the expected words do not
        // hang on the shipped translations.
        LocalizationManager.ReadSheets([("Test", "Key,English,Finnish\nTest.Relabel,Settings,Asetukset")]);
        var title = host.Require(SettingsWindow + "TitleText").GetComponent<LocalizedText>()!;
        // Set before the language changes: the label must look its key up again by itself when
        // that happens.
        title.LocalizationKey = "Test.Relabel";
        OpenWindow("SettingsButton");
        AssertDrawnAndTappable(SettingsWindow + "Language/Right");
        // One step right of English, index 0, is Finnish, index 1, and that index is what gets
        // stored.
        host.Tap(SettingsWindow + "Language/Right");
        Assert.Equal("Suomi", TextOf(SettingsWindow + "Language/Choice/Label"));
        Assert.Equal("Finnish", LocalizationManager.Language);
        Assert.Equal("Asetukset", TextOf(SettingsWindow + "TitleText"));
        Assert.Equal(1, host.Runtime.Settings.GetInt(SettingsRules.LangChoiceKey));

        // The drop-down list offers each language under its own name.
        host.Tap(SettingsWindow + "Language/Choice");
        AssertDrawnAndTappable(SettingsWindow + "LanguageList/Language8");
        Assert.Equal("日本語", TextOf(SettingsWindow + "LanguageList/Language8/Label"));
        Assert.Equal("ภาษาไทย", TextOf(SettingsWindow + "LanguageList/Language14/Label"));
        // A pick from the list closes it, switches the language and stores the number in the
        // entry's name, 8.
        host.Tap(SettingsWindow + "LanguageList/Language8");
        Assert.False(host.Require(SettingsWindow + "LanguageList").activeSelf);
        Assert.Equal("Japanese", LocalizationManager.Language);
        Assert.Equal(8, host.Runtime.Settings.GetInt(SettingsRules.LangChoiceKey));
    }

    /// <summary>
    /// App services that report a Finnish system culture and otherwise behave as the base class
    /// does.
    /// </summary>
    private sealed class FinnishDevice : AppServices
    {
        public override System.Globalization.CultureInfo SystemCulture => System.Globalization.CultureInfo.GetCultureInfo("fi-FI");
    }

    [Fact]
    public void AFirstStartShowsTheDevicesLanguageAndKeepsItInTheSettingsFile()
    {
        // The services are handed over when a host is made, so the inherited one is disposed and
        // replaced before the title opens. The helpers then work on the new host.
        host.Dispose();
        host = NewHost(randomSeed: 1, app: new FinnishDevice());
        OpenTitle();
        Assert.Equal("Suomi", TextOf(SettingsWindow + "Language/Choice/Label"));
        Assert.Equal("Finnish", LocalizationManager.Language);
        // A second store opened on the same file shows that the choice is on disk and not just in
        // memory. The fallback of -1 tells a missing key from a stored index.
        Assert.Equal(1, new SettingsStore(host.Runtime.Settings.FilePath).GetInt(SettingsRules.LangChoiceKey, -1));
    }

    /// <summary>
    /// 42 and -7 lie outside any range, but 7 is below the offered 8, so a plain upper and lower
    /// bound would let it through.
    /// </summary>
    [Theory]
    [InlineData(42)]
    [InlineData(-7)]
    [InlineData(7)]
    public void AStoredLanguageOutsideThePickerShowsEnglish(int stored)
    {
        host.Runtime.Settings.SetInt(SettingsRules.LangChoiceKey, stored);
        OpenTitle();
        Assert.Equal("English", TextOf(SettingsWindow + "Language/Choice/Label"));
        Assert.Equal("English", LocalizationManager.Language);
    }

    [Fact]
    public void AVolumeStepIsHeardAtOnceAndStoredAndAStartClampsWhatWasStored()
    {
        // Below the smallest volume kept. The start raises it to 0.0001, which is -80 dB, as 20
        // times log10 of 0.0001 is -80.
        host.Runtime.Settings.SetFloat("music_volume", 0.00001f);
        // The switches are stored as text. Lower case is accepted on reading, while the toggle at
        // the end writes "True".
        host.Runtime.Settings.SetString(SettingsRules.HapticsKey, "false");
        host.Runtime.Settings.SetString(SettingsRules.InverseRollKey, "true");
        var menu = OpenTitle();
        var s = menu.settingsInstance!;
        Assert.Equal(0.0001f, s.musicAudioValue);
        Assert.False(s.hapticsOn);
        Assert.True(s.isInverseRollSelection);
        Assert.True(host.Require(SettingsWindow + "InverseSelection/Toggle/On").activeSelf);
        host.Runtime.Audio.Mixer.GetFloat(AudioMixer.ParameterName(MixerGroup.Music), out float db);
        Assert.Equal(-80f, db, 3);

        OpenWindow("SettingsButton");
        // From 5 to 6 on the label, which is 0.6 as the stored value. The mixer must have the
        // matching decibels with no further step of time.
        host.Tap(SettingsWindow + "Master/Up");
        Assert.Equal("6", TextOf(SettingsWindow + "Master/Value"));
        host.Runtime.Audio.Mixer.GetFloat(AudioMixer.ParameterName(MixerGroup.Master), out db);
        Assert.Equal(SettingsRules.Decibels(0.6f), db, 3);
        Assert.Equal(0.6f, host.Runtime.Settings.GetFloat("master_volume"), 5);
        host.Tap(SettingsWindow + "Haptics/Toggle");
        Assert.Equal("True", host.Runtime.Settings.GetString(SettingsRules.HapticsKey));
    }

    [Fact]
    public void EscapeAndStartOpenAndCloseThePanelUnlessABlockerIsUp()
    {
        var menu = OpenTitle();
        var panel = menu.settingsWindow!;
        host.PressKey(Key.Escape);
        host.StepSeconds(0.3);
        Assert.True(panel.activeSelf);
        host.PressKey(Key.Escape);
        host.StepSeconds(0.3);
        Assert.False(panel.activeSelf);

        // Start held for several frames toggles once.
        host.PadConnected = true;
        host.PadDown(PadButton.Start);
        host.Step(5);
        host.PadUp(PadButton.Start);
        host.StepSeconds(0.3);
        Assert.True(panel.activeSelf);
        // Shuts the panel again, so the checks below start from a closed one.
        host.PressKey(Key.Escape);
        host.StepSeconds(0.3);

        // With the mode window open, or while the input blocker shows, the keys do nothing.
        host.Tap(Menu + "NewGameButton");
        host.StepSeconds(0.3);
        host.PressKey(Key.Escape);
        host.StepSeconds(0.3);
        Assert.False(panel.activeSelf);
        // Closes the mode window directly, which leaves the input blocker as the only thing that
        // can hold the key back.
        menu.challengeMenuObj!.SetActive(false);
        menu.inputBlocker!.SetActive(true);
        host.PressKey(Key.Escape);
        host.Step();
        Assert.False(panel.activeSelf);
    }

    [Fact]
    public void TheBattlesPanelStaysShutWhileASkullIsChosen()
    {
        var battle = LoadBattle();
        var s = battle.settingsInstance!;
        // Set by hand in place of a real choice. Clearing it below lets the same key open the
        // panel, so the flag alone was keeping it shut.
        s.skullSelInProgress = true;
        host.PressKey(Key.Escape);
        Assert.False(s.IsOpen);
        s.skullSelInProgress = false;
        host.PressKey(Key.Escape);
        Assert.True(s.IsOpen);
        AssertDrawnAndTappable("Battle/Overlays/SettingsPanel/Sound/Down");
        host.PressKey(Key.Escape);
        Assert.False(s.IsOpen);
    }

    [Fact]
    public void ElevenPressesDeleteEverySaveAndTheTitleReloadsOnlyOnceTheCloudCopyIsGone()
    {
        Save.runsStarted = 9;
        Run.runInProgress = true;
        SaveDataManager.SaveAllData();
        // The files must be on disk before the title opens, or their absence later would prove
        // nothing.
        SaveDataManager.WaitForWrites();
        var menu = OpenTitle();
        // The cloud copy's deletion, held until the test lets it finish (the title screen's own sync
        // has put its upload there as it opened).
        var cloud = new TaskCompletionSource();
        // The deletion waits on this task, which stays unfinished until SetResult is called below.
        SaveDataManager.UploadAfterDelete = () => cloud.Task;
        OpenWindow("SettingsButton");
        // The count starts at eleven, so ten taps leave 1 and only the next one deletes.
        for (int i = 0; i < 10; i++) host.Tap(SettingsWindow + "DeleteSaves");
        Assert.Equal("1", TextOf(SettingsWindow + "DeleteSaves/Count"));
        // A save still under way when the last press comes must not bring anything back.
        Save.runsStarted = 10;
        // Deliberately not waited for, so this write can still be running when the last tap comes.
        SaveDataManager.SaveAllData();
        host.Tap(SettingsWindow + "DeleteSaves");
        Assert.Equal("0", TextOf(SettingsWindow + "DeleteSaves/Count"));
        Assert.Equal(0, Save.runsStarted);

        host.StepSeconds(2);
        // The files are gone, the write under way included, and the screen waits for the cloud copy.
        foreach (var name in new[] { SaveDataManager.saveString, SaveDataManager.runSaveString, SaveDataManager.expandedSaveString })
            Assert.False(File.Exists(Path.Combine(SaveDataManager.pathString, name)), name + " came back");
        // The same handler object means the scene has not been reloaded, even after two seconds.
        Assert.Same(menu, host.Runtime.FindObjectOfType<MenuHandler>());
        cloud.SetResult();
        host.StepSeconds(0.5);
        Assert.NotSame(menu, host.Runtime.FindObjectOfType<MenuHandler>());

        // What the next launch reads holds none of the deleted progress.
        SaveDataManager.WaitForWrites();
        // Pointing the manager at the same folder and loading again stands in for a new launch.
        // Waiting first lets writes begun by the reloaded title finish.
        SaveDataManager.Initialize(SaveDataManager.pathString);
        SaveDataManager.LoadAllData();
        Assert.Equal(0, SaveDataManager.saveData.Data.runsStarted);
        Assert.False(SaveDataManager.runSaveData.Data.runInProgress);
    }

    [Fact]
    public void TheDebugDeleteControlAndTheLinkButtonsAreThereOnlyWhenTheyMayBe()
    {
        OpenTitle();
        Assert.Null(host.Find(Menu + "DebugDeleteSave"));
        Assert.False(host.Require(Menu + "MoreGamesButton").activeSelf);
        Assert.EndsWith("-A", TextOf(Menu + "Version"));

        host.Runtime.Settings.SetString(ExternalLinks.CrossPromoKey, "https://games.example/more");
        ConstantStorage.hasDebugTools = true;
        // Loaded again because the link and the debug flag were set after the first title had been
        // built.
        OpenTitle();
        Assert.NotNull(host.Find(Menu + "DebugDeleteSave"));
        Assert.EndsWith("-A-DEBUG", TextOf(Menu + "Version"));
        AssertDrawnAndTappable(Menu + "MoreGamesButton");
        host.Tap(Menu + "MoreGamesButton");
        // The link opened is the stored one with a ref parameter added.
        Assert.Equal(["https://games.example/more?ref=vyr"], host.Runtime.App.OpenedLinks);
    }

    [Fact]
    public void TheBattleOpensNoCommunityLinkUntilOneIsSet()
    {
        var battle = LoadBattle();
        battle.DiscordBtnPress();
        Assert.Empty(host.Runtime.App.OpenedLinks);
        // Set with the battle already running, so the link has to be read at the press and not
        // when the scene loads.
        host.Runtime.Settings.SetString(ExternalLinks.CommunityKey, "https://community.example/join");
        battle.DiscordBtnPress();
        Assert.Equal(["https://community.example/join"], host.Runtime.App.OpenedLinks);
    }
}
