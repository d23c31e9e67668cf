/*
 * Sets up one league state, plays it in a window and reports the result as text and screenshots.
 * Main reads the options, resets the engine, then fixes the store, clock and random seed before
 * Setup writes the league data, because the scene opened next is built from that data. Setup also
 * returns timed actions, which Main's loop runs beside the requested screenshots on one time line
 * counted from the first frame. Report prints the final state after the loop. An action whose
 * screen is not open throws through Find and ends the run.
 */
using System.Globalization;
using System.Numerics;
using GridlockDrive.Engine.Core;
using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Raylib;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Engine.UI;
using GridlockDrive.Game.Content;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Events.LeagueBoard;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Shell;
using GridlockDrive.Game.State;
using Managers;
using Menu.MenuFlowItems;
using Nork;

namespace GridlockDrive.LeagueProbe;

/// <summary>
/// Opens a window on the game's menu (or a level-success stand-in) in a set league state, plays one
/// league moment and saves screenshots at chosen times; prints what it saw, one fact a line.
///   GridlockDrive.LeagueProbe --scene NAME [--shot SECONDS:FILE]... [--size WxH]
/// Scenes: rank (level 14, not joined: the menu flow opens the rank screen), join (then presses start),
/// menu (joined, the league button), board (a Silver week near its demotion zone, opened from the button), success (a win from place 9 to 6 on the level-success screen),
/// result (a finished week: the flow's leaderboard, claim, the result screen), rankup (then its claim: the tier-change animation).
/// The clock stands at Wednesday 2026-12-23 12:00 UTC.
/// </summary>
public static class Program
{
    /// <summary>
    /// The names --scene accepts, matched by exact case. Setup needs a case for each one: a name
    /// without a case would open the menu with an empty script and no level set.
    /// </summary>
    private static readonly string[] Scenes = ["rank", "join", "menu", "board", "success", "result", "rankup"];
    /// <summary>
    /// The moment at which each scene is shown. Setup steps the clock back from here to date a
    /// league join, then returns to it: two days back is Monday, six days back is Thursday of the
    /// week before.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);

    public static int Main(string[] args)
    {
        var scene = "rank";
        // Sorted by time so the shots can later be taken from the front of a queue. The value is a
        // list because several files may ask for the same second.
        var shots = new SortedDictionary<float, List<string>>();
        int w = 540, h = 960;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guards check both that a value follows and that it is valid, so a bad or
                // missing value drops to the default case, which prints the usage and returns 2
                // before any window opens.
                case "--scene" when i + 1 < args.Length && Scenes.Contains(args[i + 1]):
                    scene = args[++i];
                    break;
                case "--shot" when i + 1 < args.Length && TryParseShot(args[i + 1], out var at, out var file):
                    if (!shots.TryGetValue(at, out var list))
                    {
                        shots[at] = list = new List<string>();
                    }
                    list.Add(file);
                    i++;
                    break;
                // The parse writes straight into w and h, even when it fails. That does no harm
                // here because a failed guard leads to the default case, which leaves Main.
                case "--size" when i + 1 < args.Length && TryParseSize(args[i + 1], out w, out h):
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"unknown or incomplete option '{args[i]}'");
                    Console.Error.WriteLine("usage: GridlockDrive.LeagueProbe --scene " + string.Join('|', Scenes) + " [--shot SECONDS:FILE]... [--size WxH]");
                    return 2;
            }
        }

        // The engine is reset before the store, clock and seed are put in place, and all of them
        // come before Setup, which writes to the store and replaces the clock. The in-memory store
        // and fixed seed give each run the same starting point.
        GameHost.ResetEngine();
        Prefs.OpenInMemory();
        DateTimeUtils.clock = new FixedWallClock(Now);
        Rng.Seed(7);
        var backend = new RaylibBackend(antialiasing: false) { clearColor = new Color(0.55f, 0.8f, 0.45f) };
        using var host = new GameHost(backend, w, h, $"Gridlock Drive! league probe: {scene}");
        using var pass = new RaylibUiPass();
        backend.AddPass(pass);

        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 1250);
        var script = Setup(scene);
        if (scene == "success")
        {
            OpenSuccessStandIn();
        }
        else
        {
            OpenGameMenu();
        }
        // One frame runs before the start time is read, so the seconds in scripts and shots do not
        // include opening the scene.
        host.RunFrame();

        var start = Time.unscaledTime;
        // OrderBy is stable, so actions set for the same second keep the order in which Setup
        // added them.
        var steps = new Queue<(float at, Action act)>(script.OrderBy(s => s.at));
        var pending = new Queue<(float at, List<string> files)>(shots.Select(s => (s.Key, s.Value)));
        // The run lasts until the latest action or shot, plus a tenth of a second: a last action
        // at 4.2 and a shot at 5 give 5.1. Max throws on an empty queue, hence the count checks.
        var end = Math.Max(steps.Count > 0 ? steps.Max(s => s.at) : 0f, pending.Count > 0 ? pending.Max(s => s.at) : 0f) + 0.1f;
        while (Time.unscaledTime - start < end && !host.shouldStop)
        {
            // Read once per pass, so an action and a shot due at the same second are handled in
            // one pass, the action first.
            var t = Time.unscaledTime - start;
            while (steps.Count > 0 && steps.Peek().at <= t)
            {
                steps.Dequeue().act();
            }
            while (pending.Count > 0 && pending.Peek().at <= t)
            {
                foreach (var f in pending.Dequeue().files)
                {
                    // A frame runs after each request and before the next one, so files sharing a
                    // time come from successive frames. The printed time stays that of the pass.
                    backend.SaveScreenshot(f);
                    host.RunFrame();
                    Console.WriteLine($"screenshot {t.ToString("F2", CultureInfo.InvariantCulture)} {Path.GetFullPath(f)}");
                }
            }
            host.RunFrame();
        }
        Report();
        return 0;
    }

    /// <summary>The league state the scene starts from and what happens when (seconds after the first frame).</summary>
    private static List<(float at, Action act)> Setup(string scene)
    {
        var script = new List<(float, Action)>();
        switch (scene)
        {
            case "rank":
                PersistenceManager.SetLevelIndex(14);
                break;
            case "join":
                PersistenceManager.SetLevelIndex(14);
                // The screen is looked up when the action falls due, not while the script is
                // built, since no scene is open yet at that point.
                script.Add((2.4f, () => Find<LeagueRankScreen>().OnStartClicked()));
                break;
            case "menu":
                PersistenceManager.SetLevelIndex(22);
                LeagueHelper.StartFirstLeague();
                Win(18);
                break;
            case "board":
                PersistenceManager.SetLevelIndex(30);
                // The clock goes back only for the join, so the league counts as joined on Monday
                // and two days of it have passed at the time shown.
                DateTimeUtils.clock = new FixedWallClock(Now.AddDays(-2));
                LeagueHelper.StartFirstLeague();
                DateTimeUtils.clock = new FixedWallClock(Now);
                // Replaces the tier the join gave, so it has to come after StartFirstLeague.
                LeagueHelper.ForceSetLeagueType(LeagueType.Silver);
                Win(4);
                script.Add((0.5f, () => Find<LeagueButton>().OnClick()));
                break;
            case "success":
                PersistenceManager.SetLevelIndex(17); // a boss level: 30 trophies
                DateTimeUtils.clock = new FixedWallClock(Now.AddDays(-2)); // joined on Monday
                LeagueHelper.StartFirstLeague();
                DateTimeUtils.clock = new FixedWallClock(Now);
                PlaceForWin(oldPlace: 9, newPlace: 6);
                script.Add((1.6f, () => Find<LeagueLevelSuccessScreen>().OnClaimClicked()));
                break;
            case "result":
            case "rankup":
                PersistenceManager.SetLevelIndex(40);
                // The wins are added while the clock still stands at the join, so they belong to
                // that league's week. Only then does the clock move on to a time when the week is
                // finished.
                DateTimeUtils.clock = new FixedWallClock(Now.AddDays(-6));
                LeagueHelper.StartFirstLeague();
                Win(32);
                DateTimeUtils.clock = new FixedWallClock(Now);
                script.Add((2.6f, () => Find<LeagueLeaderboradScreen>().OnClaimClicked()));
                // Both scenes share the first claim. This one claims again 1.6 seconds later, when
                // the result screen must be open for Find to succeed.
                if (scene == "rankup")
                {
                    script.Add((4.2f, () => Find<LeagueResultScreen>().OnClaimClicked()));
                }
                break;
        }
        return script;
    }

    /// <summary>
    /// Adds ordinary, non-boss wins to the league only; the caller sets the level index itself.
    /// </summary>
    private static void Win(int levels)
    {
        for (var i = 0; i < levels; i++)
        {
            LeagueHelper.AddProgress(false, LevelStartType.Normal);
        }
    }

    /// <summary>Wins levels until a boss win of 30 trophies takes the player from <paramref name="oldPlace"/> to <paramref name="newPlace"/>.</summary>
    private static void PlaceForWin(int oldPlace, int newPlace)
    {
        // Raises the player's total by one trophy at a time, so a narrow range of fitting totals
        // is not stepped over, and gives up after 400 tries.
        for (var i = 0; i < 400; i++)
        {
            var before = LeagueHelper.GetPlayerRank();
            var total = LeagueHelper.GetLeagueTotalProgress();
            var bots = LeagueHelper.GetRankings(false).Where(r => !r.IsUser).Select(r => r.Progress).ToList();
            // Counts the bots that would still be ahead after the win; a tie goes to the player.
            // With a total of 50, bots on 81 or more stay ahead, and five of them make this place
            // 6.
            var placeAfter = 1 + bots.Count(b => b > total + 30);
            if (before == oldPlace && placeAfter == newPlace)
            {
                LeagueHelper.AddProgress(true, LevelStartType.Normal);
                Console.WriteLine($"win from place {before} to {LeagueHelper.GetPlayerRank()} with {total} + 30 trophies");
                return;
            }
            // Neither place fits yet, so the next pass tries one trophy more with ranks and bots
            // read afresh.
            LeagueHelper.ForceSetLeagueTotalProgress(total + 1);
        }
        throw new InvalidOperationException($"no total takes the player from place {oldPlace} to {newPlace} with one boss win");
    }

    /// <summary>The game's menu scene with only the league's flow step.</summary>
    private static void OpenGameMenu()
    {
        ContentLibrary.RegisterAll();
        GameScenes.RegisterAll();
        GameScenes.CreateRunObjects();
        void Place(Scene s)
        {
            // Unsubscribes first, so the handler acts on this one load. It has to be subscribed
            // before the load below, which raises the event, and it sets the flow before Main runs
            // a frame.
            SceneManager.sceneLoaded -= Place;
            MenuFlowManager.Instance!.itemSource = _ => [new LeagueFlowItem()];
        }
        SceneManager.sceneLoaded += Place;
        SceneManager.LoadSceneImmediate(GameScenes.Menu);
    }

    /// <summary>A sunny backdrop standing in for the won level, with the league's success screen open over it.</summary>
    private static void OpenSuccessStandIn()
    {
        // Takes the level scene's name without registering the real scenes. The backdrop is built
        // before the screen, and the canvas gets the ScreenManager that shows the screen below.
        SceneManager.Register("Game", _ =>
        {
            var canvas = new GameObject("HudCanvas").AddComponent<Canvas>();
            canvas.screenMatchMode = ScreenMatchMode.Expand;
            Scenery.Build(canvas.rectTransform, traffic: false);
            canvas.gameObject.AddComponent<ScreenManager>();
            LeagueLevelSuccessScreen.Build(canvas.transform);
        });
        SceneManager.LoadSceneImmediate("Game");
        // As the level session does: the reward is stored as a pending amount before the screen opens.
        InventoryHelper.AddInventoryItem(InventoryItemType.Coins, 200, delayed: true);
        // The screen has been built but not shown, so inactive objects are searched too. Single
        // throws unless there is exactly one.
        var screen = GameObject.FindObjectsOfType<LeagueLevelSuccessScreen>(includeInactive: true).Single();
        ScreenManager.Instance!.Show_Screen(screen.gameObject,
            new LeagueLevelResult(new RewardData(InventoryItemType.Coins, 200), LevelStartType.Normal, () => Console.WriteLine("continue to the menu")));
    }

    /// <summary>
    /// Throws instead of returning null, so a script whose screen did not open in time stops the
    /// probe rather than passing unnoticed.
    /// </summary>
    private static T Find<T>() where T : Component =>
        GameObject.FindObjectOfType<T>() ?? throw new InvalidOperationException($"no active {typeof(T).Name}");

    /// <summary>What the scene ended with, for the end-to-end tests.</summary>
    private static void Report()
    {
        var d = LeagueHelper.GetPersistedData();
        Console.WriteLine($"league active {d.isActive} tier {d.LeagueType} prev {d.PrevLeagueType} id {d.LeagueId} trophies {d.TotalProgress} rank {(d.isActive ? LeagueHelper.GetPlayerRank() : 0)}");
        // Prints both amounts because a delayed reward can be stored before the counter shows it.
        Console.WriteLine($"coins stored {PersistenceManager.GetInventoryItem(InventoryItemType.Coins)} shown {InventoryHelper.GetShown(InventoryItemType.Coins)}");
        foreach (var s in GameObject.FindObjectsOfType<BaseScreen>())
        {
            Console.WriteLine($"open {s.GetType().Name}");
        }
        if (GameObject.FindObjectOfType<LeagueRankScreen>() is { } rank)
        {
            Console.WriteLine($"rank animation {rank.playedAnimation}");
        }
        if (GameObject.FindObjectOfType<LeagueResultScreen>() is { } result)
        {
            Console.WriteLine($"result rank {result.finalRank} title {result.titleText!.text}");
        }
        if (GameObject.FindObjectOfType<LeagueLevelSuccessScreen>() is { } success)
        {
            Console.WriteLine($"floating places {string.Join(' ', success.placesShown)} finished {success.finished}");
            var rows = new List<ScrollCell>();
            success.board!.list.GetActiveCells(rows);
            foreach (var row in rows.OfType<LeagueLeaderbordItem>())
            {
                // Prints only rows with an Order from 5 to 10, both included, whose area is active
                // and whose size is above zero, so hidden or collapsed rows are left out.
                var data = (CellData)row.data!;
                if (data.Order is >= 5 and <= 10 && row.area!.gameObject.activeSelf && data.Size > 0f)
                {
                    Console.WriteLine($"row {row.area.orderText!.text} {row.area.nameText!.text} {row.area.trophyText!.text}");
                }
            }
        }
    }

    /// <summary>
    /// Splits at the first colon, so the file part may hold colons itself: "1.5:a:b.png" gives 1.5
    /// and "a:b.png". An empty time, an empty file name or a negative time is refused.
    /// </summary>
    private static bool TryParseShot(string s, out float at, out string file)
    {
        var colon = s.IndexOf(':', StringComparison.Ordinal);
        file = colon > 0 ? s[(colon + 1)..] : "";
        at = 0f;
        return colon > 0 && file.Length > 0 && float.TryParse(s[..colon], NumberStyles.Float, CultureInfo.InvariantCulture, out at) && at >= 0f;
    }

    /// <summary>
    /// Takes two positive whole numbers around a lower-case x, such as "540x960". On failure the
    /// out values may be zero or half filled, so only a true result makes them usable.
    /// </summary>
    private static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        var parts = s.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out w) &&
               int.TryParse(parts[1], CultureInfo.InvariantCulture, out h) && w > 0 && h > 0;
    }
}
