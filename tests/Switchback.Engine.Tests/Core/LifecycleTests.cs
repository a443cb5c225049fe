/*
 * Tests when behaviours are created, enabled, first run, disabled and destroyed, and in what
 * order. Journal components write "name:hook@frame" lines to a list, and the tests compare those
 * lines after stepping a headless host. A journal takes its list from the static Journal.Sink when
 * it is constructed, so the sink must be set before a component is added. Many tests clear the
 * list after the setup, to look at the later frames alone.
 */
using Switchback.Engine.Backends.Headless;

namespace Switchback.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Sets the sink before AddComponent, because the journal copies it in a field initializer;
    /// setting it afterwards would not reach this journal.
    /// </summary>
    private static Journal Add(string name, List<string> lines, Transform? parent = null)
    {
        Journal.Sink = lines;
        return new SceneObject(name, parent).AddComponent<Journal>();
    }

    [Fact]
    public void ObjectCreatedDuringAFrame_GetsItsFirstFrameHookInTheNextFrame()
    {
        using var h = new HeadlessHost();
        var lines = new List<string>();
        h.WithScene(_ => { });
        h.Step(2);
        // Added between frames, after frame 2: created and enabled run at once and carry that
        // number, while the first-frame hook waits for frame 3.
        Add("late", lines);
        h.Step(1);
        Assert.Equal(new[] { "late:created@2", "late:enabled@2", "late:first@3", "late:frame@3" }, lines);
    }

    [Fact]
    public void ExecutionOrder_RunsNegativeOrdersFirst_WhateverTheCreationOrder()
    {
        using var h = new HeadlessHost();
        var lines = new List<string>();
        h.WithScene(_ =>
        {
            Add("plain", lines);
            // Needs no sink of its own, since the Add call above has just set it.
            new SceneObject("early").AddComponent<EarlyJournal>();
        });
        lines.Clear();
        h.Step(1);
        // All first-frame hooks run before any frame hook, and the order value sorts within each
        // of these passes.
        Assert.Equal(new[] { "early:first@1", "plain:first@1", "early:frame@1", "plain:frame@1" }, lines);
    }

    [Fact]
    public void InactiveObjectsAndDisabledBehaviours_RunNoHooks_UntilTheyAreSwitchedOn()
    {
        using var h = new HeadlessHost();
        var lines = new List<string>();
        SceneObject parent = null!;
        Journal disabled = null!;
        h.WithScene(_ =>
        {
            parent = new SceneObject("parent");
            parent.SetActive(false);
            // Under an inactive parent not even the created hook runs; it comes when the parent is
            // switched on.
            Add("child", lines, parent.Transform);
            disabled = Add("off", lines);
            // "off" was added while active, so it has already been created and enabled; this adds
            // the disabled line. Switching it on later gives a second "enabled" but no second
            // "created".
            disabled.Enabled = false;
        });
        string[] atBuild = { "off:created@0", "off:enabled@0", "off:disabled@0" };
        Assert.Equal(atBuild, lines);
        h.Step(2);
        Assert.Equal(atBuild, lines);

        parent.SetActive(true);
        disabled.Enabled = true;
        h.Step(1);
        Assert.Equal<string>([.. atBuild, "child:created@2", "child:enabled@2", "off:enabled@2", "child:first@3", "off:first@3", "child:frame@3", "off:frame@3"], lines);
    }

    private sealed class Switcher : Journal
    {
        public SceneObject[] targets = [];

        /// <summary>
        /// Writes its own "first" line before switching the targets on, so their "enabled" lines
        /// follow it.
        /// </summary>
        protected internal override void OnFirstFrame()
        {
            base.OnFirstFrame();
            foreach (SceneObject t in targets) t.SetActive(true);
        }
    }

    /// <summary>
    /// The pass visits before, switch, after. When switch turns both neighbours on in frame 3, the
    /// turn of "after" is still to come and it starts in that frame; the turn of "before" has gone
    /// by, so it starts in frame 4.
    /// </summary>
    [Fact]
    public void FirstFrameHookThatSwitchesObjectsOn_StartsLaterOnesInTheSamePass_EarlierOnesNextFrame()
    {
        using var h = new HeadlessHost();
        var lines = new List<string>();
        Switcher switcher = null!;
        h.WithScene(_ =>
        {
            SceneObject before = Add("before", lines).SceneObject;
            before.SetActive(false);
            switcher = new SceneObject("switch").AddComponent<Switcher>();
            // Holds the first-frame hook back until the setup has settled and the list is cleared.
            switcher.Enabled = false;
            SceneObject after = Add("after", lines).SceneObject;
            after.SetActive(false);
            switcher.targets = [before, after];
        });
        h.Step(2);
        lines.Clear();
        switcher.Enabled = true;
        h.Step(2);
        Assert.Equal<string>(
        [
            "switch:enabled@2",
            "switch:first@3", "before:enabled@3", "after:enabled@3", "after:first@3",
            "switch:frame@3", "after:frame@3",
            "before:first@4", "before:frame@4", "switch:frame@4", "after:frame@4",
        ], lines);
    }

    public enum DestroyKind { Immediate, EndOfFrame, AfterHalfASecond }

    [Theory]
    [InlineData(DestroyKind.Immediate, true, 1)]
    [InlineData(DestroyKind.EndOfFrame, false, 1)]
    [InlineData(DestroyKind.AfterHalfASecond, false, 30)]
    public void Destroy_TakesEffectAtItsMoment_ChildrenWithTheirParent(DestroyKind kind, bool deadAtOnce, int frameOfDeath)
    {
        using var h = new HeadlessHost();
        var lines = new List<string>();
        Journal parent = null!, child = null!;
        h.WithScene(_ =>
        {
            parent = Add("parent", lines);
            child = Add("child", lines, parent.Transform);
        });
        h.Step(1);
        lines.Clear();

        switch (kind)
        {
            case DestroyKind.Immediate: Objects.DestroyImmediate(parent.SceneObject); break;
            case DestroyKind.EndOfFrame: Objects.Destroy(parent.SceneObject); break;
            case DestroyKind.AfterHalfASecond: Objects.Destroy(parent.SceneObject, 0.5f); break;
        }
        Assert.Equal(!deadAtOnce, Objects.Exists(parent.SceneObject));
        Assert.Equal(!deadAtOnce, child.IsAlive);

        int frames = 0;
        // The limit of 100 frames makes a parent that never dies fail the test instead of hanging
        // it.
        while (parent.IsAlive && frames < 100)
        {
            h.Step(1);
            frames++;
        }
        Assert.Equal(deadAtOnce ? 0 : frameOfDeath, frames);
        Assert.False(Objects.Exists(child));
        // none
        Assert.False(Objects.Exists(child.SceneObject));
        // Children go first; each is disabled, then destroyed; nothing runs on them afterwards.
        int deathFrame = deadAtOnce ? 1 : 1 + frameOfDeath;
        // The scene has already run one frame. Immediate destruction is therefore stamped 1, the
        // deferred one 1 + 1 = 2, and half a second 1 + 30 = 31. Frame lines are filtered out
        // because their number depends on the delay.
        Assert.Equal(new[] { $"child:disabled@{deathFrame}", $"child:destroyed@{deathFrame}", $"parent:disabled@{deathFrame}", $"parent:destroyed@{deathFrame}" },
            lines.Where(l => !l.Contains(":frame@")));
        Assert.DoesNotContain(lines, l => l.EndsWith($"frame@{deathFrame + 1}"));
        h.Step(2);
        Assert.Null(Objects.Find("parent"));
    }

    [Fact]
    public void DestroyedObject_IsDeadButNotNull_AndItsComponentsAreGone()
    {
        using var h = new HeadlessHost();
        Journal j = null!;
        h.WithScene(_ => j = Add("x", new List<string>()));
        SceneObject obj = j.SceneObject;
        Objects.Destroy(obj);
        h.Step(1);
        // The C# reference itself stays valid; death shows in IsAlive, in Exists and in lookups
        // that find nothing.
        Assert.NotNull(obj);
        Assert.False(obj.IsAlive);
        Assert.False(Objects.Exists(obj));
        // The cast gives the null a type, and Exists answers false for it instead of throwing.
        Assert.False(Objects.Exists((Component?)null));
        Assert.Null(obj.GetComponent<Journal>());
        Assert.Throws<InvalidOperationException>(() => obj.AddComponent<Journal>());
    }

    [Fact]
    public void DestroyingAComponent_KillsItAtOnce_AndKeepsItsSiblingsRunning()
    {
        using var h = new HeadlessHost();
        var lines = new List<string>();
        SceneObject obj = null!;
        h.WithScene(_ =>
        {
            // Sets the sink directly, because Add would make a new object for each journal and
            // here two must share one.
            Journal.Sink = lines;
            obj = new SceneObject("x");
            obj.AddComponent<Journal>();
            obj.AddComponent<Journal>();
        });
        h.Step(1);
        Journal first = obj.GetComponent<Journal>()!;
        Objects.Destroy(first);
        // Unlike a whole object, which lives on until the end of the frame, a destroyed component
        // is dead before the next step.
        Assert.False(first.IsAlive);
        lines.Clear();
        h.Step(1);
        // Both journals write under the name "x", so exactly one line proves that just the sibling
        // ran.
        Assert.Equal(new[] { "x:frame@2" }, lines);
        Assert.Single(obj.GetComponents<Journal>());
        Assert.True(obj.IsAlive);
    }
}
