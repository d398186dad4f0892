using System.Numerics;
using Microsoft.Xna.Framework.Input;
using PlayerIndex = Microsoft.Xna.Framework.PlayerIndex;

namespace Desktop;

/// <summary>
/// Vibration on the desktop: a connected gamepad rumbles for the length asked for, and the picture gives a short
/// shake, stronger and longer for a longer buzz. The shake moves the drawn view only (<see cref="Camera.ViewShake"/>),
/// never the camera's transform or anything else the game reads. Both run on frame time, so a fixed-step run
/// looks the same every time.
/// </summary>
internal sealed class DesktopVibrator : IVibrator
{
    /// <summary>Longest buzz taken, milliseconds; a longer one is cut to this.</summary>
    public const long MaxMilliseconds = 5000;
    /// <summary>How hard the pad's motors turn, 0–1.</summary>
    public const float RumbleStrength = 0.7f;
    /// <summary>View offset at the strongest shake, world units across the view.</summary>
    public const float MaxShake = 0.03f;
    /// <summary>A buzz of this length or more shakes at full strength.</summary>
    public const float FullShakeMilliseconds = 400f;
    /// <summary>Every shake lasts at least this long, or a buzz of a few milliseconds would never reach a frame.</summary>
    public const float ShakeBaseSeconds = 0.12f;

    private readonly Func<bool> _padConnected;
    private readonly Action<float> _setMotors;
    private double _rumbleLeft;
    private bool _rumbling;
    private float _shakeLeft, _shakeLength, _shakeAmplitude, _shakeTime;
    // a buzz asked for during this frame's tick starts counting down at the next frame
    private bool _fresh;
    private Camera? _shaken;

    /// <summary>The first gamepad, through MonoGame.</summary>
    public DesktopVibrator() : this(
        static () => GamePad.GetState(PlayerIndex.One).IsConnected,
        static strength => GamePad.SetVibration(PlayerIndex.One, strength, strength))
    {
    }

    /// <param name="padConnected">Whether a pad is there to rumble.</param>
    /// <param name="setMotors">Sets the pad's motors (0 stops them).</param>
    public DesktopVibrator(Func<bool> padConnected, Action<float> setMotors)
    {
        _padConnected = padConnected;
        _setMotors = setMotors;
    }

    public bool Rumbling => _rumbling;
    public bool Shaking => _shakeLeft > 0f;

    public void Vibrate(long milliseconds)
    {
        if (milliseconds <= 0) return;
        long ms = Math.Min(milliseconds, MaxMilliseconds);
        _fresh = true;

        double seconds = ms / 1000.0;
        if (seconds > _rumbleLeft) _rumbleLeft = seconds;
        if (!_rumbling && Safely(_padConnected)) _rumbling = SetMotors(RumbleStrength);

        // a stronger buzz takes over a weaker shake; a weaker one leaves it be
        float amplitude = MaxShake * MathF.Sqrt(Math.Min(1f, ms / FullShakeMilliseconds));
        float length = ShakeBaseSeconds + ms / 1000f;
        if (_shakeLeft <= 0f || amplitude * length >= _shakeAmplitude * _shakeLeft)
        {
            _shakeAmplitude = amplitude;
            _shakeLength = _shakeLeft = length;
            _shakeTime = 0f;
        }
    }

    /// <summary>After the frame's tick: counts the buzz down, stops the pad when it is over and sets the view's shake.</summary>
    public void Update(float frameSeconds, Camera? camera)
    {
        float dt = _fresh ? 0f : Math.Max(0f, frameSeconds);
        _fresh = false;

        if (_rumbleLeft > 0) _rumbleLeft -= dt;
        if (_rumbling && _rumbleLeft <= 0)
        {
            SetMotors(0f);
            _rumbling = false;
        }

        if (_shaken != null && _shaken != camera) _shaken.ViewShake = Vector3.Zero;
        _shaken = camera;
        if (_shakeLeft > 0f)
        {
            _shakeLeft -= dt;
            _shakeTime += dt;
        }
        if (camera == null) return;
        camera.ViewShake = _shakeLeft > 0f ? ShakeOffset(_shakeTime, _shakeAmplitude * (_shakeLeft / _shakeLength)) : Vector3.Zero;
    }

    /// <summary>A quick jitter of two unrelated sines, so it reads as a shake and not a sway.</summary>
    internal static Vector3 ShakeOffset(float time, float amplitude) =>
        new(amplitude * MathF.Sin(time * 2f * MathF.PI * 23f), amplitude * 0.7f * MathF.Sin(time * 2f * MathF.PI * 17f + 1.3f), 0f);

    /// <summary>Stops the pad and the shake (the game is closing).</summary>
    public void Stop()
    {
        if (_rumbling) SetMotors(0f);
        _rumbling = false;
        _rumbleLeft = 0;
        _shakeLeft = 0f;
        if (_shaken != null) _shaken.ViewShake = Vector3.Zero;
    }

    // the pad is a device that can go away at any moment: a failure leaves it silent, never the game stopped
    private bool SetMotors(float strength)
    {
        try
        {
            _setMotors(strength);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static bool Safely(Func<bool> check)
    {
        try { return check(); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
