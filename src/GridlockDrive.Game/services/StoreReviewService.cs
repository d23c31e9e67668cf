namespace GridlockDrive.Game.Services;

/// <summary>How a step of the store's in-app review ended.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    PlayStoreNotFound = 1,
    ErrorRequestingFlow = 2,
    ErrorLaunchingFlow = 3,
}

/// <summary>The store's go-ahead for one review flow.</summary>
public sealed class ReviewInfo
{
    internal ReviewInfo(int number) => this.number = number;

    public int number { get; }
}

/// <summary>A step of the review that ends later; routines wait on <see cref="isDone"/>.</summary>
public sealed class ReviewOperation<T>
{
    public bool isDone { get; private set; }

    public ReviewErrorCode Error { get; private set; }

    /// <summary>Set when the step ended without error.</summary>
    public T? result { get; private set; }

    internal void Finish(ReviewErrorCode error, T? value)
    {
        if (isDone)
        {
            throw new InvalidOperationException("a review step ends once");
        }
        Error = error;
        result = error == ReviewErrorCode.NoError ? value : default;
        isDone = true;
    }
}

/// <summary>What the game asks of the store's in-app review.</summary>
public interface IStoreReviewService
{
    ReviewOperation<ReviewInfo> RequestReviewFlow();

    ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info);
}

/// <summary>
/// Stand-in for the store's in-app review. A request is granted after a short wait, and a launched
/// flow ends a little later, as the store's does once the player has left the review card; either
/// can be made to fail. Every call and its answer go to "store_review.jsonl" in the data folder.
/// </summary>
public sealed class SimulatedStoreReview : IStoreReviewService
{
    public const string JournalFileName = "store_review.jsonl";

    private static readonly ServiceJournal Journal = new(JournalFileName);
    private int _issued;

    /// <summary>Unscaled seconds until a request is answered.</summary>
    public float requestSeconds = 0.2f;

    /// <summary>Unscaled seconds a launched flow lasts.</summary>
    public float launchSeconds = 0.5f;

    /// <summary>The answer to the next requests; the store's own refusals come through here.</summary>
    public ReviewErrorCode requestError = ReviewErrorCode.NoError;

    public ReviewErrorCode launchError = ReviewErrorCode.NoError;

    public int requestCount { get; private set; }

    public int launchCount { get; private set; }

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        requestCount++;
        var op = new ReviewOperation<ReviewInfo>();
        var error = requestError;
        Journal.Write("requestReviewFlow", null, null);
        Timers.Delay(requestSeconds, () =>
        {
            op.Finish(error, new ReviewInfo(++_issued));
            Journal.Write("requestReviewFlowDone", error.ToString(), null);
        }, unscaled: true);
        return op;
    }

    public ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        launchCount++;
        var op = new ReviewOperation<bool>();
        var error = launchError;
        Journal.Write("launchReviewFlow", null, null);
        Timers.Delay(launchSeconds, () =>
        {
            op.Finish(error, true);
            Journal.Write("launchReviewFlowDone", error.ToString(), null);
        }, unscaled: true);
        return op;
    }
}
