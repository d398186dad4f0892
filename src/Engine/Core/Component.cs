using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. The scene runs <see cref="Create"/> once (at scene start, or when the
/// object first becomes active), then <see cref="Update"/> every frame and <see cref="PhysicsStep"/> every physics
/// step while the object is active in the scene and the component is enabled.
/// </summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    private SceneObject? _object;

    public SceneObject Object => _object ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => Object.Transform;
    public Scene Scene => Object.Scene;
    public bool Enabled { get; set; } = true;
    public bool IsCreated { get; internal set; }

    /// <summary>Frame time inside per-frame work, the physics step inside per-step work.</summary>
    protected float DeltaTime => Scene.DeltaTime;

    public bool IsActiveAndEnabled => Enabled && _object != null && _object.ActiveInHierarchy;

    internal void Attach(SceneObject owner)
    {
        if (_object != null) throw new InvalidOperationException("Component is already attached.");
        _object = owner;
    }

    /// <summary>The creation step.</summary>
    protected internal virtual void Create() { }

    /// <summary>Per-frame work.</summary>
    protected internal virtual void Update() { }

    /// <summary>Per-physics-step work.</summary>
    protected internal virtual void PhysicsStep() { }

    /// <summary>Runs an operation of this component after the given number of seconds.</summary>
    public void Invoke(Action operation, float seconds) => Scene.Invoke(this, operation, seconds);

    public void CancelInvokes() => Scene.CancelInvokes(this);

    /// <summary>Starts a stepped routine: one step per frame; yield null, <see cref="WaitSeconds"/>, a condition or a task.</summary>
    public void StartRoutine(IEnumerator routine) => Scene.StartRoutine(this, routine);

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    // Which of the callbacks a type overrides, worked out once per type.
    private static readonly ConcurrentDictionary<Type, (bool update, bool step)> Overrides = new();

    internal (bool update, bool step) CallbackKinds
    {
        get
        {
            var type = GetType();
            return Overrides.TryGetValue(type, out var kinds) ? kinds : Overrides[type] = OverrideFinder.Find(type);
        }
    }

    // the class's annotation keeps these methods on every component type in a trimmed build, so the look-up sees them;
    // the finder sits outside that annotation, which would otherwise reach its own annotated parameter
    private static class OverrideFinder
    {
        public static (bool update, bool step) Find(
            [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type t)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
            bool update = t.GetMethod(nameof(Update), flags, Type.EmptyTypes)!.DeclaringType != typeof(Component);
            bool step = t.GetMethod(nameof(PhysicsStep), flags, Type.EmptyTypes)!.DeclaringType != typeof(Component);
            return (update, step);
        }
    }
}
