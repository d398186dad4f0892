namespace Engine.Services;

/// <summary>The platform's in-app review flow: ask for a flow, then launch it with what the ask returned.</summary>
public interface IReviewService
{
    /// <summary>Asks for a review flow; the result says whether that failed and carries what the launch needs.</summary>
    Task<ReviewFlowRequest> RequestReviewFlowAsync();

    /// <summary>Shows the review flow; completes when it is over, however it ended.</summary>
    Task LaunchReviewFlowAsync(object reviewInfo);
}
