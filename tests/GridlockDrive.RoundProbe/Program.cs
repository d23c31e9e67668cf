using System.Globalization;
using System.Numerics;
using GridlockDrive.Engine.Core;
using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Input;
using GridlockDrive.Engine.Raylib;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Engine.UI;
using GridlockDrive.Game.Content;
using GridlockDrive.Game.Play;
using GridlockDrive.Game.Shell;

namespace GridlockDrive.RoundProbe;

/// <summary>
/// Boots the whole game in a window the way a player starts it and follows a script of steps, so a round
/// (start-up, a level, the menu after it) can be watched and photographed end to end.
///   GridlockDrive.RoundProbe --data-dir DIR [--offline] [--seed N] [--size WxH] STEP...
/// Steps:
///   wait-text:TEXT      until a visible text containing TEXT is on screen (fails after 30 s)
///   tap-text:TEXT       tap the middle of the visible text containing TEXT (the topmost one)
///   wait-scene:NAME     until the scene NAME is the active one
///   wait-menu           until the menu is open and its flow of pop-ups has finished (the play button is free)
///   bot                 a bot plays the running level and each level scene that opens from now on
///   wait-level-end      until the running level is won or lost
///   wait:SECONDS        let the game run
///   shot:FILE           save a screenshot
/// Prints one line per step and the stored level and coins at the end; exits 1 on the first step that times out.
/// </summary>
public static class Program
{
    private const float StepTimeout = 30f;

    public static int Main(string[] args)
    {
        string? dataDir = null;
        var offline = false;
        var seed = 1;
        int w = 540, h = 960;
        var steps = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--data-dir":
                    dataDir = args[++i];
                    break;
                case "--offline":
                    offline = true;
                    break;
                case "--seed":
                    seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--size":
                {
                    var parts = args[++i].Split('x');
                    w = int.Parse(parts[0], CultureInfo.InvariantCulture);
                    h = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                }
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal))
                    {
                        Console.Error.WriteLine($"unknown option '{args[i]}'");
                        return 2;
                    }
                    steps.Add(args[i]);
                    break;
            }
        }
        if (dataDir == null)
        {
            Console.Error.WriteLine("--data-dir is needed: the round starts from the state kept there");
            return 2;
        }

        GameHost.ResetEngine();
        Rng.Seed(seed);
        Directory.CreateDirectory(dataDir);
        Application.persistentDataPath = dataDir;
        Prefs.Open(Path.Combine(dataDir, "store.db"));
        Application.reachabilityProbe = () => offline ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork;
        var backend = new RaylibBackend(antialiasing: false);
        backend.AddPass(new Raylib3DPass());
        backend.AddPass(new RaylibUiPass());
        try
        {
            using var host = new GameHost(backend, w, h, "round probe");
            ContentLibrary.RegisterAll();
            GameScenes.RegisterAll();
            GameScenes.StartGame();
            host.RunFrame();
            foreach (var step in steps)
            {
                if (!Run(step, host, backend))
                {
                    Console.WriteLine($"{step}: timed out after {StepTimeout} s (scene {SceneManager.activeScene?.name})");
                    backend.SaveScreenshot(Path.Combine(dataDir, "timed-out.png"));
                    host.RunFrame();
                    return 1;
                }
                var flow = MenuFlowManager.Instance is { isAlive: true } m
                    ? $", menu flow {(m.flowInProgress ? $"at item {m.flowIndex} of {m.flowItems?.Count}" : "done")}"
                    : "";
                Console.WriteLine($"{step}: ok at frame {Time.frameCount} (scene {SceneManager.activeScene?.name}{flow})");
            }
            Console.WriteLine($"end: level {GridlockDrive.Game.State.PersistenceManager.GetLevelIndex()}, coins {GridlockDrive.Game.State.PersistenceManager.GetInventoryItem(GridlockDrive.Game.State.InventoryItemType.Coins)}");
            return 0;
        }
        finally
        {
            Prefs.Close();
        }
    }

    private static bool Run(string step, GameHost host, RaylibBackend backend)
    {
        var colon = step.IndexOf(':');
        var verb = colon < 0 ? step : step[..colon];
        var arg = colon < 0 ? "" : step[(colon + 1)..];
        switch (verb)
        {
            case "wait-text":
                return RunUntil(host, () => FindText(arg) != null);
            case "tap-text":
            {
                if (!RunUntil(host, () => FindText(arg) != null))
                {
                    return false;
                }
                var r = FindText(arg)!.rectTransform.screenRect;
                Input.InjectTap(new Vector2(r.x + r.width / 2f, r.y + r.height / 2f));
                host.RunFrame();
                host.RunFrame();
                return true;
            }
            case "wait-scene":
                return RunUntil(host, () => SceneManager.activeScene?.name == arg);
            case "wait-menu":
            {
                // The flow starts a moment after the menu opens; once over, its index stays past its last item.
                return RunUntil(host, () =>
                    SceneManager.activeScene?.name == "Menu"
                    && MenuFlowManager.Instance is { isAlive: true, flowInProgress: false, flowIndex: > 0 });
            }
            case "bot":
                Initer.levelLoaded += _ => new GameObject("Auto Player").AddComponent<AutoPlayer>();
                if (GameController.instance is { isAlive: true } && AutoPlayer.instance is not { isAlive: true })
                {
                    new GameObject("Auto Player").AddComponent<AutoPlayer>();
                }
                return true;
            case "wait-level-end":
                return RunUntil(host, () => GameController.instance is { outcome: not LevelOutcome.Playing });
            case "wait":
            {
                var until = Time.unscaledTime + float.Parse(arg, CultureInfo.InvariantCulture);
                return RunUntil(host, () => Time.unscaledTime >= until);
            }
            case "shot":
                backend.SaveScreenshot(arg);
                host.RunFrame();
                return true;
            default:
                throw new ArgumentException($"unknown step '{step}'");
        }
    }

    private static bool RunUntil(GameHost host, Func<bool> done)
    {
        var deadline = Time.unscaledTime + StepTimeout;
        while (!done())
        {
            if (Time.unscaledTime > deadline || host.shouldStop)
            {
                return false;
            }
            host.RunFrame();
        }
        return true;
    }

    private static string Plain(string rich) => System.Text.RegularExpressions.Regex.Replace(rich, "<[^>]*>", "").Trim();

    /// <summary>Fully faded in, taking taps, and inside the window: a panel still sliding in does not count.</summary>
    private static bool IsShown(Text t)
    {
        var (alpha, interactable, blocks) = CanvasGroup.Combined(t.transform);
        var r = t.rectTransform.screenRect;
        var centre = new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
        return alpha >= 0.99f && interactable && blocks && t.color.a > 0.5f
            && centre.X >= 0 && centre.Y >= 0 && centre.X <= Screen.width && centre.Y <= Screen.height;
    }

    /// <summary>The visible text containing <paramref name="part"/> on the highest canvas.</summary>
    private static Text? FindText(string part) =>
        GameObject.FindObjectsOfType<Text>()
            .Where(t => t.gameObject.activeInHierarchy && t.enabled && t.text.Contains(part, StringComparison.OrdinalIgnoreCase) && IsShown(t))
            .OrderByDescending(t => t.GetComponentInParent<Canvas>()?.sortingOrder ?? 0)
            .ThenByDescending(t => string.Equals(Plain(t.text), part, StringComparison.OrdinalIgnoreCase))
            .FirstOrDefault();
}
