/*
 * Builds the scripted scenes that picture the level's HUD, its panels and the menu, and print text
 * a test can read. Scenes yields them all: most come from Still, which opens a level, brings up
 * one state, takes a shot and prints what the UI shows, while MenuSettings, Win and LoseAdWin lay
 * out their own steps. Setup prepares the saved data, and OpenLevel has to run before a step
 * reaches Ui or Gc, since both throw when no level scene is there. The steps are built up front
 * and run later, so they share state only through lambdas that look things up at that moment.
 */
using GridlockDrive.Engine.Hosting;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Challenge;
using GridlockDrive.Game.Services;
using Nork;

namespace GridlockDrive.Scenes.Hud;

/// <summary>
/// The level scene's HUD and panels: the move counter, the intros, success with the coin fly-in, the offer,
/// the failure panels and settings; level 1 played by the bot to the menu; a level lost by moves, continued
/// by video and won. Each prints "state ..." lines, and "point NAME X ROW" for the buttons a test looks at.
/// </summary>
public sealed class HudScenes : ISceneGroup
{
    /// <summary>
    /// Enumerating builds the scenes without opening any of them. The part of a name before the
    /// slash is the area LayoutRunner counts findings under, and names starting with "level/" are
    /// left out of its sample as main levels, so a scene added here needs another prefix.
    /// </summary>
    public IEnumerable<Scene> Scenes()
    {
        yield return Still("hud/moves", "level 10's HUD with its move counter", 10, seen: true, then: [],
            points: [Point("hud.moves", () => UIManager.instance!.hudWithMoveLimit!, "MovesPill")]);
        yield return Still("hud/no-limit", "level 4's HUD without a move limit", 4, seen: true, then: []);
        // The flash is caught on its way: the shot comes 0.14 s after it starts, not the usual 0.6
        // s.
        yield return Still("hud/red-light", "the move counter's red flash (the penalty)", 10, seen: true,
            then: [Do.Call("the red light", () => Ui.PlayHUDRedLightAnimation())], settle: 0.14f);
        // The wait replaces the default 0.8 s and runs half a second past the button's own delay,
        // so it follows the constant if that changes.
        yield return Still("hud/skip", "the skip button, shown after 30 s in a level", 10, seen: true, then: [], wait: UIManager.SKIP_BUTTON_DELAY + 0.5f);
        // The offer gets 0.4 s to open before the notice is raised over it, and the shot follows
        // another 0.4 s later.
        yield return Still("hud/tooltip", "a notice over the offer", 10, seen: true,
            then: [Do.Call("fail", () => Gc.LevelFail(false, 0f)), Do.Seconds(0.4f),
                Do.Call("the notice", () => EventManager.Instance!.TriggerEvent(EventName.WarningTooltip, UIManager.NoVideoText))], settle: 0.4f) with
        { shows = [typeof(EndGameOfferPanel)] };
        yield return Still("hud/boss", "level 11's boss intro", 11, seen: false, then: []);
        yield return Still("hud/element", "level 18's new-element intro", 18, seen: false, then: [],
            store: () =>
            {
                // Marks intros 0 to 3 and leaves 4 and up unseen, so that an earlier element's
                // intro does not come up instead. This works only with seen: false, as
                // SeenEverything would mark them all the way to 19.
                for (var i = 0; i < 4; i++)
                {
                    PersistenceManager.SetSeenElementIntro(i);
                }
            });
        // Timed from the moment the coins start, not from the win, so the shot lands 0.75 s into
        // the flight however long the panel takes to open. The coin count is printed last, through
        // more.
        yield return Still("hud/success", "the success panel with its coins flying", 10, seen: true,
            then: [Do.Call("win", () => Gc.LevelSuccess(false, "")), Do.Until("the fly-in", () => Ui.levelSuccessPanel!.coinAnimationStartedAt != null, 3f)],
            settle: 0.75f,
            more: [Do.Print(() => $"state coins flown {Ui.levelSuccessPanel!.flownCoins} of {Ui.levelSuccessPanel.coinsGained}")]) with
        { shows = [typeof(LevelEndSuccess)] };
        yield return Still("hud/offer", "the offer of more moves after a failed level", 10, seen: true,
            then: [Do.Call("fail", () => Gc.LevelFail(false, 0f))],
            // Near the left end of each button: its face, clear of the caption and the icon.
            points: [Point("offer.coin", () => Ui.egoPanel!.gameObject, "CoinButton", 0.04f), Point("offer.ad", () => Ui.egoPanel!.gameObject, "AdButton", 0.04f)]) with
        { shows = [typeof(EndGameOfferPanel)] };
        // Asks the UI for the panel directly, where the scenes above go through the controller's
        // LevelFail.
        yield return Still("hud/offer-revive", "the offer to revive", 10, seen: true, then: [Do.Call("the revive offer", () => Ui.SetLevelFailPanel(true))]) with { shows = [typeof(EndGameOfferPanel)] };
        yield return Still("hud/fail", "the failure panel after the offer is closed", 10, seen: true, then: CloseOffer()) with { shows = [typeof(LevelEndFail), typeof(EgoRefusedPanel)] };
        yield return Still("hud/challenge-fail", "a hard challenge's failure panel", 30, seen: true, then: CloseOffer(),
            store: () =>
            {
                // These are static values, not saved data. They make the same failure steps as in
                // hud/fail end in the challenge's own panel.
                GameStartParameters.levelStartType = LevelStartType.Hard;
                GameStartParameters.challengeIndex = 7;
            }) with
        { shows = [typeof(ChallengeLevelFailedMovesScreen)] };
        yield return Still("hud/settings", "the level's settings panel", 10, seen: true,
            then: [Do.Call("settings", () => Ui.SetSettingsPanel(true))],
            points: [Point("settings.sound", () => Ui.settingsPanel!.gameObject, "SoundRow")]) with
        { shows = [typeof(SettingsPanel)] };
        yield return MenuSettings() with { shows = [typeof(SettingsPanel)] };
        yield return Win() with { shows = [typeof(LevelEndSuccess)] };
        yield return LoseAdWin() with { shows = [typeof(EndGameOfferPanel), typeof(LevelEndSuccess)] };
    }

    /// <summary>
    /// Looked up afresh on each use because loading a scene can replace the instance. Keep it
    /// inside a step's lambda: read while the steps are being built, it would throw or give the UI
    /// of an earlier scene.
    /// </summary>
    private static UIManager Ui => UIManager.instance ?? throw new StepFailedException("the level scene has no UI");

    private static GameController Gc => GameController.instance ?? throw new StepFailedException("no level is running");

    /// <summary>A fresh install with 2450 coins, quick ads and the start-up's rating manager (the menu a won level goes back to expects it).</summary>
    private static SceneSetup Setup(int level, bool seen, Action? store = null, string? levelFile = null) => new()
    {
        level = level,
        levelFile = levelFile,
        ads = AdTuning.Quick,
        afterStart = () => RateUsManager.Create(),
        store = () =>
        {
            // The scene's own store comes last, so it can override the coins and the intro flags
            // set before it.
            PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 2450);
            if (seen)
            {
                SeenEverything();
            }
            store?.Invoke();
        },
    };

    private static void SeenEverything()
    {
        for (var i = 0; i < 20; i++)
        {
            PersistenceManager.SetSeenElementIntro(i);
        }
        // Far above the levels played here, the highest being 30, so no boss intro covers the HUD.
        PersistenceManager.SetLastSeenBossLevelIntro(100000);
    }

    /// <summary>The level scene opened from the run's objects, until its UI and level are built.</summary>
    private static IEnumerable<Step> OpenLevel()
    {
        // Shared by the two steps below. It is filled when the first one runs, so playing the same
        // scene again, as the layout check does for each window size, compares with the UI of that
        // moment.
        UIManager? previous = null;
        yield return Do.Call("open the level", () =>
        {
            // A UI left by the scene before this one in the same process does not count.
            previous = UIManager.instance;
            SceneManager.LoadScene(GameScenes.Game);
        });
        // A new UI alone is not enough: the oracle must exist too, as later steps tap vehicles and
        // fail or win the level.
        yield return Do.Until("the level start", () => UIManager.instance is { } ui && ui != previous && GameController.instance is { oracle: not null }, 10f);
    }

    private static Step[] CloseOffer() =>
        [Do.Call("fail", () => Gc.LevelFail(false, 0f)), Do.Seconds(0.4f), Do.TapButton("Close", () => Ui.egoPanel!.gameObject)];

    private static Scene Still(string name, string summary, int level, bool seen, Step[] then, float wait = 0.8f, float settle = 0.6f,
        Step[]? points = null, Step[]? more = null, Action? store = null)
    {
        // The points and the state line come after the shot, so they describe the screen as
        // pictured. Anything that changes the UI belongs in then, before the settle time.
        var steps = Do.All(OpenLevel(), [Do.Seconds(wait)], then, [Do.Seconds(settle), Do.Shot()], points ?? [], [StateLine()], more ?? []);
        return new Scene(name, summary, Setup(level, seen, store), steps.ToList());
    }

    /// <summary>
    /// Lists the active screens by name, separated by commas, and leaves the list empty when none
    /// is open. The flags print as True or False.
    /// </summary>
    private static Step StateLine() => Do.Print(() =>
        $"state panels {string.Join(",", Ui.screens.Where(s => s.activeSelf).Select(s => s.name))}; skip {Ui.hudSkipButton!.activeSelf}; " +
        $"moves-hud {Ui.hudWithMoveLimit!.activeSelf}; title {Ui.levelText!.text}; moves {Ui.movesLeftText!.text}");

    /// <summary>Where a control is in the last picture: "point NAME X ROW" (row counted from the top).</summary>
    private static Step Point(string name, Func<GameObject> root, string control, float across = 0.5f) => Do.Print(() =>
    {
        // Hidden controls are searched as well and the first match wins. A name that is not under
        // the root throws.
        var rt = root().GetComponentsInChildren<RectTransform>(true).First(r => r.gameObject.name == control);
        var r = rt.screenRect;
        var c = new Vector2(r.x + r.width * across, r.y + r.height * 0.5f);
        // screenRect counts y from the bottom, so the row is flipped. With a 960 high window, a
        // control at x 100, y 60, 200 wide and 80 high, and across 0.04, this prints 108 and 860.
        // Fractions are cut off.
        return FormattableString.Invariant($"point {name} {(int)c.X} {(int)(Screen.height - c.Y)}");
    });

    /// <summary>The menu with its settings panel open (no Home button there).</summary>
    private static Scene MenuSettings() => new("menu/settings", "the menu's settings panel", Setup(6, seen: false),
        Do.Call("open the menu", () => SceneManager.LoadScene(GameScenes.Menu)),
        Do.Seconds(2.5f),
        Do.TapButton("SettingsButton"),
        Do.Seconds(0.6f),
        Do.Shot(),
        Do.Print(() =>
        {
            // Single throws unless there is exactly one panel, open or closed.
            var panel = GameObject.FindObjectsOfType<SettingsPanel>(includeInactive: true).Single();
            return $"state menu settings open {panel.gameObject.activeSelf}; home {panel.homeButton != null}";
        }));

    /// <summary>
    /// Gives null when no button has the name, which Win prints as False, the same as for a hidden
    /// one.
    /// </summary>
    private static Button? FindButton(string name) =>
        GameObject.FindObjectsOfType<Button>(includeInactive: true).FirstOrDefault(b => b.gameObject.name == name);

    /// <summary>Level 1 on a fresh install, played by the bot: the hint, the win, the coins and the menu.</summary>
    private static Scene Win() => new("hud/win", "level 1 played by the bot: the hint, the win, the coins flying, the menu", Setup(1, seen: false),
        Do.All(OpenLevel(),
        [
            Do.Seconds(0.5f),
            Do.Print(() => $"state hint {Ui.tutorialText!.activeSelf}; settings {FindButton("SettingsButton")?.gameObject.activeSelf ?? false}"),
            Do.Shot("start"),
            Do.Call("the bot", () => new GameObject("Auto Player").AddComponent<AutoPlayer>()),
            Do.Until("the bot's win", () => Gc.outcome == LevelOutcome.Succeeded, 60f),
            Do.Until("the fly-in", () => Ui.levelSuccessPanel!.coinAnimationStartedAt != null, 3f),
            Do.Seconds(0.7f),
            Do.Shot("coins"),
            Do.Print(() => $"state won; hint {Ui.tutorialText!.activeSelf}; coins earned {Ui.levelSuccessPanel!.coinsGained}; flown so far {Ui.levelSuccessPanel.flownCoins}"),
            new WithPanel(),
            Do.Until("the menu scene", () => SceneManager.activeScene?.name == GameScenes.Menu, 5f),
            Do.Seconds(1f),
            Do.Shot("menu"),
            Do.Print(() => $"state scene {SceneManager.activeScene?.name}; level {PersistenceManager.GetLevelIndex()}; coins {PersistenceManager.GetInventoryItem(InventoryItemType.Coins)}"),
        ]).ToList());

    /// <summary>The success panel outlives the level's UI lookups: held while the menu is asked for, then its figures.</summary>
    private sealed class WithPanel() : Step("until the menu")
    {
        public override void Run(SceneRun run)
        {
            // Taken once and kept, since going through Ui again after the menu loads could throw
            // or find another UI. The fly-in must have started already, or the time below has
            // nothing to count from.
            var panel = Ui.levelSuccessPanel!;
            // Also ends if the panel is destroyed before a request is seen; the time then prints
            // as blank.
            run.Until(() => panel.menuRequestedAt != null || !panel.isAlive, 5f, "the menu");
            run.output.WriteLine($"state menu after {panel.menuRequestedAt - panel.coinAnimationStartedAt:0.00} s; coins flown {panel.flownCoins}; counted {panel.releasedCoins}");
        }
    }

    /// <summary>Two cars in a lane, two moves: the back one crashes, the front one leaves, the offer comes; five moves by video win it.</summary>
    private static Scene LoseAdWin()
    {
        // Fails the scene when no overlay exists, so it is used only after the step that waits for
        // the video to appear.
        RewardedVideoOverlay Overlay() => GameObject.FindObjectOfType<RewardedVideoOverlay>() ?? throw new StepFailedException("no video is showing");
        // The first tap spends one of the two moves on the crash, and the second tap waits until
        // canTap is back after the rewind. That tap sends the front car off and uses the last
        // move, which brings the offer. The ad button is pressed only once a video is loaded.
        // After the five moves are granted, vehicle 0 has a clear lane and wins with one tap.
        return new Scene("hud/lose-ad-win", "a level lost by moves, five moves taken by video, then won", Setup(4, seen: true, levelFile: "out-of-moves.txt"),
            Do.All(OpenLevel(),
            [
                Do.Seconds(0.5f),
                Do.Shot("start"),
                Do.TapVehicle(0),
                Do.Until("the crash", () => CrashCenter.crashExists, 3f),
                Do.Seconds(0.25f),
                Do.Shot("crash"),
                Do.Until("the rewind", () => Gc.inputController!.canTap, 10f),
                Do.TapVehicle(1),
                Do.Until("the offer", () => Gc.isFailPanelShown, 10f),
                Do.Seconds(0.5f),
                Do.Shot("offer"),
                Do.Print(() => $"state offer {Ui.egoPanel!.gameObject.activeSelf}; moves {Gc.movesLeft}; button {Ui.egoPanel.adButtonText!.text}"),
                Do.Until("a loaded video", () => AdManager.Instance!.IsRewardedReady(), 5f),
                Do.TapButton("AdButton", () => Ui.egoPanel!.gameObject),
                Do.Until("the video", () => GameObject.FindObjectOfType<RewardedVideoOverlay>() != null, 3f),
                Do.Seconds(1f),
                Do.Shot("ad"),
                Do.Until("the end of the video", () => Overlay().finished, 10f),
                Do.Seconds(0.3f),
                Do.TapAt("the video's close button", () => Overlay().closeButton.rectTransform.screenRect.center),
                Do.Until("the video closing", () => !AdManager.isShowingAd && !Ui.egoPanel!.gameObject.activeSelf, 5f),
                Do.Seconds(0.5f),
                Do.Shot("resumed"),
                Do.Print(() => $"state resumed; moves {Gc.movesLeft}; hud {Ui.movesLeftText!.text}; outcome {Gc.outcome}"),
                Do.TapVehicle(0),
                Do.Until("the win", () => Gc.outcome == LevelOutcome.Succeeded, 10f),
                Do.Until("the fly-in", () => Ui.levelSuccessPanel!.coinAnimationStartedAt != null, 3f),
                Do.Seconds(0.4f),
                Do.Shot("won"),
                Do.Print(() => $"state won after the video; coins earned {Ui.levelSuccessPanel!.coinsGained}; moves used with video {Gc.movesUsedWithAdCount}"),
            ]).ToList());
    }
}
