namespace Engine.Services;

/// <summary>The outcome of asking for a review flow.</summary>
public readonly record struct ReviewFlowRequest(bool HasError, object? ReviewInfo);
