namespace Engine.Services;

/// <summary>How an analytics dependency check ended; only <see cref="Available"/> lets the SDK log.</summary>
public enum DependencyStatus { Available, UnavailableMissing, UnavailablePermission, UnavailableOther }
