namespace Engine.Core;

/// <summary>
/// The scene's one seedable random source. Float ranges include both ends; integer ranges exclude the top.
/// </summary>
public sealed class RandomSource
{
    private const int FloatSteps = 1 << 24;
    private Random _random;

    public RandomSource(int seed) => _random = new Random(seed);

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => _random.Next(FloatSteps + 1) / (float)FloatSteps;

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An integer in [min, max): the top is never drawn. An empty range gives min.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}
