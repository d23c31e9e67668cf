using GridlockDrive.Engine.UI;
using GridlockDrive.Game.Content;
using GridlockDrive.Game.Services;
using GridlockDrive.Game.Tests.Analytics;
using Menu.MenuFlowItems;
using Nork;

namespace GridlockDrive.Game.Tests.Shell;

/// <summary>
/// The game's scenes over the repository's assets, a data folder of its own, and the start-up's
/// process-wide state (notification permission, review service, reachability) fresh for each test.
/// </summary>
public abstract class MenuTest : AnalyticsTest
{
    protected MenuTest()
    {
        Application.assetsPath = RepoAssets.path;
        review = new SimulatedStoreReview();
        RateUsManager.reviewService = review;
        // Level 1 as a tiny level, so a start that goes to the level scene builds something.
        LevelGeneratorHelper.textSource = p => p.EndsWith("/L1", StringComparison.Ordinal) ? "E,C-U-S-V,E,---,\nE,V,E,---,\n---\n" : null;
        ContentLibrary.RegisterAll();
        GameScenes.RegisterAll();
    }

    protected SimulatedStoreReview review { get; }

    protected bool online
    {
        set => Application.reachabilityProbe = value ? () => NetworkReachability.ReachableViaLocalAreaNetwork : () => NetworkReachability.NotReachable;
    }

    /// <summary>The menu as the game builds it, with the run's objects it expects, after its first frame.</summary>
    protected void OpenMenu(Func<bool, List<IFlowItem>>? items = null)
    {
        GameScenes.CreateRunObjects();
        RateUsManager.Create();
        if (items != null)
        {
            void Swap(Scene s)
            {
                SceneManager.sceneLoaded -= Swap;
                MenuFlowManager.Instance!.itemSource = items;
            }
            SceneManager.sceneLoaded += Swap;
        }
        SceneManager.LoadSceneImmediate(GameScenes.Menu);
        Frames(1);
    }

    protected MenuPlayButton playButton => GameObject.FindObjectOfType<MenuPlayButton>()!;

    /// <summary>Presses and releases on the middle of <paramref name="target"/> in the next frames.</summary>
    protected void Tap(Component target)
    {
        var at = RectTransform.Of(target.gameObject).screenRect.center;
        var f = Time.frameCount + 1;
        backend.script.Press(f, at);
        backend.script.Release(f + 1);
        Frames(2);
    }

    protected static T Screen<T>()
        where T : BaseScreen => GameObject.FindObjectOfType<T>(includeInactive: true)!;

}

/// <summary>A flow step that shows nothing by itself: the test completes it, as often as it likes.</summary>
public sealed class ScriptedItem : IFlowItem
{
    private readonly List<string> _log;

    public ScriptedItem(string name, List<string> log, bool enablesInput = false)
    {
        this.name = name;
        _log = log;
        this.enablesInput = enablesInput;
    }

    public string name { get; }

    public bool enablesInput { get; }

    public Action? complete { get; private set; }

    public int processed { get; private set; }

    public void Process(Action onComplete)
    {
        processed++;
        complete = onComplete;
        _log.Add(name);
    }

    public bool DoesEnableInput() => enablesInput;
}
