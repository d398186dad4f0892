using System.Numerics;

namespace GameLogic.SceneContent;

/// <summary>The "+N" popup: when its trigger fires it pops up, rises a little and fades out.</summary>
public sealed class PopupView : Component
{
    public Animator animator = null!;
    public UIText text = null!;
    public int trigger;

    private float _age = 10f;
    private Vector3 _home;
    private bool _homeKnown;

    protected override void Update()
    {
        if (!_homeKnown) { _home = Transform.LocalPosition; _homeKnown = true; }
        if (animator.ConsumeTrigger(trigger)) _age = 0f;
        _age += DeltaTime;
        const float life = 1.1f;
        float t = Math.Clamp(_age / life, 0f, 1f);
        // quick overshoot, then settle while drifting up
        float pop = t < 0.15f ? 0.6f + t / 0.15f * 0.7f : 1.3f - Math.Min(1f, (t - 0.15f) / 0.2f) * 0.3f;
        Transform.LocalScale = new Vector3(pop, pop, 1f);
        Transform.LocalPosition = _home + new Vector3(0f, 60f * t, 0f);
        var c = text.Color;
        text.Color = c.WithAlpha(t < 0.7f ? 1f : 1f - (t - 0.7f) / 0.3f);
        if (t >= 1f && Object.ActiveSelf) Object.SetActive(false);
    }
}

/// <summary>Shakes its element sideways when a trigger fires (short of coins).</summary>
public sealed class ShakeView : Component
{
    public Animator animator = null!;
    public int trigger;

    private float _left;
    private Vector3 _home;
    private bool _homeKnown;

    protected override void Update()
    {
        if (!_homeKnown) { _home = Transform.LocalPosition; _homeKnown = true; }
        if (animator.ConsumeTrigger(trigger)) _left = 0.45f;
        if (_left <= 0f) return;
        _left -= DeltaTime;
        float offset = _left > 0f ? MathF.Sin(_left * 60f) * 26f * (_left / 0.45f) : 0f;
        Transform.LocalPosition = _home + new Vector3(offset, 0f, 0f);
    }
}

/// <summary>Shows its object's graphics while a bool parameter is on, easing in and out by scale.</summary>
public sealed class BoolScaleView : Component
{
    public Animator animator = null!;
    public int parameter;
    public Transform target = null!;
    public float fullScale = 1f;
    /// <summary>A slow pulse while shown (0 for none).</summary>
    public float pulse;

    private float _shown;
    private float _time;

    protected override void Update()
    {
        bool on = animator.GetBool(parameter);
        float dt = DeltaTime;
        _shown = Math.Clamp(_shown + (on ? dt : -dt) * 6f, 0f, 1f);
        _time += dt;
        float s = _shown * fullScale * (1f + pulse * MathF.Sin(_time * 6f));
        target.LocalScale = new Vector3(s, s, s);
        bool visible = _shown > 0.001f;
        if (target.Object.ActiveSelf != visible) target.Object.SetActive(visible);
    }
}

/// <summary>Keeps the shield bubble centred on the ball.</summary>
public sealed class ShieldBubbleFollow : Component
{
    public Transform ball = null!;
    public Transform bubble = null!;

    protected override void Update() => bubble.Position = ball.Position;
}

/// <summary>
/// The look of a repair-mode control for its triggers: "on" pops it in, "off" shrinks it away, "on_off" gives
/// it a pulse to draw the eye.
/// </summary>
public sealed class TriggerScaleView : Component
{
    public Animator animator = null!;
    public Transform target = null!;

    private float _target = 1f;
    private float _pulse;
    private float _scale = 1f;

    protected override void Update()
    {
        if (animator.ConsumeTrigger(PlayerRepairMove.RepairCoinsOn)) { _target = 1f; _scale = Math.Min(_scale, 0.6f); }
        if (animator.ConsumeTrigger(PlayerRepairMove.RepairCoinsOff)) _target = 0f;
        if (animator.ConsumeTrigger(PlayerRepairMove.RepairCoinsOnOff)) { _target = 1f; _pulse = 1f; }
        float dt = DeltaTime;
        _scale += (_target - _scale) * Math.Clamp(dt * 10f, 0f, 1f);
        if (_pulse > 0f) _pulse = Math.Max(0f, _pulse - dt * 2.5f);
        float s = _scale * (1f + 0.25f * MathF.Sin(_pulse * MathF.PI));
        target.LocalScale = new Vector3(s, s, 1f);
        // when an object is shown again it comes back at full size
        if (!target.Object.ActiveSelf) { _target = 1f; _scale = 1f; }
    }
}

/// <summary>A gentle pulse while a bool parameter is on (the lift button before its first use).</summary>
public sealed class PulseWhileView : Component
{
    public Animator animator = null!;
    public int parameter;
    public Transform target = null!;

    private float _time;

    protected override void Update()
    {
        _time += DeltaTime;
        float s = animator.GetBool(parameter) ? 1f + 0.07f * MathF.Sin(_time * 5f) : 1f;
        target.LocalScale = new Vector3(s, s, 1f);
    }
}

/// <summary>A text's backing shows only while there is text on it (a countdown that has nothing to count yet).</summary>
public sealed class BackingWhileTextView : Component
{
    public UIImage backing = null!;
    public UIText text = null!;

    protected override void Update()
    {
        bool shown = text.Text.Length > 0;
        if (backing.Enabled != shown) backing.Enabled = shown;
    }
}

/// <summary>Moves a burst along with the ball while it plays, so its drops stay where the ball was struck.</summary>
public sealed class RideWithBall : Component
{
    public Transform ball = null!;
    private ParticleEffect? _effect;
    private Vector3 _ballAt;
    private float _lastTime = float.MaxValue;

    protected override void Update()
    {
        _effect ??= Object.GetComponent<ParticleEffect>();
        if (_effect == null) return;
        Vector3 at = ball.Position;
        // a new burst (its clock went back): start from where the ball is now
        if (_effect.Time < _lastTime) _ballAt = at;
        _lastTime = _effect.Time;
        Transform.Position += at - _ballAt;
        _ballAt = at;
    }
}
