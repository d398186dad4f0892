namespace Engine.Rendering;

/// <summary>A value drawn uniformly between two constants (both ends included).</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public MinMax(float constant) : this(constant, constant) { }
    public static implicit operator MinMax(float constant) => new(constant);
    public float Evaluate(RandomSource random) => random.Range(Min, Max);
}
