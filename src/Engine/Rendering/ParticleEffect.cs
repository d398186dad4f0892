using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A burst of particles each time its object is activated (and at scene start if active then). The particles
/// live in world space, fly with their start speed and optional gravity, and when the burst is over the effect
/// stops and, by default, switches its object off. The burst is emitted at the next simulation after activation,
/// so settings and position given in the same frame apply to it.
/// </summary>
public sealed class ParticleEffect : Component
{
    private Particle[] _particles = Array.Empty<Particle>();
    private Vector3[] _velocities = Array.Empty<Vector3>();
    private float[] _age = Array.Empty<float>();
    private float[] _lifetime = Array.Empty<float>();
    private int _count;
    private bool _burstPending;
    private float _elapsed;
    // where the emitter was at the last step, for particles that move along with it
    private Vector3 _emitterAt;

    public ParticleMain Main { get; } = new();

    public bool IsPlaying { get; private set; }
    /// <summary>Seconds since the current burst began.</summary>
    public float Time => _elapsed;

    /// <summary>Live particles; none while the object is not active in the scene.</summary>
    public int ParticleCount => IsActiveAndEnabled ? _count : 0;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, ParticleCount);

    /// <summary>Makes room for this many particles now, so the first burst allocates nothing.</summary>
    public void Reserve(int capacity)
    {
        if (capacity <= _particles.Length) return;
        Array.Resize(ref _particles, capacity);
        Array.Resize(ref _velocities, capacity);
        Array.Resize(ref _age, capacity);
        Array.Resize(ref _lifetime, capacity);
    }

    /// <summary>Starts a new burst (the old particles are dropped).</summary>
    public void Play()
    {
        _count = 0;
        _elapsed = 0f;
        _burstPending = true;
        IsPlaying = true;
    }

    /// <summary>Stops at once and drops every particle; no stop action runs.</summary>
    public void Stop()
    {
        _count = 0;
        _burstPending = false;
        IsPlaying = false;
    }

    protected internal override void Create()
    {
        Reserve(Main.BurstCount);
        Play();
    }

    internal void OnActivated() => Play();

    internal void Simulate(float dt)
    {
        if (!IsPlaying || !IsActiveAndEnabled) return;
        if (_burstPending)
        {
            _burstPending = false;
            Emit();
        }

        Vector3 gravity = Scene.Physics.Gravity * Main.GravityModifier;
        Vector3 carried = Vector3.Zero;
        if (Main.MoveWithEmitter)
        {
            Vector3 at = Transform.Position;
            carried = at - _emitterAt;
            _emitterAt = at;
        }
        int i = 0;
        while (i < _count)
        {
            _age[i] += dt;
            if (_age[i] >= _lifetime[i])
            {
                // swap the last particle in; order does not matter to the renderer
                int last = --_count;
                _particles[i] = _particles[last];
                _velocities[i] = _velocities[last];
                _age[i] = _age[last];
                _lifetime[i] = _lifetime[last];
                continue;
            }
            _velocities[i] += gravity * dt;
            _particles[i].Position += _velocities[i] * dt + carried;
            i++;
        }

        _elapsed += dt;
        if (_elapsed >= Main.Duration && _count == 0)
        {
            IsPlaying = false;
            if (Main.StopAction == ParticleStopAction.Disable) Object.SetActive(false);
        }
    }

    private void Emit()
    {
        var main = Main;
        int n = Math.Max(0, main.BurstCount);
        Reserve(n);
        var random = Scene.Random;
        var transform = Transform;
        Vector3 origin = transform.Position;
        _emitterAt = origin;
        Quaternion rotation = transform.Rotation;
        var shape = main.Shape;
        float scale = main.ScaleWithTransform ? MathF.Abs(transform.LossyScale.X) : 1f;
        for (int k = 0; k < n; k++)
        {
            Vector3 localPos, localDir;
            if (shape.Kind == ParticleShapeKind.Cone)
            {
                // a point on the base disc, flying out at an angle that grows towards the rim
                float angle = random.Range(0f, 2f * MathF.PI);
                float r = MathF.Sqrt(random.Value);
                var radial = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
                localPos = radial * (r * shape.Radius);
                float tilt = r * shape.ConeAngle * EulerMath.Deg2Rad;
                localDir = radial * MathF.Sin(tilt) + Vector3.UnitZ * MathF.Cos(tilt);
            }
            else
            {
                localDir = RandomUnitVector(random);
                localPos = localDir * (MathF.Cbrt(random.Value) * shape.Radius);
            }
            float speed = main.StartSpeed.Evaluate(random) * scale;
            float lifetime = main.StartLifetime.Evaluate(random);
            float size = main.StartSize.Evaluate(random) * scale;
            localPos *= scale;
            Color color = main.StartColor.Evaluate(random);
            if (!(lifetime > 0f)) continue;

            int at = _count++;
            _particles[at] = new Particle
            {
                Position = origin + Vector3.Transform(localPos, rotation),
                Size = size,
                Color = color,
            };
            _velocities[at] = Vector3.Transform(localDir, rotation) * speed;
            _age[at] = 0f;
            _lifetime[at] = lifetime;
        }
    }

    private static Vector3 RandomUnitVector(RandomSource random)
    {
        float z = random.Range(-1f, 1f);
        float angle = random.Range(0f, 2f * MathF.PI);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(s * MathF.Cos(angle), s * MathF.Sin(angle), z);
    }
}
