namespace Engine.Services;

/// <summary>An ad's size in density-independent units.</summary>
public readonly record struct AdSize(int Width, int Height);
