using System.Collections;
using Morvane.Engine;
using Morvane.Engine.Input;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Data;
using Morvane.Game.Feedback;
using Morvane.Game.Localisation;

namespace Morvane.Game.Title;

/// <summary>
/// The settings panel, present in both scenes: language, inverse roll selection, notch avoidance,
/// haptics, the three volumes and the gamepad cursor speed, each kept in the settings store and
/// applied at once, and the deletion of every save behind an eleven-press countdown. Escape, or a
/// gamepad's Start or Select, opens and closes it unless a blocker is up.
/// </summary>
public sealed class Settings : Component
{
    public const int DeletePresses = 11;
    /// <summary>Seconds the title screen waits, at the least, after the saves are deleted before it reloads.</summary>
    public const float ReloadDelay = 0.75f;

    public int saveDeleteCounter = DeletePresses;
    public Text? saveDelText, saveDelTitle;
    public List<GameObject?> forbiddenObjsToBeOn = new();
    /// <summary>Set by the battle while a skull is being chosen; blocks the panel's toggle key.</summary>
    public bool skullSelInProgress;
    public GameObject? inputBlocker;
    public GameObject? settingsPanel;
    public Button? settingsOpenBtn, settingsCloseBtn;
    public bool controlEscape;
    public Text? langValueTXT;
    public List<string> langOptions = new();
    public int langChoice;
    public bool langSet;
    public Text? masterAudioValueTXT, musicAudioValueTXT, sfxAudioValueTXT;
    public float masterAudioValue = SettingsRules.DefaultLevel, musicAudioValue = SettingsRules.DefaultLevel, sfxAudioValue = SettingsRules.DefaultLevel;
    public Toggle? inverseRollSelectionToggle, avoidNotchToggle, hapticsToggle;
    public bool isInverseRollSelection, avoidNotch, hapticsOn = true;
    public Text? inputSpeedTXT;
    public float inputSpeedValue = SettingsRules.DefaultLevel;
    public bool pointerDown;
    public string currentMixGroup = "";
    public bool increase;
    public float timer;
    public bool inputPointerDown, increaseInput;
    public float inputTimer;
    /// <summary>The battle whose dice selection follows the inverse-selection switch; null on the title screen.</summary>
    public BattleHandler? battle;
    /// <summary>The drop-down list of languages, when the scene has one.</summary>
    public Dropdown? langDropdown;

    /// <summary>The running deletion, until the title screen reloads.</summary>
    public Task? Deletion { get; private set; }

    public bool IsOpen => settingsPanel is { activeSelf: true };

    private static SettingsStore? Store => GameRuntime.Current?.Settings;

    // The scene hands over the controls after the component is added, so waking only reads the
    // stored choices; the controls take them when the component starts.
    protected override void Awake()
    {
        PrepareLangChoices();
        if (Store is not { } store) return;
        isInverseRollSelection = SettingsRules.ReadSwitch(store, SettingsRules.InverseRollKey, false);
        avoidNotch = SettingsRules.ReadSwitch(store, SettingsRules.AvoidNotchKey, false);
        hapticsOn = SettingsRules.ReadSwitch(store, SettingsRules.HapticsKey, true);
    }

    protected override void Start()
    {
        // Each switch and level below stores itself; the file is written once, at the end.
        using var writes = Store?.DeferSaves();
        ShowLanguage();
        Bind(inverseRollSelectionToggle, isInverseRollSelection, () => { SetInverseRolls(); battle?.CheckDiceRollChoices(false); });
        Bind(avoidNotchToggle, avoidNotch, SetNotchAvoidance);
        Bind(hapticsToggle, hapticsOn, SetHaptics);
        SetInverseRolls();
        SetNotchAvoidance();
        SetHaptics();
        StartSequence(StartRoutine());
    }

    private static void Bind(Toggle? toggle, bool on, Action apply)
    {
        if (toggle == null) return;
        toggle.SetIsOnWithoutNotify(on);
        toggle.onValueChanged.AddListener(_ => apply());
    }

    private IEnumerator StartRoutine()
    {
        LoadAudioSettings();
        LoadInputSettings();
        SetLang();
        yield return Wait.FixedStep;
    }

    // ---- language

    public void PrepareLangChoices()
    {
        langOptions.Clear();
        foreach (var language in GameLanguages.All) langOptions.Add(language.DisplayName);
        var store = Store;
        if (store != null && store.HasKey(SettingsRules.LangChoiceKey))
        {
            int stored = store.GetInt(SettingsRules.LangChoiceKey, GameLanguages.EnglishIndex);
            langChoice = SettingsRules.StoredLanguage(stored);
            if (langChoice != stored && (stored < 0 || stored >= GameLanguages.All.Count))
                Log.Warning($"[Settings] The stored language {stored} is not one the game offers; showing English.");
        }
        else
        {
            // Written with the switches as the component starts (the device's language is found
            // again the same way should the game end before that).
            langChoice = GameLanguages.IndexForDevice(GameRuntime.Current?.App.SystemCulture);
            store?.SetInt(SettingsRules.LangChoiceKey, langChoice);
        }
        ShowLanguage();
        SetLang();
    }

    public void ChangeLang(int dir)
    {
        langChoice = SettingsRules.StepLanguage(langChoice, dir);
        ChooseLanguage();
    }

    /// <summary>A language picked from the drop-down list, by its index in the table.</summary>
    public void PickLang(int index)
    {
        if (GameLanguages.ByIndex(index) is not { Selectable: true }) return;
        langChoice = index;
        ChooseLanguage();
    }

    private void ChooseLanguage()
    {
        ShowLanguage();
        if (Store is { } store)
        {
            store.SetInt(SettingsRules.LangChoiceKey, langChoice);
            store.Save();
        }
        SetLang();
    }

    private void ShowLanguage()
    {
        if (langValueTXT != null) langValueTXT.text = langOptions[langChoice];
        langDropdown?.SetValueWithoutNotify(langChoice);
    }

    public void SetLang()
    {
        string shown = langValueTXT?.text ?? langOptions[langChoice];
        string column = GameLanguages.ColumnForDisplayName(shown);
        if (Localizator.Instance is { } localizator) localizator.SetLocalization(column);
        else LocalizationManager.Language = column;
        langSet = true;
    }

    // ---- switches

    /// <summary>Takes the switch's state; when the player flips it, the battle rechecks the dice marked for the reroll at once.</summary>
    public void SetInverseRolls()
    {
        if (inverseRollSelectionToggle != null) isInverseRollSelection = inverseRollSelectionToggle.isOn;
        StoreSwitch(SettingsRules.InverseRollKey, isInverseRollSelection);
    }

    public void SetNotchAvoidance()
    {
        if (avoidNotchToggle != null) avoidNotch = avoidNotchToggle.isOn;
        StoreSwitch(SettingsRules.AvoidNotchKey, avoidNotch);
    }

    public void SetHaptics()
    {
        if (hapticsToggle != null) hapticsOn = hapticsToggle.isOn;
        StoreSwitch(SettingsRules.HapticsKey, hapticsOn);
        HapticsMenu.SetHapticIntensityOption(hapticsOn ? 1 : 0);
    }

    private static void StoreSwitch(string key, bool on)
    {
        if (Store is not { } store) return;
        store.SetString(key, SettingsRules.SwitchText(on));
        store.Save();
    }

    // ---- volumes and input speed

    public void LoadAudioSettings()
    {
        if (Store is not { } store) return;
        masterAudioValue = SettingsRules.LoadLevel(store, SoundMixer.MasterVolume);
        musicAudioValue = SettingsRules.LoadLevel(store, SoundMixer.MusicVolume);
        sfxAudioValue = SettingsRules.LoadLevel(store, SoundMixer.SFXVolume);
        UpdateVolume(SoundMixer.MasterVolume, masterAudioValue);
        UpdateVolume(SoundMixer.MusicVolume, musicAudioValue);
        UpdateVolume(SoundMixer.SFXVolume, sfxAudioValue);
        ShowLevel(masterAudioValueTXT, masterAudioValue);
        ShowLevel(musicAudioValueTXT, musicAudioValue);
        ShowLevel(sfxAudioValueTXT, sfxAudioValue);
    }

    public void LoadInputSettings()
    {
        if (Store is not { } store) return;
        inputSpeedValue = SettingsRules.LoadLevel(store, SettingsRules.InputSpeedKey);
        UpdateInputSpeed(inputSpeedValue);
        ShowLevel(inputSpeedTXT, inputSpeedValue);
    }

    /// <summary>Sets the mixer parameter to the level in decibels and stores the level.</summary>
    public void UpdateVolume(string group, float value)
    {
        SoundMixer.SetFloat(group, SettingsRules.Decibels(value));
        if (Store is not { } store) return;
        store.SetFloat(group, value);
        store.Save();
    }

    public void UpdateInputSpeed(float value)
    {
        if (Store is not { } store) return;
        store.SetFloat(SettingsRules.InputSpeedKey, value);
        store.Save();
    }

    public float GetInputSpeedVal() => inputSpeedValue;

    public void IncreaseAudioVolume(string mixGroup) => StepVolume(mixGroup, true);
    public void DecreaseAudioVolume(string mixGroup) => StepVolume(mixGroup, false);

    private void StepVolume(string group, bool up)
    {
        currentMixGroup = group;
        increase = up;
        switch (group)
        {
            case SoundMixer.MasterVolume: StepLevel(ref masterAudioValue, up, masterAudioValueTXT, group); break;
            case SoundMixer.MusicVolume: StepLevel(ref musicAudioValue, up, musicAudioValueTXT, group); break;
            case SoundMixer.SFXVolume: StepLevel(ref sfxAudioValue, up, sfxAudioValueTXT, group); break;
        }
    }

    private void StepLevel(ref float value, bool up, Text? shown, string group)
    {
        if (!(up ? SettingsRules.StepUp(ref value) : SettingsRules.StepDown(ref value))) return;
        ShowLevel(shown, value);
        UpdateVolume(group, value);
    }

    public void IncreaseInputSpeed() => StepInputSpeed(true);
    public void DecreaseInputSpeed() => StepInputSpeed(false);

    private void StepInputSpeed(bool up)
    {
        increaseInput = up;
        if (!(up ? SettingsRules.StepUp(ref inputSpeedValue) : SettingsRules.StepDown(ref inputSpeedValue))) return;
        ShowLevel(inputSpeedTXT, inputSpeedValue);
        UpdateInputSpeed(inputSpeedValue);
    }

    private static void ShowLevel(Text? text, float value)
    {
        if (text != null) text.text = LevelTexts[Math.Clamp(SettingsRules.Shown(value), 0, 10)];
    }

    private static readonly string[] LevelTexts = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "10"];

    /// <summary>Holding a volume or speed button repeats its step, faster the longer it is held.</summary>
    protected override void FixedUpdate()
    {
        float step = Time.fixedDeltaTime;
        if (pointerDown)
        {
            timer = 2 * timer + 0.01f * step;
            if (timer > 1)
            {
                StepVolume(currentMixGroup, increase);
                timer = 0;
            }
        }
        else timer = 0;
        if (inputPointerDown)
        {
            inputTimer = 2 * inputTimer + 0.01f * step;
            if (inputTimer > 1)
            {
                StepInputSpeed(increaseInput);
                inputTimer = 0;
            }
        }
        else inputTimer = 0;
    }

    // ---- the toggle key

    protected override void Update()
    {
        foreach (var obj in forbiddenObjsToBeOn)
            if (obj is { activeInHierarchy: true }) return;
        if (inputBlocker is { activeInHierarchy: true } || skullSelInProgress) return;
        var input = GameRuntime.Current?.Input;
        if (input == null) return;
        bool pressedNow = false;
        if (input.PadConnected)
        {
            bool held = input.GetButton(PadButton.Start) || input.GetButton(PadButton.Back);
            pressedNow = held && !controlEscape;
            controlEscape = held;
        }
        if (!pressedNow && !input.GetKeyDown(Key.Escape)) return;
        if (IsOpen) settingsCloseBtn?.Press();
        else settingsOpenBtn?.Press();
    }

    /// <summary>Closes the panel as its close button would. Called by the battle when it starts and when a run ends.</summary>
    public void ForceCloseSettings()
    {
        if (!IsOpen) return;
        if (settingsCloseBtn != null) settingsCloseBtn.onClick.Invoke();
        else settingsPanel!.SetActive(false);
    }

    // ---- deleting the saves

    public void DeleteSaveBtnPress()
    {
        saveDelTitle?.gameObject.SetActive(false);
        saveDeleteCounter--;
        if (saveDelText != null)
        {
            saveDelText.gameObject.SetActive(true);
            saveDelText.text = Math.Max(saveDeleteCounter, 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (saveDeleteCounter != 0) return;
        Deletion = SaveDataManager.DeleteAllData();
        StartSequence(ReloadAfterDeletion(Deletion));
    }

    /// <summary>
    /// The title screen reloads once the deletion has finished, writes under way and the cloud copy
    /// included, so nothing deleted can be read back in.
    /// </summary>
    private static IEnumerator ReloadAfterDeletion(Task deletion)
    {
        yield return Wait.Seconds(ReloadDelay);
        while (!deletion.IsCompleted) yield return Wait.NextFrame;
        if (deletion.IsFaulted)
            Log.Warning("[Settings] The saves were deleted here, but not everywhere: " + deletion.Exception?.GetBaseException().Message);
        GameRuntime.Current?.LoadScene(BattleHandler.TitleScene);
    }
}
