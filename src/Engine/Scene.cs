/*
 * Runs the game loop over registries of objects and components that OnComponentAdded fills. Tick
 * calls Start when that has not run yet, then drives fixed steps, updates, particles, deferred
 * calls and routines in that order, so work queued by an earlier stage can still run in the same
 * frame. A component gets its updates and steps only once RunCreate has marked it, which happens
 * in Start, on being added, on activation or after a suspended tree build. The update, step,
 * deferred and routine loops fix their count on entry, so entries added meanwhile wait for the
 * next pass.
 */
using System.Collections;

namespace Engine;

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
    /// <summary>
    /// Holds the components whose CallbackKinds report per-frame work; an inactive one keeps its
    /// place and is skipped by Tick.
    /// </summary>
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _steppers = new();
    private readonly List<DeferredCall> _deferred = new();
    private readonly List<Routine> _routines = new();
    private double _accumulator;

    public Scene(int seed = 0, AppServices? app = null)
    {
        Random = new RandomSource(seed);
        App = app ?? new AppServices();
        // Input and Physics receive the scene while it is still being built, so Random and App are
        // set first; Physics is still null while the InputSystem constructor runs.
        Input = new InputSystem(this);
        Physics = new PhysicsWorld(this);
    }

    public RandomSource Random { get; }
    public AppServices App { get; }
    public InputSystem Input { get; }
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
    /// <summary>
    /// At the default, one frame plays at most 8 * 0.02 = 0.16 s of physics, so longer frames slow
    /// the simulation instead of piling up work.
    /// </summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>
    /// When set (the windowed game), a component whose work throws is reported to the error log and the frame goes
    /// on with the others; unset (tests), the failure reaches the caller.
    /// </summary>
    public bool ContinueAfterComponentFailure { get; set; }

    private void Report(Component c, Exception e) =>
        App.Log.Error($"{c.GetType().Name} on {c.Object.Name}: {e.GetType().Name}: {e.Message}");

    internal void Register(SceneObject obj) => _objects.Add(obj);

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, this);
        if (parent != null) obj.SetParent(parent);
        return obj;
    }

    /// <summary>
    /// Scans in registration order and returns the first exact match, inactive objects included, or
    /// null when there is none.
    /// </summary>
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
            // The first camera added claims the slot; later ones leave it alone unless it has been
            // set back to null.
            case Camera cam when MainCamera == null: MainCamera = cam; break;
            case Light light: Lights.Add(light); break;
            case Canvas canvas: Canvases.Add(canvas); break;
            case MeshRenderer r: Renderers.Add(r); break;
            case ParticleEffect p: Particles.Add(p); break;
        }
        if (c is Collider col) Physics.Add(col);
        if (c is Rigidbody body) Physics.Add(body);
        // Runs last, so the component is already in every list when its creation step executes.
        // Before Start, creation is left to Start; during a suspended build, to CreateTree.
        if (Started && _suspendCreation == 0 && c.Object.ActiveInHierarchy) RunCreate(c);
    }

    /// <summary>
    /// A depth rather than a flag, because builds can nest: an inner build drops it from 2 to 1 and
    /// creates nothing, and the outermost one, back at 0, creates the whole tree.
    /// </summary>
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
        // Checked after parenting, so a tree placed under an inactive parent is not created here.
        if (Started && _suspendCreation == 0 && obj.ActiveInHierarchy) CreateTree(obj);
        return obj;
    }

    private void CreateTree(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        OnObjectActivated(obj);
        // Parents are created before their children, and ChildCount is read again each round, so
        // children appended by a creation step are visited too.
        for (int i = 0; i < obj.Transform.ChildCount; i++) CreateTree(obj.Transform.GetChild(i).Object);
    }

    internal void OnObjectActivated(SceneObject obj)
    {
        if (!Started || _suspendCreation > 0) return;
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsCreated) RunCreate(list[i]);
        // A second pass, so every component on the object is created before any effect restarts.
        // An effect created just above gets Play twice, which only resets it again: one burst is
        // emitted.
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ParticleEffect p) p.OnActivated();
    }

    private static void RunCreate(Component c)
    {
        // Marked before the call, so an activation triggered from inside Create does not run it a
        // second time.
        c.IsCreated = true;
        c.Create();
    }

    /// <summary>Runs the creation steps of everything active, in the order the components were added.</summary>
    public void Start()
    {
        if (Started) return;
        // Set before the loop, so a component added by a creation step is created at once in
        // OnComponentAdded; the loop then meets it and skips it through IsCreated.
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

        _accumulator += frameSeconds;
        int steps = 0;
        // Turns frame time into whole steps and keeps the rest: a 0.05 s frame from zero runs two
        // steps and carries 0.01 s over. The small tolerance keeps rounding from pushing a due
        // step into the next frame.
        while (_accumulator >= PhysicsStepSeconds - 1e-6 && steps < MaxPhysicsStepsPerFrame)
        {
            _accumulator -= PhysicsStepSeconds;
            RunPhysicsStep();
            steps++;
        }
        if (_accumulator > PhysicsStepSeconds) _accumulator = PhysicsStepSeconds * 0.5; // drop what the cap left over

        // The physics steps left their own step length here, so it goes back to the frame's time
        // before the updates read it.
        DeltaTime = frameSeconds;
        Time += frameSeconds;
        int count = _updaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _updaters[i];
            if (!c.IsCreated || !c.IsActiveAndEnabled) continue;
            if (!ContinueAfterComponentFailure) c.Update();
            else
            {
                try { c.Update(); }
                catch (Exception e) { Report(c, e); }
            }
        }
        // Comes after the updates, so an effect activated by one emits its burst in this frame.
        for (int i = 0; i < Particles.Count; i++) Particles[i].Simulate(frameSeconds);

        // Before the routines, so a routine started by a deferred call takes its first step this
        // frame, while a call scheduled by a routine waits for the next.
        RunDeferredCalls();
        StepRoutines(frameSeconds);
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
            if (!ContinueAfterComponentFailure) c.PhysicsStep();
            else
            {
                try { c.PhysicsStep(); }
                catch (Exception e) { Report(c, e); }
            }
        }
        // The world advances after the components' step work, so what they changed counts in this
        // same step.
        Physics.Step(PhysicsStepSeconds);
        PhysicsStepCount++;
        InPhysicsStep = false;
    }

    // ---- deferred calls ----

    private struct DeferredCall
    {
        public Component Owner;
        public Action Operation;
        public double Due;
    }

    /// <summary>
    /// Due is measured on the scene's Time, and negative delays count as zero. A zero delay asked
    /// for in an update runs later in the same frame.
    /// </summary>
    internal void Invoke(Component owner, Action op, float seconds) =>
        _deferred.Add(new DeferredCall { Owner = owner, Operation = op, Due = Time + Math.Max(0f, seconds) });

    internal void CancelInvokes(Component owner) => _deferred.RemoveAll(d => d.Owner == owner);

    public int PendingDeferredCalls => _deferred.Count;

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
                // Removed before it runs, so a call that throws is not repeated. The next entry
                // slides into this index, so i stays put; due calls run in the order they were
                // scheduled, not by due time.
                _deferred.RemoveAt(i);
                count--;
                if (!ContinueAfterComponentFailure) d.Operation();
                else
                {
                    try { d.Operation(); }
                    catch (Exception e) { Report(d.Owner, e); }
                }
            }
            else i++;
        }
    }

    // ---- stepped routines ----

    private sealed class Routine
    {
        public required Component Owner;
        public required IEnumerator Body;
        /// <summary>
        /// The value last yielded. WaitSeconds, a Func of bool and a Task hold the routine back;
        /// anything else, null included, lets it go on next frame.
        /// </summary>
        public object? Waiting;
        public float WaitLeft;
    }

    internal void StartRoutine(Component owner, IEnumerator body) =>
        _routines.Add(new Routine { Owner = owner, Body = body });

    public int RunningRoutines => _routines.Count;

    private void StepRoutines(float dt)
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.Waiting is WaitSeconds)
            {
                // Counting starts the frame after the yield: a 0.05 s wait at 0.02 s frames goes
                // 0.03, 0.01, -0.01 and resumes on the third.
                r.WaitLeft -= dt;
                if (r.WaitLeft > 0f) continue;
            }
            else if (r.Waiting is Func<bool> condition)
            {
                if (!condition()) continue;
            }
            else if (r.Waiting is Task task)
            {
                // Also true for a failed or cancelled task, so the routine resumes either way and
                // has to inspect the task itself.
                if (!task.IsCompleted) continue;
            }
            r.Waiting = null;
            bool more;
            if (!ContinueAfterComponentFailure) more = r.Body.MoveNext();
            else
            {
                try { more = r.Body.MoveNext(); }
                catch (Exception e) { Report(r.Owner, e); more = false; }
            }
            if (!more)
            {
                // Finished or failed routines leave the list; stepping i and count back keeps the
                // one that slides into this place from being skipped.
                _routines.RemoveAt(i);
                i--;
                count--;
                continue;
            }
            r.Waiting = r.Body.Current;
            if (r.Waiting is WaitSeconds w) r.WaitLeft = w.Seconds;
        }
    }
}
