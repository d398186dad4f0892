namespace Engine.Services;

/// <summary>A platform without a vibrator: every buzz is dropped.</summary>
public sealed class NoVibrator : IVibrator
{
    public void Vibrate(long milliseconds) { }
}
