using GridlockDrive.Game.Challenge;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Events.LeagueBoard;
using Menu.MenuFlowItems;
using Nork;

namespace GridlockDrive.Scenes.League;

/// <summary>
/// The trophy league on the game's menu (only the league's flow step) or over a won-level stand-in, in a set
/// week: the rank screen locked, joinable, joined and after a tier change either way; the leaderboard running and
/// claimable; the level-success board climbing, staying, doubled by the boost and after a challenge; the week's
/// result for every kind of place (promoted with and without a booster, stayed with and without coins, demoted,
/// Legend kept). The clock stands at Wednesday 2026-12-23 12:00 UTC. Each ends with "league …", "coins …" and
/// "open …" lines for the tests. (The boss intro's trophies and a challenge won in a league week are with the
/// challenge scenes, which hold the level runs.)
/// </summary>
public sealed class LeagueScenes : ISceneGroup
{
    public static readonly DateTime Now = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);

    public IEnumerable<Scene> Scenes()
    {
        yield return OnMenu("league/rank-locked", "level 8, never joined: the league button opens the locked rank screen", 8, () => { },
            [Do.Seconds(0.5f), Do.Call("the league button", () => Find<LeagueButton>().OnClick())], shotAt: 3f, shows: [typeof(LeagueRankScreen)]);
        yield return OnMenu("league/rank-joinable", "level 14, never joined: the menu flow opens the rank screen with its start button", 14, () => { },
            [], shotAt: 3f, shows: [typeof(LeagueRankScreen)]);
        yield return Join();
        yield return OnMenu("league/rank-joined", "a joined week: the leaderboard's info button opens the rank screen", 22, () =>
        {
            LeagueHelper.StartFirstLeague();
            Win(18);
        }, [Do.Seconds(0.5f), Do.Call("the league button", () => Find<LeagueButton>().OnClick()), Do.Seconds(1f),
            Do.Call("the info button", () => Find<LeagueLeaderboradScreen>().OnInfoClicked())], shotAt: 4f, shows: [typeof(LeagueLeaderboradScreen), typeof(LeagueRankScreen)]);
        yield return OnMenu("league/button", "a joined week: the menu's league button", 22, () =>
        {
            LeagueHelper.StartFirstLeague();
            Win(18);
        }, [], shotAt: 3f, shows: []);
        yield return OnMenu("league/board", "a Silver week near its demotion zone, opened from the league button", 30, () =>
        {
            JoinedOn(Now.AddDays(-2));
            LeagueHelper.ForceSetLeagueType(LeagueType.Silver);
            Win(4);
        }, [Do.Seconds(0.5f), Do.Call("the league button", () => Find<LeagueButton>().OnClick())], shotAt: 3f, shows: [typeof(LeagueLeaderboradScreen)]);
        yield return OnMenu("league/board-claim", "a finished week: the menu flow opens the leaderboard with its claim", 40, FinishedWeek(32),
            [], shotAt: 2.5f, shows: [typeof(LeagueLeaderboradScreen)]);
        yield return Result("league/result-promoted", "a week finished first: the result screen, promoted with a booster", FinishedWeek(32), rankUp: false);
        yield return Result("league/rank-up", "a week finished first, its result claimed: the rank screen's tier-up animation", FinishedWeek(32), rankUp: true);
        yield return Result("league/result-promoted-no-booster", "a Bronze week ended in the lower promotion places: ranked up, coins only",
            FinishedWeek(0, LeagueType.Bronze, e => e.ChangeStatus > 0 && e.BoosterRewardAmount == 0), rankUp: false);
        yield return Result("league/result-stayed", "a Silver week ended mid-table: stayed, with coins", FinishedWeek(0, LeagueType.Silver, e => e.ChangeStatus == 0 && e.CoinRewardAmount > 0), rankUp: false);
        yield return Result("league/result-stayed-no-reward", "a Silver week ended just above the drop: stayed, nothing won",
            FinishedWeek(0, LeagueType.Silver, e => e.ChangeStatus == 0 && e.CoinRewardAmount == 0, last: true), rankUp: false);
        yield return Result("league/result-demoted", "a Silver week ended last: ranked down", FinishedWeek(0, LeagueType.Silver, e => e.ChangeStatus < 0, last: true), rankUp: false);
        yield return Result("league/result-legend", "a Legend week won: stays at the top with confetti and a booster", FinishedWeek(0, LeagueType.Legend, e => e.Rank == 1), rankUp: false);
        yield return Result("league/rank-down", "a Silver week ended last, its result claimed: the rank screen's tier-down animation", FinishedWeek(0, LeagueType.Silver, e => e.ChangeStatus < 0, last: true), rankUp: true);
        yield return Success("league/success-climbing", "a boss win from place 9 to 6 on the level-success board", (from, to) => from == 9 && to == 6,
            [("open", 1.4f), ("climbing", 3.6f), ("claimed", 6.3f)]);
        yield return Success("league/success-staying", "level 18 won (no boss) without passing anyone, ready to claim", (from, to) => from == to && from > 1, null,
            boss: false);
        yield return Success("league/success-doubled", "a boss win under the trophy boost, ready to claim: the badge doubled", (from, to) => from == 9 && to < 9, null,
            boosted: true);
        yield return Success("league/success-challenge", "a hard challenge won, ready to claim: the board without the coin bar", (from, to) => from == 9 && to < 9, null,
            kind: LevelStartType.Hard);
    }

    // ---- set-ups ----

    private static SceneSetup Setup(int level, Action league) => new()
    {
        level = level,
        seed = 7,
        clock = Now,
        store = () =>
        {
            PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 1250);
            league();
        },
    };

    private static void JoinedOn(DateTime day)
    {
        DateTimeUtils.clock = new FixedWallClock(day);
        LeagueHelper.StartFirstLeague();
        DateTimeUtils.clock = new FixedWallClock(Now);
    }

    private static void Win(int levels)
    {
        for (var i = 0; i < levels; i++)
        {
            LeagueHelper.AddProgress(false, LevelStartType.Normal);
        }
    }

    /// <summary>
    /// A week joined six days ago and over now: <paramref name="wins"/> level wins, or with <paramref name="place"/>
    /// the trophies that end it on such a place.
    /// </summary>
    private static Action FinishedWeek(int wins, LeagueType tier = LeagueType.Bronze, Func<EndInfo, bool>? place = null, bool last = false) => () =>
    {
        DateTimeUtils.clock = new FixedWallClock(Now.AddDays(-6));
        LeagueHelper.StartFirstLeague();
        if (tier != LeagueType.Bronze)
        {
            LeagueHelper.ForceSetLeagueType(tier);
        }
        Win(wins);
        DateTimeUtils.clock = new FixedWallClock(Now);
        if (place != null)
        {
            PlaceWhere(place, last);
        }
    };

    /// <summary>
    /// Trophies that put the player on the first place of the week's table (the last with <paramref name="last"/>)
    /// that <paramref name="pick"/> takes and the bots' totals leave free. Ties go to the player.
    /// </summary>
    private static void PlaceWhere(Func<EndInfo, bool> pick, bool last)
    {
        var bots = LeagueHelper.GetRankings(false).Where(r => !r.IsUser).Select(r => r.Progress).OrderDescending().ToList();
        var places = LeagueHelper.GetEventData().EndInfo.Where(pick).Select(e => e.Rank).ToList();
        if (last)
        {
            places.Reverse();
        }
        foreach (var place in places)
        {
            var total = place - 1 < bots.Count ? bots[place - 1] : 0;
            if (bots.Count(b => b > total) == place - 1)
            {
                LeagueHelper.ForceSetLeagueTotalProgress(total);
                return;
            }
        }
        throw new InvalidOperationException("no trophy total puts the player on a place of the kind asked for");
    }

    // ---- the scenes ----

    /// <summary>
    /// The menu with only the league's flow step, <paramref name="then"/>, the picture <paramref name="shotAt"/> seconds in, and
    /// the report; <paramref name="shows"/> are the screens it opens.
    /// </summary>
    private static Scene OnMenu(string name, string summary, int level, Action league, Step[] then, float shotAt, Type[] shows)
    {
        var clock = new Moments();
        return new Scene(name, summary, Setup(level, league),
            Do.All(OpenMenu(), [clock.Mark()], then, [clock.At(shotAt), Do.Shot(), clock.At(shotAt + 0.1f), new Report()]).ToList())
        {
            shows = shows,
        };
    }

    /// <summary>The rank screen's start pressed: the week begins and its leaderboard opens.</summary>
    private static Scene Join()
    {
        var clock = new Moments();
        return new Scene("league/join", "level 14: the rank screen's start button joins the week and opens the leaderboard", Setup(14, () => { }),
            Do.All(OpenMenu(),
            [
                clock.Mark(),
                clock.At(2.2f), Do.Shot("rank"),
                clock.At(2.4f), Do.Call("start", () => Find<LeagueRankScreen>().OnStartClicked()),
                clock.At(4.5f), Do.Shot("board"),
                clock.At(4.6f), new Report(),
            ]).ToList())
        {
            shows = [typeof(LeagueRankScreen), typeof(LeagueLeaderboradScreen)],
        };
    }

    /// <summary>The finished week's leaderboard claimed: the result screen, and with <paramref name="rankUp"/> its claim too (the rank screen's tier change).</summary>
    private static Scene Result(string name, string summary, Action week, bool rankUp)
    {
        var clock = new Moments();
        var steps = Do.All(OpenMenu(),
        [
            clock.Mark(),
            clock.At(2.6f), Do.Call("claim the week", () => Find<LeagueLeaderboradScreen>().OnClaimClicked()),
        ], rankUp
            ? [clock.At(4.2f), Do.Call("claim the result", () => Find<LeagueResultScreen>().OnClaimClicked()), clock.At(5.5f), Do.Shot(), clock.At(5.6f)]
            : [clock.At(4f), Do.Shot(), clock.At(4.1f)],
        [new Report()]);
        return new Scene(name, summary, Setup(40, week), steps.ToList())
        {
            shows = rankUp ? [typeof(LeagueLeaderboradScreen), typeof(LeagueResultScreen), typeof(LeagueRankScreen)] : [typeof(LeagueLeaderboradScreen), typeof(LeagueResultScreen)],
        };
    }

    /// <summary>
    /// Level 17 (a boss level when normal; 18 without <paramref name="boss"/>) won on Wednesday of a week joined on Monday, with a total whose win moves the
    /// player as <paramref name="move"/> (place before, place after) asks. With <paramref name="shots"/> the claim is pressed
    /// at 1.6 s and the pictures are taken at their moments; without, the picture is the board ready to claim, then the
    /// claim plays out.
    /// </summary>
    private static Scene Success(string name, string summary, Func<int, int, bool> move, (string shot, float at)[]? shots, bool boosted = false,
        LevelStartType kind = LevelStartType.Normal, bool boss = true)
    {
        var clock = new Moments();
        var placed = "";
        var setup = Setup(boss ? 17 : 18, () =>
        {
            JoinedOn(Now.AddDays(-2));
            if (boosted)
            {
                MultiplierHelper.StartEvent();
            }
            // The level scene's start kind: a challenge is never a boss level.
            GameStartParameters.levelStartType = kind;
            placed = PlaceForWin(move, kind, boss && kind == LevelStartType.Normal);
        });
        var continued = new bool[1];
        LeagueLevelSuccessScreen Screen() => Find<LeagueLevelSuccessScreen>();
        var steps = new List<Step>
        {
            Do.Print(() => placed),
            Do.Call("the won level", () => OpenSuccessStandIn(kind, () => continued[0] = true)),
            Do.Frames(1),
            clock.Mark(),
        };
        if (shots == null)
        {
            steps.Add(Do.Until("the claim ready", () => Screen().claimButton!.interactable, 10f));
            steps.Add(Do.Seconds(0.3f));
            steps.Add(Do.Shot());
            steps.Add(Do.Call("claim", () => Screen().OnClaimClicked()));
            steps.Add(Do.Until("the board's end", () => Screen().finished, 10f));
        }
        else
        {
            var claimed = false;
            foreach (var (shot, at) in shots)
            {
                if (!claimed && at > 1.6f)
                {
                    steps.Add(clock.At(1.6f));
                    steps.Add(Do.Call("claim", () => Screen().OnClaimClicked()));
                    claimed = true;
                }
                steps.Add(clock.At(at));
                steps.Add(Do.Shot(shot));
            }
            steps.Add(clock.At(shots[^1].at + 0.1f));
        }
        steps.Add(Do.Print(() => continued[0] ? "continue to the menu" : "no continuation yet"));
        steps.Add(new Report());
        return new Scene(name, summary, setup, steps) { shows = [typeof(LeagueLevelSuccessScreen)] };
    }

    /// <summary>Raises the total until one win of <paramref name="kind"/> (30 trophies for a boss level, 60 boosted) moves the player as <paramref name="move"/> asks, then wins it.</summary>
    private static string PlaceForWin(Func<int, int, bool> move, LevelStartType kind, bool boss)
    {
        var won = LeagueHelper.TrophiesFor(boss, kind, LeagueHelper.IsMultiplierActive());
        for (var i = 0; i < 400; i++)
        {
            var before = LeagueHelper.GetPlayerRank();
            var total = LeagueHelper.GetLeagueTotalProgress();
            var bots = LeagueHelper.GetRankings(false).Where(r => !r.IsUser).Select(r => r.Progress).ToList();
            var placeAfter = 1 + bots.Count(b => b > total + won);
            if (move(before, placeAfter))
            {
                LeagueHelper.AddProgress(boss, kind);
                return $"win from place {before} to {LeagueHelper.GetPlayerRank()} with {total} + {won} trophies";
            }
            LeagueHelper.ForceSetLeagueTotalProgress(total + 1);
        }
        throw new InvalidOperationException($"no total up to 400 trophies moves the player as asked with one win of {won}");
    }

    /// <summary>The game's menu with only the league's flow step, and one frame of it.</summary>
    private static IEnumerable<Step> OpenMenu()
    {
        yield return Do.Call("open the menu", () =>
        {
            void Place(Engine.Core.Scene s)
            {
                SceneManager.sceneLoaded -= Place;
                MenuFlowManager.Instance!.itemSource = _ => [new LeagueFlowItem()];
            }
            SceneManager.sceneLoaded += Place;
            SceneManager.LoadSceneImmediate(GameScenes.Menu);
        });
        yield return Do.Frames(1);
    }

    /// <summary>A sunny backdrop standing in for the won level, with the league's success screen open over it.</summary>
    private static void OpenSuccessStandIn(LevelStartType kind, Action onContinue)
    {
        const string standIn = "LeagueWinStandIn";
        SceneManager.Register(standIn, _ =>
        {
            var canvas = new GameObject("HudCanvas").AddComponent<Canvas>();
            canvas.screenMatchMode = ScreenMatchMode.Expand;
            Scenery.Build(canvas.rectTransform, traffic: false);
            canvas.gameObject.AddComponent<ScreenManager>();
            LeagueLevelSuccessScreen.Build(canvas.transform);
        });
        SceneManager.LoadSceneImmediate(standIn);
        // As the level session does: the reward is stored as a pending amount before the screen opens.
        InventoryHelper.AddInventoryItem(InventoryItemType.Coins, 200, delayed: true);
        var screen = GameObject.FindObjectsOfType<LeagueLevelSuccessScreen>(includeInactive: true).Single();
        ScreenManager.Instance!.Show_Screen(screen.gameObject,
            new LeagueLevelResult(new RewardData(InventoryItemType.Coins, 200), kind, onContinue));
    }

    private static T Find<T>() where T : Component =>
        GameObject.FindObjectOfType<T>() ?? throw new StepFailedException($"no active {typeof(T).Name}");

    /// <summary>Seconds since a mark on the scene's fixed step, for moments given from the scene's start.</summary>
    private sealed class Moments
    {
        private float _start;

        public Step Mark() => Do.Call("start the clock", () => _start = Time.unscaledTime);

        public Step At(float seconds) =>
            Do.Until(FormattableString.Invariant($"{seconds} s in"), () => Time.unscaledTime - _start >= seconds, seconds + 1f);
    }

    /// <summary>What the scene ended with: the stored week, the coins, the open screens and what they show.</summary>
    private sealed class Report() : Step("report")
    {
        public override void Run(SceneRun run)
        {
            var o = run.output;
            var d = LeagueHelper.GetPersistedData();
            o.WriteLine($"league active {d.isActive} tier {d.LeagueType} prev {d.PrevLeagueType} id {d.LeagueId} trophies {d.TotalProgress} rank {(d.isActive ? LeagueHelper.GetPlayerRank() : 0)}");
            o.WriteLine($"coins stored {PersistenceManager.GetInventoryItem(InventoryItemType.Coins)} shown {InventoryHelper.GetShown(InventoryItemType.Coins)}");
            foreach (var s in GameObject.FindObjectsOfType<BaseScreen>())
            {
                o.WriteLine($"open {s.GetType().Name}");
            }
            if (GameObject.FindObjectOfType<LeagueRankScreen>() is { } rank)
            {
                o.WriteLine($"rank animation {rank.playedAnimation}; locked {rank.levelLockPanel!.activeSelf}; start {rank.startButtonArea!.activeSelf}");
            }
            if (GameObject.FindObjectOfType<LeagueLeaderboradScreen>() is { } board)
            {
                o.WriteLine($"board claim {board.claimButton!.gameObject.activeSelf}; continue {board.continueButton!.gameObject.activeSelf}");
            }
            if (GameObject.FindObjectOfType<LeagueResultScreen>() is { } result)
            {
                o.WriteLine($"result rank {result.finalRank} title {result.titleText!.text}");
                o.WriteLine($"result body {result.bodyText!.text.Replace('\n', '|')}; booster {result.boosterText!.transform.parent!.gameObject.activeSelf}");
            }
            if (GameObject.FindObjectOfType<LeagueLevelSuccessScreen>() is { } success)
            {
                o.WriteLine($"floating places {string.Join(' ', success.placesShown)} finished {success.finished}");
                o.WriteLine($"success trophies {success.trophyAmountText!.text}; coin bar {success.coinBar!.activeSelf}");
                var rows = new List<ScrollCell>();
                success.board!.list.GetActiveCells(rows);
                foreach (var row in rows.OfType<LeagueLeaderbordItem>())
                {
                    var data = (CellData)row.data!;
                    if (data.Order is >= 5 and <= 10 && row.area!.gameObject.activeSelf && data.Size > 0f)
                    {
                        o.WriteLine($"row {row.area.orderText!.text} {row.area.nameText!.text} {row.area.trophyText!.text}");
                    }
                }
            }
        }
    }
}
