namespace Engine.Services;

/// <summary>The platform's vibrator: buzzes the device for a length of time.</summary>
public interface IVibrator
{
    /// <param name="milliseconds">How long; zero or less does nothing.</param>
    void Vibrate(long milliseconds);
}
