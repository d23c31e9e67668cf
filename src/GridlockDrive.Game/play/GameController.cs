using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Analytics;
using GridlockDrive.Game.Content;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.Play;

/// <summary>How a level session ended, for whoever watches it (the bot, the command line).</summary>
public enum LevelOutcome
{
    Playing = 0,
    Succeeded = 1,
    Failed = 2,
}

/// <summary>
/// The referee of one level: numbers the vehicles and listens to them, counts moves, decides success and
/// failure, resumes play after an offer, pays the reward, stores progress and reports the level events.
/// One per game scene.
/// </summary>
public sealed class GameController : Component
{
    public const int NO_MOVE_LIMIT = int.MaxValue;
    public const int BOSS_LEVEL_REWARD = 200;
    public const int RED_LIGHT_PENALTY = 2;
    public const float PEDESTRIAN_FAIL_DELAY = 1.5f;
    public const string BOSS_SKIP = "boss_skip";

    public static GameController? instance { get; private set; }


    internal static void ResetForNewRun() => instance = null;

    public int moveLimit;
    public bool isGameOver;
    public bool levelHasMoveLimit;
    public readonly List<Vehicle> vehicles = new();
    public int movesLeft;
    public readonly List<Pedestrian> pedestrians = new();
    public readonly List<TrafficLight> trafficLights = new();
    public IGameHud? uiManager;
    public InputController? inputController;
    public Oracle? oracle;

    public int currentAttemptCount;
    public string currentAttemptGuid = "";
    public float levelStartTime;
    public int carCount;
    public int pedestrianCount;
    public int bulldozerCount;
    public int obstacleCount;
    public int trafficLightCount;
    public int completedCarCount;
    public string moveOrder = "";
    public bool isLevelEndPanelTriggered;
    public int redLightPassCount;

    /// <summary>Taps that drove into something and were rewound.</summary>
    public int crashCount;
    public int obstacleCrashedCount;
    public int movesUsedWithCoinCount;
    public int movesUsedWithAdCount;
    public int reviveUsedWithCoinCount;
    public int reviveUsedWithAdCount;
    public int movesUsed;
    public readonly List<int> heliBoosterVehicleIDs = new();
    public readonly List<int> hintBoosterVehicleIDs = new();
    public Vehicle? vehicleThatCrashedIntoPedestrian;
    public Pedestrian? pedestrianThatGotCrashedInto;
    public Vehicle? lastClickedVehicle;

    private bool _initialised;
    private int _endGeneration;

    public GameController() => report = new LevelReport(this);

    /// <summary>What the attempt earns if it is won now: three with no fault, fewer with crashes, red lights, boosters or offers.</summary>
    public int stars => Replay.AttemptRating.Stars(crashCount, redLightPassCount,
        heliBoosterVehicleIDs.Count + hintBoosterVehicleIDs.Count > 0,
        movesUsedWithCoinCount + movesUsedWithAdCount + reviveUsedWithCoinCount + reviveUsedWithAdCount > 0);

    /// <summary>The attempt's analytics: its figures and the level events.</summary>
    public LevelReport report { get; }

    /// <summary>Where the level stands: playing, won or lost (lost also while an offer could still resume it).</summary>
    public LevelOutcome outcome { get; private set; }

    /// <summary>What the win paid; null before a win and after a skip.</summary>
    public RewardData? paidReward { get; private set; }

    /// <summary>The fail panel is up (after the fail's delay).</summary>
    public bool isFailPanelShown { get; private set; }

    /// <summary>A main level whose number n is 11, 17, 23, … (n ≥ 11, n − 11 divisible by 6), started as a normal level.</summary>
    public static bool isBossLevel
    {
        get
        {
            if (GameStartParameters.levelStartType != LevelStartType.Normal)
            {
                return false;
            }
            var n = LevelSelection.CurrentMainLevel();
            return n >= 11 && (n - 11) % 6 == 0;
        }
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        Replay.AttemptRecorder.Finish(this);
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void OnApplicationQuit() => Replay.AttemptRecorder.Finish(this);

    // ---- start of the level ----

    /// <param name="moveLimit">The file's move limit (moves beyond one a vehicle), or −1 for none.</param>
    public void Init(IGameHud? uiManager, InputController? inputController, Oracle oracle, int moveLimit)
    {
        ArgumentNullException.ThrowIfNull(oracle);
        if (_initialised)
        {
            throw new InvalidOperationException($"{nameof(GameController)} on '{name}' was already initialised");
        }
        if (moveLimit < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(moveLimit), moveLimit, "a move limit is −1 (none) or a number of moves");
        }
        _initialised = true;
        instance = this;
        this.uiManager = uiManager;
        this.inputController = inputController;
        this.oracle = oracle;
        if (moveLimit != -1)
        {
            levelHasMoveLimit = true;
            this.moveLimit = moveLimit;
        }
        InitLevelParameters(oracle);
        oracle.GenerateCrashMaps();
        report.BeginAttempt();
    }

    private void InitLevelParameters(Oracle oracle)
    {
        var found = GameObject.FindObjectsOfType<Vehicle>();
        foreach (var go in GameObject.FindGameObjectsWithTag(GameLayers.PedestrianTag))
        {
            if (go.GetComponent<Pedestrian>() is { } p)
            {
                pedestrians.Add(p);
            }
        }
        foreach (var go in GameObject.FindGameObjectsWithTag(GameLayers.TrafficLightTag))
        {
            if (go.GetComponent<TrafficLight>() is { } light)
            {
                trafficLights.Add(light);
            }
        }

        movesLeft = levelHasMoveLimit ? (int)Math.Min((long)moveLimit + found.Count, NO_MOVE_LIMIT) : NO_MOVE_LIMIT;
        moveLimit = movesLeft;
        uiManager?.SetMovesLeftText(movesLeft);

        var ordered = InSessionOrder(found);
        oracle.ReserveVehicles(ordered.Count);
        vehicles.EnsureCapacity(vehicles.Count + ordered.Count);
        // One handler of each kind for all the vehicles, not five new ones a vehicle.
        Action<Vehicle> destinationOver = OnVehicleDestinationOver;
        Action crash = OnVehicleCrash;
        Action crashPredicted = OnCrashPredicted;
        Action walkOfShameOver = OnVehicleWalkOfShameOver;
        Action<Vehicle, Pedestrian> crashIntoPedestrian = OnVehicleCrashIntoPedestrian;
        for (var id = 0; id < ordered.Count; id++)
        {
            var v = ordered[id];
            v.Init(oracle, id);
            v.root.name = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Vehicle {id}");
            v.destinationOverEvent += destinationOver;
            v.crashEvent += crash;
            v.crashPredictedEvent += crashPredicted;
            v.walkOfShameOverEvent += walkOfShameOver;
            v.crashIntoPedestrianEvent += crashIntoPedestrian;
            vehicles.Add(v);
        }

        foreach (var go in GameObject.FindGameObjectsWithTag(GameLayers.ObstacleTag))
        {
            go.GetComponent<Obstacle>()?.Init(oracle);
        }
    }

    /// <summary>The vehicles in the order the session numbers them (index = vehicle ID).</summary>
    public static List<Vehicle> InSessionOrder(IEnumerable<Vehicle> found) =>
        // Left to right, then low to high; same column and kind keep the order the scene holds them in.
        // Columns are compared to a thousandth, so a turned body's float noise does not split a column.
        found
            .Select((v, i) => (v, i))
            .OrderBy(e => MathF.Round(e.v.transform.position.X * 1000f))
            .ThenBy(e => MathF.Round(e.v.transform.position.Y * 1000f))
            .ThenBy(e => e.i)
            .Select(e => e.v)
            .ToList();

    public void SendLevelStartEvent() => report.SendStart();

    // ---- play ----

    /// <summary>Input found a vehicle under the tap; the vehicle itself reacts right after.</summary>
    public void OnVehicleClicked(Vehicle vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        lastClickedVehicle = vehicle;
        if (!vehicle.isBeingHinted)
        {
            movesLeft--;
            movesUsed++;
        }
        uiManager?.SetMovesLeftText(movesLeft);
        moveOrder += vehicle.vehicleID.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",";
        if (movesLeft <= 0)
        {
            // The tap still drives; no further tap is taken.
            isGameOver = true;
        }
    }

    /// <summary>
    /// <paramref name="vehicle"/> ran a red light: two moves. Below zero the level is lost and that vehicle is
    /// sent back at once (it is the one that ran the light, which need not be the last one tapped).
    /// </summary>
    public void OnRedLightPassed(Vehicle vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        SoundManager.PlaySound(SoundType.RedLightAlert);
        movesLeft -= RED_LIGHT_PENALTY;
        uiManager?.SetMovesLeftText(movesLeft);
        uiManager?.PlayHUDRedLightAnimation();
        redLightPassCount++;
        if (movesLeft == 0)
        {
            isGameOver = true;
        }
        else if (movesLeft < 0)
        {
            isGameOver = true;
            if (vehicle.isMoving && !vehicle.destinationOverTriggered)
            {
                vehicle.walker.StopWalk();
                vehicle.GoBack(2f, vehicle.OnWalkBackComplete);
            }
            LevelFail(false, 0f);
            movesLeft = 0;
            uiManager?.SetMovesLeftText(0);
        }
    }

    public void OnVehicleCrashIntoObstacle() => obstacleCrashedCount++;

    private void OnVehicleCrash()
    {
        // The crash rewinds by itself; nothing is counted here.
    }

    private void OnCrashPredicted()
    {
        crashCount++;
        if (inputController != null)
        {
            inputController.isInputEnabled = false;
        }
    }

    private void OnVehicleWalkOfShameOver()
    {
        if (inputController != null)
        {
            inputController.isInputEnabled = true;
        }
        if (!AnyVehicleBusy() && isGameOver && vehicles.Count > 0)
        {
            LevelFail(false, 0f);
        }
    }

    private void OnVehicleCrashIntoPedestrian(Vehicle vehicle, Pedestrian pedestrian)
    {
        SoundManager.PlaySound(SoundType.PedestrianHit);
        vehicleThatCrashedIntoPedestrian = vehicle;
        pedestrianThatGotCrashedInto = pedestrian;
        LevelFail(true, PEDESTRIAN_FAIL_DELAY);
    }

    private void OnVehicleDestinationOver(Vehicle vehicle)
    {
        vehicles.Remove(vehicle);
        completedCarCount++;
        if (AnyVehicleBusy())
        {
            return;
        }
        if (isGameOver)
        {
            if (vehicles.Count > 0)
            {
                LevelFail(false, 0f);
            }
            else
            {
                LevelSuccess(false, "");
            }
        }
        else if (vehicles.Count == 0 && movesLeft >= 0)
        {
            LevelSuccess(false, "");
        }
    }

    private bool AnyVehicleBusy()
    {
        foreach (var v in vehicles)
        {
            if (v.isMoving || v.isBeingPickedUp)
            {
                return true;
            }
        }
        return false;
    }

    // ---- end of the level ----

    public void LevelFail(bool isPedestrianCrash, float delay)
    {
        if (isLevelEndPanelTriggered)
        {
            return;
        }
        SetLightTexts(false);
        if (GameStartParameters.levelStartType != LevelStartType.Normal)
        {
            UpdateChallengeProgress(completed: false);
        }
        isLevelEndPanelTriggered = isGameOver = true;
        outcome = LevelOutcome.Failed;
        Replay.AttemptRecorder.Decided(this);
        SoundManager.PlaySound(SoundType.LevelFail);
        var generation = _endGeneration;
        void ShowFail()
        {
            if (generation != _endGeneration || !isAlive)
            {
                return; // an offer resumed play meanwhile, or the scene is gone
            }
            isFailPanelShown = true;
            uiManager?.SetLevelFailPanel(isPedestrianCrash);
            report.SendFail(isPedestrianCrash);
        }
        if (delay > 0f)
        {
            Timers.Delay(delay, ShowFail, unscaled: true);
        }
        else
        {
            ShowFail();
        }
    }

    /// <param name="skipType">Empty for a won level; "side_skip", "boss_skip" or "level_fail_skip" for a skip.</param>
    public void LevelSuccess(bool isSkip, string skipType) =>
        // The reward and the progress that earned it reach the disk in one commit: a kill between them
        // would pay the level again on the replay, or lose its coins.
        Prefs.Batch(() => StoreLevelSuccess(isSkip, skipType));

    private void StoreLevelSuccess(bool isSkip, string skipType)
    {
        ArgumentNullException.ThrowIfNull(skipType);
        if (isSkip && skipType.Length == 0)
        {
            throw new ArgumentException("a skipped level needs its kind of skip", nameof(skipType));
        }
        if (isLevelEndPanelTriggered)
        {
            return;
        }
        SetLightTexts(false);
        uiManager?.DisableTutorialText();
        if (skipType != BOSS_SKIP)
        {
            AdvanceLiveEvents();
        }
        var reward = GetLevelReward();
        if (!isSkip)
        {
            InventoryHelper.AddInventoryItem(reward, delayed: true);
            report.SendRewardGained(reward);
            SoundManager.PlaySound(SoundType.LevelSuccess);
            paidReward = reward;
            uiManager?.SetLevelSuccessPanel(true, reward);
        }
        isLevelEndPanelTriggered = isGameOver = true;
        outcome = LevelOutcome.Succeeded;
        Replay.AttemptRecorder.Decided(this);

        var mainLevel = PersistenceManager.GetLevelIndex();
        report.SendSuccess(mainLevel, isSkip, skipType);

        if (GameStartParameters.levelStartType != LevelStartType.Normal)
        {
            UpdateChallengeProgress(completed: true);
            Events.DailyQuestHelper.AddDailyQuestProgression(Events.DailyQuestId.ChallengeModeLevelWin, 1);
        }
        else
        {
            // A level opened by number or file from the command line leaves the stored progress alone.
            if (LevelSelection.overrideLevel == null && LevelSelection.overrideFile == null)
            {
                PersistenceManager.SetLevelIndex(mainLevel + 1);
                // The level's best rating goes in the same commit as its reward.
                if (!isSkip && stars > PersistenceManager.GetLevelStars(mainLevel))
                {
                    PersistenceManager.SetLevelStars(mainLevel, stars);
                }
            }
            PersistenceManager.SetCurrentAttemptCount(0);
            PersistenceManager.SetAfterWin(1);
            GameStartParameters.shouldProgressConsumable = true;
        }
        if (isSkip)
        {
            LoadMenuAfterSkip();
        }
    }

    /// <summary>A challenge pays what it promised; a main level pays coins: 200 on a boss level, else one a vehicle.</summary>
    public RewardData GetLevelReward()
    {
        if (GameStartParameters.levelStartType != LevelStartType.Normal)
        {
            if (GameStartParameters.levelSuccessReward is { } promised)
            {
                return new RewardData(promised.type, promised.amount);
            }
            // Opened without the challenge list (from the command line): coins as for a main level, never nothing.
            Log.Warning($"challenge level {GameStartParameters.challengeIndex} has no promised reward; paying {carCount} coins");
            return new RewardData(InventoryItemType.Coins, carCount);
        }
        return new RewardData(InventoryItemType.Coins, isBossLevel ? BOSS_LEVEL_REWARD : carCount);
    }

    // ---- offers ----

    /// <summary>The player took extra moves after running out.</summary>
    public void OnMoveEgoUsed(int movesGained, bool isWithCoin)
    {
        if (movesGained <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(movesGained), movesGained, "an offer gives at least one move");
        }
        Replay.AttemptRecorder.Offer(revive: false, isWithCoin);
        if (isWithCoin)
        {
            movesUsedWithCoinCount++;
        }
        else
        {
            movesUsedWithAdCount++;
        }
        Resume();
        movesLeft += movesGained;
        uiManager?.SetMovesLeftText(movesLeft);
        SetLightTexts(true);
    }

    /// <summary>The player took a revive after a pedestrian accident: the vehicle backs up and the walkers walk on.</summary>
    public void OnReviveEgoUsed(int movesGiven, bool isWithCoin)
    {
        if (movesGiven <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(movesGiven), movesGiven, "a revive gives at least one move");
        }
        var vehicle = vehicleThatCrashedIntoPedestrian
            ?? throw new InvalidOperationException("a revive was offered but no vehicle hit a pedestrian");
        Replay.AttemptRecorder.Offer(revive: true, isWithCoin);
        if (isWithCoin)
        {
            reviveUsedWithCoinCount++;
        }
        else
        {
            reviveUsedWithAdCount++;
        }
        Resume();
        vehicle.EnableDirectionArrow();
        vehicle.colli.enabled = false;
        vehicle.GoBack(2f, vehicle.OnWalkBackComplete);
        pedestrianThatGotCrashedInto?.PlayIdleAnimation();
        foreach (var p in pedestrians)
        {
            if (p.isAlive)
            {
                p.KeepWalking(p == pedestrianThatGotCrashedInto);
            }
        }
        vehicleThatCrashedIntoPedestrian = null;
        pedestrianThatGotCrashedInto = null;
        if (movesLeft <= 0)
        {
            movesLeft = movesGiven;
            uiManager?.SetMovesLeftText(movesLeft);
        }
        SetLightTexts(true);
    }

    private void Resume()
    {
        _endGeneration++;
        isGameOver = isLevelEndPanelTriggered = false;
        isFailPanelShown = false;
        outcome = LevelOutcome.Playing;
    }

    /// <summary>The HUD's restart: the attempt ends as a fail of the kind "restart".</summary>
    public void SendHUDRestartEvent() => report.SendRestart();

    private void SetLightTexts(bool shown)
    {
        foreach (var light in trafficLights)
        {
            if (light.isAlive)
            {
                light.SetTextEnabled(shown);
            }
        }
    }

    // ---- what a won level feeds ----

    /// <summary>
    /// A won level counts for the live events: the league (trophies and its progress event), the level race
    /// and the daily quests (LevelWin, BossLevelWin for main levels above 9).
    /// </summary>
    internal void AdvanceLiveEvents()
    {
        Events.LeagueLevelProgress.OnLevelWon(this);
        AdvanceRaceAndQuests();
    }

    // The level race and the daily quests (kept apart from the league's lines).
    private static void AdvanceRaceAndQuests()
    {
        Events.LevelRaceHelper.TryAddProgress();
        if (GameStartParameters.levelStartType == LevelStartType.Normal && PersistenceManager.GetLevelIndex() > 9)
        {
            Events.DailyQuestHelper.AddDailyQuestProgression(Events.DailyQuestId.LevelWin, 1);
            if (isBossLevel)
            {
                Events.DailyQuestHelper.AddDailyQuestProgression(Events.DailyQuestId.BossLevelWin, 1);
            }
        }
    }

    /// <summary>
    /// The challenge list records a challenge level as failed or completed (and a completed one counts for the
    /// daily quest ChallengeModeLevelWin).
    /// </summary>
    internal static void UpdateChallengeProgress(bool completed)
    {
        Challenge.ChallengeModeHelper.RecordPlayedChallenge(completed);
    }

    /// <summary>A skip goes back to the menu, behind the transition when there is one.</summary>
    internal static void LoadMenuAfterSkip()
    {
        if (SceneTransition.instance is { isAlive: true })
        {
            SceneHelper.LoadScene(SceneType.Menu, ignoreTransition: false);
        }
        else
        {
            SceneHelper.LoadScene(SceneType.Menu, ignoreTransition: true);
        }
    }

    // ---- analytics ----

    /// <summary>The figures of this attempt as the level events report them.</summary>
    public LevelEventParameters BuildEventParameters() => report.Build();
}
