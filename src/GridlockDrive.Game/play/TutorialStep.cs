namespace GridlockDrive.Game.Play;

/// <summary>
/// One hand of the tutorial, a child of its vehicle's template root. Shown when its turn comes, it
/// waits for that vehicle to be tapped, whatever the tap then does.
/// </summary>
public sealed class TutorialStep : Component
{
    public const string TapState = "TutorialTap";

    /// <summary>The order of the step; lower goes first.</summary>
    public int stepID;

    public Vehicle? vehicle;

    public TutorialController? tutorialController;

    /// <summary>The group the tap animation moves (the hand and its ripple).</summary>
    public Transform? centre;

    /// <summary>The hand picture itself; its origin is the fingertip.</summary>
    public Transform? hand;

    private bool _listening;

    /// <summary>The hand is up and waiting for its tap.</summary>
    public bool isShown => isAlive && gameObject.activeSelf;

    public void Init(TutorialController controller)
    {
        tutorialController = controller ?? throw new ArgumentNullException(nameof(controller));
        var parent = transform.parent ?? throw new InvalidOperationException($"tutorial hand '{name}' has no vehicle root above it");
        vehicle = parent.GetComponentInChildren<Vehicle>(includeInactive: true)
            ?? throw new InvalidOperationException($"tutorial hand '{name}' found no vehicle under '{parent.name}'");
        if (vehicle.isMoving || vehicle.isBeingPickedUp)
        {
            // Tapped before its turn: the hand stays hidden, and the tutorial ends here.
            return;
        }
        gameObject.SetActive(true);
        if (!_listening)
        {
            vehicle.clickEvent += OnVehicleClicked;
            _listening = true;
        }
    }

    private void OnVehicleClicked()
    {
        StopListening();
        gameObject.SetActive(false);
        tutorialController?.OnStepPassed(this);
    }

    private void StopListening()
    {
        if (_listening && vehicle != null)
        {
            vehicle.clickEvent -= OnVehicleClicked;
        }
        _listening = false;
    }

    protected override void OnDestroy() => StopListening();
}
