/*
 * Checks that a step calls the components' Update and LateUpdate overrides in the order they were
 * added, and how components added or switched during a step are treated. The small components
 * write their object's name to the static calls list, which they can reach without a reference to
 * the test. A test runs its setup frames, clears the list, steps again and compares; the
 * constructor empties it for each case. The layout test stands apart: it runs a single layout pass
 * directly and checks sizes and positions.
 */
using Morvane.Engine;
using Morvane.Engine.Headless;
using Morvane.Engine.UI;

namespace Morvane.Engine.Tests;

/// <summary>Which components the fixed, frame and late steps call, and in which order.</summary>
public sealed class StepDispatchTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private static readonly List<string> calls = new();

    public StepDispatchTests() => calls.Clear();

    public void Dispose() => host.Dispose();

    private sealed class OwnUpdate : Component
    {
        protected override void Update() => calls.Add(name + ".Update");
    }

    private abstract class Ticking : Component
    {
        protected override void Update() => calls.Add(name + ".Update");
        protected override void LateUpdate() => calls.Add(name + ".LateUpdate");
    }

    private sealed class InheritsUpdate : Ticking { }

    private sealed class LateOnly : Component
    {
        protected override void LateUpdate() => calls.Add(name + ".LateUpdate");
    }

    private sealed class Quiet : Component { }

    [Fact]
    public void HandlersRunForOwnAndInheritedOverridesInTheOrderTheyWereAdded()
    {
        // C is added before A, so the expected order cannot come from sorting by name. Quiet
        // overrides nothing and D is destroyed before the measured frame, so neither may appear.
        new GameObject("C").AddComponent<InheritsUpdate>();
        new GameObject("Q").AddComponent<Quiet>();
        new GameObject("A").AddComponent<OwnUpdate>();
        new GameObject("L").AddComponent<LateOnly>();
        var destroyed = new GameObject("D");
        destroyed.AddComponent<OwnUpdate>();
        host.Step();
        calls.Clear();
        destroyed.Destroy();
        host.Step();
        calls.Clear();

        host.Step();
        Assert.Equal(new[] { "C.Update", "A.Update", "C.LateUpdate", "L.LateUpdate" }, calls);
    }

    [Fact]
    public void AComponentAddedDuringAStepRunsFromTheNextFrame()
    {
        var go = new GameObject("A");
        go.AddComponent<Adder>();
        host.Step();
        Assert.DoesNotContain("B.Update", calls);
        host.Step();
        Assert.Contains("B.Update", calls);
    }

    private sealed class Adder : Component
    {
        /// <summary>
        /// Keeps Adder to a single B; without it every frame would add another.
        /// </summary>
        private bool added;

        protected override void Update()
        {
            if (added) return;
            added = true;
            new GameObject("B").AddComponent<OwnUpdate>();
        }
    }

    /// <summary>Records its update and, once, switches another component (or itself) off or on.</summary>
    private sealed class Switcher : Component
    {
        public Action? once;

        protected override void Update()
        {
            // The name is noted before the action runs, so a component that switches itself off is
            // still listed for that frame.
            calls.Add(name);
            // The action is taken out before it is invoked, so it acts in one frame only. If the
            // step called this component twice, the second call would just show as a repeated
            // name.
            var action = once;
            once = null;
            action?.Invoke();
        }
    }

    /// <summary>
    /// Turns go A, B, C. When B enables A, A's turn has passed, so the frame gives B, C and the
    /// next one A, B, C. When A enables C, C's turn is still to come and it runs at once. C
    /// switching itself off and on has used its turn and is not called again.
    /// </summary>
    public static TheoryData<string, string, string, string, string[], string[]> Switches => new()
    {
        // who switches, what, whom, which of them are off before, the frame's updates, the next frame's
        { "A", "disable", "B", "", ["A", "C"], ["A", "C"] },
        { "B", "enable", "A", "A", ["B", "C"], ["A", "B", "C"] },
        { "A", "enable", "C", "C", ["A", "B", "C"], ["A", "B", "C"] },
        { "A", "disable+enable", "B", "", ["A", "B", "C"], ["A", "B", "C"] },
        { "B", "disable+enable", "A", "", ["A", "B", "C"], ["A", "B", "C"] },
        { "C", "disable+enable", "C", "", ["A", "B", "C"], ["A", "B", "C"] },
        { "B", "disable", "B", "", ["A", "B", "C"], ["A", "C"] },
        { "A", "hide", "C", "", ["A", "B"], ["A", "B"] },
        { "A", "hide+show", "B", "", ["A", "B", "C"], ["A", "B", "C"] },
        { "A", "show", "C", "C", ["A", "B", "C"], ["A", "B", "C"] },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void AComponentSwitchedDuringTheStepIsCalledOnlyIfItsTurnIsStillToComeAndOnlyOnce(
        string who, string what, string whom, string offBefore, string[] frame, string[] nextFrame)
    {
        var all = new Dictionary<string, Switcher>();
        foreach (var name in new[] { "A", "B", "C" }) all[name] = new GameObject(name).AddComponent<Switcher>();
        host.Step();
        // An empty offBefore gives no names. A "show" row starts from an inactive object and the
        // others from a disabled component, so that the action undoes the same kind of switch.
        foreach (var name in offBefore.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (what == "show") all[name].gameObject.SetActive(false);
            else all[name].enabled = false;
        }
        // Lets the components switched off above settle for a frame before the action is armed, so
        // the measured step contains the action's changes alone.
        host.Step();
        var target = all[whom];
        all[who].once = () =>
        {
            foreach (var step in what.Split('+'))
            {
                switch (step)
                {
                    case "disable": target.enabled = false; break;
                    case "enable": target.enabled = true; break;
                    case "hide": target.gameObject.SetActive(false); break;
                    case "show": target.gameObject.SetActive(true); break;
                }
            }
        };
        calls.Clear();

        host.Step();
        Assert.Equal(frame, calls);
        calls.Clear();
        host.Step();
        Assert.Equal(nextFrame, calls);
    }

    /// <summary>
    /// Heights have to be found from the inside out: row2 is 30, the wrapper 30 plus padding of 3
    /// twice, 36, and the column 20 + 2 + 36 = 58. Were the wrapper fitted before row2, it would
    /// read the starting height of 1 and come to 7.
    /// </summary>
    [Fact]
    public void OneLayoutPassFitsNestedGroupsDeepestFirstAndSkipsInactiveBranches()
    {
        // column (fits its rows) > [row1 (fits two cells), wrapper (fits row2) > row2 (fits one cell)], hidden > row3
        var column = new GameObject("Column").SetRect(0, 0, 100, 10);
        var columnGroup = column.AddComponent<VerticalLayoutGroup>();
        columnGroup.fitContent = true;
        columnGroup.spacing = 2;
        var row1 = Row("Row1", column, 10, 20);
        var wrapper = new GameObject("Wrapper", column).SetRect(0, 0, 100, 1);
        var wrapperGroup = wrapper.AddComponent<VerticalLayoutGroup>();
        wrapperGroup.fitContent = true;
        wrapperGroup.padding = Padding.All(3);
        var row2 = Row("Row2", wrapper, 30);
        var hidden = new GameObject("Hidden", column).SetRect(0, 0, 5, 5);
        hidden.AddComponent<LayoutElement>().ignoreLayout = true;
        var row3 = Row("Row3", hidden, 40);
        var cells3 = row3.GetChild(0);
        // A mark that Row3's layout group would overwrite if it ran, so finding it unchanged shows
        // that the inactive branch was skipped.
        cells3.localPosition = new System.Numerics.Vector2(77, 77);
        hidden.SetActive(false);

        // Called directly and once, so no later pass can correct a size taken in the wrong order.
        Layout.Run(host.Runtime);

        Assert.Equal(20, row1.size.Y);
        Assert.Equal(30, row2.size.Y);
        Assert.Equal(36, wrapper.size.Y);
        Assert.Equal(20 + 2 + 36, column.size.Y);
        Assert.Equal(22, wrapper.CanvasRect.Y);
        Assert.Equal(25, row2.CanvasRect.Y);
        Assert.Equal(new System.Numerics.Vector2(77, 77), cells3.localPosition);
    }

    // A row that fits its height to cells of the given heights.
    private static GameObject Row(string name, GameObject parent, params float[] cells)
    {
        var row = new GameObject(name, parent).SetRect(0, 0, 100, 1);
        var group = row.AddComponent<VerticalLayoutGroup>();
        group.fitContent = true;
        group.childAlignment = LayoutAlign.UpperLeft;
        var horizontal = new GameObject(name + "Cells", row).SetRect(0, 0, 100, 1);
        var h = horizontal.AddComponent<HorizontalLayoutGroup>();
        h.fitContent = true;
        float tallest = 0;
        foreach (var height in cells)
        {
            new GameObject("Cell", horizontal).SetRect(0, 0, 10, height);
            tallest = Math.Max(tallest, height);
        }
        // Only the height is replaced, with that of the tallest cell: 10 and 20 give 20. The row's
        // vertical group then fits itself to this one child.
        horizontal.size = horizontal.size with { Y = tallest };
        return row;
    }
}
