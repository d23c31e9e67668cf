/*
 * Drives the game's level scene and menu in a window with scripted taps, saves pictures and prints
 * facts about the state the game then holds. Main parses the options, builds the engine once and
 * plays the comma-separated scenes in order, with a new store and reset start parameters for each.
 * Still pictures one moment; MenuSettings, PlayWin and PlayLoseAdWin follow longer paths with a
 * picture at each stop. They all act through Tap, RunFor, RunUntil and Shot, which share the
 * static _backend and _host. The exit code is 0 when the scenes ran through, 1 when a wait was not
 * met and 2 for bad options.
 */
using System.Globalization;
using System.Numerics;
using GridlockDrive.Engine.Core;
using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Input;
using GridlockDrive.Engine.Raylib;
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Engine.UI;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Content;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Play;
using GridlockDrive.Game.Services;
using GridlockDrive.Game.Shell;
using GridlockDrive.Game.State;
using Nork;

namespace GridlockDrive.HudProbe;

/// <summary>
/// The level scene's HUD and panels in a real window, for screenshots.
///   GridlockDrive.HudProbe --scene NAME [--out DIR] [--size WxH] [--seed N]
/// Still scenes (one picture, NAME.png): hud (level 10, moves), hud-nolimit (level 4), redlight (the moves penalty),
/// skip (the skip button after 30 s), tooltip (a notice over the offer), menu-settings,
/// boss (level 11), element (level 18's new element), success (coins flying), offer, offer-revive, fail,
/// challenge-fail, settings.
/// Played scenes: win (level 1 played by the bot to the success panel and the menu), lose-ad-win (a lane
/// fixture lost by moves, five moves taken by video, then won). Each prints "shot FILE" and "state ..." lines.
/// </summary>
public static class Program
{
    /// <summary>
    /// A name added here without an arm in Main's switch or a case in Still is not refused: it
    /// falls to Still's default and pictures level 10, as "hud" does.
    /// </summary>
    private static readonly string[] Scenes =
        ["hud", "hud-nolimit", "redlight", "skip", "tooltip", "menu-settings", "boss", "element", "success", "offer", "offer-revive", "fail", "challenge-fail", "settings", "win", "lose-ad-win"];

    /// <summary>
    /// Assigned once in Main before a scene runs; the helpers read these fields instead of taking
    /// arguments, so none of them may be called earlier.
    /// </summary>
    private static RaylibBackend _backend = null!;
    private static GameHost _host = null!;
    private static string _out = ".";

    public static int Main(string[] args)
    {
        string? scene = null;
        int w = 540, h = 960, seed = 1;
        for (var i = 0; i < args.Length; i++)
        {
            // Each guard checks that a value follows and is valid. A failed guard drops to
            // default, so a bad value is reported like an unknown option; the extra step of i
            // passes over a value that was used.
            switch (args[i])
            {
                // "hud,offer" passes because each piece is a known name. A trailing comma leaves
                // an empty piece, which is not, and the whole option is refused.
                case "--scene" when i + 1 < args.Length && args[i + 1].Split(',').All(Scenes.Contains):
                    scene = args[++i];
                    break;
                case "--out" when i + 1 < args.Length:
                    _out = args[++i];
                    break;
                case "--size" when i + 1 < args.Length && TryParseSize(args[i + 1], out w, out h):
                    i++;
                    break;
                case "--seed" when i + 1 < args.Length:
                    seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine($"unknown or incomplete option '{args[i]}'; scenes: {string.Join(", ", Scenes)}");
                    return 2;
            }
        }
        if (scene == null)
        {
            Console.Error.WriteLine("--scene is needed: " + string.Join(", ", Scenes));
            return 2;
        }
        Directory.CreateDirectory(_out);

        // The engine's statics are reset first and the generator is seeded before content and
        // scenes exist, so one seed gives one random sequence per run. It is not seeded again
        // between scenes, so in a list a scene's draws can depend on the scenes before it.
        GameHost.ResetEngine();
        Rng.Seed(seed);
        Prefs.OpenInMemory();
        _backend = new RaylibBackend(antialiasing: false);
        _backend.AddPass(new Raylib3DPass());
        _backend.AddPass(new RaylibUiPass());
        using var host = new GameHost(_backend, w, h, "hud probe: " + scene);
        _host = host;
        ContentLibrary.RegisterAll();
        GameScenes.RegisterAll();
        GameScenes.CreateRunObjects();
        // The menu a won level goes back to expects the start-up's rating manager.
        RateUsManager.Create();
        QuickAds();

        try
        {
            foreach (var one in scene.Split(','))
            {
                // Each scene on a fresh install, as far as the store goes.
                Prefs.OpenInMemory();
                // These statics outlive a scene load: challenge-fail leaves Hard and index 7
                // behind, and lose-ad-win its fixture file. Without the reset the next scene in
                // the list would start from them.
                GameStartParameters.levelStartType = LevelStartType.Normal;
                GameStartParameters.challengeIndex = 0;
                LevelSelection.overrideFile = null;
                // Written after the store is reopened, which would otherwise drop it.
                PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 2450);
                Console.WriteLine("scene " + one);
                var code = one switch
                {
                    "win" => PlayWin(),
                    "lose-ad-win" => PlayLoseAdWin(),
                    "menu-settings" => MenuSettings(),
                    _ => Still(one),
                };
                if (code != 0)
                {
                    return code;
                }
            }
            return 0;
        }
        catch (TimeoutException e)
        {
            // RunUntil's message names the step that was not reached. Other exceptions are not
            // caught here, so they end the program with their stack trace.
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>Where a control is in the last picture: "point NAME X ROW" (row counted from the top).</summary>
    private static void Point(string name, GameObject root, string control, float across = 0.5f)
    {
        // Hidden children are searched too, and First throws when no name matches, so a renamed
        // control stops the run instead of printing a wrong point.
        var rt = root.GetComponentsInChildren<RectTransform>(true).First(r => r.gameObject.name == control);
        var r = rt.screenRect;
        // screenRect counts up from the bottom and picture rows count down, hence the flip below:
        // at height 960 a centre 100 above the bottom prints row 860. The across share runs from
        // the left edge, so 0.04 of a 200 wide button is 8 in.
        var c = new Vector2(r.x + r.width * across, r.y + r.height * 0.5f);
        Console.WriteLine(FormattableString.Invariant($"point {name} {(int)c.X} {(int)(Engine.Hosting.Screen.height - c.Y)}"));
    }

    /// <summary>An ad network that starts at once, always fills and plays a three-second video.</summary>
    private static void QuickAds()
    {
        var settings = AdSettings.Load(out var error) ?? throw new InvalidOperationException("ad settings: " + error);
        // A copy: the loaded settings are shared and read-only.
        var network = Json.Deserialize<SimulatedNetworkSettings>(Json.Serialize(settings.network));
        network.initDelaySeconds = 0.2f;
        // Equal bounds leave no spread in the load time, so the 5 s that PlayLoseAdWin waits for a
        // ready video is ample.
        network.minLoadSeconds = network.maxLoadSeconds = 0.2f;
        network.fillRate = 1f;
        network.videoSeconds = 3f;
        var ads = new GameObject("AdManager").AddComponent<AdManager>();
        // The service has to be in place before Init runs.
        ads.mediationService = new SimulatedAdNetwork(network, [settings.rewardedAdUnitId]);
        ads.Init();
    }

    /// <summary>
    /// Marks element intros 0 to 19 and boss intros up to level 100000 as seen, so that no intro
    /// covers the moment a scene wants. Call it before StartLevel, and once per scene, because Main
    /// empties the store between scenes. The boss and element scenes leave it out, as the intro is
    /// their picture.
    /// </summary>
    private static void SeenEverything()
    {
        for (var i = 0; i < 20; i++)
        {
            PersistenceManager.SetSeenElementIntro(i);
        }
        PersistenceManager.SetLastSeenBossLevelIntro(100000);
    }

    /// <summary>
    /// Stores the level index, asks for the Game scene and runs frames until the level can be
    /// played. In a list of scenes the last level's UIManager may still be the instance just after
    /// the request, so the wait asks for a different one, and for a controller that has its oracle.
    /// </summary>
    private static void StartLevel(int level)
    {
        PersistenceManager.SetLevelIndex(level);
        var previous = UIManager.instance;
        SceneManager.LoadScene(GameScenes.Game);
        RunUntil(() => UIManager.instance is { } ui && ui != previous && GameController.instance is { oracle: not null }, 10f, "the level start");
    }

    /// <summary>
    /// Works in stages: a store state and level picked by name, a short run for the opening, the
    /// trigger for the wanted moment, then settle seconds before the picture. "hud" has no trigger,
    /// so it is pictured about 0.8 + 0.6 = 1.4 s after the level is ready.
    /// </summary>
    private static int Still(string scene)
    {
        switch (scene)
        {
            case "boss":
                StartLevel(11);
                break;
            case "element":
                // Only elements 0 to 3 count as seen, so the one that level 18 brings is still new
                // and gets its intro.
                for (var i = 0; i < 4; i++)
                {
                    PersistenceManager.SetSeenElementIntro(i);
                }
                StartLevel(18);
                break;
            case "hud-nolimit":
                SeenEverything();
                StartLevel(4);
                break;
            case "challenge-fail":
                SeenEverything();
                // Set before StartLevel, so that the level starts as a challenge.
                GameStartParameters.levelStartType = LevelStartType.Hard;
                GameStartParameters.challengeIndex = 7;
                StartLevel(30);
                break;
            default:
                SeenEverything();
                StartLevel(10);
                break;
        }
        var ui = UIManager.instance!;
        var gc = GameController.instance!;
        // The skip button appears after its own delay, so that scene waits by the game's constant
        // and follows it if it changes.
        RunFor(scene == "skip" ? UIManager.SKIP_BUTTON_DELAY + 0.5f : 0.8f);
        var settle = 0.6f;
        switch (scene)
        {
            case "success":
                gc.LevelSuccess(false, "");
                // The coins start some time after the win, so settle is counted from their
                // recorded start and not from the call above.
                RunUntil(() => ui.levelSuccessPanel!.coinAnimationStartedAt != null, 3f, "the fly-in");
                settle = 0.75f;
                break;
            case "offer":
                gc.LevelFail(false, 0f);
                break;
            case "offer-revive":
                ui.SetLevelFailPanel(true);
                break;
            case "fail":
            case "challenge-fail":
                gc.LevelFail(false, 0f);
                // The fail panel is reached the way a player gets there, by declining the offer.
                // Press aims at where Close is at that time, so the offer needs a moment to open.
                RunFor(0.4f);
                Press(ui.egoPanel!.gameObject, "Close");
                break;
            case "settings":
                ui.SetSettingsPanel(true);
                break;
            case "redlight":
                ui.PlayHUDRedLightAnimation();
                // The flash is short; the usual 0.6 s could miss it.
                settle = 0.14f;
                break;
            case "tooltip":
                gc.LevelFail(false, 0f);
                RunFor(0.4f);
                EventManager.Instance!.TriggerEvent(EventName.WarningTooltip, UIManager.NoVideoText);
                settle = 0.4f;
                break;
        }
        RunFor(settle);
        Shot(scene);
        switch (scene)
        {
            case "offer":
                // Near the left end of each button: its face, clear of the caption and the icon.
                Point("offer.coin", ui.egoPanel!.gameObject, "CoinButton", 0.04f);
                Point("offer.ad", ui.egoPanel.gameObject, "AdButton", 0.04f);
                break;
            case "settings":
                Point("settings.sound", ui.settingsPanel!.gameObject, "SoundRow");
                break;
            case "hud":
                Point("hud.moves", UIManager.instance!.hudWithMoveLimit!, "MovesPill");
                break;
        }
        Console.WriteLine($"state panels {string.Join(",", ui.screens.Where(s => s.activeSelf).Select(s => s.name))}; skip {ui.hudSkipButton!.activeSelf}; " +
            $"moves-hud {ui.hudWithMoveLimit!.activeSelf}; title {ui.levelText!.text}; moves {ui.movesLeftText!.text}");
        if (scene == "success")
        {
            Console.WriteLine($"state coins flown {ui.levelSuccessPanel!.flownCoins} of {ui.levelSuccessPanel.coinsGained}");
        }
        return 0;
    }

    /// <summary>The menu with its settings panel open (no Home button there).</summary>
    private static int MenuSettings()
    {
        PersistenceManager.SetLevelIndex(6);
        SceneManager.LoadScene(GameScenes.Menu);
        RunFor(2.5f);
        // The tap goes to where the button is now, which is why the menu first gets 2.5 s to
        // finish opening.
        Tap(FindButton("SettingsButton")!.rectTransform.screenRect.center);
        RunFor(0.6f);
        Shot("menu-settings");
        // Hidden panels are included, so a tap that did not open the panel prints "open False"
        // instead of making Single throw.
        var panel = GameObject.FindObjectsOfType<SettingsPanel>(includeInactive: true).Single();
        Console.WriteLine($"state menu settings open {panel.gameObject.activeSelf}; home {panel.homeButton != null}");
        return 0;
    }

    /// <summary>Level 1 on a fresh install, played by the bot: the hint, the win, the coins and the menu.</summary>
    private static int PlayWin()
    {
        StartLevel(1);
        var ui = UIManager.instance!;
        RunFor(0.5f);
        Console.WriteLine($"state hint {ui.tutorialText!.activeSelf}; settings {FindButton("SettingsButton")?.gameObject.activeSelf ?? false}");
        Shot("win-start");
        // The bot joins after the first picture, so win-start shows the level and its hint
        // untouched.
        new GameObject("Auto Player").AddComponent<AutoPlayer>();
        RunUntil(() => GameController.instance!.outcome == LevelOutcome.Succeeded, 60f, "the bot's win");
        var panel = ui.levelSuccessPanel!;
        RunUntil(() => panel.coinAnimationStartedAt != null, 3f, "the fly-in");
        RunFor(0.7f);
        Shot("win-coins");
        Console.WriteLine($"state won; hint {ui.tutorialText.activeSelf}; coins earned {panel.coinsGained}; flown so far {panel.flownCoins}");
        // The panel can go away with the level scene, so the wait also ends once it is no longer
        // alive; its counts can still be read from the C# object. If no request time was recorded,
        // the subtraction below gives null and the seconds print as nothing.
        RunUntil(() => panel.menuRequestedAt != null || !panel.isAlive, 5f, "the menu");
        Console.WriteLine($"state menu after {panel.menuRequestedAt - panel.coinAnimationStartedAt:0.00} s; coins flown {panel.flownCoins}; counted {panel.releasedCoins}");
        RunUntil(() => SceneManager.activeScene?.name == GameScenes.Menu, 5f, "the menu scene");
        RunFor(1f);
        Shot("win-menu");
        Console.WriteLine($"state scene {SceneManager.activeScene?.name}; level {PersistenceManager.GetLevelIndex()}; coins {PersistenceManager.GetInventoryItem(InventoryItemType.Coins)}");
        return 0;
    }

    /// <summary>Two cars in a lane, two moves: the back one crashes, the front one leaves, the offer comes; five moves by video win it.</summary>
    private static int PlayLoseAdWin()
    {
        SeenEverything();
        // Set before StartLevel so that the load picks up the fixture in place of level 4's own
        // layout.
        LevelSelection.overrideFile = FixturePath("out-of-moves.txt");
        StartLevel(4);
        var ui = UIManager.instance!;
        var gc = GameController.instance!;
        RunFor(0.5f);
        Shot("lose-start");
        TapVehicle(0);
        RunUntil(() => CrashCenter.crashExists, 3f, "the crash");
        RunFor(0.25f);
        Shot("lose-crash");
        // The crash has to be wound back before taps count again; tapping vehicle 1 too soon would
        // leave the wait for the offer to time out.
        RunUntil(() => gc.inputController!.canTap, 10f, "the rewind");
        TapVehicle(1);
        RunUntil(() => gc.isFailPanelShown, 10f, "the offer");
        RunFor(0.5f);
        Shot("lose-offer");
        Console.WriteLine($"state offer {ui.egoPanel!.gameObject.activeSelf}; moves {gc.movesLeft}; button {ui.egoPanel.adButtonText!.text}");
        RunUntil(() => AdManager.Instance!.IsRewardedReady(), 5f, "a loaded video");
        Press(ui.egoPanel.gameObject, "AdButton");
        RunUntil(() => GameObject.FindObjectOfType<RewardedVideoOverlay>() != null, 3f, "the video");
        RunFor(1f);
        Shot("lose-ad");
        // The video lasts 3 s and the picture was taken about 1 s in, so the overlay is still
        // there to be found.
        var overlay = GameObject.FindObjectOfType<RewardedVideoOverlay>()!;
        RunUntil(() => overlay.finished, 10f, "the end of the video");
        RunFor(0.3f);
        Tap(overlay.closeButton.rectTransform.screenRect.center);
        // The offer must be gone as well as the video, or the next tap would meet the panel and
        // not the vehicle.
        RunUntil(() => !AdManager.isShowingAd && !ui.egoPanel.gameObject.activeSelf, 5f, "the video closing");
        RunFor(0.5f);
        Shot("lose-resumed");
        Console.WriteLine($"state resumed; moves {gc.movesLeft}; hud {ui.movesLeftText!.text}; outcome {gc.outcome}");
        // Vehicle 1 has left the lane, so the tap that crashed before now wins the level.
        TapVehicle(0);
        RunUntil(() => gc.outcome == LevelOutcome.Succeeded, 10f, "the win");
        RunUntil(() => ui.levelSuccessPanel!.coinAnimationStartedAt != null, 3f, "the fly-in");
        RunFor(0.4f);
        Shot("lose-won");
        Console.WriteLine($"state won after the video; coins earned {ui.levelSuccessPanel!.coinsGained}; moves used with video {gc.movesUsedWithAdCount}");
        return 0;
    }

    /// <summary>
    /// Climbs from the program's own folder towards the root and returns the first match, so it
    /// works from a build output folder at any depth inside the repository. It throws when the root
    /// is passed without a match.
    /// </summary>
    private static string FixturePath(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "fixtures", "levels", name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException("the level fixture was not found above " + AppContext.BaseDirectory, name);
    }

    /// <summary>
    /// Aims at a point nine tenths of the collider's height above the vehicle's position, then
    /// projects it through the main camera: a collider 2 high is tapped 1.8 up. Single throws if
    /// the oracle holds no vehicle with that id.
    /// </summary>
    private static void TapVehicle(int id)
    {
        var v = GameController.instance!.oracle!.vehicles.Single(x => x.vehicleID == id);
        var top = v.transform.position + new Vector3(0f, v.colli.bounds.size.Y * 0.9f, 0f);
        var s = Camera.main!.WorldToScreenPoint(top);
        Tap(new Vector2(s.X, s.Y));
        Console.WriteLine($"state tap vehicle {id}");
    }

    /// <summary>
    /// Taps through the input system instead of calling the handler, so the button must be on
    /// screen and uncovered. Searching under root keeps apart buttons of the same name in different
    /// panels; Single throws on none or on two.
    /// </summary>
    private static void Press(GameObject root, string buttonName)
    {
        var button = root.GetComponentsInChildren<Button>(true).Single(b => b.gameObject.name == buttonName);
        Tap(button.rectTransform.screenRect.center);
    }

    /// <summary>
    /// Returns hidden buttons too, and null when there is none, so a caller that cares about
    /// visibility must check activeSelf.
    /// </summary>
    private static Button? FindButton(string name) =>
        GameObject.FindObjectsOfType<Button>(includeInactive: true).FirstOrDefault(b => b.gameObject.name == name);

    /// <summary>
    /// Takes screen coordinates counted from the bottom, as screenRect and WorldToScreenPoint give
    /// them. Two frames run before it returns, so callers look at the state after the game has had
    /// time to react.
    /// </summary>
    private static void Tap(Vector2 screen)
    {
        Input.InjectTap(screen);
        _host.RunFrame();
        _host.RunFrame();
    }

    /// <summary>
    /// Runs one frame after asking for the picture and only then prints the line, so each picture
    /// also moves the game on by a frame.
    /// </summary>
    private static void Shot(string name)
    {
        var file = Path.Combine(_out, name + ".png");
        _backend.SaveScreenshot(file);
        _host.RunFrame();
        Console.WriteLine("shot " + file);
    }

    /// <summary>
    /// Counts unscaled time, so a paused or slowed game does not stretch the wait. It returns early
    /// without an error when the window is closed; a later RunUntil reports that.
    /// </summary>
    private static void RunFor(float seconds)
    {
        var until = Time.unscaledTime + seconds;
        while (Time.unscaledTime < until && !_host.shouldStop)
        {
            _host.RunFrame();
        }
    }

    /// <summary>
    /// Tests the condition before the deadline, so one that already holds costs no frame and one
    /// met on the last frame still counts. A closed window is reported with the same exception as a
    /// timeout.
    /// </summary>
    private static void RunUntil(Func<bool> done, float maxSeconds, string what)
    {
        var until = Time.unscaledTime + maxSeconds;
        while (!done())
        {
            if (Time.unscaledTime > until || _host.shouldStop)
            {
                throw new TimeoutException($"not reached within {maxSeconds} s: {what}");
            }
            _host.RunFrame();
        }
    }

    /// <summary>
    /// Accepts "540x960" and refuses "540", "0x960" or "axb". The outputs may be zero after a
    /// refusal, which does no harm because Main then exits with code 2.
    /// </summary>
    private static bool TryParseSize(string text, out int w, out int h)
    {
        w = h = 0;
        var parts = text.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out w) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out h) && w > 0 && h > 0;
    }
}
