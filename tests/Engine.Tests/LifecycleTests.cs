/*
 * Pins down when the runtime calls a component's handlers and what happens to objects on
 * activation, destruction and scene change. Small private components write their calls to one
 * shared list, and each test steps a headless host and compares the list with the expected order.
 * Clearing the list between steps leaves only the calls of the frame under test. Frames last 1/60
 * s and fixed steps 0.02 s, which is where the expected counts come from.
 */
using System.Collections;
using Morvane.Engine;
using Morvane.Engine.Headless;

namespace Morvane.Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Static because the components are created by AddComponent and hold no reference to the test.
    /// The constructor clears it, so no test sees calls left by the one before.
    /// </summary>
    private static readonly List<string> calls = new();

    public LifecycleTests() => calls.Clear();

    public void Dispose() => host.Dispose();

    private sealed class Recorder : Component
    {
        /// <summary>
        /// The object's name marks each call, so one list can serve several objects.
        /// </summary>
        private string tag => gameObject.name;
        protected override void Awake() => calls.Add(tag + ".Awake");
        protected override void OnEnable() => calls.Add(tag + ".OnEnable");
        protected override void Start() => calls.Add(tag + ".Start");
        protected override void FixedUpdate() => calls.Add(tag + ".FixedUpdate");
        protected override void Update() => calls.Add(tag + ".Update");
        protected override void LateUpdate() => calls.Add(tag + ".LateUpdate");
        protected override void OnDisable() => calls.Add(tag + ".OnDisable");
        protected override void OnDestroy() => calls.Add(tag + ".OnDestroy");
    }

    /// <summary>
    /// Starts an endless sequence that adds one entry when it begins and one each time a frame
    /// resumes it.
    /// </summary>
    private sealed class Sequencer : Component
    {
        protected override void Start() => StartSequence(Steps());

        private IEnumerator Steps()
        {
            while (true)
            {
                calls.Add("sequence");
                yield return null;
            }
        }
    }

    [Fact]
    public void HandlersRunInFrameOrder()
    {
        var go = new GameObject("A");
        go.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, while Start waits for the first frame.
        Assert.Equal(new[] { "A.Awake", "A.OnEnable" }, calls);
        calls.Clear();

        // 1/60 s frames: the first frame has no due fixed step, the second has one (0.02 <= 0.0333).
        host.Step();
        Assert.Equal(new[] { "A.Start", "A.Update", "A.LateUpdate" }, calls);
        calls.Clear();
        host.Step();
        Assert.Equal(new[] { "A.FixedUpdate", "A.Update", "A.LateUpdate" }, calls);
    }

    [Fact]
    public void FixedStepsRunFiftyTimesASecondWhatEverTheFrameRate()
    {
        var go = new GameObject("A");
        go.AddComponent<Recorder>();
        host.Step(60);
        // 60 frames of 1/60 s make one second, and 1 / 0.02 = 50 fixed steps, though there were 60
        // updates.
        Assert.Equal(50, calls.Count(c => c == "A.FixedUpdate"));
        Assert.Equal(60, calls.Count(c => c == "A.Update"));
    }

    [Fact]
    public void SequencesResumeAfterUpdateAndBeforeLateUpdate()
    {
        var go = new GameObject("A");
        go.AddComponent<Recorder>();
        go.AddComponent<Sequencer>();
        // This frame runs Start, which begins the sequence. The list is cleared after it, so the
        // next frame shows only the resumption.
        host.Step();
        calls.Clear();
        host.Step();
        Assert.Equal(new[] { "A.FixedUpdate", "A.Update", "sequence", "A.LateUpdate" }, calls);
    }

    [Fact]
    public void DeactivationDisablesChildrenAndStartWaitsForActivation()
    {
        var parent = new GameObject("P");
        var child = new GameObject("C", parent);
        parent.SetActive(false);
        // Added under an inactive parent, the component gets no Awake yet. The child itself is
        // still switched on; only its place in the hierarchy makes it inactive.
        child.AddComponent<Recorder>();
        Assert.Empty(calls);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "C.Awake", "C.OnEnable" }, calls);
        host.Step();
        parent.SetActive(false);
        // OnDisable comes from SetActive itself, without waiting for a frame.
        Assert.Equal("C.OnDisable", calls[^1]);
        calls.Clear();
        host.Step();
        Assert.Empty(calls);
    }

    [Fact]
    public void DestroyHappensAtTheEndOfTheFrame()
    {
        var go = new GameObject("A");
        go.AddComponent<Recorder>();
        host.Step();
        calls.Clear();
        go.Destroy();
        // Destroy only books the removal: the object still gets its whole next frame, and
        // OnDisable and OnDestroy follow after LateUpdate.
        Assert.Empty(calls);
        Assert.False(go.IsDestroyed);
        host.Step();
        Assert.Equal(new[] { "A.FixedUpdate", "A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy" }, calls);
        Assert.True(go.IsDestroyed);
        Assert.DoesNotContain(go, host.Runtime.Roots);
    }

    [Fact]
    public void SceneChangeDestroysSceneObjectsAndEndsTheirSequencesButKeepsPersistentOnes()
    {
        int built = 0;
        // S is made by the scene's builder and goes with the scene. K is made afterwards and kept
        // by DontDestroyOnLoad.
        host.Runtime.RegisterScene("one", () => { new GameObject("S").AddComponent<Recorder>(); built++; });
        host.Runtime.RegisterScene("two", () => built++);
        host.Runtime.LoadSceneNow("one");
        var keeper = new GameObject("K");
        keeper.DontDestroyOnLoad();
        keeper.AddComponent<Recorder>();
        var sceneSeq = host.Find("S")!.AddComponent<Sequencer>();
        host.Step();
        // The one running sequence belongs to S, so the count must fall to 0 once the scene is
        // gone.
        Assert.Equal(1, host.Runtime.Sequences.Count);
        calls.Clear();

        // Unlike LoadSceneNow, this takes effect only when the frame ends.
        host.Runtime.LoadScene("two");
        Assert.NotNull(host.Find("S")); // not before the end of the frame
        host.Step();
        Assert.Null(host.Find("S"));
        Assert.NotNull(host.Find("K"));
        Assert.Contains("S.OnDestroy", calls);
        Assert.DoesNotContain("K.OnDestroy", calls);
        Assert.Equal(0, host.Runtime.Sequences.Count);
        // One for each builder, so neither scene was built twice.
        Assert.Equal(2, built);
        Assert.Equal("two", host.Runtime.ActiveScene);
    }

    [Fact]
    public void FindsByNamePathAndType()
    {
        var root = new GameObject("Board");
        var dice = new GameObject("Dice", root);
        new GameObject("Die3", dice).AddComponent<Recorder>();
        // The host takes a path that starts at a root object. Find on an object also takes a bare
        // name and reaches below its direct children: Die3 is a grandchild of Board.
        Assert.Same(dice.GetChild(0), host.Find("Board/Dice/Die3"));
        Assert.Same(dice.GetChild(0), root.Find("Die3"));
        Assert.NotNull(host.Runtime.FindObjectOfType<Recorder>());
        // Hiding the parent is enough to hide the Recorder from the default search, though its own
        // object is still switched on.
        dice.SetActive(false);
        Assert.Null(host.Runtime.FindObjectOfType<Recorder>());
        Assert.NotNull(host.Runtime.FindObjectOfType<Recorder>(includeInactive: true));
    }

    [Fact]
    public void AHandlerThatThrowsIsLoggedAndTheOthersStillRun()
    {
        var bad = new GameObject("Bad").AddComponent<Thrower>();
        var good = new GameObject("G");
        good.AddComponent<Recorder>();
        host.Step();
        Assert.Contains("G.Update", calls);
        // The entry names the class and the handler, so renaming Thrower would break this check.
        Assert.Contains(host.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("Thrower.Update"));
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
