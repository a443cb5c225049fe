using System.Diagnostics;

namespace Switchback.Engine;

/// <summary>
/// The engine instance: clocks, random generator, log, scenes, live objects and the frame loop.
/// Depends on a backend (<see cref="IHostBackend"/>) for the window, clock and drawing; knows nothing of the game.
/// One host is current per process (<see cref="Current"/>); static facades such as <see cref="Time"/> read it.
/// </summary>
public sealed partial class GameHost : IDisposable
{
    private static GameHost? current;

    private readonly List<Component> live = new(1024);
    private readonly List<Component> pendingLive = new(64);
    // Subsets of live in the same order: the components that override a per-frame hook, and those whose
    // first-frame hook has not run. Most live components are colliders, renderers and limbs with no hook, so
    // the frame walks these instead of every live component.
    private readonly List<Component> frameHooked = new(256);
    private readonly List<Component> physicsStepHooked = new(64);
    private readonly List<Component> lateFrameHooked = new(16);
    private readonly List<Component> unstarted = new(256);
    private int unstartedCursor = -1;
    private bool liveHasDestroyed;
    private readonly List<SceneObject> pendingDestroy = new();
    private readonly List<Component> pendingComponentRemovals = new();
    private readonly List<(SceneObject? Obj, Component? Comp, float At)> delayedDestroy = new();
    private readonly long[] phaseTicks = new long[Enum.GetValues<FramePhase>().Length];
    private int nextInstanceId;
    private long nextSequence;
    private double lastRealTime;
    private bool disposed;
    private PreferenceStore? prefs;

    public GameHost(IHostBackend backend, HostOptions? options = null)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Options = options ?? new HostOptions();
        Time = new TimeState();
        Random = new RandomSource(Options.Seed);
        Log = new Logger(() => Time.FrameCount) { WriteToConsole = Options.LogToConsole, ConsoleLevel = Options.ConsoleLogLevel };
        if (Options.LogToFile) Log.OpenFile(Path.Combine(Options.DataDirectory, "switchback.log"));
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Application = new ApplicationState(this);
        Presents = !backend.IsHeadless;
        Scenes.BuildsInSteps = !backend.IsHeadless;
        current = this;
        backend.Attach(this);
        lastRealTime = backend.RealTime;
    }

    /// <summary>The host that owns this process's frame; null before one is created or after it is disposed.</summary>
    public static GameHost? Current => current;

    internal static GameHost Require() => current ?? throw new InvalidOperationException("No game host is running.");

    public IHostBackend Backend { get; }
    public HostOptions Options { get; }
    public TimeState Time { get; }
    public RandomSource Random { get; }
    public Logger Log { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public InvokeScheduler Invokes { get; }
    public ApplicationState Application { get; }
    public HostModules Modules { get; } = new();

    /// <summary>The key-value preference store in the data folder, opened on first use. Its changes are saved at the
    /// end of the frame that made them (one save however many changed), and at quit.</summary>
    public PreferenceStore Prefs => prefs ??= OpenPrefs();

    private PreferenceStore OpenPrefs()
    {
        PreferenceStore store = PreferenceStore.Open(Path.Combine(Options.DataDirectory, "prefs.json"), Log);
        store.DeferSaves = true;
        return store;
    }

    public bool IsHeadless => Backend.IsHeadless;

    /// <summary>
    /// Whether the frame does the work that only a picture needs: the visibility of renderers that no component
    /// listens to, animator poses with the IK pass, and particle simulation. On where a window draws; a headless
    /// host leaves it off unless a test of that work turns it on. No game result depends on it: renderers whose
    /// objects hear when they come into or go out of view are culled either way.
    /// </summary>
    public bool Presents { get; set; }

    /// <summary>Stopwatch ticks spent in each <see cref="FramePhase"/> of the last frame.</summary>
    public ReadOnlySpan<long> PhaseTicks => phaseTicks;

    /// <summary>Live components (not templates), in hook order.</summary>
    public int LiveComponentCount => live.Count + pendingLive.Count;

    internal int NextInstanceId() => ++nextInstanceId;

    /// <summary>Runs one frame: one call per <see cref="FramePhase"/>, in its order, each timed. While a scene is
    /// being built in steps it runs a loading frame instead (<see cref="RunLoadingFrame"/>).</summary>
    public void RunFrame()
    {
        if (Scenes.IsBuilding)
        {
            RunLoadingFrame();
            return;
        }
        long t = Stopwatch.GetTimestamp();
        AdvanceClocks();
        t = Timed(FramePhase.Clocks, t);
        PollInput();
        t = Timed(FramePhase.Input, t);
        RunPhysicsSteps();
        t = Timed(FramePhase.PhysicsSteps, t);
        RunFirstFrameHooks();
        t = Timed(FramePhase.FirstFrameHooks, t);
        RunFrameHooks();
        t = Timed(FramePhase.FrameHooks, t);
        RunRoutinesAndDelayedCalls();
        t = Timed(FramePhase.RoutinesAndDelayedCalls, t);
        RunTweens();
        t = Timed(FramePhase.Tweens, t);
        RunLateFrameHooks();
        t = Timed(FramePhase.LateFrameHooks, t);
        UpdateAudio();
        t = Timed(FramePhase.Audio, t);
        PlaceCameras();
        t = Timed(FramePhase.CameraRig, t);
        RunVisibilityIkAndDraw();
        t = Timed(FramePhase.VisibilityIkAndDraw, t);
        RunEndOfFrame();
        Timed(FramePhase.EndOfFrame, t);
    }

    /// <summary>
    /// A frame of a scene being built in steps: the window's events are taken, a share of the build runs, and only
    /// the screen overlays (the loading screen) are drawn. No clock moves, no hook, routine, tween or physics step
    /// runs and no input reaches the game, so the game's own frames are those of a scene built in one go. The frame
    /// that completes the build does what the end of a frame does after a load, and the next frame's clocks start
    /// from its end, not from the start of the load.
    /// </summary>
    private void RunLoadingFrame()
    {
        Backend.BeginFrame(this);
        bool done = Scenes.ContinueBuild(Scenes.StepBudgetSeconds);
        if (!Backend.IsHeadless) Modules.Render?.DrawOverlaysOnly();
        Backend.EndFrame(this);
        if (!done) return;
        FlushPendingDestroys();
        FlushComponentRemovals();
        SweepDestroyedComponents();
        prefs?.Flush();
        lastRealTime = Backend.RealTime;
    }

    private long Timed(FramePhase phase, long since)
    {
        long now = Stopwatch.GetTimestamp();
        phaseTicks[(int)phase] = now - since;
        return now;
    }

    /// <summary>Runs frames until a quit is requested, the window closes or <paramref name="stop"/> says so; then raises the quit notifications.</summary>
    public void Run(Func<bool>? stop = null)
    {
        while (!Application.QuitRequested && !Backend.CloseRequested && (stop == null || !stop())) RunFrame();
        Shutdown();
    }

    private void AdvanceClocks()
    {
        Backend.BeginFrame(this);
        double now = Backend.RealTime;
        float realDelta = (float)Math.Max(0.0, now - lastRealTime);
        lastRealTime = now;
        Time.UnscaledDeltaTime = realDelta;
        Time.UnscaledTime = (float)now;
        float step = MathF.Min(realDelta, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.FrameDeltaTime = step;
        Time.AdvanceTime(step);
        Time.Accumulator += step;
        Time.FrameCount++;
    }

    private void PollInput() => Modules.Input?.Poll();

    private void RunPhysicsSteps()
    {
        MergePendingComponents();
        float fixedStep = Time.FixedDeltaTime;
        if (fixedStep <= 0f)
        {
            Time.Accumulator = 0f;
            return;
        }
        int maxSteps = Math.Max(1, (int)MathF.Ceiling(Time.MaximumDeltaTime * MathF.Max(Time.TimeScale, 1e-6f) / fixedStep) + 1);
        int steps = 0;
        // A small tolerance keeps a step of exactly one frame from drifting into 0-or-2 steps per frame.
        while (Time.Accumulator + fixedStep * 1e-3f >= fixedStep && steps < maxSteps)
        {
            Time.Accumulator -= fixedStep;
            // Absorb float rounding: a frame step that matches the fixed step to within the tolerance would
            // otherwise drift until a frame ran no step and the next ran two.
            if (MathF.Abs(Time.Accumulator) < fixedStep * 1e-3f) Time.Accumulator = 0f;
            Time.AdvanceFixedTime(fixedStep);
            Time.InPhysicsStep = true;
            try
            {
                for (int i = 0; i < physicsStepHooked.Count; i++)
                {
                    Component c = physicsStepHooked[i];
                    if (c.started && Runnable(c)) Safe(c, static x => x.OnPhysicsStep());
                }
                Modules.Physics?.Step(fixedStep);
            }
            finally
            {
                Time.InPhysicsStep = false;
            }
            Time.PhysicsStepCount++;
            Routines.RunPhysicsStepWaits();
            steps++;
        }
        if (steps == maxSteps) Time.Accumulator = MathF.Min(Time.Accumulator, fixedStep);
    }

    private void RunFirstFrameHooks()
    {
        MergePendingComponents();
        // Components that cannot run yet (inactive limbs of a ragdoll, hidden screens) are parked out of the list
        // until they are activated, so the pass does not look at them every frame. One activated by a hook of
        // this pass joins the list at its place in hook order: behind the cursor it waits for the next frame,
        // ahead of it it starts in this pass, as it would in a walk over every live component.
        try
        {
            for (unstartedCursor = 0; unstartedCursor < unstarted.Count; unstartedCursor++)
            {
                Component c = unstarted[unstartedCursor];
                if (c.started || c.destroyed || c.startQueue != StartQueueState.Queued) continue;
                if (!Runnable(c))
                {
                    c.startQueue = StartQueueState.ParkedInList;
                    continue;
                }
                c.started = true;
                if ((c.hooks & HookMask.FirstFrame) != 0) Safe(c, static x => x.OnFirstFrame());
            }
        }
        finally
        {
            unstartedCursor = -1;
        }
        int kept = 0;
        for (int i = 0; i < unstarted.Count; i++)
        {
            Component c = unstarted[i];
            if (c.started || c.destroyed) c.startQueue = StartQueueState.None;
            else if (c.startQueue == StartQueueState.ParkedInList) c.startQueue = StartQueueState.Parked;
            else unstarted[kept++] = c;
        }
        unstarted.RemoveRange(kept, unstarted.Count - kept);
    }

    private void RunFrameHooks()
    {
        for (int i = 0; i < frameHooked.Count; i++)
        {
            Component c = frameHooked[i];
            if (c.started && Runnable(c)) Safe(c, static x => x.OnFrame());
        }
    }

    private void RunRoutinesAndDelayedCalls()
    {
        Routines.RunFrameWaits();
        Invokes.Run();
    }

    private void RunTweens() => Modules.Tweens?.Update();

    private void RunLateFrameHooks()
    {
        for (int i = 0; i < lateFrameHooked.Count; i++)
        {
            Component c = lateFrameHooked[i];
            if (c.started && Runnable(c)) Safe(c, static x => x.OnLateFrame());
        }
    }

    private void UpdateAudio() => Modules.Audio?.Update();

    private void PlaceCameras() => Modules.CameraRig?.PlaceCameras();

    private void RunVisibilityIkAndDraw()
    {
        Modules.Render?.UpdateVisibility();
        if (Presents) Modules.Animation?.Evaluate();
        else Modules.Animation?.EvaluateWithoutPicture();
        if (!Backend.IsHeadless) Modules.Render?.Draw();
        Backend.EndFrame(this);
    }

    private void RunEndOfFrame()
    {
        Routines.RunEndOfFrameWaits();
        RunDelayedDestroys();
        FlushPendingDestroys();
        Scenes.RunPendingLoad();
        FlushPendingDestroys();
        FlushComponentRemovals();
        SweepDestroyedComponents();
        prefs?.Flush();
    }

    private static bool Runnable(Component c) => !c.destroyed && c.IsEnabledSelf && c.SceneObject.ActiveInHierarchy;

    /// <summary>Runs a hook, logging (not propagating) what it throws: one component's fault never stops the frame.</summary>
    internal void Safe(Component c, Action<Component> hook)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            Log.Error($"{c}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    /// <summary>Calls a hook on every active, enabled component of an object (physics and visibility events).</summary>
    public void Dispatch(SceneObject obj, Action<Component> hook)
    {
        IReadOnlyList<Component> list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c is Transform || !Runnable(c)) continue;
            Safe(c, hook);
        }
    }

    /// <summary>Calls a hook with an argument on every active, enabled component of an object. With a static lambda
    /// this allocates nothing, which matters for events raised every physics step (trigger stays).</summary>
    public void Dispatch<TArg>(SceneObject obj, TArg arg, Action<Component, TArg> hook)
    {
        IReadOnlyList<Component> list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c is Transform || !Runnable(c)) continue;
            try
            {
                hook(c, arg);
            }
            catch (Exception e)
            {
                Log.Error($"{c}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    /// <summary>As <see cref="Dispatch{TArg}(SceneObject, TArg, Action{Component, TArg})"/>, on the components whose
    /// type overrides <paramref name="hook"/> only: the others' hook does nothing. Trigger stays are raised every step
    /// for every overlapping pair, on objects that carry a dozen components of which one or two listen.</summary>
    internal void Dispatch<TArg>(SceneObject obj, TArg arg, HookMask hook, Action<Component, TArg> call)
    {
        IReadOnlyList<Component> list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if ((c.hooks & hook) == 0 || !Runnable(c)) continue;
            try
            {
                call(c, arg);
            }
            catch (Exception e)
            {
                Log.Error($"{c}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    /// <summary>Raises the pause notification on every active component (the windowed host on minimise).</summary>
    public void RaisePause(bool paused) => Broadcast(c => c.OnApplicationPaused(paused));

    /// <summary>Raises the focus notification on every active component.</summary>
    public void RaiseFocus(bool focused) => Broadcast(c => c.OnApplicationFocused(focused));

    private void Broadcast(Action<Component> hook)
    {
        MergePendingComponents();
        for (int i = 0; i < live.Count; i++)
        {
            Component c = live[i];
            if (Runnable(c)) Safe(c, hook);
        }
    }

    private bool shutDown;

    /// <summary>Whether the quit notifications have run (<see cref="Shutdown"/>).</summary>
    public bool HasShutDown => shutDown;

    /// <summary>Raises the quit notifications once and releases the host's resources.</summary>
    public void Shutdown()
    {
        if (shutDown) return;
        shutDown = true;
        Broadcast(static c => c.OnApplicationQuitting());
        Application.RaiseQuitting();
        prefs?.FlushBeforeExit();
    }

    // Objects of a disposed host must read as dead: static instances of services (kept by the game across
    // scenes) would otherwise take a disposed host's object for the live one. No hooks run: Shutdown has run.
    private void MarkEverythingDead()
    {
        foreach (Component c in live) MarkDead(c);
        foreach (Component c in pendingLive) MarkDead(c);
        foreach (Scene scene in new[] { Scenes.ActiveScene, Scenes.Persistent })
        {
            foreach (SceneObject root in scene.RootObjects.ToArray()) MarkDeadRecursive(root);
        }
        live.Clear();
        pendingLive.Clear();
        frameHooked.Clear();
        physicsStepHooked.Clear();
        lateFrameHooked.Clear();
        unstarted.Clear();

        static void MarkDead(Component c)
        {
            c.MarkDestroyed();
            c.SceneObject.destroyed = true;
        }

        static void MarkDeadRecursive(SceneObject obj)
        {
            obj.destroyed = true;
            for (int i = 0; i < obj.Transform.ChildCount; i++) MarkDeadRecursive(obj.Transform.GetChild(i).SceneObject);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Scenes.AbandonBuild();
        // Objects end with the host, so their destruction hooks let go of anything static they joined.
        DestroyAllObjects();
        // A host ended without its quit (a test, a failed start) still keeps what changed in its last frame.
        prefs?.FlushBeforeExit();
        foreach (object s in Modules.Services)
        {
            if (s is IDisposable d) d.Dispose();
        }
        MarkEverythingDead();
        Backend.Dispose();
        Log.Dispose();
        if (current == this) current = null;
    }
}
