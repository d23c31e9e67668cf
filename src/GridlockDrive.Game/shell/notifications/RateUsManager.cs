using System.Collections;
using GridlockDrive.Game.Services;

namespace GridlockDrive.Game.Shell;

/// <summary>
/// When to ask for a rating (level 8, then every 30 levels, until the store took a review request)
/// and the store's in-app review itself. One for the run, kept across loads.
/// </summary>
public sealed class RateUsManager : Component
{
    private static IStoreReviewService _reviewService = new SimulatedStoreReview();

    public readonly int startLevel = 7;
    public readonly int frequency = 30;

    public static RateUsManager? Instance { get; private set; }

    internal static void ResetForNewRun()
    {
        Instance = null;
        _reviewService = new SimulatedStoreReview();
    }

    /// <summary>The store's review service; a stand-in on this platform.</summary>
    public static IStoreReviewService reviewService
    {
        get => _reviewService;
        set => _reviewService = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static RateUsManager Create()
    {
        if (Instance is { isAlive: true })
        {
            return Instance;
        }
        return new GameObject(nameof(RateUsManager)).AddComponent<RateUsManager>();
    }

    protected override void Awake()
    {
        if (Instance is { isAlive: true } && Instance != this)
        {
            GameObject.DestroyImmediate(gameObject);
            return;
        }
        Instance = this;
        if (transform.parent == null)
        {
            GameObject.DontDestroyOnLoad(gameObject);
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public bool ShouldShowRateUs()
    {
        var since = PersistenceManager.GetLevelIndex() - startLevel - 1;
        return since >= 0 && since % frequency == 0 && PersistenceManager.GetIsRated() == 0;
    }

    /// <summary>Runs the store's review; <paramref name="onComplete"/> is called once it is over, whatever came of it.</summary>
    public void RequestStoreReview(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        StartCoroutine(StoreReview(onComplete));
    }

    private static IEnumerator StoreReview(Action onComplete)
    {
        var request = Call(() => _reviewService.RequestReviewFlow());
        if (request != null)
        {
            yield return new WaitUntil(() => request.isDone);
        }
        if (request == null || request.Error != ReviewErrorCode.NoError || request.result == null)
        {
            if (request != null)
            {
                Log.Warning("[rate-us] the review request failed: " + request.Error);
            }
            onComplete();
            yield break;
        }
        // The store took the request: from here on the player is never asked again.
        PersistenceManager.SetIsRated();
        var info = request.result;
        var launch = Call(() => _reviewService.LaunchReviewFlow(info));
        if (launch != null)
        {
            yield return new WaitUntil(() => launch.isDone);
            if (launch.Error != ReviewErrorCode.NoError)
            {
                Log.Warning("[rate-us] the review flow failed: " + launch.Error);
            }
        }
        onComplete();
    }

    /// <summary>A service that throws is a failed step, logged; the menu flow must go on.</summary>
    private static T? Call<T>(Func<T> step)
        where T : class
    {
        try
        {
            return step();
        }
        catch (Exception e) when (e is not OutOfMemoryException && !ExceptionPolicy.Rethrow)
        {
            Log.Warning($"[rate-us] the review service failed: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }
}
