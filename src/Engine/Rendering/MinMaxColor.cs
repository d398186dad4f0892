namespace Engine.Rendering;

/// <summary>A colour drawn between two colours: one random blend of the pair.</summary>
public readonly record struct MinMaxColor(Color Min, Color Max)
{
    public MinMaxColor(Color constant) : this(constant, constant) { }
    public static implicit operator MinMaxColor(Color constant) => new(constant);
    public Color Evaluate(RandomSource random) => Color.Lerp(Min, Max, random.Value);
}
