using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A physics body. Its shape is the compound of the enabled box and sphere colliders on its object and its
/// children that are active in the scene (a child with a body of its own keeps its colliders). A kinematic body
/// follows its transform; a dynamic one is simulated and its pose written back to the transform after each step.
/// A body with no usable shape does not simulate.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool _isKinematic = true;
    private float _mass = 1f;
    private float _friction = 0.6f;
    private float _restitution;
    private float _linearDamping;
    private float _angularDamping = 0.05f;
    private Vector3 _velocity, _angularVelocity;
    private Vector3 _pendingForce;
    private bool _wakePending;

    // the Jitter side
    private RigidBody? _body;
    private readonly List<Collider> _shapeColliders = new();
    private readonly List<Collider> _scratch = new();
    private readonly List<RigidBodyShape> _shapes = new();
    private Vector3 _keyScale = new(float.NaN);
    private bool _keysChanged;
    private int _syncedVersion = -1;
    private JVector _writtenPosition;
    private JQuaternion _writtenOrientation;
    private bool _materialDirty = true;
    private float _dampingDt = -1f;
    // a kinematic body is awake in a step that put it somewhere new (or made it)
    private bool _movedInLastStep;
    // the Jitter body has not been given the pose the game last set (kinematic, nothing to push)
    private bool _bodyPoseBehind;

    /// <summary>Kinematic bodies are moved by their transform only. Switching either way zeroes both velocities.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            _velocity = _angularVelocity = Vector3.Zero;
            _pendingForce = Vector3.Zero;
            if (_body != null)
            {
                _body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                _body.Velocity = JVector.Zero;
                _body.AngularVelocity = JVector.Zero;
                if (!value) _body.SetActivationState(true);
            }
            if (!value) _wakePending = true;
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive.");
            _mass = value;
            if (_body != null && _body.Shapes.Count > 0) _body.SetMassInertia(value);
        }
    }

    /// <summary>A contact uses the larger friction of the two bodies; static colliders bring none of their own.</summary>
    public float Friction { get => _friction; set { _friction = Math.Max(0f, value); _materialDirty = true; } }

    /// <summary>Bounciness 0–1; a contact uses the larger value of the two bodies.</summary>
    public float Restitution { get => _restitution; set { _restitution = Math.Clamp(value, 0f, 1f); _materialDirty = true; } }

    /// <summary>Per second: without other forces the speed falls as e^(−damping·t).</summary>
    public float LinearDamping { get => _linearDamping; set { _linearDamping = Math.Max(0f, value); _dampingDt = -1f; } }

    /// <summary>Per second, like <see cref="LinearDamping"/>, for the turning speed.</summary>
    public float AngularDamping { get => _angularDamping; set { _angularDamping = Math.Max(0f, value); _dampingDt = -1f; } }

    /// <summary>World velocity of a dynamic body. A kinematic body has none of its own: its transform moves it.</summary>
    public Vector3 Velocity
    {
        get => _isKinematic ? Vector3.Zero : _body != null ? _body.Velocity : _velocity;
        set
        {
            if (_isKinematic) return;
            if (_body != null) _body.Velocity = value;
            else _velocity = value;
        }
    }

    /// <summary>World angular velocity in radians per second; as <see cref="Velocity"/> for kinematic bodies.</summary>
    public Vector3 AngularVelocity
    {
        get => _isKinematic ? Vector3.Zero : _body != null ? _body.AngularVelocity : _angularVelocity;
        set
        {
            if (_isKinematic) return;
            if (_body != null) _body.AngularVelocity = value;
            else _angularVelocity = value;
        }
    }

    /// <summary>
    /// A force acting through the next physics step: Δv = F·dt/m. Wakes the body. Kinematic bodies ignore it.
    /// </summary>
    public void AddForce(Vector3 force)
    {
        if (_isKinematic) return;
        _pendingForce += force;
        WakeUp();
    }

    /// <summary>
    /// Asleep: not simulated until something wakes it. A body that does not simulate counts as asleep, and so does a
    /// kinematic one that nothing moves: neither in the last step nor since.
    /// </summary>
    public bool IsSleeping
    {
        get
        {
            if (_wakePending) return false;
            if (_body == null) return true;
            if (!_isKinematic) return !_body.IsActive;
            return !_movedInLastStep && !MovedSinceLastStep();
        }
    }

    private bool MovedSinceLastStep()
    {
        var t = Transform;
        if (t.Version == _syncedVersion) return false;
        JVector p = t.Position;
        JQuaternion q = t.Rotation;
        return p != _writtenPosition || q != _writtenOrientation;
    }

    public void WakeUp()
    {
        _wakePending = true;
        _body?.SetActivationState(true);
    }

    /// <summary>Number of shapes in the simulated compound (0 when the body does not simulate).</summary>
    public int ShapeCount => _body?.Shapes.Count ?? 0;

    /// <summary>How often the compound has been rebuilt; for tests of the rebuild rule.</summary>
    internal int ShapeRebuilds { get; private set; }

    // ---- driven by PhysicsWorld ----

    /// <summary>Before the step: shape, motion type, pose from the transform, forces.</summary>
    internal void PrepareStep(World world, long step, float dt, bool anyDynamic)
    {
        if (!Object.ActiveInHierarchy || !CollectColliders(step, out bool shapeChanged))
        {
            // nothing to simulate; a force only ever acts in the step after it was added
            RemoveBody(world);
            _pendingForce = Vector3.Zero;
            return;
        }

        var transform = Transform;
        _movedInLastStep = false;
        if (_body == null)
        {
            _movedInLastStep = true;
            _body = world.CreateRigidBody();
            _body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            _body.Position = transform.Position;
            _body.Orientation = transform.Rotation;
            _syncedVersion = transform.Version;
            _writtenPosition = _body.Position;
            _writtenOrientation = _body.Orientation;
            _bodyPoseBehind = false;
            _materialDirty = true;
            _dampingDt = -1f;
            shapeChanged = true;
            if (!_isKinematic)
            {
                _body.Velocity = _velocity;
                _body.AngularVelocity = _angularVelocity;
            }
        }
        var body = _body;

        if (shapeChanged) RebuildShapes(body);

        if (_materialDirty)
        {
            body.Friction = _friction;
            body.Restitution = _restitution;
            _materialDirty = false;
        }
        if (_dampingDt != dt)
        {
            body.Damping = (1f - MathF.Exp(-_linearDamping * dt), 1f - MathF.Exp(-_angularDamping * dt));
            _dampingDt = dt;
        }

        // the game moved the object: the body jumps there (kinematic bodies are driven this way every step)
        if (transform.Version != _syncedVersion)
        {
            JVector p = transform.Position;
            JQuaternion q = transform.Rotation;
            if (p != _writtenPosition || q != _writtenOrientation)
            {
                _writtenPosition = p;
                _writtenOrientation = q;
                _movedInLastStep = true;
                _bodyPoseBehind = true;
            }
            _syncedVersion = transform.Version;
        }
        // A kinematic body only pushes dynamic ones; with none in the world its shapes need not follow it yet. Each
        // move places every shape anew in the broad phase, so a broken ball of hundreds of pieces lifted for repair
        // cost milliseconds a step for nothing. It catches up as soon as anything could meet it.
        if (_bodyPoseBehind && (!_isKinematic || anyDynamic))
        {
            if (body.Position != _writtenPosition) body.Position = _writtenPosition;
            if (body.Orientation != _writtenOrientation) body.Orientation = _writtenOrientation;
            _bodyPoseBehind = false;
        }

        if (!_isKinematic && _pendingForce != Vector3.Zero)
        {
            body.Velocity += (JVector)(_pendingForce * (dt / _mass));
            body.SetActivationState(true);
        }
        _pendingForce = Vector3.Zero;
    }

    /// <summary>After the step: a dynamic body's pose goes back to its transform.</summary>
    internal void FinishStep()
    {
        _wakePending = false;
        var body = _body;
        if (body == null || _isKinematic) return;
        JVector p = body.Position;
        JQuaternion q = body.Orientation;
        if (p == _writtenPosition && q == _writtenOrientation) return;
        var transform = Transform;
        transform.Position = p;
        transform.Rotation = q;
        _writtenPosition = p;
        _writtenOrientation = q;
        _syncedVersion = transform.Version;
    }

    private void RemoveBody(World world)
    {
        _movedInLastStep = false;
        if (_body == null) return;
        world.Remove(_body);
        _body = null;
        _shapeColliders.Clear();
        _velocity = _angularVelocity = Vector3.Zero;
    }

    /// <summary>
    /// Gathers this body's usable colliders; false if there are none. <paramref name="changed"/> tells whether the
    /// set or any pose or size in it differs from the last step.
    /// </summary>
    private bool CollectColliders(long step, out bool changed)
    {
        _scratch.Clear();
        _keysChanged = false;
        var root = Object;
        Vector3 scale = Transform.LossyScale;
        bool scaleChanged = scale != _keyScale;
        _keyScale = scale;
        Collect(root, step, scaleChanged, scale);

        changed = _keysChanged || _scratch.Count != _shapeColliders.Count;
        for (int i = 0; i < _scratch.Count && !changed; i++)
            if (!ReferenceEquals(_scratch[i], _shapeColliders[i])) changed = true;

        _shapeColliders.Clear();
        _shapeColliders.AddRange(_scratch);
        return _shapeColliders.Count > 0;
    }

    private void Collect(SceneObject obj, long step, bool scaleChanged, Vector3 bodyScale)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Collider c || !c.Simulated) continue;
            c.ClaimedStep = step;
            if (!c.Enabled) continue;
            if (UpdateKey(c, scaleChanged, bodyScale)) _keysChanged = true;
            if (c.Key.Usable) _scratch.Add(c);
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            if (!child.ActiveInHierarchy || child.GetComponent<Rigidbody>() != null) continue;
            Collect(child, step, scaleChanged, bodyScale);
        }
    }

    /// <summary>
    /// Refreshes the collider's pose relative to this body; true if it differs from before. Every change of a transform bumps its version and
    /// its descendants' alike, so when the collider's version has moved exactly as far as the body's, nothing
    /// between them has changed and the stored pose still holds.
    /// </summary>
    private bool UpdateKey(Collider c, bool scaleChanged, Vector3 bodyScale)
    {
        var ct = c.Transform;
        int cv = ct.Version, bv = Transform.Version;
        if (!scaleChanged && ReferenceEquals(c.KeyOwner, this) && c.KeyShapeVersion == c.ShapeVersion
            && cv - c.KeyTransformVersion == bv - c.KeyOwnerVersion)
        {
            c.KeyTransformVersion = cv;
            c.KeyOwnerVersion = bv;
            return false;
        }

        ShapeKey key = ComputeKey(c, Transform, bodyScale);
        bool same = ReferenceEquals(c.KeyOwner, this) && key.Equals(c.Key);
        c.Key = key;
        c.KeyOwner = this;
        c.KeyTransformVersion = cv;
        c.KeyOwnerVersion = bv;
        c.KeyShapeVersion = c.ShapeVersion;
        return !same;
    }

    /// <summary>The collider's shape in the body's unscaled frame, from local transforms only (no world round trip).</summary>
    internal static ShapeKey ComputeKey(Collider c, Transform bodyTransform, Vector3 bodyScale)
    {
        Matrix4x4 chain = Matrix4x4.Identity;
        Quaternion rotation = Quaternion.Identity;
        for (var t = c.Transform; t != bodyTransform && t != null; t = t.Parent)
        {
            chain *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation)
                   * Matrix4x4.CreateTranslation(t.LocalPosition);
            rotation = t.LocalRotation * rotation;
        }
        Vector3 lossy = c.Transform.LossyScale;
        return c switch
        {
            BoxCollider box => new ShapeKey
            {
                IsBox = true,
                Offset = Vector3.Transform(box.Center, chain) * bodyScale,
                Rotation = rotation,
                Extent = Vector3.Abs(box.Size * lossy),
            },
            SphereCollider sphere => new ShapeKey
            {
                IsBox = false,
                Offset = Vector3.Transform(sphere.Center, chain) * bodyScale,
                Rotation = Quaternion.Identity,
                Extent = new Vector3(MathF.Abs(sphere.Radius) * Collider.MaxAbs(lossy), 0f, 0f),
            },
            _ => default,
        };
    }

    private void RebuildShapes(RigidBody body)
    {
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        _shapes.Clear();
        for (int i = 0; i < _shapeColliders.Count; i++) _shapes.Add(PhysicsWorld.MakeShape(_shapeColliders[i].Key));
        body.AddShapes(_shapes, MassInertiaUpdateMode.Update);
        body.SetMassInertia(_mass);
        _shapes.Clear();
        ShapeRebuilds++;
    }
}
