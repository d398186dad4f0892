using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The scene's colliders and bodies: ray casts against every collider, and the rigid-body step (Jitter2,
/// single-threaded, contacts solved in a fixed order, so runs repeat exactly in any process).
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>A mask that lets every layer through.</summary>
    public const int AllLayers = ~0;

    private readonly Scene _scene;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private World? _world;
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private long _stepNumber;

    internal PhysicsWorld(Scene scene) => _scene = scene;

    public IReadOnlyList<Collider> Colliders => _colliders;
    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world != null) _world.Gravity = value;
        }
    }

    /// <summary>Sub-steps per physics step; Jitter wants steps of 1/60 s or less, our step is 0.02 s.</summary>
    public const int Substeps = 2;

    // colliders by layer, so a ray cast only walks the layers its mask lets through
    private readonly List<Collider>[] _byLayer = CreateLayerLists();

    private static List<Collider>[] CreateLayerLists()
    {
        var lists = new List<Collider>[32];
        for (int i = 0; i < lists.Length; i++) lists[i] = new List<Collider>();
        return lists;
    }

    // a bit for each layer that has held a collider, so a cast visits only those its mask names
    private uint _layersInUse;

    internal void Add(Collider c)
    {
        _colliders.Add(c);
        _byLayer[c.Layer].Add(c);
        _layersInUse |= 1u << c.Layer;
    }

    /// <summary>An object changed layer: its colliders move to the new layer's list.</summary>
    internal void OnLayerChanged(SceneObject obj, int oldLayer)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Collider c) continue;
            _byLayer[oldLayer].Remove(c);
            _byLayer[c.Layer].Add(c);
            _layersInUse |= 1u << c.Layer;
        }
    }
    internal void Add(Rigidbody b) => _bodies.Add(b);

    // ---- ray casts ----

    /// <summary>
    /// The nearest hit along the ray within maxDistance (world units; the direction need not be unit) on an
    /// enabled collider of an active object whose layer is in the mask. A ray that starts inside a box or sphere
    /// does not hit that collider; mesh colliders are hit on front faces only.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        if (!MakeRay(origin, direction, maxDistance, out var ray)) return false;
        bool found = false;
        float best = maxDistance;
        for (uint layers = (uint)layerMask & _layersInUse; layers != 0; layers &= layers - 1)
        {
            var colliders = _byLayer[BitOperations.TrailingZeroCount(layers)];
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c.Raycast(in ray, best, out var h)) KeepNearer(in h, ref hit, ref best, ref found);
            }
        }
        return found;
    }

    /// <summary>Of the colliders a ray meets, the first met at the nearest distance wins.</summary>
    private static void KeepNearer(in RaycastHit h, ref RaycastHit hit, ref float best, ref bool found)
    {
        if (found && !(h.Distance < best)) return;
        hit = h;
        best = h.Distance;
        found = true;
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    /// <summary>
    /// Casts each ray as <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int)"/> would, in turn, all
    /// against the scene as it stands at the call; a ray that meets nothing gets a default hit. Neighbouring rays
    /// of one direction (an obstacle's grid) are cast together, a bundle at a time, with the same answers.
    /// </summary>
    public void RaycastEach(ReadOnlySpan<Ray> rays, float maxDistance, int layerMask, Span<RaycastHit> hits)
    {
        if (hits.Length < rays.Length) throw new ArgumentException("One hit is needed for each ray.", nameof(hits));
        int i = 0;
        while (i < rays.Length)
        {
            int end = i + 1;
            while (end < rays.Length && end - i < MeshBvh.BundleSize && SameDirection(rays[end].Direction, rays[i].Direction)) end++;
            // a long run is split evenly, so neither bundle is a few rays walking the tree's top alone
            if (end < rays.Length && end - i == MeshBvh.BundleSize && SameDirection(rays[end].Direction, rays[i].Direction))
            {
                int run = end;
                while (run < rays.Length && SameDirection(rays[run].Direction, rays[i].Direction)) run++;
                int bundles = (run - i + MeshBvh.BundleSize - 1) / MeshBvh.BundleSize;
                end = i + (run - i + bundles - 1) / bundles;
            }
            if (end - i == 1 || !MeshBvh.CastsBundles)
            {
                for (; i < end; i++)
                    hits[i] = Raycast(rays[i].Origin, rays[i].Direction, out var hit, maxDistance, layerMask) ? hit : default;
                continue;
            }
            CastBundle(rays.Slice(i, end - i), maxDistance, layerMask, hits.Slice(i, end - i));
            i = end;
        }
    }

    // bit for bit, so a bundle's rays share every value made from the direction
    private static bool SameDirection(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private readonly WorldRay[] _bundleRays = new WorldRay[MeshBvh.BundleSize];
    private readonly float[] _bundleBest = new float[MeshBvh.BundleSize];

    /// <summary>Rays of one direction, each answered as its lone cast: colliders in the same order, the same reach.</summary>
    private void CastBundle(ReadOnlySpan<Ray> rays, float maxDistance, int layerMask, Span<RaycastHit> hits)
    {
        ulong mask = 0;
        for (int r = 0; r < rays.Length; r++)
        {
            hits[r] = default;
            _bundleBest[r] = maxDistance;
            if (MakeRay(rays[r].Origin, rays[r].Direction, maxDistance, out _bundleRays[r])) mask |= 1ul << r;
        }
        if (mask == 0) return;
        ulong found = 0;
        ReadOnlySpan<WorldRay> bundle = _bundleRays.AsSpan(0, rays.Length);
        Span<float> best = _bundleBest.AsSpan(0, rays.Length);
        for (uint layers = (uint)layerMask & _layersInUse; layers != 0; layers &= layers - 1)
        {
            var colliders = _byLayer[BitOperations.TrailingZeroCount(layers)];
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (!c.IsActiveAndEnabled) continue;
                c.RaycastBundle(bundle, mask, best, ref found, hits);
            }
        }
    }

    /// <summary>Ray <paramref name="r"/> of a bundle keeps its hit as a lone cast does (<see cref="KeepNearer(in RaycastHit, ref RaycastHit, ref float, ref bool)"/>).</summary>
    internal static void KeepNearer(in RaycastHit h, int r, Span<float> best, ref ulong found, Span<RaycastHit> hits)
    {
        ulong bit = 1ul << r;
        if ((found & bit) != 0 && !(h.Distance < best[r])) return;
        hits[r] = h;
        best[r] = h.Distance;
        found |= bit;
    }

    /// <summary>
    /// Every collider the ray meets (its nearest point on each), nearest first, written into the caller's buffer.
    /// Returns how many were written; when there are more than the buffer holds, the nearest ones are kept.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, RaycastHit[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.Length == 0 || !MakeRay(origin, direction, maxDistance, out var ray)) return 0;
        int count = 0;
        for (int layer = 0; layer < 32; layer++)
        {
            if (((1 << layer) & layerMask) == 0) continue;
            var colliders = _byLayer[layer];
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (!c.IsActiveAndEnabled) continue;
                float limit = count == buffer.Length ? buffer[count - 1].Distance : maxDistance;
                if (!c.Raycast(in ray, limit, out var h)) continue;
                // insertion into the sorted buffer; a full buffer drops its farthest hit
                int at;
                if (count < buffer.Length) at = count++;
                else if (h.Distance < buffer[count - 1].Distance) at = count - 1;
                else continue;
                while (at > 0 && buffer[at - 1].Distance > h.Distance)
                {
                    buffer[at] = buffer[at - 1];
                    at--;
                }
                buffer[at] = h;
            }
        }
        return count;
    }

    private static bool MakeRay(Vector3 origin, Vector3 direction, float maxDistance, out WorldRay ray)
    {
        ray = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance >= 0f) || float.IsNaN(origin.X + origin.Y + origin.Z)) return false;
        // a unit direction stays as it is, to the bit, without the division's wait
        ray = new WorldRay(origin, len == 1f ? direction : direction / len);
        return true;
    }

    // ---- the rigid-body step ----

    /// <summary>One physics step: bodies and static colliders follow the scene, Jitter steps, poses come back.</summary>
    internal void Step(float dt)
    {
        _stepNumber++;
        var world = _world;
        if (world == null)
        {
            if (!AnythingToSimulate())
            {
                // nothing has a shape yet: bodies stay put, and a wake-up only lasts this step
                for (int i = 0; i < _bodies.Count; i++) _bodies[i].FinishStep();
                return;
            }
            world = _world = CreateWorld(_gravity);
        }

        // whether any body could be pushed: kinematic ones follow their objects only then
        bool anyDynamic = false;
        for (int i = 0; i < _bodies.Count; i++)
            if (!_bodies[i].IsKinematic && _bodies[i].Object.ActiveInHierarchy) anyDynamic = true;
        FrameProbe.Begin("  bodies follow");
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].PrepareStep(world, _stepNumber, dt, anyDynamic);
        FrameProbe.End();
        FrameProbe.Begin("  statics follow");
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Simulated) SyncStatic(world, c);
        }
        FrameProbe.End();

        // Stepped even with nothing dynamic in it: left out, the static bodies re-placed meanwhile made the next
        // simulated step take tens of milliseconds, and deferring their placing too changed how pieces fall.
        FrameProbe.Begin("  world step");
        world.Step(dt, multiThread: false);
        FrameProbe.End();

        for (int i = 0; i < _bodies.Count; i++) _bodies[i].FinishStep();
    }

    /// <summary>
    /// Jitter keeps its potential pairs and its arbiters in tables hashed with System.HashCode, which every process
    /// seeds at random, so the order in which contacts are found differs from one process to the next (and, within
    /// one, with the shape ids, which count up over the whole process). The regular solver works through contacts
    /// in that order and its result depends on it; the deterministic solver sorts them first.
    /// </summary>
    internal static World CreateWorld(Vector3 gravity) => new()
    {
        Gravity = gravity,
        SubstepCount = Substeps,
        SolveMode = SolveMode.Deterministic,
    };

    /// <summary>
    /// Steps a small world of its own for a moment, so the rigid-body code is compiled before a run needs it: the
    /// first pile of contacts in a process (the ball breaking into pieces) otherwise waits on the compiler for tens
    /// of milliseconds. Touches nothing of any scene; a host runs it on a worker thread while its window opens and
    /// waits for it before the first physics step.
    /// </summary>
    public static void WarmUp()
    {
        var world = CreateWorld(new Vector3(0f, -9.81f, 0f));
        var ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        ground.AddShape(new BoxShape(4f, 0.2f, 4f));
        for (int i = 0; i < 24; i++)
        {
            var pebble = world.CreateRigidBody();
            pebble.MotionType = i % 3 == 0 ? MotionType.Static : MotionType.Dynamic;
            pebble.AddShape(i % 2 == 0
                ? new SphereShape(0.05f)
                : new TransformedShape(new BoxShape(0.08f, 0.08f, 0.08f), new JVector(0.01f, 0f, 0f), JMatrix.Identity));
            pebble.Position = new JVector(0.03f * (i % 5), 0.12f + 0.07f * (i / 5), 0.03f * (i % 3));
        }
        for (int i = 0; i < 20; i++) world.Step(1f / 60f, multiThread: false);
        world.Clear();
    }

    private bool AnythingToSimulate()
    {
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i].Simulated && _colliders[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>A box or sphere that no body claimed this step is a static body of its own.</summary>
    private void SyncStatic(World world, Collider c)
    {
        bool wanted = c.ClaimedStep != _stepNumber && c.IsActiveAndEnabled;
        if (!wanted)
        {
            if (c.StaticBody != null)
            {
                world.Remove(c.StaticBody);
                c.StaticBody = null;
            }
            return;
        }

        var t = c.Transform;
        var body = c.StaticBody;
        if (body != null && c.StaticTransformVersion == t.Version && c.StaticShapeVersion == c.ShapeVersion) return;

        // the shape in the object's unscaled frame
        ShapeKey key = Rigidbody.ComputeKey(c, t, t.LossyScale);
        if (!key.Usable)
        {
            if (body != null) { world.Remove(body); c.StaticBody = null; }
            return;
        }
        if (body == null)
        {
            body = c.StaticBody = world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            // contacts take the larger value of the pair, so the moving body's own material decides
            body.Friction = 0f;
            body.Restitution = 0f;
            body.AddShape(MakeShape(key), MassInertiaUpdateMode.Preserve);
            c.StaticKey = key;
        }
        else if (!key.Equals(c.StaticKey))
        {
            body.ClearShapes(MassInertiaUpdateMode.Preserve);
            body.AddShape(MakeShape(key), MassInertiaUpdateMode.Preserve);
            c.StaticKey = key;
        }
        JVector p = t.Position;
        JQuaternion q = t.Rotation;
        if (body.Position != p) body.Position = p;
        if (body.Orientation != q) body.Orientation = q;
        c.StaticTransformVersion = t.Version;
        c.StaticShapeVersion = c.ShapeVersion;
    }

    internal static RigidBodyShape MakeShape(in ShapeKey key)
    {
        RigidBodyShape inner = key.IsBox ? new BoxShape(key.Extent.X, key.Extent.Y, key.Extent.Z) : new SphereShape(key.Extent.X);
        if (key.Offset == Vector3.Zero && key.Rotation == Quaternion.Identity) return inner;
        JVector offset = key.Offset;
        JMatrix turn = JMatrix.CreateFromQuaternion(key.Rotation);
        return new TransformedShape(inner, offset, turn);
    }
}
