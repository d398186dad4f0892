namespace Engine.Services;

/// <summary>One named value of an analytics event: a text, or an integer when <see cref="IsInteger"/>.</summary>
public sealed record AnalyticsParameter(string Name, string? Text, long Integer, bool IsInteger)
{
    public static AnalyticsParameter Of(string name, string value) => new(name, value, 0, false);
    public static AnalyticsParameter Of(string name, long value) => new(name, null, value, true);

    public override string ToString() => IsInteger ? $"{Name}={Integer}" : $"{Name}=\"{Text}\"";
}
