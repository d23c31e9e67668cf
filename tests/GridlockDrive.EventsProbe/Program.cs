using System.Globalization;
using GridlockDrive.Engine.Core;
using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Raylib;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Engine.UI;
using GridlockDrive.Game.Content;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Play;
using GridlockDrive.Game.Shell;
using GridlockDrive.Game.State;
using Managers;
using Menu.MenuFlowItems;
using Nork;

namespace GridlockDrive.EventsProbe;

/// <summary>
/// Opens the game's menu in a window with the live events in a chosen state, runs it and saves a screenshot.
///   GridlockDrive.EventsProbe --scene NAME [--at SECONDS] [--screenshot out.png] [--size WxH]
/// Prints "point NAME X ROW" for the places a test looks at (the wheel's pointer tip, the slice under it).
/// </summary>
public static class Program
{
    private static bool _runReady;

    private static readonly string[] Scenes =
    [
        "menu", "race-intro", "race-board", "race-win", "race-end", "race-end-board", "race-chest", "race-banner",
        "quests", "quests-claim", "quests-gift", "quests-done", "quests-reminder",
        "wheel", "wheel-spin", "wheel-landed", "wheel-prize", "wheel-x2",
    ];

    private static readonly string Usage = "usage: GridlockDrive.EventsProbe --scene " + string.Join('|', Scenes) + " [--at SECONDS] [--screenshot out.png] [--size WxH]";

    public static int Main(string[] args)
    {
        var scene = "menu";
        var at = 1.2f;
        string? shot = null;
        int w = 540, h = 960;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--scene" when i + 1 < args.Length && Scenes.Contains(args[i + 1]):
                    scene = args[++i];
                    break;
                case "--at" when i + 1 < args.Length && float.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var s) && s >= 0f:
                    at = s;
                    i++;
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    shot = args[++i];
                    break;
                case "--size" when i + 1 < args.Length && TryParseSize(args[i + 1], out w, out h):
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"unknown or incomplete option '{args[i]}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        GameHost.ResetEngine();
        Prefs.OpenInMemory();
        Rng.Seed(7);
        // Noon UTC on a Wednesday: the countdowns read the same on every run.
        var clock = new FixedWallClock(new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc));
        DateTimeUtils.clock = clock;
        var backend = new RaylibBackend(antialiasing: false) { clearColor = new Color(0.55f, 0.8f, 0.45f) };
        using var host = new GameHost(backend, w, h, $"Gridlock Drive! events probe: {scene}");
        if (scene == "race-win")
        {
            backend.AddPass(new Raylib3DPass());
        }
        using var pass = new RaylibUiPass();
        backend.AddPass(pass);

        Setup(scene, clock);
        if (scene == "race-win")
        {
            WinLevelWithBot(host, clock, shot);
        }
        OpenGameMenu();
        host.RunFrame();
        Start(scene, host);

        RunFor(host, at);
        Report(scene);
        if (shot != null)
        {
            backend.SaveScreenshot(shot);
            host.RunFrame();
            Console.WriteLine($"screenshot: {Path.GetFullPath(shot)}");
        }
        Console.WriteLine($"coins stored {PersistenceManager.GetInventoryItem(InventoryItemType.Coins)}, shown {InventoryHelper.GetShown(InventoryItemType.Coins)}");
        Console.WriteLine($"race {LevelRaceHelper.GetState()} levels {LevelRaceHelper.GetLevelsPassed()} stars {DailyQuestHelper.GetCollectedStarCount()}");
        return 0;
    }

    private static void Setup(string scene, FixedWallClock clock)
    {
        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 1250);
        PersistenceManager.SetLevelIndex(scene == "race-intro" ? 6 : 16);
        if (scene.StartsWith("race-", StringComparison.Ordinal) && scene != "race-intro")
        {
            LevelRaceHelper.Participate();
            PersistenceManager.IncrementLevelRaceEnterCount();
            // Forty minutes in, three levels won.
            clock.Advance(TimeSpan.FromMinutes(20));
            LevelRaceHelper.TryAddProgress();
            LevelRaceHelper.TryAddProgress();
            clock.Advance(TimeSpan.FromMinutes(20));
            LevelRaceHelper.TryAddProgress();
        }
        if (scene is "race-end" or "race-end-board" or "race-chest")
        {
            // The player got to ten before the second bot: second place.
            clock.Advance(TimeSpan.FromMinutes(40));
            for (var i = 0; i < 7; i++)
            {
                LevelRaceHelper.TryAddProgress();
            }
            clock.Advance(TimeSpan.FromMinutes(60));
        }
        if (scene.StartsWith("quests", StringComparison.Ordinal))
        {
            DailyQuestHelper.AddDailyQuestProgression(DailyQuestId.LevelWin, 3);
            DailyQuestHelper.AddDailyQuestProgression(DailyQuestId.HintBoosterUse, 1);
            DailyQuestHelper.AddDailyQuestProgression(DailyQuestId.SagaChestOpen, 1);
            if (scene is "quests-gift")
            {
                DailyQuestHelper.ClaimQuestItem(8, 1);
            }
            if (scene is "quests-done")
            {
                for (var i = 0; i < 5; i++)
                {
                    DailyQuestHelper.ClaimQuestItem(10, i);
                }
            }
        }
        if (scene.StartsWith("wheel", StringComparison.Ordinal))
        {
            PersistenceManager.SetInventoryItem(InventoryItemType.WheelSpinTicket, 2);
            PersistenceManager.SetTestAdAutoSuccess(true);
        }
    }

    /// <summary>The game's menu scene, its flow left empty so only the screen asked for shows.</summary>
    private static void OpenGameMenu()
    {
        if (!_runReady)
        {
            ContentLibrary.RegisterAll();
            GameScenes.RegisterAll();
            GameScenes.CreateRunObjects();
        }
        var ads = new GameObject("AdManager");
        GameObject.DontDestroyOnLoad(ads);
        ads.AddComponent<GridlockDrive.Game.Ads.AdManager>();
        void Place(Scene s)
        {
            SceneManager.sceneLoaded -= Place;
            MenuFlowManager.Instance!.itemSource = _ => [];
        }
        SceneManager.sceneLoaded += Place;
        SceneManager.LoadSceneImmediate(GameScenes.Menu);
    }

    private static void Start(string scene, GameHost host)
    {
        var screens = ScreenManager.Instance!;
        switch (scene)
        {
            case "race-intro":
                PersistenceManager.SetAfterWin(1);
                new LevelRaceFlowItem(afterWin: true).Process(() => Console.WriteLine("race intro closed"));
                break;
            case "race-board":
            case "race-win":
                GameObject.FindObjectOfType<LevelRaceButton>()!.OnClick();
                break;
            case "race-end":
                new LevelRaceFlowItem(afterWin: true).Process(() => Console.WriteLine("race ended"));
                break;
            case "race-end-board":
                new LevelRaceFlowItem(afterWin: true).Process(() => Console.WriteLine("race ended"));
                RunFor(host, 2.2f);
                Find<LevelRaceLeaderboardEndScreen>().OnSuccessContinueClicked();
                break;
            case "race-chest":
                new LevelRaceFlowItem(afterWin: true).Process(() => Console.WriteLine("race ended"));
                RunFor(host, 2.2f);
                var end = Find<LevelRaceLeaderboardEndScreen>();
                end.OnSuccessContinueClicked();
                RunFor(host, 0.6f);
                end.OnContinueClicked();
                RunFor(host, LevelRaceClaimChest.OPEN_LENGTH);
                break;
            case "race-banner":
                var canvas = RectTransform.Of(screens.gameObject);
                var layer = GiftUi.Layer(canvas.transform, "SuccessStandIn", 0.6f);
                var panel = GiftUi.Panel(layer, new System.Numerics.Vector2(0f, -100f), new System.Numerics.Vector2(900f, 1100f));
                GiftUi.Ribbon(panel, "LEVEL COMPLETE", GiftUi.Green, GiftUi.DarkGreen);
                LevelRaceCompleteBanner.Build(panel, new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(0f, 250f)).Refresh();
                break;
            case "quests":
                GameObject.FindObjectOfType<DailyQuestButton>()!.OnClick();
                break;
            case "quests-claim":
                GameObject.FindObjectOfType<DailyQuestButton>()!.OnClick();
                RunFor(host, 0.5f);
                var q = Find<DailyQuestScreen>();
                q.items[1].OnClaimClicked();
                break;
            case "quests-gift":
                GameObject.FindObjectOfType<DailyQuestButton>()!.OnClick();
                RunFor(host, 0.5f);
                Find<DailyQuestScreen>().items[0].OnClaimClicked();
                break;
            case "quests-done":
                GameObject.FindObjectOfType<DailyQuestButton>()!.OnClick();
                break;
            case "quests-reminder":
                screens.ShowScreen<DailyQuestReminderScreen>(DailyQuestId.FortuneWheelSpin);
                break;
            case "wheel":
                GameObject.FindObjectOfType<FortuneWheelButton>()!.OnClick();
                break;
            case "wheel-spin":
                GameObject.FindObjectOfType<FortuneWheelButton>()!.OnClick();
                RunFor(host, 0.3f);
                Find<FortuneWheelScreen>().OnTicketSpinClicked();
                break;
            case "wheel-landed":
            case "wheel-prize":
            case "wheel-x2":
                GameObject.FindObjectOfType<FortuneWheelButton>()!.OnClick();
                RunFor(host, 0.3f);
                var wheel = Find<FortuneWheelScreen>();
                wheel.OnTicketSpinClicked();
                RunFor(host, FortuneWheelScreen.SPIN_TIME + FortuneWheelScreen.PAUSE + FortuneWheelScreen.PRIZE_FADE + 0.1f);
                if (scene == "wheel-landed")
                {
                    // Look at the wheel itself under the prize panel.
                    wheel.prizePanel!.SetActive(false);
                }
                else if (scene == "wheel-x2")
                {
                    wheel.OnDoubleClaimClicked();
                }
                break;
        }
    }

    /// <summary>The stored level played by the bot through the level scene, as a player's win: the race moves on by itself.</summary>
    private static void WinLevelWithBot(GameHost host, FixedWallClock clock, string? shot)
    {
        ContentLibrary.RegisterAll();
        GameScenes.RegisterAll();
        GameScenes.CreateRunObjects();
        _runReady = true;
        Initer.levelLoaded += _ => new GameObject("Auto Player").AddComponent<AutoPlayer>();
        SceneHelper.LoadScene(SceneType.Game, ignoreTransition: true);
        RunFor(host, 2f);
        if (shot != null && host.backend is RaylibBackend window)
        {
            // The bot at work on the level.
            window.SaveScreenshot(Path.ChangeExtension(shot, null) + "-level.png");
            host.RunFrame();
        }
        var deadline = Time.unscaledTime + 120f;
        while (GameController.instance is not { outcome: LevelOutcome.Succeeded } && Time.unscaledTime < deadline)
        {
            host.RunFrame();
        }
        Console.WriteLine($"level {PersistenceManager.GetLevelIndex() - 1} {GameController.instance?.outcome}, race levels {LevelRaceHelper.GetLevelsPassed()}");
        if (shot != null && host.backend is RaylibBackend panel)
        {
            // The success panel with the race's standings on it.
            RunFor(host, 1.2f);
            panel.SaveScreenshot(Path.ChangeExtension(shot, null) + "-success.png");
            host.RunFrame();
        }
        clock.Advance(TimeSpan.FromMinutes(5));
    }

    private static void Report(string scene)
    {
        if (!scene.StartsWith("wheel", StringComparison.Ordinal))
        {
            return;
        }
        var wheel = Find<FortuneWheelScreen>();
        var pointer = RectTransform.Of(wheel.wheel!.parentRect!.transform.Find("Pointer")!.gameObject);
        var wheelRt = wheel.wheel!;
        var tip = pointer.LocalToScreenPoint(new System.Numerics.Vector2(pointer.rect.center.X, pointer.rect.yMin));
        // Just inside the rim under the pointer: the slice the pointer names.
        var holder = wheelRt.parentRect!;
        var under = holder.LocalToScreenPoint(new System.Numerics.Vector2(0f, holder.rect.height * 0.5f * 0.84f) + holder.rect.center);
        PrintPoint("pointer.tip", tip);
        PrintPoint("slice.under.pointer", under);
        if (wheel.target?.data != null)
        {
            var k = Array.IndexOf(wheel.items, wheel.target);
            var c = EventIcons.SliceColors[k];
            Console.WriteLine($"colour slice.target {(int)(c.r * 255)} {(int)(c.g * 255)} {(int)(c.b * 255)}");
            Console.WriteLine($"target slice {k} at {wheel.target.currentAngle.ToString("F1", CultureInfo.InvariantCulture)} degrees");
        }
    }

    // Window points count up from the bottom; the picture's rows count down from the top.
    private static void PrintPoint(string name, System.Numerics.Vector2 p) =>
        Console.WriteLine($"point {name} {(int)MathF.Round(p.X)} {(int)MathF.Round(Screen.height - p.Y)}");

    private static T Find<T>()
        where T : Component => GameObject.FindObjectOfType<T>(includeInactive: true)!;

    private static void RunFor(GameHost host, float seconds)
    {
        var end = Time.unscaledTime + seconds;
        while (Time.unscaledTime < end && !host.shouldStop)
        {
            host.RunFrame();
        }
    }

    private static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        var parts = s.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out w) &&
               int.TryParse(parts[1], CultureInfo.InvariantCulture, out h) && w > 0 && h > 0;
    }
}
