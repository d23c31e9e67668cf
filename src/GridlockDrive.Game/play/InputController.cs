using GridlockDrive.Engine.Input;
using GridlockDrive.Engine.Physics;
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Content;
using GridlockDrive.Game.Level;

namespace GridlockDrive.Game.Play;

/// <summary>
/// Turns taps on the playing field into moves: the only source of moves. Only the first touch counts, and only
/// on the frame it begins; taps that come while they cannot be taken are dropped, not kept for later.
/// </summary>
public sealed class InputController : Component
{
    public const float RAY_LENGTH = 300f;

    public static InputController? instance { get; private set; }


    internal static void ResetForNewRun() => instance = null;

    /// <summary>The physics layers a tap can hit: the vehicles'.</summary>
    public int vehicleLayermask = GameLayers.VehicleMask;

    /// <summary>Cleared while a predicted crash plays out; set again when the vehicle is back.</summary>
    public bool isInputEnabled = true;

    /// <summary>The boosters' controller when the scene has one; without it no booster is ever armed.</summary>
    public IBoosterTarget? boosterController;

    /// <summary>The HUD, when the scene has one: its open panels block taps.</summary>
    public IGameHud? uiManager;

    /// <summary>Taps that reached a vehicle and counted, for tools that watch play.</summary>
    public int acceptedTaps { get; private set; }

    protected override void Awake()
    {
        instance = this;
        keyboard ??= gameObject.AddComponent<KeyboardPlay>();
    }

    /// <summary>The arrow-key highlight and Space/Enter taps.</summary>
    public KeyboardPlay? keyboard { get; private set; }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Whether a tap would be taken now.</summary>
    public bool canTap
    {
        get
        {
            var gc = GameController.instance;
            return gc != null && !gc.isGameOver && isInputEnabled && !CrashCenter.crashExists
                && !(uiManager?.isAnyPanelOpen ?? false) && !AdManager.isShowingAd;
        }
    }

    protected override void Update()
    {
        if (!canTap || Input.touchCount == 0 || Replay.ReplayPlayer.isReplaying)
        {
            return;
        }
        var touch = Input.GetTouch(0);
        if (touch.phase == TouchPhase.Began && !DevOptions.DevOptionsPanel.BlocksPointer(touch.position))
        {
            ProcessTap(touch.position);
        }
    }

    private void ProcessTap(Vector2 screenPosition)
    {
        var cam = Camera.main;
        var gc = GameController.instance;
        if (cam == null || gc == null)
        {
            return;
        }
        var ray = cam.ScreenPointToRay(screenPosition);
        var booster = boosterController?.activeBoosterType ?? BoosterType.None;
        var overUi = UIInput.IsPointerOverUI(screenPosition);
        if (booster == BoosterType.GiveHint && !overUi)
        {
            boosterController!.GiveHint();
            return;
        }
        if (!Physics.Raycast(ray, out var hit, RAY_LENGTH, vehicleLayermask))
        {
            return;
        }
        TapVehicle(hit.collider.GetComponentInParent<Vehicle>(), booster);
    }

    /// <summary>
    /// A tap from the keyboard on <paramref name="vehicle"/>: the same rules as a tap on it (an armed
    /// hint is given wherever the tap lands, off the interface; an armed removal takes this vehicle).
    /// False when no tap could be taken now.
    /// </summary>
    public bool KeyboardTap(Vehicle vehicle)
    {
        if (!canTap || GameController.instance == null || Replay.ReplayPlayer.isReplaying)
        {
            return false;
        }
        var booster = boosterController?.activeBoosterType ?? BoosterType.None;
        if (booster == BoosterType.GiveHint)
        {
            boosterController!.GiveHint();
            return true;
        }
        TapVehicle(vehicle, booster);
        return true;
    }

    /// <summary>
    /// A recorded tap played back: the level's own rules decide whether it is taken (the watcher's panels and
    /// pointer do not come into it).
    /// </summary>
    public void ReplayTap(Vehicle vehicle, BoosterType booster)
    {
        var gc = GameController.instance;
        if (gc != null && !gc.isGameOver && isInputEnabled && !CrashCenter.crashExists)
        {
            TapVehicle(vehicle, booster);
        }
    }

    private void TapVehicle(Vehicle? vehicle, BoosterType booster)
    {
        var gc = GameController.instance;
        if (gc == null || vehicle == null || vehicle.isMoving || vehicle.destinationOverTriggered)
        {
            return;
        }
        switch (booster)
        {
            case BoosterType.RemoveVehicle:
                if (vehicle.vehicleType == VehicleType.Bulldozer)
                {
                    // What the bulldozer would have cleared goes with it.
                    foreach (var obstacle in vehicle.GetObstaclesInPath())
                    {
                        GameObject.Destroy(obstacle);
                    }
                }
                boosterController!.OnVehicleClickedForRemoveBooster(vehicle);
                break;
            case BoosterType.None:
                acceptedTaps++;
                Replay.AttemptRecorder.Tap(vehicle);
                gc.OnVehicleClicked(vehicle);
                vehicle.OnVehicleClicked();
                break;
            default:
                // The hint is armed and the tap landed on the interface: nothing.
                break;
        }
    }
}
