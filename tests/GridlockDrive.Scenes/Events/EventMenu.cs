using System.Globalization;
using GridlockDrive.Engine.Hosting;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Events;
using Nork;

namespace GridlockDrive.Scenes.Events;

/// <summary>What the event and gift scenes share: the game's menu opened with or without its flow, lookups and report lines.</summary>
internal static class EventMenu
{
    /// <summary>Noon UTC on a Wednesday: the countdowns read the same on every run.</summary>
    public static readonly DateTime Noon = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);

    public static FixedWallClock Clock => DateTimeUtils.clock as FixedWallClock ?? throw new InvalidOperationException("the scene runs on the machine's clock");

    /// <summary>
    /// The game's menu scene with its flow left empty, so only the screen a scene opens shows, and an ad manager
    /// the screens can ask (no network behind it unless the set-up brings one), then one frame.
    /// </summary>
    public static IEnumerable<Step> OpenQuiet()
    {
        yield return Do.Call("open the menu without its flow", () =>
        {
            if (AdManager.Instance is not { isAlive: true })
            {
                var ads = new GameObject("AdManager");
                GameObject.DontDestroyOnLoad(ads);
                ads.AddComponent<AdManager>();
            }
            void Quiet(GridlockDrive.Engine.Core.Scene s)
            {
                SceneManager.sceneLoaded -= Quiet;
                MenuFlowManager.Instance!.itemSource = _ => [];
            }
            SceneManager.sceneLoaded += Quiet;
            SceneManager.LoadSceneImmediate(GameScenes.Menu);
        });
        yield return Do.Frames(1);
    }

    /// <summary>The menu the way a player reaches it, its flow of pop-ups played to the end.</summary>
    public static IEnumerable<Step> OpenWithFlow()
    {
        yield return Do.Call("open the menu", () => SceneManager.LoadScene(GameScenes.Menu));
        yield return Do.Until("the menu with its flow done", () =>
            SceneManager.activeScene?.name == GameScenes.Menu && MenuFlowManager.Instance is { isAlive: true, flowInProgress: false, flowIndex: > 0 }, 15f);
    }

    public static T Find<T>()
        where T : Component => GameObject.FindObjectOfType<T>(includeInactive: true) ?? throw new StepFailedException($"no {typeof(T).Name} in the scene");

    public static Step Click<T>(Action<T> click)
        where T : Component => Do.Call("open " + typeof(T).Name, () => click(Find<T>()));

    /// <summary>The stored and shown coins, and the events' figures.</summary>
    public static Step Figures() => new Lines("figures", () =>
    [
        $"coins stored {PersistenceManager.GetInventoryItem(InventoryItemType.Coins)}, shown {InventoryHelper.GetShown(InventoryItemType.Coins)}",
        $"race {LevelRaceHelper.GetState()} levels {LevelRaceHelper.GetLevelsPassed()} stars {DailyQuestHelper.GetCollectedStarCount()}",
    ]);

    /// <summary>Which of the screens canvas's screens are open, and the track's first level shown.</summary>
    public static Step Screens() => Do.Print(() =>
    {
        var open = GameObject.FindObjectsOfType<BaseScreen>().Where(s => s.gameObject.activeInHierarchy).Select(s => s.GetType().Name).Order(StringComparer.Ordinal);
        return $"state screens {string.Join(",", open)}; level {PersistenceManager.GetLevelIndex()}";
    });

    /// <summary>Where a control is in the last picture: "point NAME X ROW" (row counted from the top).</summary>
    public static string Point(string name, Vector2 screen) =>
        FormattableString.Invariant($"point {name} {(int)MathF.Round(screen.X)} {(int)MathF.Round(Screen.height - screen.Y)}");

    public static string Point(string name, RectTransform rt) => Point(name, rt.screenRect.center);

    public static RectTransform Named(GameObject root, string name) =>
        root.GetComponentsInChildren<RectTransform>(true).FirstOrDefault(r => r.gameObject.name == name)
        ?? throw new StepFailedException($"no '{name}' under '{root.name}'");

    public static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>Several output lines from one step.</summary>
    internal sealed class Lines(string what, Func<IEnumerable<string>> lines) : Step("print " + what)
    {
        public override void Run(SceneRun run)
        {
            foreach (var line in lines())
            {
                run.output.WriteLine(line);
            }
        }
    }
}
