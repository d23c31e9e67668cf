/*
 * Builds scenes that play challenge mode and the trophy boost through their real buttons and check
 * the stored results. A set-up prepares the store, clock and level, then steps open the menu, tap,
 * wait, check and take pictures. Chain turns a list of moments into scenes that each replay from
 * the start, while single states have a method of their own. Later steps read what earlier ones
 * left in a Held object, so the order of steps matters. A check that fails throws and ends its
 * scene.
 */
using GridlockDrive.Engine.Hosting;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Challenge;
using GridlockDrive.Game.Events;
using Nork;
using UI.Screen.Menu;

namespace GridlockDrive.Scenes.Challenge;

/// <summary>
/// Challenge mode and the trophy boost in the game's own menu and level scenes. Each chain of moments is played
/// from its start: a scene shows the last moment of its chain unnamed, and names the pictures of the moments
/// before it (so the last scene of a chain holds every picture). Each check prints "ok …"; a failed one fails
/// the scene. The card points are "point NAME X ROW" on the card's face beside its prize plate.
/// </summary>
public sealed class ChallengeScenes : ISceneGroup
{
    public IEnumerable<Scene> Scenes()
    {
        // One scene comes out per moment, so adding a moment to Journey also adds a scene, and
        // lengthens those after it.
        foreach (var scene in Chain(JourneySetup(), Journey()))
        {
            yield return scene;
        }
        foreach (var scene in Chain(MultiplierSetup(), Multiplier()))
        {
            yield return scene;
        }
        yield return InLeague();
        yield return WonInLeague();
        yield return ShortOfCoins();
        yield return Offline();
        yield return BoostOver();
        yield return BossIntro("multiplier/boss-intro", "level 17's boss intro under the boost: the trophies doubled", boosted: true);
        yield return BossIntro("league/boss-intro", "level 17's boss intro in a Silver week: the trophies a win brings", boosted: false);
        // Starts at level 15, just below the level 16 at which the panel opens; the second moment
        // of the chain raises the level itself.
        foreach (var scene in Chain(Setup(15), Locked()))
        {
            yield return scene;
        }
        foreach (var scene in Chain(Setup(30, () =>
        {
            // These start parameters are static and say which challenge was being played. No level
            // is run here, so they are set by hand for the failure screens to be about hard
            // challenge 7.
            GameStartParameters.levelStartType = LevelStartType.Hard;
            GameStartParameters.challengeIndex = 7;
        }), Failed()))
        {
            yield return scene;
        }
    }

    /// <summary>
    /// One moment of a chain: its scene's name and summary, the steps from the moment before up to its picture (left
    /// out), and the screens those steps open.
    /// </summary>
    private sealed record Moment(string name, string summary, Step[] steps, Type[]? opens = null);

    /// <summary>One scene per moment, each playing the chain up to it; the moments before take named pictures, and their screens count as shown.</summary>
    private static IEnumerable<Scene> Chain(SceneSetup setup, Moment[] moments)
    {
        // Scene k plays moments 0 to k. The third journey scene plays panel-hard, panel-superhard
        // and bought, takes the first two pictures under their own names and leaves the third
        // unnamed.
        for (var k = 0; k < moments.Length; k++)
        {
            var steps = new List<Step>();
            for (var i = 0; i <= k; i++)
            {
                steps.AddRange(moments[i].steps);
                // The picture's name is the part after the slash, so each moment's name must have
                // the form "area/state"; without a slash the index would throw.
                steps.Add(Do.Shot(i == k ? "" : moments[i].name.Split('/')[1]));
            }
            yield return new Scene(moments[k].name, moments[k].summary, setup, steps)
            {
                shows = moments.Take(k + 1).SelectMany(m => m.opens ?? []).Distinct().ToList(),
            };
        }
    }

    /// <summary>
    /// The shared base of nearly all set-ups here. Callers extend it by passing a store action, or
    /// with a "with" copy that wraps the one already there.
    /// </summary>
    private static SceneSetup Setup(int level, Action? store = null) => new()
    {
        level = level,
        seed = 7,
        store = store,
        // The menu's ad calls need a manager; the boost's videos pay at once (see the multiplier set-up).
        afterStart = () =>
        {
            var ads = new GameObject("AdManager").AddComponent<AdManager>();
            // The journey goes from the menu to a level and back, and an ordinary object would be
            // lost with the first scene change.
            GameObject.DontDestroyOnLoad(ads.gameObject);
        },
    };

    // ---- the journey: both tabs, a super-hard challenge bought, played by the bot and won ----

    private static SceneSetup JourneySetup() => Setup(40, () =>
    {
        // Enough for the one purchase the journey makes: 1850 less the 320 of super hard 3 leaves
        // 1530.
        InventoryHelper.SetInventoryItem(InventoryItemType.Coins, 1850);
        // The last argument picks the list, false for hard and true for super hard. Hard 1 to 12
        // are won, 13 is failed and 14 can be played, so the hard tab has cards in different
        // states to show.
        for (var i = 1; i <= 12; i++)
        {
            ChallengeModeHelper.UpdateChallengeProgress(i, ChallengeModeItemState.Completed, false);
        }
        ChallengeModeHelper.UpdateChallengeProgress(13, ChallengeModeItemState.Failed, false);
        ChallengeModeHelper.UpdateChallengeProgress(14, ChallengeModeItemState.Available, false);
        // Super hard 1 is won and 2 is failed. Number 3 is left alone, which leaves it locked, the
        // state in which a card is for sale, and the later steps buy it.
        ChallengeModeHelper.UpdateChallengeProgress(1, ChallengeModeItemState.Completed, true);
        ChallengeModeHelper.UpdateChallengeProgress(2, ChallengeModeItemState.Failed, true);
    });

    private static Moment[] Journey()
    {
        // One Held serves all scenes of the chain, because the moments and their steps are built
        // once. Nothing stale is used, since each chain writes a field before it reads it.
        var held = new Held();
        // A method rather than a stored value: the menu is loaded again after the level, and the
        // panel has to be the one that exists when the step runs.
        ChallengeModePanel Panel() => ChallengeModePanel.instance ?? throw new StepFailedException("no challenge panel");
        // Each moment starts where the one before it stopped. The coins are noted before the
        // purchase so that the price can be checked against the difference, and the same held card
        // is tapped again once its button says PLAY. PlayOut must run before the checks on the
        // level, and the prize screen must be found before its continue is pressed. After the
        // return to the menu the card is picked again, since the old one went with the old menu.
        return
        [
            new("challenge/panel-hard", "the panel on the hard tab: cards won, failed, open and locked", Do.All(OpenMenu(),
            [
                Tap("the challenge button", () => GameObject.FindObjectOfType<ChallengeModeButton>()!.button!),
                Do.Seconds(0.8f),
                Check("the panel opens on the hard tab", () => Panel().isOpen && !Panel().isSuperHardShown),
            ]).ToArray()),
            new("challenge/panel-superhard", "the super-hard tab: one won, one failed, the rest for sale", [
                Tap("the super-hard tab", () => Panel().superHardTabButton!.button!),
                Do.Seconds(0.8f),
                Check("the super-hard tab shows", () => Panel().isSuperHardShown),
            ]),
            new("challenge/bought", "super hard 3 bought: its card turns to PLAY", [
                new PickCard(held, 3),
                Do.Call("note the coins", () => held.coins = PersistenceManager.GetInventoryItem(InventoryItemType.Coins)),
                Tap("the card's button", () => held.card!.buttons[0]),
                Do.Seconds(0.3f),
                Check("super hard 3 is bought", () => ChallengeModeHelper.GetStateForChallengeIndex(3, true) == ChallengeModeItemState.Available),
                Check(() => $"its price {held.card!.info!.required_coin} is taken",
                    () => PersistenceManager.GetInventoryItem(InventoryItemType.Coins) == held.coins - held.card!.info!.required_coin),
                CardPoint("card.bought", held),
            ]),
            new("challenge/level", "super hard 3 opened from its card", [
                Tap("PLAY", () => held.card!.buttons[0]),
                Do.Seconds(0.2f),
                Check("PLAY opens the level scene", () => SceneManager.activeScene?.name == GameScenes.Game),
                Check("on super hard 3", () => GameStartParameters.levelStartType == LevelStartType.SuperHard && GameStartParameters.challengeIndex == 3),
                Do.Seconds(0.5f),
            ]),
            new("challenge/won", "super hard 3 won by the bot: the prize screen", [
                Do.Call("the bot", () => new GameObject("Auto Player").AddComponent<AutoPlayer>()),
                new PlayOut(held),
                Check(() => $"the bot won super hard 3 in {held.frames} frames", () => held.level!.outcome == LevelOutcome.Succeeded),
                Check("super hard 3 is stored completed", () => ChallengeModeHelper.GetStateForChallengeIndex(3, true) == ChallengeModeItemState.Completed),
                Check("the main level stays 40", () => PersistenceManager.GetLevelIndex() == 40),
                Do.Seconds(0.3f),
                Do.Call("the prize screen", () => held.success = GameObject.FindObjectsOfType<ChallengeLevelSuccessScreen>(includeInactive: true)
                    .FirstOrDefault(x => x.gameObject.activeInHierarchy)),
                Check(() => $"the prize screen shows the prize ({held.success?.reward})",
                    () => held.success != null && held.success.reward.amount == held.level!.paidReward!.amount),
                Do.Seconds(2.3f),
            ], opens: [typeof(ChallengeLevelSuccessScreen)]),
            new("challenge/back-on-tab", "the prize collected: the menu reopens the panel on the super-hard tab", [
                Do.Call("continue", () => held.success!.OnContinueClicked()),
                Do.Seconds(3f),
                Check("the prize is collected and the menu opens", () => SceneManager.activeScene?.name == GameScenes.Menu),
                Do.Seconds(1f),
                Check("the menu reopens the panel on the super-hard tab", () => Panel().isOpen && Panel().isSuperHardShown),
                new PickCard(held, 3),
                Check("super hard 3 shows completed", () => held.card!.state == ChallengeModeItemState.Completed),
                CardPoint("card.completed", held),
            ]),
            new("challenge/closed", "the panel closed: the menu flow goes on", [
                Tap("close", () => Panel().closeButton!),
                Do.Seconds(0.6f),
                Check("the close button hides the panel and the menu flow goes on", () => !Panel().isOpen),
            ], opens: [typeof(Game.Events.LeagueRankScreen)]),
        ];
    }

    // ---- the trophy boost ----

    private static SceneSetup MultiplierSetup() => Setup(30, () =>
    {
        PersistenceManager.SetLeagueFirstEncounterBool(true);
        // Makes the boost's videos count as watched, so a tap on claim leads on to the reward
        // screen without a real ad.
        PersistenceManager.SetTestAdAutoSuccess(true);
        InventoryHelper.SetInventoryItem(InventoryItemType.Coins, 640);
    });

    private static Moment[] Multiplier()
    {
        // Both helpers look their object up when a step runs and fail that step if it is missing.
        // Open finds active objects only, so finding a screen already shows that it has opened.
        MultiplierButton Button() => MultiplierButton.instance ?? throw new StepFailedException("no boost button");
        T Open<T>() where T : Component => GameObject.FindObjectOfType<T>() ?? throw new StepFailedException($"no {typeof(T).Name} open");
        // The entrance picture comes 1.5 seconds after the menu is loaded, 0.6 in OpenMenu and 0.9
        // here, while the animation still plays. The next moment waits another 1.6 seconds for the
        // button to come to rest. The last one expects an id of 2, because a first run through the
        // intro counts two starts.
        return
        [
            new("multiplier/entrance", "the boost button's entrance on the first meeting", Do.All(OpenMenu(withBoost: true),
            [
                Do.Seconds(0.9f),
                Check("the first meeting plays the entrance", () => Button().animator!.currentState == MultiplierButton.AppearForceState),
            ]).ToArray()),
            new("multiplier/button", "the boost button at rest after its entrance", [Do.Seconds(1.6f)]),
            new("multiplier/intro", "the first tap: the boost's intro", [
                Tap("the boost button", () => Button().button!),
                Do.Seconds(0.8f),
                Check("the first tap opens the intro", () => Open<MultiplierIntroScreen>().gameObject.activeSelf),
            ], opens: [typeof(MultiplierIntroScreen)]),
            new("multiplier/reward", "the video paid: the trophy reward screen", [
                Tap("claim", () => Open<MultiplierIntroScreen>().claimButton!),
                Do.Seconds(0.8f),
                Check("the video pays: the reward screen opens", () => Open<MultiplierTrophyRewardScreen>().gameObject.activeSelf),
            ], opens: [typeof(MultiplierTrophyRewardScreen)]),
            new("multiplier/running", "the boost running: the countdown on the button", [
                Tap("claim", () => Open<MultiplierTrophyRewardScreen>().claimButton!),
                Do.Seconds(1.5f),
                Check("the first run through the intro counts two starts", () => MultiplierHelper.GetPersistedData().MultiplierId == 2),
                Check("the boost runs", () => MultiplierHelper.IsActive()),
                Do.Print(() => "countdown " + Button().GetComponentInChildren<MultiplierCountdown>()!.text!.text),
            ]),
        ];
    }

    // ---- single states ----

    /// <summary>The panel's super-hard tab; the scene's steps follow once it shows.</summary>
    private static IEnumerable<Step> OnSuperHardTab() => Do.All(OpenMenu(),
    [
        Tap("the challenge button", () => GameObject.FindObjectOfType<ChallengeModeButton>()!.button!),
        Do.Seconds(0.8f),
        Tap("the super-hard tab", () => ChallengeModePanel.instance!.superHardTabButton!.button!),
        Do.Seconds(0.8f),
    ]);

    /// <summary><paramref name="setup"/> on Wednesday of a Silver week joined on Monday.</summary>
    private static SceneSetup InLeagueWeek(SceneSetup setup)
    {
        var now = League.LeagueScenes.Now;
        // Kept in a variable because the new store action replaces the old one and has to call it.
        var before = setup.store;
        // Copies the set-up with two values changed; the one passed in stays as it was.
        return setup with
        {
            clock = now,
            store = () =>
            {
                before?.Invoke();
                // The clock stands two days back during the join and is then returned to the
                // scene's time. The tier is set last because the join would otherwise decide it.
                DateTimeUtils.clock = new FixedWallClock(now.AddDays(-2));
                LeagueHelper.StartFirstLeague();
                DateTimeUtils.clock = new FixedWallClock(now);
                LeagueHelper.ForceSetLeagueType(LeagueType.Silver);
            },
        };
    }

    /// <summary>The journey's win in a Silver week: the level scene opens the league's board for it, with the challenge's trophies.</summary>
    private static Scene WonInLeague()
    {
        // Reuses the journey's steps up to the open level, with the same purchase and the same
        // checks, but on a store that also holds a running league.
        var toLevel = Chain(InLeagueWeek(JourneySetup()), Journey()).Single(x => x.name == "challenge/level");
        // Separate from the Held inside Journey, whose steps keep using their own. PlayOut fills
        // this one, so the checks below must read the level and frames from here.
        var held = new Held();
        // Gives null until the board is really on screen, which lets the Until step below poll it.
        // Inactive objects are searched, then filtered by their state in the hierarchy.
        Game.Events.LeagueLevelSuccessScreen? Board() => GameObject.FindObjectsOfType<Game.Events.LeagueLevelSuccessScreen>(includeInactive: true)
            .FirstOrDefault(x => x.gameObject.activeInHierarchy);
        // The last step of a chain scene is its unnamed picture. It is dropped and taken again
        // under the name "level", so that the unnamed picture of this scene is the board at the
        // end. The board opens some time after the win, so the steps wait for it, and then for its
        // claim button, instead of counting fixed seconds.
        var steps = toLevel.steps.Take(toLevel.steps.Count - 1).Concat(
        [
            Do.Shot("level"),
            Do.Call("the bot", () => new GameObject("Auto Player").AddComponent<AutoPlayer>()),
            new PlayOut(held),
            Check(() => $"the bot won super hard 3 in {held.frames} frames", () => held.level!.outcome == LevelOutcome.Succeeded),
            Check("super hard 3 is stored completed", () => ChallengeModeHelper.GetStateForChallengeIndex(3, true) == ChallengeModeItemState.Completed),
            Do.Until("the league's board", () => Board() != null, 5f),
            Check("the board counts the challenge's trophies", () => Board()!.trophyAmountText!.text == "x" +
                LeagueHelper.GetLevelTypeProgressCount(false, LevelStartType.SuperHard).ToString(System.Globalization.CultureInfo.InvariantCulture)),
            Do.Until("the claim ready", () => Board()!.claimButton!.interactable, 10f),
            Do.Seconds(0.3f),
            Do.Shot(),
        ]).ToList();
        return new Scene("league/challenge-win", "super hard 3 won by the bot in a Silver week: the league's board after a challenge", toLevel.setup, steps)
        {
            shows = [typeof(Game.Events.LeagueLevelSuccessScreen)],
        };
    }

    /// <summary>The journey's panel in a Silver week: each card carries the trophies its win brings.</summary>
    private static Scene InLeague() =>
        new("challenge/panel-league", "the hard tab in a Silver week: the cards' trophy badges", InLeagueWeek(JourneySetup()), Do.All(OpenMenu(),
        [
            Tap("the challenge button", () => GameObject.FindObjectOfType<ChallengeModeButton>()!.button!),
            Do.Seconds(0.8f),
            Check("the cards show their trophies", () => GameObject.FindObjectsOfType<ChallengeItemTrophyAward>()
                .Any(t => t.content is { activeInHierarchy: true } && t.amount > 0)),
            Do.Shot(),
        ]).ToList());

    /// <summary>100 coins and a card that costs 320: the tap takes nothing and opens the shop.</summary>
    private static Scene ShortOfCoins()
    {
        var held = new Held();
        var setup = JourneySetup();
        // Holds the journey's store action, which the replacement below still has to run.
        var journey = setup.store!;
        return new Scene("challenge/purchase-short", "a super-hard card the coins do not cover: the shop opens", setup with
        {
            store = () =>
            {
                // Runs first, because it sets the coins to 1850 itself; the other way round, the
                // purchase would be covered and the shop would not open.
                journey();
                InventoryHelper.SetInventoryItem(InventoryItemType.Coins, 100);
            },
        }, Do.All(OnSuperHardTab(),
        [
            new PickCard(held, 3),
            Tap("the price", () => held.card!.buttons[0]),
            Do.Seconds(0.8f),
            Check("super hard 3 stays for sale", () => ChallengeModeHelper.GetStateForChallengeIndex(3, true) == ChallengeModeItemState.Locked),
            Check("no coin is taken", () => PersistenceManager.GetInventoryItem(InventoryItemType.Coins) == 100),
            Check("the shop opens", () => GameObject.FindObjectOfType<ShopScreen>() is { } shop && shop.gameObject.activeInHierarchy),
            Do.Shot(),
        ]).ToList())
        {
            shows = [typeof(ShopScreen)],
        };
    }

    /// <summary>PLAY on hard 14 without a connection: the connection screen, and no level.</summary>
    private static Scene Offline()
    {
        // Hard 14 is the card the journey's store leaves available, so its first button is PLAY
        // and not a price.
        var held = new Held();
        return new Scene("challenge/offline", "PLAY on a challenge with no connection: the connection problem screen", JourneySetup() with { offline = true },
            Do.All(OpenMenu(),
            [
                Tap("the challenge button", () => GameObject.FindObjectOfType<ChallengeModeButton>()!.button!),
                Do.Seconds(0.8f),
                new PickCard(held, 14),
                Tap("PLAY", () => held.card!.buttons[0]),
                Do.Seconds(0.8f),
                Check("the connection screen opens", () => GameObject.FindObjectOfType<ConnectionProblemsScreen>() is { } c && c.gameObject.activeInHierarchy),
                Check("the menu stays", () => SceneManager.activeScene?.name == GameScenes.Menu),
                Do.Shot(),
            ]).ToList())
        {
            shows = [typeof(ConnectionProblemsScreen)],
        };
    }

    /// <summary>A run of the boost started an hour ago: over, the button is back; its tap plays a video and starts the next run.</summary>
    private static Scene BoostOver()
    {
        var now = League.LeagueScenes.Now;
        var setup = MultiplierSetup() with { clock = now };
        // The boost's own store action, called by the new one before it adds the old run.
        var boost = setup.store!;
        return new Scene("multiplier/ended", "the boost's run over: the button back, a tap and a video start the next run", setup with
        {
            store = () =>
            {
                boost();
                // The run is started with the clock an hour back, so it is over once the clock
                // returns. It still counts as a first run, which is why the tap below goes
                // straight to the reward screen without the intro.
                DateTimeUtils.clock = new FixedWallClock(now.AddHours(-1));
                MultiplierHelper.StartEvent();
                DateTimeUtils.clock = new FixedWallClock(now);
            },
        }, Do.All(OpenMenu(withBoost: true),
        [
            Do.Seconds(2.5f),
            Check("the run is over", () => !MultiplierHelper.IsActive()),
            Do.Shot("over"),
            Tap("the boost button", () => MultiplierButton.instance!.button!),
            Do.Seconds(0.8f),
            Check("a run after the first goes straight to the reward", () => GameObject.FindObjectOfType<MultiplierTrophyRewardScreen>() is { } r && r.gameObject.activeSelf),
            Do.Shot(),
        ]).ToList())
        {
            shows = [typeof(MultiplierTrophyRewardScreen)],
        };
    }

    /// <summary>Level 17 (a boss level) opened in a Silver week joined on Monday, the boost running or not.</summary>
    private static Scene BossIntro(string name, string summary, bool boosted)
    {
        var now = League.LeagueScenes.Now;
        // A boss win brings 30 trophies, and the boost doubles that to 60. The text check looks
        // for the right number and also asks that "x2" is on screen exactly when the boost is on,
        // so a mark left showing without the boost fails too.
        return new Scene(name, summary, new SceneSetup
        {
            level = 17,
            seed = 7,
            clock = now,
            store = () =>
            {
                // Marks elements 0 to 19 as seen, so that their introductions do not come up where
                // the boss intro is expected.
                for (var i = 0; i < 20; i++)
                {
                    PersistenceManager.SetSeenElementIntro(i);
                }
                PersistenceManager.SetLeagueFirstEncounterBool(true);
                DateTimeUtils.clock = new FixedWallClock(now.AddDays(-2));
                LeagueHelper.StartFirstLeague();
                DateTimeUtils.clock = new FixedWallClock(now);
                LeagueHelper.ForceSetLeagueType(LeagueType.Silver);
                // Started after the clock is back at the scene's time. Started two days earlier,
                // with the join, the run would already be over when the level opens.
                if (boosted)
                {
                    MultiplierHelper.StartEvent();
                }
            },
        },
            Do.Call("open the level", () => SceneManager.LoadScene(GameScenes.Game)),
            Do.Until("the level start", () => GameController.instance is { oracle: not null }, 10f),
            Do.Seconds(0.8f),
            Check(() => $"the boost is {(boosted ? "on" : "off")}", () => MultiplierHelper.IsActive() == boosted),
            Check(boosted ? "the intro offers 60 trophies under Silver League, marked x2" : "the intro offers 30 trophies under Silver League",
                () => ScreenText.Find("Silver League") != null && ScreenText.Find(boosted ? "60" : "30") != null && (ScreenText.Find("x2") != null) == boosted),
            Do.Shot());
    }

    // ---- locks and failures ----

    private static Moment[] Locked() =>
    [
        new("challenge/panel-locked", "below level 16 the panel is locked", Do.All(OpenMenu(),
        [
            Do.Call("the challenge button", () => GameObject.FindObjectOfType<ChallengeModeButton>()!.OnClick()),
            Do.Seconds(0.8f),
            Check("below level 16 the panel is locked", () => ChallengeModePanel.instance!.levelLockOverlay!.activeSelf),
        ]).ToArray()),
        new("challenge/superhard-locked", "level 26 with four hard wins: the super-hard tab is locked", Do.All(
        [
            Do.Call("level 26, four hard wins", () =>
            {
                // This moment follows one played at level 15, so the level and the wins are
                // changed in the running game. The menu is then opened again, to be built from the
                // new values.
                PersistenceManager.SetLevelIndex(26);
                // Four hard wins, one short of nothing else being in the way: the level is high
                // enough for the panel, so the lock that shows is the one on the super-hard tab.
                for (var i = 1; i <= 4; i++)
                {
                    ChallengeModeHelper.UpdateChallengeProgress(i, ChallengeModeItemState.Completed, false);
                }
            }),
        ], OpenMenu(),
        [
            Do.Call("the challenge button", () => GameObject.FindObjectOfType<ChallengeModeButton>()!.OnClick()),
            Do.Seconds(0.2f),
            Do.Call("the super-hard tab", () => ChallengeModePanel.instance!.superHardTabButton!.OnClick()),
            Do.Seconds(0.8f),
            Check("with four hard wins super hard is locked", () => ChallengeModePanel.instance!.superHardTab!.superHardLockPanel!.activeSelf),
        ]).ToArray()),
    ];

    private static Moment[] Failed()
    {
        // Carries the two failure screens from the first moment, which builds both, to the second,
        // which only swaps them.
        var held = new Held();
        return
        [
            new("challenge/failed-moves", "hard challenge 7 failed: out of moves", Do.All(OpenMenu(),
            [
                Do.Call("the failure screens", () =>
                {
                    // The screens are opened over the menu here, not in a level, so they get a
                    // canvas of their own with a high sorting order.
                    var canvas = new GameObject("ResultCanvas").AddComponent<Canvas>();
                    canvas.sortingOrder = 300;
                    canvas.screenMatchMode = ScreenMatchMode.Expand;
                    held.moves = ChallengeLevelFailedMovesScreen.Build(canvas.transform);
                    // Built now but not shown; the next moment opens it.
                    held.time = ChallengeLevelFailedTimeScreen.Build(canvas.transform);
                    ScreenManager.Instance!.Show_Screen(held.moves.gameObject, null);
                }),
                Do.Seconds(0.5f),
            ]).ToArray(), opens: [typeof(ChallengeLevelFailedMovesScreen)]),
            new("challenge/failed-time", "hard challenge 7 failed: out of time", [
                Do.Call("out of time instead", () =>
                {
                    // The first screen is switched off directly, without its buttons, so that none
                    // of its own actions run before the other one opens.
                    held.moves!.gameObject.SetActive(false);
                    ScreenManager.Instance!.Show_Screen(held.time!.gameObject, null);
                }),
                Do.Seconds(0.5f),
            ], opens: [typeof(ChallengeLevelFailedTimeScreen)]),
        ];
    }

    // ---- helpers ----

    /// <summary>What a chain's steps hand on to the later ones.</summary>
    private sealed class Held
    {
        /// <summary>
        /// Set by PickCard. It belongs to the menu that was open then, so it must be picked again
        /// after the menu is reloaded.
        /// </summary>
        public ChallengeModeItem? card;
        /// <summary>
        /// The stored coins just before a purchase, compared with the amount after it.
        /// </summary>
        public int coins;
        /// <summary>
        /// Set by PlayOut when it starts, and kept so that the outcome and the paid reward can be
        /// read after the level has ended.
        /// </summary>
        public GameController? level;
        /// <summary>
        /// How many frames the bot needed, printed in the check after the level.
        /// </summary>
        public int frames;
        /// <summary>
        /// Null when no prize screen is active; the check that follows tests for that before the
        /// reward is compared.
        /// </summary>
        public ChallengeLevelSuccessScreen? success;
        public ChallengeLevelFailedScreen? moves;
        public ChallengeLevelFailedScreen? time;
    }

    /// <summary>The game's menu scene, its flow left out (or only the boost's entrance) so that it shows only what the scene opens.</summary>
    private static IEnumerable<Step> OpenMenu(bool withBoost = false)
    {
        yield return Do.Call("open the menu", () =>
        {
            // Removes itself on its first call, so only this load gets the cut-down flow. When the
            // journey returns to the menu after the prize, that menu runs its own flow, which is
            // how the league's rank screen can appear after the panel closes.
            void Quiet(Engine.Core.Scene s)
            {
                SceneManager.sceneLoaded -= Quiet;
                MenuFlowManager.Instance!.itemSource = withBoost ? _ => [new MultiplierButtonFlowItem()] : _ => [];
            }
            // Has to be subscribed before the load, which raises the event; a handler added later
            // would miss it and the full flow would run.
            SceneManager.sceneLoaded += Quiet;
            SceneManager.LoadSceneImmediate(GameScenes.Menu);
        });
        // Gives the menu time to settle before the first tap or picture. Times in the scenes count
        // on top of this.
        yield return Do.Seconds(0.6f);
    }

    /// <summary>A tap on the middle of <paramref name="control"/>, and one frame more for what it opens.</summary>
    private static Step Tap(string what, Func<Selectable> control) => new Then(Do.TapAt(what, () => control().rectTransform.screenRect.center), Do.Frames(1));

    /// <summary>
    /// For a fixed text. The other form takes a function, for texts with values known only when the
    /// step runs, such as the bot's frame count.
    /// </summary>
    private static Step Check(string what, Func<bool> holds) => Check(() => what, holds);

    /// <summary>Prints "ok WHAT", or "FAILED WHAT" and fails the scene.</summary>
    private static Step Check(Func<string> what, Func<bool> holds) => new Checked(what, holds);

    private sealed class Checked(Func<string> what, Func<bool> holds) : Step("check")
    {
        public override void Run(SceneRun run)
        {
            // The condition is tested before the text is made. If the condition itself throws, no
            // line is printed and that exception ends the step.
            var ok = holds();
            var line = what();
            // Written before the throw, so the output also holds the check that failed.
            run.output.WriteLine((ok ? "ok " : "FAILED ") + line);
            if (!ok)
            {
                throw new StepFailedException(line);
            }
        }
    }

    /// <summary>
    /// Runs two steps back to back as one, under the first one's label, so a tap and its extra
    /// frame stay a single entry in a list of steps.
    /// </summary>
    private sealed class Then(Step first, Step second) : Step(first.label)
    {
        public override void Run(SceneRun run)
        {
            first.Run(run);
            second.Run(run);
        }
    }

    /// <summary>Scrolls the open tab to challenge <paramref name="index"/>'s row and holds its card (one frame for the row to bind).</summary>
    private sealed class PickCard(Held held, int index) : Step($"card {index}")
    {
        public override void Run(SceneRun run)
        {
            var panel = ChallengeModePanel.instance ?? throw new StepFailedException("no challenge panel");
            // The number alone does not say which list is meant; the tab that is open decides it,
            // so the right tab must be showing before this step.
            var tab = panel.isSuperHardShown ? panel.superHardTab! : panel.hardTab!;
            // Challenge numbers start at 1, rows and places at 0. With two cards to a row,
            // challenge 14 gives row 13 / 2 = 6 and place 13 % 2 = 1, the second card of the
            // seventh row.
            var row = (index - 1) / tab.numberOfCellsPerRow;
            tab.scrollList!.JumpTo(row);
            run.Frame();
            var view = (ChallengeItemView)tab.scrollList.GetCell(row)!;
            held.card = view.items[(index - 1) % tab.numberOfCellsPerRow];
        }
    }

    /// <summary>Frames until the bot has ended the level, at most two minutes of play.</summary>
    private sealed class PlayOut(Held held) : Step("the bot plays the level out")
    {
        public override void Run(SceneRun run)
        {
            held.level = GameController.instance ?? throw new StepFailedException("no level is running");
            held.frames = 0;
            // The limit is 7200 frames, two minutes at 60 a second. Once the level has ended the
            // count is no longer raised, so it equals the frames run. Reaching the limit does not
            // throw here; the check on the outcome that follows this step fails the scene instead.
            while (GameController.instance is { outcome: LevelOutcome.Playing } && held.frames++ < 60 * 120)
            {
                run.Frame();
            }
        }
    }

    /// <summary>A spot on the held card's face, beside its prize plate, in picture pixels from the top.</summary>
    private static Step CardPoint(string name, Held held) => Do.Print(() =>
    {
        var r = held.card!.background!.rectTransform.screenRect;
        // A point 6% in from the left edge, at the height of the card's middle. For a card 300
        // wide starting at 100 that is 118.
        var x = (int)(r.xMin + r.width * 0.06f);
        // Turned over because screen positions count from the bottom: a middle at 400 in a picture
        // 960 high is row 560.
        var row = (int)(Screen.height - r.center.Y);
        return FormattableString.Invariant($"point {name} {x} {row}");
    });
}
