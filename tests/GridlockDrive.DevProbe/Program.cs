using System.Globalization;
using System.Numerics;
using GridlockDrive.Engine.Core;
using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Input;
using GridlockDrive.Engine.Raylib;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Engine.UI;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Content;
using GridlockDrive.Game.DevOptions;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Play;
using GridlockDrive.Game.Shell;
using GridlockDrive.Game.State;

namespace GridlockDrive.DevProbe;

/// <summary>
/// Drives the developer options panel in a real window with taps, as a developer would, and saves a
/// screenshot after each step.
///   GridlockDrive.DevProbe --scene level|clock --out DIR [--size WxH]
/// level: the panel over level 12, LevelIndex stepped to 15 and loaded, then hard challenge 80.
/// clock: the menu, the time console moving the game clock a day, the menu again, the device's next day,
/// then the ad network's debugger opened from the page.
/// </summary>
public static class Program
{
    private const string Usage = "usage: GridlockDrive.DevProbe --scene level|clock --out DIR [--size WxH]";

    private static GameHost _host = null!;
    private static RaylibBackend _backend = null!;
    private static string _out = ".";

    public static int Main(string[] args)
    {
        string? scene = null;
        int w = 540, h = 960;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--scene" when i + 1 < args.Length && args[i + 1] is "level" or "clock":
                    scene = args[++i];
                    break;
                case "--out" when i + 1 < args.Length:
                    _out = args[++i];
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
        if (scene == null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        Directory.CreateDirectory(_out);

        GameHost.ResetEngine();
        Rng.Seed(7);
        Prefs.OpenInMemory();
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "gd-devprobe-" + Guid.NewGuid().ToString("N"));
        _backend = new RaylibBackend(antialiasing: false);
        _backend.AddPass(new Raylib3DPass());
        _backend.AddPass(new RaylibUiPass());
        using var host = new GameHost(_backend, w, h, $"Gridlock Drive! developer options probe: {scene}");
        _host = host;
        ContentLibrary.RegisterAll();
        GameScenes.RegisterAll();
        DevOptionsPanel.Install();

        if (scene == "level")
        {
            LevelScene();
        }
        else
        {
            ClockScene();
        }
        return 0;
    }

    private static DevOptionsPanel panel => DevOptionsPanel.instance ?? throw new InvalidOperationException("the panel was not built");

    private static void LevelScene()
    {
        PersistenceManager.SetLevelIndex(12);
        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 1250);
        GameScenes.StartAtLevel();
        RunFor(1f);
        Tap(panel.cornerButton, "the DEV tab");
        RunFor(0.5f);
        Shot("01-panel-over-level-12.png");

        var plus = Cell("LevelIndex").plus!;
        for (var i = 0; i < 3; i++)
        {
            Tap(plus, "LevelIndex +");
        }
        RunFor(0.3f);
        Shot("02-level-index-15.png");
        Tap(Cell("LoadLevel").button!, "LoadLevel");
        RunFor(1.2f);
        Report();
        Shot("03-loaded-level-15.png");

        Tap(panel.cornerButton, "the DEV tab");
        Tap(Cell("srLevelMode").plus!, "srLevelMode ▶");
        // Typing needs a keyboard; the field is set as typing would set it.
        SROptions.Current.LevelIndex = 80;
        RunFor(0.3f);
        Shot("04-challenge-80-chosen.png");
        Tap(Cell("LoadLevel").button!, "LoadLevel");
        RunFor(1.2f);
        Report();
        Shot("05-hard-challenge-80.png");
    }

    private static void ClockScene()
    {
        var clock = new FixedWallClock(new DateTime(2026, 12, 23, 9, 30, 0, DateTimeKind.Utc));
        DateTimeUtils.clock = clock;
        PersistenceManager.SetLevelIndex(12);
        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 1250);
        PersistenceManager.SetIsRated();
        // Today's daily reward has been claimed already.
        PersistenceManager.SetDailyRewardLastClaimed(1);
        PersistenceManager.SetDailyRewardLastClaimDate(DateTimeUtils.GetDayUTC());
        GameScenes.CreateRunObjects();
        RateUsManager.Create();
        // The rewarded-ad service, as the start-up starts it, for the network's debugger.
        new GameObject(nameof(AdManager)).AddComponent<AdManager>().Init();
        SceneManager.LoadSceneImmediate(GameScenes.Menu);
        RunFor(2.5f);
        Console.WriteLine($"daily reward due: {DailyRewardHelper.ShouldGetDailyReward()}");
        Shot("10-menu-today.png");

        Tap(panel.cornerButton, "the DEV tab");
        Tap(Cell("TimeDayOffset").plus!, "DAY OFFSET +");
        RunFor(0.3f);
        Shot("11-day-offset-1.png");
        Tap(Cell("AddTimeSpan").button!, "Add Time Offset");
        RunFor(0.3f);
        Console.WriteLine($"UTC_TIME {SROptions.Current.UTC_TIME}, offset {SROptions.Current.UTC_TIME_OFFSET}");
        Shot("12-clock-moved-a-day.png");

        Tap(panel.closeButton, "close");
        SceneHelper.LoadScene(SceneType.Menu, ignoreTransition: false);
        RunFor(3f);
        Console.WriteLine($"after the offset, daily reward due: {DailyRewardHelper.ShouldGetDailyReward()} (the reward follows the device's UTC day)");
        Shot("13-menu-after-offset.png");

        clock.Advance(TimeSpan.FromDays(1));
        SceneHelper.LoadScene(SceneType.Menu, ignoreTransition: false);
        RunFor(3f);
        Console.WriteLine($"on the device's next day, daily reward due: {DailyRewardHelper.ShouldGetDailyReward()}");
        Shot("14-menu-next-device-day.png");

        Tap(GameObject.FindObjectOfType<DailyRewardScreen>()!.claimButton!, "Claim");
        RunFor(2.5f);
        Tap(panel.cornerButton, "the DEV tab");
        Tap(Cell("OpenMediationDebugger").button!, "OpenMediationDebugger");
        RunFor(0.5f);
        Shot("15-mediation-debugger.png");
    }

    private static DevOptionCell Cell(string option)
    {
        var row = panel.RowOf(option);
        panel.list.JumpTo(row, offset: 0.5f);
        RunFor(0.05f);
        return panel.list.GetCell(row) as DevOptionCell ?? throw new InvalidOperationException($"no cell for {option}");
    }

    private static void Tap(Component target, string what)
    {
        var at = RectTransform.Of(target.gameObject).screenRect.center;
        Input.InjectTap(at);
        Console.WriteLine($"tap {what} at ({at.X:0}, {at.Y:0})");
        RunFor(0.15f);
    }

    private static void Report()
    {
        var gc = GameController.instance;
        Console.WriteLine($"playing {GameStartParameters.levelStartType} {(GameStartParameters.levelStartType == LevelStartType.Normal ? PersistenceManager.GetLevelIndex() : GameStartParameters.challengeIndex)}"
            + $" (file {LevelSelection.CurrentFilePath()}), vehicles {gc?.carCount}");
    }

    private static void Shot(string name)
    {
        var path = Path.Combine(_out, name);
        _backend.SaveScreenshot(path);
        _host.RunFrame();
        Console.WriteLine($"screenshot: {Path.GetFullPath(path)}");
    }

    private static void RunFor(float seconds)
    {
        var end = Time.unscaledTime + seconds;
        while (Time.unscaledTime < end && !_host.shouldStop)
        {
            _host.RunFrame();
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
