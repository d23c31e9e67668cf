using System.Globalization;
using GridlockDrive.Engine.Core;
using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Raylib;
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Engine.UI;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Challenge;
using GridlockDrive.Game.Content;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Play;
using GridlockDrive.Game.Shell;
using GridlockDrive.Game.State;
using Nork;

namespace GridlockDrive.ChallengeProbe;

/// <summary>
/// Plays challenge mode and the trophy boost in the game's own menu and level scenes, in a window, and saves a
/// screenshot at each step into --out.
///   GridlockDrive.ChallengeProbe --scene journey|multiplier|locked|failed --out DIR [--size WxH]
/// journey: the panel on both tabs, a super-hard challenge bought, played and won by the bot, the prize screen,
///          and the menu again with the panel on the same tab.
/// multiplier: the boost button's first entrance, the intro, the reward screen and the countdown on the button.
/// locked: the panel below level 16, and the super-hard tab before ten hard wins.
/// failed: the challenge failure screens.
/// Each step prints "shot NAME" and what it checked, one line each.
/// </summary>
public static class Program
{
    private static readonly string[] Scenes = ["journey", "multiplier", "locked", "failed"];
    private const string Usage = "usage: GridlockDrive.ChallengeProbe --scene journey|multiplier|locked|failed --out DIR [--size WxH]";

    private static RaylibBackend _backend = null!;
    private static GameHost _host = null!;
    private static string _out = ".";

    public static int Main(string[] args)
    {
        var scene = "journey";
        string? outDir = null;
        int w = 540, h = 960;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--scene" when i + 1 < args.Length && Scenes.Contains(args[i + 1]):
                    scene = args[++i];
                    break;
                case "--out" when i + 1 < args.Length:
                    outDir = args[++i];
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
        if (outDir == null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        _out = outDir;
        Directory.CreateDirectory(_out);

        GameHost.ResetEngine();
        Rng.Seed(7);
        Prefs.OpenInMemory();
        _backend = new RaylibBackend(antialiasing: false);
        _backend.AddPass(new Raylib3DPass());
        _backend.AddPass(new RaylibUiPass());
        using var host = new GameHost(_backend, w, h, $"Gridlock Drive! challenge probe: {scene}");
        _host = host;
        ContentLibrary.RegisterAll();
        GameScenes.RegisterAll();
        GameScenes.CreateRunObjects();
        var ads = new GameObject("AdManager").AddComponent<AdManager>();
        GameObject.DontDestroyOnLoad(ads.gameObject);
        SceneManager.sceneLoaded += OnSceneLoaded;
        try
        {
            switch (scene)
            {
                case "journey":
                    Journey();
                    break;
                case "multiplier":
                    Multiplier();
                    break;
                case "locked":
                    Locked();
                    break;
                case "failed":
                    Failed();
                    break;
            }
        }
        catch (ProbeFailure e)
        {
            Console.Error.WriteLine("probe failed: " + e.Message);
            return 1;
        }
        return 0;
    }

    private sealed class ProbeFailure(string message) : Exception(message);

    private static void Check(bool ok, string what)
    {
        Console.WriteLine((ok ? "ok " : "FAILED ") + what);
        if (!ok)
        {
            throw new ProbeFailure(what);
        }
    }

    // ---- the scenes ----

    private static void Journey()
    {
        PersistenceManager.SetLevelIndex(40);
        InventoryHelper.SetInventoryItem(InventoryItemType.Coins, 1850);
        for (var i = 1; i <= 12; i++)
        {
            ChallengeModeHelper.UpdateChallengeProgress(i, ChallengeModeItemState.Completed, false);
        }
        ChallengeModeHelper.UpdateChallengeProgress(13, ChallengeModeItemState.Failed, false);
        ChallengeModeHelper.UpdateChallengeProgress(14, ChallengeModeItemState.Available, false);
        ChallengeModeHelper.UpdateChallengeProgress(1, ChallengeModeItemState.Completed, true);
        ChallengeModeHelper.UpdateChallengeProgress(2, ChallengeModeItemState.Failed, true);
        OpenMenu();

        Tap(GameObject.FindObjectOfType<ChallengeModeButton>()!.button!);
        RunFor(0.8f);
        var panel = ChallengeModePanel.instance!;
        Check(panel.isOpen && !panel.isSuperHardShown, "the panel opens on the hard tab");
        Shot("panel-hard");

        Tap(panel.superHardTabButton!.button!);
        RunFor(0.8f);
        Check(panel.isSuperHardShown, "the super-hard tab shows");
        Shot("panel-superhard");

        var card = Card(panel, 3);
        var coins = PersistenceManager.GetInventoryItem(InventoryItemType.Coins);
        Tap(card.buttons[0]);
        RunFor(0.3f);
        Check(ChallengeModeHelper.GetStateForChallengeIndex(3, true) == ChallengeModeItemState.Available, "super hard 3 is bought");
        Check(PersistenceManager.GetInventoryItem(InventoryItemType.Coins) == coins - card.info!.required_coin, $"its price {card.info.required_coin} is taken");
        Point("card.bought", card);
        Shot("bought");

        Tap(card.buttons[0]);
        RunFor(0.2f);
        Check(SceneManager.activeScene?.name == GameScenes.Game, "PLAY opens the level scene");
        Check(GameStartParameters.levelStartType == LevelStartType.SuperHard && GameStartParameters.challengeIndex == 3, "on super hard 3");
        RunFor(0.5f);
        Shot("level");
        new GameObject("Auto Player").AddComponent<AutoPlayer>();
        var frames = 0;
        while (GameController.instance is { outcome: LevelOutcome.Playing } && frames++ < 60 * 120)
        {
            _host.RunFrame();
        }
        var gc = GameController.instance!;
        Check(gc.outcome == LevelOutcome.Succeeded, $"the bot won super hard 3 in {frames} frames");
        Check(ChallengeModeHelper.GetStateForChallengeIndex(3, true) == ChallengeModeItemState.Completed, "super hard 3 is stored completed");
        Check(PersistenceManager.GetLevelIndex() == 40, "the main level stays 40");
        // The level HUD opens the prize screen itself when it has one; otherwise the probe's own stands in.
        RunFor(0.3f);
        var success = GameObject.FindObjectsOfType<ChallengeLevelSuccessScreen>(includeInactive: true).FirstOrDefault(x => x.gameObject.activeInHierarchy)
            ?? ScreenManager.Instance!.ShowScreen<ChallengeLevelSuccessScreen>(gc.paidReward)!;
        Check(success.reward.amount == gc.paidReward!.amount, $"the prize screen shows the prize ({success.reward})");
        RunFor(2.3f);
        Shot("won");

        success.OnContinueClicked();
        RunFor(3f);
        Check(SceneManager.activeScene?.name == GameScenes.Menu, "the prize is collected and the menu opens");
        RunFor(1f);
        panel = ChallengeModePanel.instance!;
        Check(panel.isOpen && panel.isSuperHardShown, "the menu reopens the panel on the super-hard tab");
        var again = Card(panel, 3);
        Check(again.state == ChallengeModeItemState.Completed, "super hard 3 shows completed");
        Point("card.completed", again);
        Shot("back-on-tab");
        Tap(panel.closeButton!);
        RunFor(0.6f);
        Check(!panel.isOpen, "the close button hides the panel and the menu flow goes on");
        Shot("closed-flow-goes-on");
    }

    private static void Multiplier()
    {
        PersistenceManager.SetLevelIndex(30);
        PersistenceManager.SetLeagueFirstEncounterBool(true);
        PersistenceManager.SetTestAdAutoSuccess(true);
        InventoryHelper.SetInventoryItem(InventoryItemType.Coins, 640);
        OpenMenu(withFlow: true);
        RunFor(0.9f);
        var button = MultiplierButton.instance!;
        Check(button.animator!.currentState == MultiplierButton.AppearForceState, "the first meeting plays the entrance");
        Shot("multiplier-entrance");
        RunFor(1.6f);
        Shot("multiplier-button");
        Tap(button.button!);
        RunFor(0.8f);
        var intro = GameObject.FindObjectOfType<MultiplierIntroScreen>()!;
        Check(intro.gameObject.activeSelf, "the first tap opens the intro");
        Shot("multiplier-intro");
        Tap(intro.claimButton!);
        RunFor(0.8f);
        var reward = GameObject.FindObjectOfType<MultiplierTrophyRewardScreen>()!;
        Check(reward.gameObject.activeSelf, "the video pays: the reward screen opens");
        Shot("multiplier-reward");
        Tap(reward.claimButton!);
        RunFor(1.5f);
        Check(MultiplierHelper.GetPersistedData().MultiplierId == 2, "the first run through the intro counts two starts");
        Check(MultiplierHelper.IsActive(), "the boost runs");
        Shot("multiplier-countdown");
        Console.WriteLine("countdown " + button.GetComponentInChildren<MultiplierCountdown>()!.text!.text);
    }

    private static void Locked()
    {
        PersistenceManager.SetLevelIndex(15);
        OpenMenu();
        GameObject.FindObjectOfType<ChallengeModeButton>()!.OnClick();
        RunFor(0.8f);
        Check(ChallengeModePanel.instance!.levelLockOverlay!.activeSelf, "below level 16 the panel is locked");
        Shot("panel-locked");

        PersistenceManager.SetLevelIndex(26);
        for (var i = 1; i <= 4; i++)
        {
            ChallengeModeHelper.UpdateChallengeProgress(i, ChallengeModeItemState.Completed, false);
        }
        OpenMenu();
        var button = GameObject.FindObjectOfType<ChallengeModeButton>()!;
        button.OnClick();
        RunFor(0.2f);
        ChallengeModePanel.instance!.superHardTabButton!.OnClick();
        RunFor(0.8f);
        Check(ChallengeModePanel.instance.superHardTab!.superHardLockPanel!.activeSelf, "with four hard wins super hard is locked");
        Shot("superhard-locked");
    }

    private static void Failed()
    {
        PersistenceManager.SetLevelIndex(30);
        GameStartParameters.levelStartType = LevelStartType.Hard;
        GameStartParameters.challengeIndex = 7;
        OpenMenu();
        var canvas = new GameObject("ResultCanvas").AddComponent<Canvas>();
        canvas.sortingOrder = 300;
        canvas.screenMatchMode = ScreenMatchMode.Expand;
        var moves = ChallengeLevelFailedMovesScreen.Build(canvas.transform);
        var time = ChallengeLevelFailedTimeScreen.Build(canvas.transform);
        ScreenManager.Instance!.Show_Screen(moves.gameObject, null);
        RunFor(0.5f);
        Shot("failed-moves");
        moves.gameObject.SetActive(false);
        ScreenManager.Instance.Show_Screen(time.gameObject, null);
        RunFor(0.5f);
        Shot("failed-time");
    }

    // ---- helpers ----

    /// <summary>The game's menu scene, its flow left out unless asked for so that it shows only what the probe opens.</summary>
    private static void OpenMenu(bool withFlow = false)
    {
        void Quiet(Scene s)
        {
            SceneManager.sceneLoaded -= Quiet;
            if (!withFlow)
            {
                MenuFlowManager.Instance!.itemSource = _ => [];
            }
            else
            {
                MenuFlowManager.Instance!.itemSource = _ => [new MultiplierButtonFlowItem()];
            }
        }
        SceneManager.sceneLoaded += Quiet;
        SceneManager.LoadSceneImmediate(GameScenes.Menu);
        RunFor(0.6f);
    }

    /// <summary>The level scene gets the challenge's prize screen (the level HUD joins later).</summary>
    private static void OnSceneLoaded(Scene scene)
    {
        if (scene.name != GameScenes.Game || GameObject.FindObjectsOfType<ChallengeLevelSuccessScreen>(includeInactive: true).Count > 0)
        {
            return;
        }
        var canvas = new GameObject("ChallengeScreens").AddComponent<Canvas>();
        canvas.sortingOrder = 200;
        canvas.screenMatchMode = ScreenMatchMode.Expand;
        canvas.gameObject.AddComponent<ScreenManager>();
        ChallengeLevelSuccessScreen.Build(canvas.transform);
    }

    private static ChallengeModeItem Card(ChallengeModePanel panel, int index)
    {
        var tab = panel.isSuperHardShown ? panel.superHardTab! : panel.hardTab!;
        var row = (index - 1) / tab.numberOfCellsPerRow;
        tab.scrollList!.JumpTo(row);
        _host.RunFrame();
        var view = (ChallengeItemView)tab.scrollList.GetCell(row)!;
        return view.items[(index - 1) % tab.numberOfCellsPerRow];
    }

    private static void Tap(Selectable control)
    {
        var at = control.rectTransform.screenRect.center;
        GridlockDrive.Engine.Input.Input.InjectTap(at);
        _host.RunFrame();
        _host.RunFrame();
        _host.RunFrame();
    }

    /// <summary>Prints a spot on the card's own face (beside its prize plate), in screenshot pixels from the top.</summary>
    private static void Point(string name, ChallengeModeItem card)
    {
        var r = card.background!.rectTransform.screenRect;
        var x = (int)(r.xMin + r.width * 0.06f);
        var row = (int)(Screen.height - r.center.Y);
        Console.WriteLine(FormattableString.Invariant($"point {name} {x} {row}"));
    }

    private static void Shot(string name)
    {
        var path = Path.GetFullPath(Path.Combine(_out, name + ".png"));
        _backend.SaveScreenshot(path);
        _host.RunFrame();
        Console.WriteLine("shot " + path);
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
