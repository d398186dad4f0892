namespace Engine.Core;

/// <summary>
/// The scene's one seedable random source. Float ranges include both ends; integer ranges exclude the top.
/// </summary>
public sealed class RandomSource
{
    private const int FloatSteps = 1 << 24;
    private Random _random;

    public RandomSource(int seed)
    {
        _random = new Random(seed);
        Seed = seed;
    }

    /// <summary>The seed of the stream now being drawn from.</summary>
    public int Seed { get; private set; }

    /// <summary>Numbers drawn since <see cref="Seed"/> was set: with it, where the stream stands.</summary>
    public long Draws { get; private set; }

    public void Reseed(int seed)
    {
        _random = new Random(seed);
        Seed = seed;
        Draws = 0;
    }

    /// <summary>Puts the stream where another one stood: its seed, then as many draws as it had made.</summary>
    public void Restore(int seed, long draws)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(draws);
        Reseed(seed);
        // each draw below takes one number of the underlying stream, whatever its range
        for (long i = 0; i < draws; i++) _random.Next();
        Draws = draws;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value
    {
        get
        {
            Draws++;
            return _random.Next(FloatSteps + 1) / (float)FloatSteps;
        }
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An integer in [min, max): the top is never drawn. An empty range gives min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        Draws++;
        return _random.Next(min, max);
    }
}
