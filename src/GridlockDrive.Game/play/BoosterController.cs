using GridlockDrive.Engine.Animation;
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Engine.Tweening;
using GridlockDrive.Game.Analytics;
using GridlockDrive.Game.Content;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.Play;

/// <summary>
/// Arms, applies and accounts for the two boosters of a level: the hint, which marks a vehicle that
/// can leave without crashing (its tap is then free), and the helicopter, which lifts a vehicle out.
/// Neither costs a move. One per game scene.
/// </summary>
public sealed class BoosterController : Component, IBoosterTarget
{
    public const int removeVehicleUnlockLevel = 10;
    public const int giveHintUnlockLevel = 12;

    public const string PopupOpenState = "BoosterPopupOpen";
    public const string PopupCloseState = "BoosterPopupClose";
    public const string BOOSTER_USE = "booster_use";

    /// <summary>Height above the vehicle at which the helicopter hovers to hook it.</summary>
    public const float HoverHeight = 5f;

    public static BoosterController? instance { get; private set; }

    public BoosterType activeBoosterType { get; private set; }

    public Template? helicopterTemplate;
    public Template? hintMarkerTemplate;
    public Animator? removeVehiclePopupAnimator;
    public Animator? giveHintPopupAnimator;

    // The flight: it drops in quickly and settles, hangs a moment, then climbs away slowly at first.
    public Curve heliCurveArriveX = Curve.EaseInOut(0f, 0f, 1f, 1f);
    public Curve heliCurveArriveY = new(new Keyframe(0f, 0f, 0f, 2.2f), new Keyframe(0.72f, 1.04f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));
    public Curve heliCurveArriveZ = Curve.EaseInOut(0f, 0f, 1f, 1f);
    public Curve heliCurveLeaveX = new(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 2.2f, 0f));
    public Curve heliCurveLeaveY = new(new Keyframe(0f, 0f, 0.4f, 0.4f), new Keyframe(1f, 1f, 1.6f, 0f));
    public Curve heliCurveLeaveZ = Curve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>From the camera to where the helicopter leaves: well off the side of the picture, below the camera.</summary>
    public Vector3 heliExitCameraOffset = new(42f, -34f, 26f);

    public float helicopterArriveAtVehicleTime = 1.1f;
    public float helicopterStayAtVehicleTime = 0.45f;
    public float helicopterLeaveScreenTime = 1.15f;

    public BoosterButton? removeVehicleBoosterButton;
    public BoosterButton? giveHintBoosterButton;

    public Oracle? oracle;
    public Vector3 safeEdgePoint;

    /// <summary>A booster was used (once per use, after the stock was taken and the daily quests counted it).</summary>
    public static event Action<BoosterType>? boosterUsed;

    internal static void ResetForNewRun()
    {
        instance = null;
        boosterUsed = null;
    }

    private readonly List<Sequence> _flights = new();

    /// <summary>Helicopters in the air.</summary>
    public int flightsInProgress => _flights.Count(f => f.isActive);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
        foreach (var f in _flights)
        {
            f.Kill();
        }
        _flights.Clear();
    }

    /// <summary>Called by the level scene's start once the level is built.</summary>
    public void Init(Oracle oracle, Vector3 safeEdgePoint)
    {
        this.oracle = oracle ?? throw new ArgumentNullException(nameof(oracle));
        this.safeEdgePoint = safeEdgePoint;
        helicopterTemplate ??= Templates.Get(ContentLibrary.HelicopterName);
        hintMarkerTemplate ??= Templates.Get(ContentLibrary.HintMarkerName);
        UpdateBoosterButtons();
    }

    // ---- buttons ----

    /// <summary>The main level whose unlocks apply: the stored one, or the one the command line opened.</summary>
    public static int CurrentLevel => LevelSelection.CurrentMainLevel();

    public static int UnlockLevel(BoosterType type) => type switch
    {
        BoosterType.RemoveVehicle => removeVehicleUnlockLevel,
        BoosterType.GiveHint => giveHintUnlockLevel,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not a booster"),
    };

    public static InventoryItemType ItemType(BoosterType type) => type switch
    {
        BoosterType.RemoveVehicle => InventoryItemType.RemoveVehicleBooster,
        BoosterType.GiveHint => InventoryItemType.GiveHintBooster,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not a booster"),
    };

    /// <summary>Locked below its unlock level; then usable while there is stock, else refillable by a video.</summary>
    public static BoosterButtonState StateOf(BoosterType type)
    {
        if (CurrentLevel < UnlockLevel(type))
        {
            return BoosterButtonState.Locked;
        }
        return PersistenceManager.GetInventoryItem(ItemType(type)) <= 0 ? BoosterButtonState.Rewarded : BoosterButtonState.CanUse;
    }

    public void UpdateBoosterButtons()
    {
        removeVehicleBoosterButton?.Prepare(StateOf(BoosterType.RemoveVehicle));
        giveHintBoosterButton?.Prepare(StateOf(BoosterType.GiveHint));
        ShowArmed();
    }

    // ---- arming ----

    public void ToggleRemoveVehicleBooster() => Toggle(BoosterType.RemoveVehicle);

    public void ToggleGiveHintBooster() => Toggle(BoosterType.GiveHint);

    private void Toggle(BoosterType type)
    {
        SoundManager.PlaySound(SoundType.UITap);
        if (activeBoosterType == type)
        {
            activeBoosterType = BoosterType.None;
            Popup(type)?.Play(PopupCloseState);
        }
        else
        {
            // Only one booster is armed at a time: the other's explanation goes away.
            if (activeBoosterType != BoosterType.None)
            {
                Popup(activeBoosterType)?.Play(PopupCloseState);
            }
            activeBoosterType = type;
            Popup(type)?.Play(PopupOpenState);
        }
        ShowArmed();
    }

    private void Disarm()
    {
        if (activeBoosterType != BoosterType.None)
        {
            Popup(activeBoosterType)?.Play(PopupCloseState);
        }
        activeBoosterType = BoosterType.None;
        ShowArmed();
    }

    private Animator? Popup(BoosterType type) => type switch
    {
        BoosterType.RemoveVehicle => removeVehiclePopupAnimator,
        BoosterType.GiveHint => giveHintPopupAnimator,
        _ => null,
    };

    private void ShowArmed()
    {
        removeVehicleBoosterButton?.SetArmed(activeBoosterType == BoosterType.RemoveVehicle);
        giveHintBoosterButton?.SetArmed(activeBoosterType == BoosterType.GiveHint);
    }

    // ---- the hint ----

    /// <summary>A tap on the field while the hint is armed: mark a vehicle that can leave now, if there is one.</summary>
    public void GiveHint()
    {
        var o = oracle ?? throw new InvalidOperationException($"{nameof(BoosterController)}.{nameof(GiveHint)} before {nameof(Init)}");
        var gc = GameController.instance;
        if (gc == null)
        {
            return;
        }
        var vehicle = o.GiveHint();
        if (vehicle == null)
        {
            // Every vehicle is blocked or on its way: keep the hint, and the player's stock, for later.
            return;
        }
        Hint(gc, vehicle);
    }

    /// <summary>A recorded hint played back: the vehicle it marked then (the pick is random).</summary>
    public void GiveHintTo(Vehicle vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        if (GameController.instance is { } gc && !vehicle.isBeingHinted && !vehicle.isMoving && !vehicle.isBeingPickedUp)
        {
            Hint(gc, vehicle);
        }
    }

    private void Hint(GameController gc, Vehicle vehicle)
    {
        Replay.AttemptRecorder.Hint(vehicle);
        gc.hintBoosterVehicleIDs.Add(vehicle.vehicleID);
        SoundManager.PlaySound(SoundType.Hint);
        vehicle.isBeingHinted = true;
        var root = vehicle.root.transform;
        if (hintMarkerTemplate != null)
        {
            vehicle.hintEffect = GameObject.Instantiate(hintMarkerTemplate, root.position + new Vector3(0f, 0.8f, 0f), root.rotation);
        }

        InventoryHelper.DecreaseInventoryItem(InventoryItemType.GiveHintBooster, 1);
        UpdateBoosterButtons();
        Disarm();
        SendSpend(gc, InventoryItemType.GiveHintBooster);
        AddDailyQuestProgress(BoosterType.GiveHint);
    }

    // ---- the helicopter ----

    /// <summary>A tap on a standing vehicle while the helicopter is armed: it comes, hooks the vehicle and flies it away.</summary>
    public void OnVehicleClickedForRemoveBooster(Vehicle vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        var gc = GameController.instance;
        if (gc == null || vehicle.isBeingPickedUp || vehicle.isMoving || vehicle.destinationOverTriggered)
        {
            return;
        }
        var template = helicopterTemplate ?? throw new InvalidOperationException($"{nameof(BoosterController)} has no helicopter: call {nameof(Init)} first");
        SoundManager.PlaySound(SoundType.Helicopter);
        Replay.AttemptRecorder.Heli(vehicle);
        gc.heliBoosterVehicleIDs.Add(vehicle.vehicleID);
        vehicle.OnBeingPickedUp();

        var onRight = vehicle.transform.position.X > 0f;
        var side = onRight ? -1f : 1f;
        var start = new Vector3(safeEdgePoint.X * side, safeEdgePoint.Y, safeEdgePoint.Z);
        var go = GameObject.Instantiate(template, start, Quat.Euler(0f, 180f, 0f));
        var heli = go.GetComponent<Helicopter>()
            ?? throw new InvalidOperationException($"the helicopter template '{template.name}' has no {nameof(Helicopter)}");
        heli.Play(onRight ? Helicopter.ArriveFromLeft : Helicopter.ArriveFromRight);
        var camera = Camera.main?.transform.position ?? Vector3.Zero;
        _flights.Add(Fly(heli, vehicle, onRight, camera));

        InventoryHelper.DecreaseInventoryItem(InventoryItemType.RemoveVehicleBooster, 1);
        UpdateBoosterButtons();
        Disarm();
        SendSpend(gc, InventoryItemType.RemoveVehicleBooster);
        AddDailyQuestProgress(BoosterType.RemoveVehicle);
    }

    /// <summary>Arrive over the vehicle, hook it, hang a moment, then climb off the side of the screen with it.</summary>
    private Sequence Fly(Helicopter heli, Vehicle vehicle, bool onRight, Vector3 camera)
    {
        var t = heli.transform;
        var arrive = helicopterArriveAtVehicleTime;
        var stay = helicopterStayAtVehicleTime;
        var leave = helicopterLeaveScreenTime;
        var target = vehicle.transform.position;
        var exit = new Vector3((camera.X + heliExitCameraOffset.X) * (onRight ? -1f : 1f), camera.Y + heliExitCameraOffset.Y, camera.Z + heliExitCameraOffset.Z);

        Tween Axis(int axis, float to, float seconds, Curve curve) =>
            Tween.To(() => Get(t.position, axis), v => t.position = Set(t.position, axis, v), to, seconds).SetEase(curve);

        var seq = new Sequence();
        seq.Insert(0f, Axis(1, target.Y + HoverHeight, arrive, heliCurveArriveY));
        seq.Insert(0f, Axis(0, target.X, arrive, heliCurveArriveX));
        seq.Insert(0f, Axis(2, target.Z, arrive, heliCurveArriveZ));
        seq.InsertCallback(arrive, () =>
        {
            if (!vehicle.isAlive)
            {
                return;
            }
            heli.Play(Helicopter.StayState);
            // The whole template goes along, so the vehicle leaves the level with everything it carries.
            vehicle.root.transform.SetParent(t, worldPositionStays: true);
        });
        seq.InsertCallback(arrive + stay, () => heli.Play(onRight ? Helicopter.LeaveFromLeft : Helicopter.LeaveFromRight));
        seq.Insert(arrive + stay, Axis(1, exit.Y, leave, heliCurveLeaveY));
        seq.Insert(arrive + stay, Axis(0, exit.X, leave, heliCurveLeaveX));
        seq.Insert(arrive + stay, Axis(2, exit.Z, leave, heliCurveLeaveZ));
        seq.AppendCallback(() =>
        {
            if (vehicle.isAlive)
            {
                vehicle.OnDestinationOver();
            }
            GameObject.Destroy(heli.gameObject);
        });
        seq.SetUpdate(true);
        seq.SetTarget(heli.gameObject);
        return seq;
    }

    private static float Get(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static Vector3 Set(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };

    // ---- reports ----

    private static void SendSpend(GameController gc, InventoryItemType type)
    {
        AnalyticsHelper.SendInventoryEvent(new Dictionary<string, object>
        {
            ["user_id"] = PersistenceManager.GetUserID(),
            ["level_index"] = Text(Util.GetLevelIndexForAnalytics()),
            ["main_level_index"] = Text(PersistenceManager.GetLevelIndex()),
            ["attempt_count"] = Text(gc.currentAttemptCount),
            ["spend_amount"] = new RewardData(type, 1).AsRewardString(),
            ["inventory_counts"] = InventoryHelper.GetInventoryCounts(),
            ["source"] = BOOSTER_USE,
        }, AnalyticsHelper.INVENTORY_SPEND);
    }

    /// <summary>Each use counts for the daily quests (HelicopterBoosterUse, HintBoosterUse).</summary>
    private static void AddDailyQuestProgress(BoosterType type)
    {
        DailyQuestHelper.AddDailyQuestProgression(type == BoosterType.RemoveVehicle ? DailyQuestId.HelicopterBoosterUse : DailyQuestId.HintBoosterUse, 1);
        boosterUsed?.Invoke(type);
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
