namespace Engine.Services;

/// <summary>A platform without a review flow: every request ends with an error at once.</summary>
public sealed class NoReviewService : IReviewService
{
    public Task<ReviewFlowRequest> RequestReviewFlowAsync() => Task.FromResult(new ReviewFlowRequest(true, null));
    public Task LaunchReviewFlowAsync(object reviewInfo) => Task.CompletedTask;
}
