using System.Numerics;
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Engine.UI;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Play;
using GridlockDrive.Game.Services;

namespace GridlockDrive.Game.Tests.Play;

/// <summary>The hint and the helicopter in a running level, used through their buttons and taps as a player would.</summary>
public sealed class BoosterTests : PlayTest
{
    private readonly List<BoosterType> _used = new();

    public BoosterTests() => BoosterController.boosterUsed += RecordUse;

    private readonly GridlockDrive.Game.Tests.Ads.RecordingAdAnalytics _adReports = new();

    public override void Dispose()
    {
        BoosterController.boosterUsed -= RecordUse;
        AdManager.analytics = new LoggingAdAnalytics();
        base.Dispose();
    }

    private void RecordUse(BoosterType type) => _used.Add(type);

    /// <summary>Both boosters open, and no intro pop-up of a new element or a boss level in the way.</summary>
    private const int Unlocked = 13;

    private static BoosterController boosters => BoosterController.instance ?? throw new InvalidOperationException("the level scene has no booster controller");

    private static BoosterButton heliButton => boosters.removeVehicleBoosterButton!;

    private static BoosterButton hintButton => boosters.giveHintBoosterButton!;

    private static Rect Intersection(Rect a, Rect b)
    {
        var (x0, y0) = (MathF.Max(a.xMin, b.xMin), MathF.Max(a.yMin, b.yMin));
        return new Rect(x0, y0, MathF.Min(a.xMax, b.xMax) - x0, MathF.Min(a.yMax, b.yMax) - y0);
    }

    private static int Stock(InventoryItemType type) => PersistenceManager.GetInventoryItem(type);

    /// <summary>Presses and lets go of the part of the button that is showing, through the input path.</summary>
    private void Press(BoosterButton button)
    {
        var shown = RectTransform.Of(button.buttonStateParents[(int)button.state]);
        backend.script.Tap(Time.frameCount + 1, shown.screenRect.center);
        Run(2);
    }

    /// <summary>A tap on the field away from every vehicle and button.</summary>
    private void TapRoad() => TapAt(new Vector2(backend.width * 0.5f, backend.height * 0.5f));

    private List<Dictionary<string, object>> Inventory(string name) =>
        analytics.events.Where(e => e.name == name).Select(e => e.parameters).ToList();

    public static TheoryData<int, int, BoosterButtonState, BoosterButtonState> UnlockCases => new()
    {
        // level, stock of each, helicopter, hint
        { 9, 3, BoosterButtonState.Locked, BoosterButtonState.Locked },
        { 10, 3, BoosterButtonState.CanUse, BoosterButtonState.Locked },
        { 11, 3, BoosterButtonState.CanUse, BoosterButtonState.Locked },
        { 12, 3, BoosterButtonState.CanUse, BoosterButtonState.CanUse },
        { 12, 0, BoosterButtonState.Rewarded, BoosterButtonState.Rewarded },
        { 9, 0, BoosterButtonState.Locked, BoosterButtonState.Locked },
    };

    [Theory]
    [MemberData(nameof(UnlockCases))]
    public void ButtonsUnlockAtTheirLevelsAndShowTheStock(int level, int stock, BoosterButtonState heli, BoosterButtonState hint)
    {
        PersistenceManager.SetInventoryItem(InventoryItemType.RemoveVehicleBooster, stock);
        PersistenceManager.SetInventoryItem(InventoryItemType.GiveHintBooster, stock);
        StartLevel(Grids.ThreeLanes, level: level);
        foreach (var (button, expected) in new[] { (heliButton, heli), (hintButton, hint) })
        {
            Assert.Equal(expected, button.state);
            // Exactly the object of that state is on screen.
            for (var i = 0; i < 3; i++)
            {
                Assert.Equal(i == (int)expected, button.buttonStateParents[i].activeInHierarchy);
            }
            if (expected == BoosterButtonState.CanUse)
            {
                Assert.Equal(stock.ToString(System.Globalization.CultureInfo.InvariantCulture), button.countText!.text);
            }
        }

        // A locked button only explains itself; nothing gets armed.
        if (heli == BoosterButtonState.Locked)
        {
            Press(heliButton);
            Assert.True(heliButton.isTooltipOpen);
            Assert.Equal(BoosterType.None, boosters.activeBoosterType);
            Run(130); // two seconds and a bit
            Assert.False(heliButton.isTooltipOpen);
        }
    }

    /// <summary>Shipped levels of each size that park a vehicle in an outer column just above the two bottom rows.</summary>
    public static TheoryData<int> TightCorners => new() { 9, 16, 31, 35, 53, 73, 95 };

    [Theory]
    [MemberData(nameof(TightCorners))]
    public void TheButtonsCoverNoStandingVehicle(int level)
    {
        StartShippedLevel(level);
        var cam = Camera.main!;
        foreach (var button in new[] { heliButton, hintButton })
        {
            // The face and everything on it (the count badge sticks out past the corner).
            var parts = button.buttonStateParents[(int)button.state].GetComponentsInChildren<RectTransform>().Select(p => p.screenRect).ToList();
            var r = new Rect(parts.Min(p => p.xMin), parts.Min(p => p.yMin), 0f, 0f);
            r = r with { width = parts.Max(p => p.xMax) - r.x, height = parts.Max(p => p.yMax) - r.y };
            foreach (var v in all)
            {
                var b = v.colli.bounds;
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                for (var i = 0; i < 8; i++)
                {
                    var corner = new Vector3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z);
                    var s = cam.WorldToScreenPoint(corner);
                    x0 = MathF.Min(x0, s.X);
                    x1 = MathF.Max(x1, s.X);
                    y0 = MathF.Min(y0, s.Y);
                    y1 = MathF.Max(y1, s.Y);
                }
                var overlaps = x0 < r.xMax && x1 > r.x && y0 < r.yMax && y1 > r.y;
                Assert.False(overlaps, $"level {level}: the {button.boosterType} button at {r} covers vehicle {v.vehicleID} ({x0:F0}..{x1:F0}, {y0:F0}..{y1:F0})");
            }
        }
    }

    [Fact]
    public void ArmingOneBoosterSwitchesFromTheOtherAndPressingAgainDisarms()
    {
        StartLevel(Grids.ThreeLanes, level: Unlocked);
        Press(heliButton);
        Assert.Equal(BoosterType.RemoveVehicle, boosters.activeBoosterType);
        Assert.True(heliButton.isArmed);
        Assert.Equal(BoosterController.PopupOpenState, boosters.removeVehiclePopupAnimator!.currentState);

        Press(hintButton);
        Assert.Equal(BoosterType.GiveHint, boosters.activeBoosterType);
        Assert.False(heliButton.isArmed);
        Assert.True(hintButton.isArmed);
        Assert.Equal(BoosterController.PopupCloseState, boosters.removeVehiclePopupAnimator.currentState);
        Assert.Equal(BoosterController.PopupOpenState, boosters.giveHintPopupAnimator!.currentState);

        Press(hintButton);
        Assert.Equal(BoosterType.None, boosters.activeBoosterType);
        Assert.False(hintButton.isArmed);
        // Arming is free; only a use takes stock.
        Assert.Equal(3, Stock(InventoryItemType.RemoveVehicleBooster));
        Assert.Equal(3, Stock(InventoryItemType.GiveHintBooster));
        Assert.Empty(_used);
    }

    [Fact]
    public void ATapOnTheQuestBadgeOfAButtonArmsTheBoosterAndOpensNoReminder()
    {
        StartLevel(Grids.ThreeLanes, level: Unlocked);
        foreach (var (button, type) in new[] { (heliButton, BoosterType.RemoveVehicle), (hintButton, BoosterType.GiveHint) })
        {
            var badge = button.transform.Find("QuestTracker")!.Find("QuestReminder")!.gameObject;
            Assert.True(badge.activeInHierarchy, "today's booster quest shows no badge: the fixture is wrong");
            // Where the badge lies over the button's face (it hangs off the corner).
            var over = Intersection(RectTransform.Of(badge).screenRect, RectTransform.Of(button.buttonStateParents[(int)button.state]).screenRect);
            backend.script.Tap(Time.frameCount + 1, over.center);
            Run(2);
            Assert.Equal(type, boosters.activeBoosterType);
            Assert.Null(GameObject.FindObjectOfType<DailyQuestReminderScreen>()); // the badge opened no pop-up
            Press(button); // disarm for the next
        }
    }

    [Fact]
    public void NoBoosterIsArmedWhileAPanelIsOpenOrTheLevelIsOver()
    {
        StartLevel(Grids.ThreeLanes, level: Unlocked);
        hud.isAnyPanelOpen = true;
        Press(heliButton);
        Assert.Equal(BoosterType.None, boosters.activeBoosterType);
        hud.isAnyPanelOpen = false;
        gc.isGameOver = true;
        Press(hintButton);
        Assert.Equal(BoosterType.None, boosters.activeBoosterType);
    }

    [Fact]
    public void AHintWhenEveryVehicleIsBlockedTakesNothingAndStaysArmed()
    {
        StartLevel(Grids.HeadOn, level: Unlocked);
        Press(hintButton);
        TapRoad();
        Assert.Equal(BoosterType.GiveHint, boosters.activeBoosterType);
        Assert.Equal(3, Stock(InventoryItemType.GiveHintBooster));
        Assert.Empty(gc.hintBoosterVehicleIDs);
        Assert.All(all, v => Assert.False(v.isBeingHinted));
        Assert.Empty(GameObject.FindObjectsOfType<HintMarker>());
        Assert.Empty(Inventory("inventory_spend"));
        Assert.Empty(_used);
        Assert.Equal(0, DailyQuestHelper.GetDailyQuestProgression(DailyQuestId.HintBoosterUse));
        Assert.Equal(BoosterButtonState.CanUse, hintButton.state);
    }

    [Fact]
    public void AHintMarksAFreeVehicleWhoseTapIsThenFree()
    {
        StartLevel(Grids.Lane, moveLimit: 2, level: Unlocked);
        var moves = gc.movesLeft;
        Press(hintButton);
        TapRoad();

        // Of the two cars in the lane only the front one can leave.
        var front = all.Single(v => !oracle.IsCrashPredicted(v));
        Assert.True(front.isBeingHinted);
        var marker = Assert.IsType<GameObject>(front.hintEffect);
        Assert.NotNull(marker.GetComponent<HintMarker>());
        Assert.Equal([front.vehicleID], gc.hintBoosterVehicleIDs);
        Assert.Equal(BoosterType.None, boosters.activeBoosterType);
        Assert.Equal(2, Stock(InventoryItemType.GiveHintBooster));
        Assert.Equal("2", hintButton.countText!.text);
        Assert.Equal([BoosterType.GiveHint], _used);
        Assert.Equal(1, DailyQuestHelper.GetDailyQuestProgression(DailyQuestId.HintBoosterUse));
        Assert.Equal(0, DailyQuestHelper.GetDailyQuestProgression(DailyQuestId.HelicopterBoosterUse));
        var spend = Assert.Single(Inventory("inventory_spend"));
        Assert.Equal("0,0,1,0", spend["spend_amount"]);
        Assert.Equal("booster_use", spend["source"]);
        Assert.Equal("13", spend["main_level_index"]);
        Assert.Equal("0,3,2,1", spend["inventory_counts"]);
        Assert.Equal(moves, gc.movesLeft); // the hint itself costs no move

        Tap(front);
        Assert.Equal(moves, gc.movesLeft);
        Assert.False(front.isBeingHinted);
        Run(1);
        Assert.True(marker.isDestroyed);
    }

    [Fact]
    public void TheHintNeverPointsAtAVehicleOnTheHook()
    {
        StartLevel(Grids.ThreeLanes, level: Unlocked);
        Press(heliButton);
        Tap(V(0));
        Press(heliButton);
        Tap(V(1));
        Press(hintButton);
        TapRoad();
        Assert.Equal([2], gc.hintBoosterVehicleIDs);
        // The only other free cars are flying away: a second hint finds nothing and keeps its stock.
        Press(hintButton);
        TapRoad();
        Assert.Equal([2], gc.hintBoosterVehicleIDs);
        Assert.Equal(BoosterType.GiveHint, boosters.activeBoosterType);
        Assert.Equal(2, Stock(InventoryItemType.GiveHintBooster));
    }

    [Fact]
    public void ATapOnAButtonWhileTheHintIsArmedDoesNotUseIt()
    {
        StartLevel(Grids.ThreeLanes, level: Unlocked);
        Press(hintButton);
        Press(heliButton); // lands on the interface: arms the helicopter instead
        Assert.Equal(BoosterType.RemoveVehicle, boosters.activeBoosterType);
        Assert.Empty(gc.hintBoosterVehicleIDs);
        Assert.Equal(3, Stock(InventoryItemType.GiveHintBooster));
    }

    // ---- the helicopter ----

    [Fact]
    public void TheHelicopterComesFromTheSideAwayFromTheVehicleLiftsItAndLeavesOffScreen()
    {
        StartLevel(Grids.ThreeLanes, moveLimit: 3, level: Unlocked);
        var moves = gc.movesLeft;
        var left = all.MinBy(v => v.transform.position.X)!;
        var right = all.MaxBy(v => v.transform.position.X)!;
        Assert.True(left.transform.position.X <= 0f && right.transform.position.X > 0f);
        var safe = GameObject.FindObjectOfType<GridlockDrive.Game.Shell.Initer>()!.context!.safeEdgePoint;
        Assert.True(safe.X > 0f);

        foreach (var (vehicle, startX, arrive) in new[]
        {
            (left, safe.X, Helicopter.ArriveFromRight),
            (right, -safe.X, Helicopter.ArriveFromLeft),
        })
        {
            Press(heliButton);
            Tap(vehicle);
            var heli = GameObject.FindObjectsOfType<Helicopter>().Single(h => h.transform.position.Y > safe.Y - 3f && MathF.Abs(h.transform.position.X) > safe.X - 3f);
            Assert.Equal(MathF.Sign(startX), MathF.Sign(heli.transform.position.X));
            Assert.True(vehicle.isBeingPickedUp);
            Assert.False(vehicle.colli.enabled);
            Assert.Contains(vehicle.vehicleID, gc.heliBoosterVehicleIDs);
            Assert.Equal(BoosterType.None, boosters.activeBoosterType);
            Assert.Equal(arrive, heli.animator.currentState);

            // Hooked: the vehicle hangs under the helicopter, five above where it stood.
            RunUntil(() => vehicle.root.transform.parent == heli.transform, what: "the vehicle on the hook");
            AssertNear(new Vector3(vehicle.transform.position.X, vehicle.initialPosition.Y + BoosterController.HoverHeight, vehicle.transform.position.Z), heli.transform.position, 0.05f);
            Assert.Equal(Helicopter.StayState, heli.animator.currentState);

            // Gone with the vehicle, off the side it came from, without a move.
            var lastSeen = Vector3.Zero;
            RunUntil(() =>
            {
                if (heli.isAlive)
                {
                    lastSeen = heli.transform.position;
                }
                return Gone(vehicle) && !heli.isAlive;
            }, what: "the helicopter gone with the vehicle");
            var vp = Camera.main!.WorldToViewportPoint(lastSeen);
            Assert.True(vp.X < 0f || vp.X > 1f, $"the helicopter left at viewport {vp}");
            Assert.Equal(MathF.Sign(startX), MathF.Sign(lastSeen.X));
        }
        Assert.Equal(moves, gc.movesLeft);
        Assert.Equal("", gc.moveOrder);
        Assert.Equal(1, Stock(InventoryItemType.RemoveVehicleBooster));
        Assert.Equal([BoosterType.RemoveVehicle, BoosterType.RemoveVehicle], _used);
        Assert.Equal(2, DailyQuestHelper.GetDailyQuestProgression(DailyQuestId.HelicopterBoosterUse));
        Assert.All(Inventory("inventory_spend"), e => Assert.Equal("0,1,0,0", e["spend_amount"]));
        Assert.Equal(2, gc.completedCarCount);
        Assert.Equal(LevelOutcome.Playing, gc.outcome);
    }

    [Fact]
    public void LiftingTheLastVehicleWinsWhenTheFlightEnds()
    {
        StartLevel(Grids.HeadOn, moveLimit: 0, level: Unlocked);
        // Neither car can ever leave by driving; two helicopters take them both.
        Press(heliButton);
        Tap(V(0));
        Press(heliButton);
        Tap(V(1));
        Assert.Equal(LevelOutcome.Playing, gc.outcome);
        RunUntil(() => Gone(V(0)), what: "the first lift");
        Assert.Equal(LevelOutcome.Playing, gc.outcome);
        RunUntil(() => gc.outcome != LevelOutcome.Playing, what: "the end of the level");
        Assert.Equal(LevelOutcome.Succeeded, gc.outcome);
        Assert.Contains(hud.Panels, p => p.StartsWith("success True", StringComparison.Ordinal));
        Assert.Equal(Unlocked + 1, PersistenceManager.GetLevelIndex());
        var won = analytics.Single("LevelSucceeded");
        Assert.Equal("0,1,", won["helicopter_booster_vehicle_ids"]);
    }

    /// <summary>Two cars up one lane (0 runs into 1) and a free car (2) in a lane of its own.</summary>
    private static readonly string LaneAndFree = string.Join("\n",
        Enumerable.Repeat("E V E V E", 5)
            .Append("E C-U-S-V E C-U-S-V E")
            .Append("E C-U-S-V E V E")
            .Concat(Enumerable.Repeat("E V E V E", 3)));

    [Fact]
    public void AVehicleOnTheHookStaysThereThroughAnotherVehiclesCrashAndRewind()
    {
        StartLevel(LaneAndFree, level: Unlocked);
        var free = all.Single(v => v.transform.position.X > 0f);
        var crasher = all.Where(v => v != free).MinBy(v => v.transform.position.Z)!;
        Assert.True(oracle.IsCrashPredicted(crasher));
        Press(heliButton);
        Tap(free);
        var heli = GameObject.FindObjectOfType<Helicopter>()!;
        RunUntil(() => free.root.transform.parent == heli.transform, what: "the free car on the hook");
        var hook = free.transform.position - heli.transform.position;

        Tap(crasher);
        var sawRewind = false;
        RunUntil(() =>
        {
            if (Gone(free))
            {
                return true;
            }
            sawRewind |= crasher.isRewinding;
            AssertNear(hook, free.transform.position - heli.transform.position, 0.01f);
            return false;
        }, what: "the lift to end");
        Assert.True(sawRewind, "the other car's crash was not rewound while the car hung on the hook");
        RunUntil(() => !crasher.isMoving && !CrashCenter.crashExists, what: "the crasher back on its cell");
        AssertNear(crasher.initialPosition, crasher.transform.position);
        Assert.Equal(2, gc.vehicles.Count);
    }

    [Fact]
    public void TheHelicopterTakesABulldozerWithTheStonesOnItsPath()
    {
        StartLevel(Grids.Stones(blocked: false), level: Unlocked);
        var dozer = all.Single(v => v.vehicleType == VehicleType.Bulldozer);
        var stones = dozer.GetObstaclesInPath();
        Assert.Equal(2, stones.Count);
        Press(heliButton);
        Tap(dozer);
        Run(1);
        Assert.All(stones, s => Assert.True(s.isDestroyed));
        RunUntil(() => gc.outcome == LevelOutcome.Succeeded, what: "the win");
    }

    // ---- the video refill ----

    public static TheoryData<string> AdFailures => new() { "no fill", "closed early", "display failed" };

    [Theory]
    [MemberData(nameof(AdFailures))]
    public void AVideoThatPaysNothingChangesNothing(string outcome)
    {
        PersistenceManager.SetInventoryItem(InventoryItemType.RemoveVehicleBooster, 0);
        var network = StartWithAds(outcome);
        Assert.Equal(BoosterButtonState.Rewarded, heliButton.state);
        Press(heliButton);
        Assert.Equal(1, network.shows + (outcome == "no fill" ? 1 : 0));
        Run(5);
        Assert.Equal(0, Stock(InventoryItemType.RemoveVehicleBooster));
        Assert.Equal(BoosterButtonState.Rewarded, heliButton.state);
        Assert.True(heliButton.buttonStateParents[(int)BoosterButtonState.Rewarded].activeInHierarchy);
        Assert.Equal(BoosterType.None, boosters.activeBoosterType);
        Assert.Empty(Inventory("inventory_gain"));
        Assert.False(heliButton.isWaitingForAd);
    }

    [Fact]
    public void AWatchedVideoPaysOneBoosterAndArmsIt()
    {
        PersistenceManager.SetInventoryItem(InventoryItemType.RemoveVehicleBooster, 0);
        var network = StartWithAds("reward");
        Press(heliButton);
        Assert.Equal(1, network.shows);
        var start = Assert.Single(_adReports.events, e => e.name == "ad_start").parameters;
        Assert.Equal(AdTriggers.BOOSTER_REMOVE_VEHICLE, start["trigger_id"]);
        Assert.Equal(gc.currentAttemptGuid, start["attempt_id"]);
        Assert.Equal(1, Stock(InventoryItemType.RemoveVehicleBooster));
        Assert.Equal(BoosterType.RemoveVehicle, boosters.activeBoosterType);
        Assert.Equal(BoosterButtonState.CanUse, heliButton.state);
        Assert.Equal("1", heliButton.countText!.text);
        var gain = Assert.Single(Inventory("inventory_gain"));
        Assert.Equal("booster_rewarded", gain["source"]);
        Assert.Equal("0,1,0,0", gain["spend_amount"]);
        Assert.Equal("13", gain["level_index"]);

        // The booster it paid for works like any other.
        Tap(V(0));
        Assert.True(V(0).isBeingPickedUp);
        Assert.Equal(0, Stock(InventoryItemType.RemoveVehicleBooster));
        Assert.Equal(BoosterButtonState.Rewarded, heliButton.state);
    }

    /// <summary>Level 13 with the ad manager on a scripted network that is ready at once.</summary>
    private ScriptedNetwork StartWithAds(string outcome)
    {
        var network = new ScriptedNetwork(outcome);
        var go = new GameObject("Ad Manager");
        var ads = go.AddComponent<AdManager>();
        ads.mediationService = network;
        AdManager.analytics = _adReports;
        ads.Init();
        StartLevel(Grids.ThreeLanes, level: Unlocked);
        return network;
    }

    /// <summary>A network that starts and fills at once, and answers a show as the test says.</summary>
    private sealed class ScriptedNetwork : IMediationService
    {
        private readonly string _outcome;
        private string _unit = "";

        public ScriptedNetwork(string outcome) => _outcome = outcome;

        public int shows { get; private set; }

        public event Action? SdkInitialized;
        public event Action<string, AdInfo>? RewardedAdLoaded;
        public event Action<string, MediationError>? RewardedAdLoadFailed;
        public event Action<string, AdInfo>? RewardedAdDisplayed;
        public event Action<string, AdInfo>? RewardedAdClicked;
        public event Action<string, AdInfo>? RewardedAdRevenuePaid;
        public event Action<string, AdInfo>? RewardedAdHidden;
        public event Action<string, MediationError>? RewardedAdDisplayFailed;
        public event Action<string, MediationReward, AdInfo>? RewardedAdReceivedReward;

        public void SetHasUserConsent(bool consent)
        {
        }

        public void SetDoNotSell(bool doNotSell)
        {
        }

        public void SetIsAgeRestrictedUser(bool ageRestricted)
        {
        }

        public void SetSdkKey(string sdkKey)
        {
        }

        public void SetUserId(string userId)
        {
        }

        public void InitializeSdk() => SdkInitialized?.Invoke();

        public bool IsInitialized() => true;

        public void LoadRewardedAd(string adUnitId)
        {
            _unit = adUnitId;
            if (_outcome == "no fill")
            {
                RewardedAdLoadFailed?.Invoke(adUnitId, new MediationError(MediationErrorCode.NoFill, "no fill"));
            }
            else
            {
                RewardedAdLoaded?.Invoke(adUnitId, Info());
            }
        }

        public bool IsRewardedAdReady(string adUnitId) => _outcome != "no fill";

        public void ShowRewardedAd(string adUnitId)
        {
            shows++;
            switch (_outcome)
            {
                case "display failed":
                    RewardedAdDisplayFailed?.Invoke(adUnitId, new MediationError(MediationErrorCode.Unspecified, "broken"));
                    RewardedAdHidden?.Invoke(adUnitId, Info());
                    break;
                case "closed early":
                    RewardedAdDisplayed?.Invoke(adUnitId, Info());
                    RewardedAdHidden?.Invoke(adUnitId, Info());
                    break;
                default:
                    RewardedAdDisplayed?.Invoke(adUnitId, Info());
                    RewardedAdRevenuePaid?.Invoke(adUnitId, Info());
                    RewardedAdReceivedReward?.Invoke(adUnitId, new MediationReward("reward", 1), Info());
                    RewardedAdHidden?.Invoke(adUnitId, Info());
                    break;
            }
            _ = RewardedAdClicked;
        }

        public void ShowMediationDebugger()
        {
        }

        private AdInfo Info() => new() { adUnitIdentifier = _unit, networkName = "Scripted", adFormat = "REWARDED", revenue = 0.01 };
    }
}
