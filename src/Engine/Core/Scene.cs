using System.Collections;
using System.Collections.Concurrent;

namespace Engine.Core;

/// <summary>
/// The one scene: objects, components and the loop that drives them. <see cref="Tick"/> is the whole frame:
/// input snapshot, fixed physics steps, per-frame work, deferred calls, routines, end-of-frame input bookkeeping.
/// </summary>
public sealed class Scene
{
    public const float PhysicsStepSeconds = 0.02f;
    /// <summary>Longest frame the loop accepts; a longer stall is played as this much time.</summary>
    public const float MaxFrameSeconds = 0.333f;

    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _steppers = new();
    private readonly List<DeferredCall> _deferred = new();
    private readonly List<Routine> _routines = new();
    private double _accumulator;

    public Scene(int seed = 0, AppServices? app = null)
    {
        Random = new RandomSource(seed);
        App = app ?? new AppServices();
        Navigation = new UINavigation(this);
        Input = new InputSystem(this);
        Physics = new PhysicsWorld(this);
    }

    public RandomSource Random { get; }
    public AppServices App { get; }
    public InputSystem Input { get; }
    /// <summary>The keys' and the pad's way through the UI's navigation groups, and the buttons' shortcuts.</summary>
    public UINavigation Navigation { get; }
    public PhysicsWorld Physics { get; }
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Size of the drawing surface in pixels (the host updates it on resize).</summary>
    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;

    public Camera? MainCamera { get; set; }
    public List<Light> Lights { get; } = new();
    public List<Canvas> Canvases { get; } = new();
    public List<MeshRenderer> Renderers { get; } = new();
    public List<ParticleEffect> Particles { get; } = new();

    public bool Started { get; private set; }
    public bool InPhysicsStep { get; private set; }
    /// <summary>The frame's time in per-frame work, the physics step in per-step work.</summary>
    public float DeltaTime { get; private set; }
    public float FrameDeltaTime { get; private set; }
    /// <summary>Seconds of frame time since the scene started.</summary>
    public double Time { get; private set; }
    public long FrameCount { get; private set; }
    public long PhysicsStepCount { get; private set; }
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>
    /// What happens when work run by the scene throws, whatever it came through (creation, per-frame work,
    /// physics-step work, the physics engine's step, a deferred call, a routine, a UI handler). Tests keep the
    /// default, so a failure is loud; the windowed game logs it and goes on with the rest of the frame.
    /// </summary>
    public FailurePolicy FailurePolicy { get; set; } = FailurePolicy.Rethrow;

    /// <summary>
    /// The one place that decides contain-or-rethrow: runs <paramref name="work"/> on <paramref name="state"/> and
    /// returns its result, or false when it threw and the policy contains failures (the owner and the entry point
    /// go to the error log). Pass a static lambda or a cached delegate: the per-frame path must not allocate.
    /// </summary>
    internal bool RunUnderPolicy<TState>(WorkEntry entry, Component? owner, TState state, Func<TState, bool> work)
    {
        try { return work(state); }
        catch (Exception e) when (FailurePolicy == FailurePolicy.LogAndContinue)
        {
            App.Log.Error(DescribeFailure(entry, owner, e));
            return false;
        }
    }

    internal static string DescribeFailure(WorkEntry entry, Component? owner, Exception e)
    {
        string message = e.Message.ReplaceLineEndings(" ");
        if (owner == null) return $"{EntryName(entry)} failed: {e.GetType().Name}: {message}";
        return $"{EntryName(entry)} of {owner.GetType().Name} on {OwnerName(owner)} failed: {e.GetType().Name}: {message}";
    }

    private static string OwnerName(Component c)
    {
        try { return c.Object.Name; }
        catch (InvalidOperationException) { return "no object"; }
    }

    private static string EntryName(WorkEntry entry) => entry switch
    {
        WorkEntry.Creation => "creation step",
        WorkEntry.PerFrame => "per-frame work",
        WorkEntry.PhysicsStep => "physics-step work",
        WorkEntry.PhysicsEngineStep => "physics engine step",
        WorkEntry.DeferredCall => "deferred call",
        WorkEntry.Routine => "routine",
        WorkEntry.UiHandler => "UI handler",
        WorkEntry.HandedOver => "work handed to the main thread",
        _ => entry.ToString(),
    };

    /// <summary>
    /// Raises a UI event one handler at a time under the failure policy, so a failing handler neither stops the
    /// others nor the frame. A handler that is a component's own method is named in the log; otherwise the
    /// element that raised it is.
    /// </summary>
    internal void RaiseUiEvent(Component source, Action? handlers)
    {
        if (handlers == null) return;
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
            RunUnderPolicy(WorkEntry.UiHandler, handler.Target as Component ?? source, handler, RunAction);
    }

    // Cached once: the loop hands these to RunUnderPolicy every frame without allocating.
    private static readonly Func<Component, bool> RunCreateStep = static c => { c.IsCreated = true; c.Create(); return true; };
    private static readonly Func<Component, bool> RunUpdate = static c => { c.Update(); return true; };
    private static readonly Func<Component, bool> RunPhysicsStepWork = static c => { c.PhysicsStep(); return true; };
    private static readonly Func<PhysicsWorld, bool> RunPhysicsEngineStep = static p => { p.Step(PhysicsStepSeconds); return true; };
    private static readonly Func<Action, bool> RunAction = static a => { a(); return true; };
    private static readonly Func<(Routine routine, float dt), bool> AdvanceRoutine = static s => s.routine.Advance(s.dt);

    internal void Register(SceneObject obj) => _objects.Add(obj);

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, this);
        if (parent != null) obj.SetParent(parent);
        return obj;
    }

    public SceneObject? FindObject(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
            if (_objects[i].Name == name) return _objects[i];
        return null;
    }

    internal void OnComponentAdded(Component c)
    {
        _components.Add(c);
        var kinds = c.CallbackKinds;
        if (kinds.update) _updaters.Add(c);
        if (kinds.step) _steppers.Add(c);
        switch (c)
        {
            case Camera cam when MainCamera == null: MainCamera = cam; break;
            case Light light: Lights.Add(light); break;
            case Canvas canvas: Canvases.Add(canvas); break;
            case MeshRenderer r: Renderers.Add(r); break;
            case ParticleEffect p: Particles.Add(p); break;
            case UINavigationGroup or UIButton: Navigation.Add(c); break;
        }
        if (c is Collider col) Physics.Add(col);
        if (c is Rigidbody body) Physics.Add(body);
        if (Started && _suspendCreation == 0 && c.Object.ActiveInHierarchy) RunCreate(c);
    }

    private int _suspendCreation;

    /// <summary>
    /// Builds an object tree without running creation steps on the way; afterwards everything in it that is
    /// active in the scene is created, in tree order.
    /// </summary>
    internal SceneObject BuildWithoutCreation(Func<Scene, SceneObject> build, SceneObject? parent, bool active)
    {
        _suspendCreation++;
        SceneObject obj;
        try
        {
            obj = build(this);
            if (!active) obj.SetActive(false);
            if (parent != null) obj.SetParent(parent);
        }
        finally { _suspendCreation--; }
        if (Started && _suspendCreation == 0 && obj.ActiveInHierarchy) CreateTree(obj);
        return obj;
    }

    private void CreateTree(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        OnObjectActivated(obj);
        for (int i = 0; i < obj.Transform.ChildCount; i++) CreateTree(obj.Transform.GetChild(i).Object);
    }

    internal void OnObjectActivated(SceneObject obj)
    {
        if (!Started || _suspendCreation > 0) return;
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsCreated) RunCreate(list[i]);
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ParticleEffect p) p.OnActivated();
    }

    private void RunCreate(Component c) => RunUnderPolicy(WorkEntry.Creation, c, c, RunCreateStep);

    /// <summary>Runs the creation steps of everything active, in the order the components were added.</summary>
    public void Start()
    {
        if (Started) return;
        Started = true;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.IsCreated && c.Object.ActiveInHierarchy) RunCreate(c);
        }
    }

    public void Tick(float frameSeconds)
    {
        if (!Started) Start();
        if (!(frameSeconds >= 0f)) frameSeconds = 0f; // NaN and negatives count as no time
        if (frameSeconds > MaxFrameSeconds) frameSeconds = MaxFrameSeconds;

        FrameDeltaTime = frameSeconds;
        Input.BeginFrame();
        RunMainThreadQueue();

        _accumulator += frameSeconds;
        int steps = 0;
        while (_accumulator >= PhysicsStepSeconds - 1e-6 && steps < MaxPhysicsStepsPerFrame)
        {
            _accumulator -= PhysicsStepSeconds;
            RunPhysicsStep();
            steps++;
        }
        if (_accumulator > PhysicsStepSeconds) _accumulator = PhysicsStepSeconds * 0.5; // drop what the cap left over

        DeltaTime = frameSeconds;
        Time += frameSeconds;
        int count = _updaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _updaters[i];
            if (!c.IsCreated || !c.IsActiveAndEnabled) continue;
            FrameProbe.Begin("U:", c.GetType());
            RunUnderPolicy(WorkEntry.PerFrame, c, c, RunUpdate);
            FrameProbe.End();
        }
        FrameProbe.Begin("particles");
        for (int i = 0; i < Particles.Count; i++) Particles[i].Simulate(frameSeconds);
        FrameProbe.End();

        FrameProbe.Begin("deferred+routines");
        RunDeferredCalls();
        StepRoutines(frameSeconds);
        FrameProbe.End();
        Input.EndFrame();
        FrameCount++;
    }

    private void RunPhysicsStep()
    {
        InPhysicsStep = true;
        DeltaTime = PhysicsStepSeconds;
        int count = _steppers.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _steppers[i];
            if (!c.IsCreated || !c.IsActiveAndEnabled) continue;
            FrameProbe.Begin("S:", c.GetType());
            RunUnderPolicy(WorkEntry.PhysicsStep, c, c, RunPhysicsStepWork);
            FrameProbe.End();
        }
        FrameProbe.Count(ProbeCount.PhysicsSteps);
        FrameProbe.Begin("jitter step");
        RunUnderPolicy(WorkEntry.PhysicsEngineStep, null, Physics, RunPhysicsEngineStep);
        FrameProbe.End();
        PhysicsStepCount++;
        InPhysicsStep = false;
    }

    // ---- work handed over from other threads ----

    private readonly ConcurrentQueue<Action> _fromOtherThreads = new();

    /// <summary>
    /// Runs <paramref name="work"/> on the main thread at the start of the next frame, before its physics steps and
    /// per-frame work. Safe from any thread: platform callbacks hand their work over here.
    /// </summary>
    public void RunOnMainThread(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _fromOtherThreads.Enqueue(work);
    }

    private void RunMainThreadQueue()
    {
        if (_fromOtherThreads.IsEmpty) return;
        // only what was there when the frame got here: work that hands over more work waits a frame
        for (int n = _fromOtherThreads.Count; n > 0 && _fromOtherThreads.TryDequeue(out var work); n--)
            RunUnderPolicy(WorkEntry.HandedOver, null, work, RunAction);
    }

    // ---- deferred calls ----

    private struct DeferredCall
    {
        public Component Owner;
        public Action Operation;
        public double Due;
    }

    internal void Invoke(Component owner, Action op, float seconds) =>
        _deferred.Add(new DeferredCall { Owner = owner, Operation = op, Due = Time + Math.Max(0f, seconds) });

    internal void CancelInvokes(Component owner) => _deferred.RemoveAll(d => d.Owner == owner);

    private void RunDeferredCalls()
    {
        if (_deferred.Count == 0) return;
        // Calls scheduled by a call run at the earliest in the next frame.
        int count = _deferred.Count;
        int i = 0;
        while (i < count)
        {
            var d = _deferred[i];
            if (d.Due <= Time + 1e-9)
            {
                _deferred.RemoveAt(i);
                count--;
                RunUnderPolicy(WorkEntry.DeferredCall, d.Owner, d.Operation, RunAction);
            }
            else i++;
        }
    }

    // ---- stepped routines ----

    private sealed class Routine
    {
        public required Component Owner;
        public required IEnumerator Body;
        public object? Waiting;
        public float WaitLeft;

        /// <summary>One step once what it waits on is over; false when the routine has finished.</summary>
        public bool Advance(float dt)
        {
            if (Waiting is WaitSeconds)
            {
                WaitLeft -= dt;
                if (WaitLeft > 0f) return true;
            }
            else if (Waiting is Func<bool> condition)
            {
                if (!condition()) return true;
            }
            else if (Waiting is Task task)
            {
                if (!task.IsCompleted) return true;
            }
            Waiting = null;
            if (!Body.MoveNext()) return false;
            Waiting = Body.Current;
            if (Waiting is WaitSeconds w) WaitLeft = w.Seconds;
            return true;
        }
    }

    internal void StartRoutine(Component owner, IEnumerator body) =>
        _routines.Add(new Routine { Owner = owner, Body = body });

    private void StepRoutines(float dt)
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            // a routine that failed is over, as one that finished
            if (RunUnderPolicy(WorkEntry.Routine, r.Owner, (r, dt), AdvanceRoutine)) continue;
            _routines.RemoveAt(i);
            i--;
            count--;
        }
    }
}
