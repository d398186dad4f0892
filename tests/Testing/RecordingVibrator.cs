namespace Engine.Testing;

/// <summary>The headless vibrator: buzzes nothing and keeps what it was asked for, so a test can check it.</summary>
public sealed class RecordingVibrator : IVibrator
{
    /// <summary>Lengths kept; older ones are dropped so a long session cannot grow the list without end.</summary>
    public const int Capacity = 1000;

    // room for all it keeps, so a long session never grows it mid-run
    private readonly List<long> _lengths = new(Capacity);

    /// <summary>The latest lengths asked for, in milliseconds, oldest first.</summary>
    public IReadOnlyList<long> Lengths => _lengths;
    /// <summary>Every call since the start or the last <see cref="Clear"/>, dropped ones included.</summary>
    public int Count { get; private set; }

    public void Vibrate(long milliseconds)
    {
        if (_lengths.Count >= Capacity) _lengths.RemoveRange(0, Capacity / 4);
        _lengths.Add(milliseconds);
        Count++;
    }

    public void Clear()
    {
        _lengths.Clear();
        Count = 0;
    }
}
