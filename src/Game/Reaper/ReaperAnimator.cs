using System.Collections;
using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Data;
using Morvane.Game.Data.Skins;
using Morvane.Game.Feedback;

namespace Morvane.Game.Reaper;

/// <summary>
/// The reaper puppet on the battle screen: a head, a body, hands and two eyes, moved by whole pixels
/// and given pictures from lists. For the whole battle it breathes, nods while it speaks and bobs
/// when it laughs; once its entrance is over it blinks; its eyes follow what the battle points them
/// at and drift back to the player after a timed look; a tap on it makes it blink, and every third
/// tap it says something. It also holds the fields the battle shares with it: the battle waits
/// while <see cref="gamePauseOn"/> is set and sets <see cref="interactionBlocked"/> while a hand plays.
/// </summary>
public sealed partial class ReaperAnimator : Component
{
    public const string PokeKey = "Dialogues.PokeDialogue";
    public const int PokeLines = 10, PokesPerLine = 3;
    /// <summary>How long a poke line stays in the bubble.</summary>
    public const float PokeLineSeconds = 3.5f;
    public const float PokeBlinkPause = 0.2f;
    public const int SpeechBobClips = 5;

    private static readonly string[] shakeClips = ["DiceShake0", "DiceShake1", "DiceShake2", "DiceShake3", "DiceShake4"];
    private static readonly Wait halfBob = Wait.Seconds(ConstantStorage.animationTime / 2f);
    private static readonly Wait quarterBob = Wait.Seconds(ConstantStorage.animationTime / 4f);
    private static readonly Wait breathShort = Wait.Seconds(0.5f), breathHold = Wait.Seconds(1.5f), breathRest = Wait.Seconds(2.5f);
    private static readonly Wait pokeLine = Wait.Seconds(PokeLineSeconds), pokePause = Wait.Seconds(PokeBlinkPause);

    /// <summary>A developer's line said once the reaper has made its entrance (set from the command line).</summary>
    public static string? DeveloperLineOnStart { get; set; }

    // ---- scene references, set by the battle screen

    public DialogueHandler? dialogueHandler;
    /// <summary>Eye pictures by index: see <see cref="ReaperEyes"/> (open, three closing, closed, waking, laughing).</summary>
    public readonly List<Sprite> eyeSprites = new();
    public Image? leftEye, rightEye;
    public GameObject? eyeParent;
    public GameObject? reaperSkull;
    public GameObject? reaperBody;
    public Image? reaperHands;
    /// <summary>Hand poses: 0 resting on the table, 1 after the interface opens or closes, 2 after the dice trick, 3 during it.</summary>
    public readonly List<Sprite> reaperHandsSprites = new();
    public readonly List<Sprite> reaperKillSprites = new();
    public Image? reaperKill;
    public readonly List<Sprite> floatingDiceSprites = new();
    public Image? floatingDiceViewPort;
    public List<Sprite> interfaceAnimSprites = new();
    public readonly List<Sprite> interfaceAnimSpritesPc = new();
    public Image? interfaceViewPort;
    public Sprite? pcHudSprite;
    public GameObject? gameUI;
    public Image? coverImg, secondaryCoverImg;
    public Sprite? emptySprite;
    /// <summary>The control that lets a held line go; the battle waits while it shows.</summary>
    public GameObject? skipBtn;
    public Image? altBoredAnimViewport;
    /// <summary>The book's pages (11) and the spider's descent (10) of the bored animation.</summary>
    public readonly List<Sprite> altBoredAnim1Sprites = new(), altBoredAnim2Sprites = new();
    public readonly List<GameObject> tutorialScreenBlockers = new(), tutorialBonusScreenBlockers = new();
    public GameObject? diceTutorialBlinker;
    public BattleHandler? bm;
    /// <summary>The outfit the lines are said in; a mime says only "...".</summary>
    public SkinDatabaseObject? skinDb;

    // ---- state

    public bool blinkingAllowed = true;
    public bool idleAllowed = true;
    /// <summary>A reaper sequence holds the battle; the battle's sequences wait while it is set. The entrance clears it.</summary>
    public bool gamePauseOn = true;
    /// <summary>Pokes are ignored while set.</summary>
    public bool interactionBlocked = true;
    /// <summary>The eye-return clock: a look made with a timer returns to the player when it reaches the reset delay.</summary>
    public float timeSinceInput;
    public bool eyesAreForward = true;
    public bool skipPressed;
    public bool boredSkipped;
    public bool tutorialDialogueInterrupted;
    public int bobCount;
    public int laughterBobCount;
    public int reaperClickCount;
    /// <summary>The bored animation runs.</summary>
    public bool boredomGoing;
    public bool allowEyePointing = true;
    public bool pokeDialogueInProgress, pokeDelayInProgress, blinkInProgress;
    /// <summary>The key of the last line shown.</summary>
    public string lastKey = "";
    public bool previewHintShown = true;
    public bool outfitCommentaryActive;

    private Vector2 skullOrigin, bodyOrigin;
    private bool blinkLoopStarted;

    /// <summary>
    /// The text of the bubble's main box; a hint line waits for the player while it is not empty.
    /// Setting it empty empties the bubble.
    /// </summary>
    public string firstDialogueText
    {
        get => dialogueHandler?.MainText ?? "";
        set
        {
            if (value.Length == 0) ResetDialogueWindow();
            else if (dialogueHandler is { dialogueTexts.Count: > 0 } d) d.dialogueTexts[0].text = value;
        }
    }

    public bool SkipButtonShown => skipBtn is { activeInHierarchy: true };

    /// <summary>The preview hint's last line waits in the bubble (the hand counter blinks meanwhile).</summary>
    public bool HandHintHeld => Holds(ReaperLines.PreviewHintLine);
    /// <summary>The reroll-ability hint's last line waits in the bubble (the reroll counter blinks meanwhile).</summary>
    public bool RerollHintHeld => Holds(ReaperLines.RerollHintLine);
    /// <summary>One of the opening lines the battle lets finish before play begins is held in the bubble.</summary>
    public bool OpeningLineHeld =>
        firstDialogueText.Length > 0 && (lastKey.StartsWith(ReaperLines.Hint1, StringComparison.Ordinal)
            || lastKey == ReaperOutfit.DotDotDotKey || lastKey == ReaperLines.LetsBegin);

    private bool Holds(string key) => lastKey == key && firstDialogueText.Length > 0;

    /// <summary>Whether a hint line that must be read before a hand is played is showing.</summary>
    public bool HintHoldsPlay => HandHintHeld || RerollHintHeld;

    // The waits of the reaper's lines, said again and again, are made with the reaper.
    public ReaperAnimator()
    {
        heldLineRoutine = new(HeldLineLoop, ready: 2);
        timedLineRoutine = new(TimedLineLoop, ready: 2);
        heldRoutine = new(HeldLoop);
        fadeRoutine = new(FadeLoop);
        blinkLoop = BlinkLoop();
        // The lines' key tables are made now, not at the first line of the opening.
        _ = ReaperLines.Intro0Keys;
    }

    protected override void Start()
    {
        StartSequence(SpeechBob());
        StartSequence(LaughBob());
        StartSequence(IdleLoop());
    }

    protected override void FixedUpdate()
    {
        timeSinceInput += Time.fixedDeltaTime;
        if (timeSinceInput >= ConstantStorage.reaperAnimResetDelay && !eyesAreForward) PointEyes(ReaperEyesDir.Forward, false);
    }

    // ---- the entrance and the scripted sequences the battle starts

    // ---- what the battle and the controls call

    public void SkipAnim() => skipPressed = true;
    public void SkipBored() => boredSkipped = true;
    public void SkipTutorialAnim() => tutorialDialogueInterrupted = true;
    public void ResetDialogueWindow() => dialogueHandler?.ResetDialogueText();
    public string GetLastDialogueKey() => lastKey;

    /// <summary>
    /// How most of the reaper's scripted sequences begin: the reaper looks at the player and holds
    /// the battle, and the skip control is shown for the lines to come.
    /// </summary>
    public void BeginScriptedSequence()
    {
        allowEyePointing = false;
        PointEyes(ReaperEyesDir.Forward, false);
        skipBtn?.SetActive(true);
        skipPressed = false;
        gamePauseOn = true;
    }

    /// <summary>How they end: the bubble empties, the skip control goes away and the battle goes on.</summary>
    public void EndScriptedSequence()
    {
        ResetDialogueWindow();
        skipBtn?.SetActive(false);
        skipPressed = false;
        gamePauseOn = false;
        allowEyePointing = true;
    }

    /// <summary>Starts the blink loop once; later calls change nothing.</summary>
    public void StartBlinking()
    {
        if (blinkLoopStarted) return;
        blinkLoopStarted = true;
        StartSequence(blinkLoop);
    }

    // The blink loop runs once a battle, for good: made with the reaper, not as its opening begins.
    private readonly IEnumerator blinkLoop;

    // ---- lines

    /// <summary>Shows a line in the bubble, unless the reaper is dressed as a mime, who says "...".</summary>
    public void DoDialogue(string key, bool dontResetBobs = false)
    {
        var equipped = SaveDataManager.saveData?.Data?.equippedCosmetics;
        var wardrobe = bm?.customizationManager;
        key = wardrobe != null ? ReaperOutfit.KeyFor(key, wardrobe.CurrentHat, wardrobe.CurrentCape)
            : ReaperOutfit.KeyFor(key, ReaperOutfit.Hat(skinDb, equipped), ReaperOutfit.Cape(skinDb, equipped));
        bobCount = dontResetBobs ? 1 : 0;
        laughterBobCount = 0;
        dialogueHandler?.ShowDialogueText(key);
        lastKey = key;
    }

    /// <summary>
    /// Waits for the player to let a held line go. The skip control is shown for as long as the line
    /// waits, so a line can never wait on a control that is not there.
    /// </summary>
    public IEnumerator HeldLine() => heldLineRoutine.With(default);

    private readonly KeptRoutine<ValueTuple> heldLineRoutine;

    private IEnumerator HeldLineLoop(KeptRoutine<ValueTuple>.Pass pass)
    {
        while (true)
        {
            float held = 0;
            while (!skipPressed)
            {
                if (skipBtn is { activeSelf: false }) skipBtn.SetActive(true);
                if (ShortEntrance && (held += Time.deltaTime) >= 1f) break;
                yield return Wait.NextFrame;
            }
            skipPressed = false;
            yield return KeptRoutine.PassEnd;
        }
    }

    /// <summary>
    /// The reaper's held remark on a piece of its outfit, looking at the player. A remark on a
    /// supporter's gift is made with laughing eyes, which open again once the line is let go.
    /// </summary>
    public IEnumerator HeldOutfitLine(string key)
    {
        bool supporter = ReaperOutfit.IsSupporterLine(key);
        PointEyes(ReaperEyesDir.Forward, false);
        DoDialogue(key);
        if (supporter) SetEyes(ReaperEyes.Laughing);
        yield return HeldLine();
        if (supporter) SetEyes(ReaperEyes.Open);
    }

    /// <summary>Waits the given seconds of frame time, or until the skip control is pressed.</summary>
    public IEnumerator TimedLine(float seconds) => timedLineRoutine.With(seconds);

    private readonly KeptRoutine<float> timedLineRoutine;

    private IEnumerator TimedLineLoop(KeptRoutine<float>.Pass pass)
    {
        while (true)
        {
            var seconds = pass.Args;
            float left = seconds;
            while (!skipPressed && left > 0)
            {
                yield return Wait.NextFrame;
                left -= Time.deltaTime;
            }
            skipPressed = false;
            yield return KeptRoutine.PassEnd;
        }
    }

    /// <summary>How many nods a line of this main text allows past the first.</summary>
    public static int BobLimit(string mainText) => mainText.Length switch
    {
        < 10 => 1,
        < 25 => 2,
        < 40 => 3,
        _ => 4,
    };

    // ---- the eyes

    public void PointEyes(ReaperEyesDir eyeDir, bool timed)
    {
        if (pokeDialogueInProgress) SetEyes(ReaperEyes.Open);
        if (!allowEyePointing) eyeDir = ReaperEyesDir.Forward;
        bool forward = eyeDir == ReaperEyesDir.Forward;
        eyesAreForward = forward;
        timeSinceInput = !timed ? float.MinValue : forward ? ConstantStorage.reaperAnimResetDelay : 0;
        if (!ReaperEyes.TryGet(eyeDir, out var left, out var right)) return;
        if (leftEye != null) leftEye.gameObject.localPosition = ReaperEyes.ToLocal(left);
        if (rightEye != null) rightEye.gameObject.localPosition = ReaperEyes.ToLocal(right);
    }

    /// <summary>Shows eye frame <paramref name="frame"/> on both eyes.</summary>
    public void SetEyes(int frame)
    {
        if (frame < 0 || frame >= eyeSprites.Count) return;
        SetEyes(eyeSprites[frame]);
    }

    public void SetEyes(Sprite? sprite)
    {
        if (leftEye != null) leftEye.sprite = sprite;
        if (rightEye != null) rightEye.sprite = sprite;
    }

    private bool LeftEyeShows(int frame) => leftEye != null && frame < eyeSprites.Count && leftEye.sprite == eyeSprites[frame];

    private bool EyesAtRest =>
        leftEye != null && rightEye != null
        && leftEye.gameObject.localPosition == ReaperEyes.ToLocal(ReaperEyes.RestLeft)
        && rightEye.gameObject.localPosition == ReaperEyes.ToLocal(ReaperEyes.RestRight);

    // ---- pokes

    /// <summary>A tap on the reaper: a blink, and every third accepted tap a line.</summary>
    public void ReaperClick()
    {
        if (pokeDialogueInProgress || pokeDelayInProgress || blinkInProgress) return;
        if (dialogueHandler != null && dialogueHandler.IsThereDialogueInWindow()) return;
        if (gamePauseOn || interactionBlocked) return;
        if (bm != null) bm.timeSinceInput = 0;
        if (boredomGoing)
        {
            PointEyes(ReaperEyesDir.Forward, false);
            boredSkipped = true;
            return;
        }
        reaperClickCount++;
        if (reaperClickCount < PokesPerLine)
        {
            StartSequence(PokeDelay());
            return;
        }
        reaperClickCount = 0;
        StartSequence(PokeDialogue());
    }

    private IEnumerator PokeDelay()
    {
        pokeDelayInProgress = true;
        blinkInProgress = true;
        yield return Blink();
        blinkInProgress = false;
        yield return pokePause;
        pokeDelayInProgress = false;
    }

    private IEnumerator PokeDialogue()
    {
        pokeDialogueInProgress = true;
        DoDialogue(PokeKey + Random.Range(0, PokeLines), false);
        SetEyes(ReaperEyes.HalfClosed);
        yield return pokeLine;
        if (lastKey.Contains(PokeKey, StringComparison.Ordinal)) ResetDialogueWindow();
        SetEyes(ReaperEyes.Open);
        pokeDialogueInProgress = false;
    }

    private IEnumerator Blink()
    {
        foreach (int frame in ReaperEyes.BlinkFrames)
        {
            SetEyes(frame);
            yield return Wait.FixedStep;
        }
        SetEyes(ReaperEyes.Open);
    }

    // ---- the loops

    private IEnumerator SpeechBob()
    {
        if (reaperSkull != null) skullOrigin = reaperSkull.localPosition;
        bobCount = 0;
        while (true)
        {
            var d = dialogueHandler;
            bool visible = d is { dialogueVisible: true };
            if (!visible || bobCount > BobLimit(d!.MainText))
            {
                if (reaperSkull != null && d is not { laughterVisible: true }) reaperSkull.localPosition = skullOrigin;
                yield return Wait.FixedStep;
                continue;
            }
            bobCount++;
            PlayShake();
            MoveSkull(1);
            yield return halfBob;
            if (Random.Range(0, 3) == 0) PlayShake();
            MoveSkull(-1);
            yield return halfBob;
        }
    }

    private IEnumerator LaughBob()
    {
        const int limit = 4;
        laughterBobCount = 0;
        while (true)
        {
            if (dialogueHandler is { laughterVisible: true } && laughterBobCount <= limit)
            {
                SetEyes(ReaperEyes.Laughing);
                laughterBobCount++;
                SoundManager.PlayUI("DiceShake3", 0.6f, 0.3f);
                MoveSkull(1);
                yield return quarterBob;
                MoveSkull(-1);
                yield return quarterBob;
            }
            else yield return Wait.FixedStep;
        }
    }

    private IEnumerator IdleLoop()
    {
        if (reaperBody != null) bodyOrigin = reaperBody.localPosition;
        while (true)
        {
            if (!idleAllowed)
            {
                if (reaperBody != null) reaperBody.localPosition = bodyOrigin;
                yield return Wait.FixedStep;
                continue;
            }
            if (Snoring) SoundManager.PlayUI("SnoreInhale", 0.5f, 1.2f);
            MoveBody(-1);
            yield return breathShort;
            MoveBody(-1);
            yield return breathHold;
            if (Snoring) SoundManager.PlayUI("SnoreExhale", 0.5f, 1f);
            MoveBody(1);
            yield return breathShort;
            MoveBody(1);
            yield return breathRest;
        }
    }

    private bool Snoring => boredomGoing && LeftEyeShows(ReaperEyes.Closed) && EyesAtRest;

    private IEnumerator BlinkLoop()
    {
        // The waits count frame time themselves, so the loop allocates nothing while it runs.
        float until = Time.time + Random.Range(4f, 8f);
        while (Time.time < until) yield return Wait.NextFrame;
        while (true)
        {
            if (!blinkingAllowed)
            {
                yield return Wait.FixedStep;
                continue;
            }
            float half = Random.Range(4f, 8f) / 2f;
            until = Time.time + half;
            while (Time.time < until) yield return Wait.NextFrame;
            if (!blinkInProgress && !pokeDialogueInProgress && blinkingAllowed
                && !(leftEye != null && leftEye.sprite == emptySprite && emptySprite != null) && !LeftEyeShows(ReaperEyes.Laughing))
            {
                blinkInProgress = true;
                for (int i = 0; i < ReaperEyes.BlinkFrames.Length; i++)
                {
                    SetEyes(ReaperEyes.BlinkFrames[i]);
                    yield return Wait.FixedStep;
                }
                SetEyes(ReaperEyes.Open);
                blinkInProgress = false;
            }
            until = Time.time + half;
            while (Time.time < until) yield return Wait.NextFrame;
        }
    }

    // ---- the game interface

    /// <summary>Opens (<paramref name="dir"/> true) or closes the game interface in front of the reaper, a frame a fixed step.</summary>
    public IEnumerator InterfaceToggleAnim(bool dir, int introNum)
    {
        if (gameUI?.GetComponent<Image>() is { } uiImage && pcHudSprite != null) uiImage.sprite = pcHudSprite;
        interfaceAnimSprites = interfaceAnimSpritesPc;
        SoundManager.PlayUI("Event_Defend", 1.4f, 1f);
        Haptics.Play(HapticType.MediumImpact);
        int count = interfaceAnimSprites.Count;
        if (dir)
        {
            for (int i = 0; i < count; i++)
            {
                if (i == 3) gameUI?.SetSiblingIndex(3);
                ShowInterfaceFrame(interfaceAnimSprites[i]);
                yield return Wait.FixedStep;
            }
            ShowInterfaceFrame(emptySprite);
            SetHands(1);
            // A daily run shows its skulls first, except when it goes on where it was left.
            if (bm is { dailyInUse: true } && introNum != 2 && introNum != 5) bm.dailyModeSkullsWindow?.SetActive(true);
        }
        else
        {
            SetHands(1);
            for (int i = count - 1; i >= 0; i--)
            {
                if (i == 3) gameUI?.SetSiblingIndex(0);
                ShowInterfaceFrame(interfaceAnimSprites[i]);
                yield return Wait.FixedStep;
            }
            ShowInterfaceFrame(emptySprite);
        }
    }

    public void SetHands(int pose)
    {
        if (reaperHands != null && pose >= 0 && pose < reaperHandsSprites.Count) reaperHands.sprite = reaperHandsSprites[pose];
    }

    private void ShowInterfaceFrame(Sprite? frame)
    {
        if (interfaceViewPort != null) interfaceViewPort.sprite = frame;
    }

    // ---- helpers

    private static UniformRandom Random => GameRuntime.Current!.Random;

    private static void PlayShake() =>
        SoundManager.PlayUI(shakeClips[Random.Range(0, SpeechBobClips)], 0.6f, Random.Range(0.4f, 0.55f));

    /// <summary>Moves the head down (positive) or up by whole pixels.</summary>
    private void MoveSkull(int down)
    {
        if (reaperSkull != null) reaperSkull.localPosition += new Vector2(0, down);
    }

    private void MoveBody(int down)
    {
        if (reaperBody != null) reaperBody.localPosition += new Vector2(0, down);
    }
}
