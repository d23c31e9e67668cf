using GridlockDrive.Engine.Animation;

namespace GridlockDrive.Game.Play;

/// <summary>The rescue helicopter of the remove-vehicle booster: spinning rotors and the banking states of its flight.</summary>
public sealed class Helicopter : Component
{
    public const string ArriveFromLeft = "heli_arriving_from_left";
    public const string ArriveFromRight = "heli_arriving_from_right";
    public const string StayState = "heli_staying_on_vehicle";
    public const string LeaveFromLeft = "heli_leaving_from_left";
    public const string LeaveFromRight = "heli_leaving_from_right";

    /// <summary>Turns a second: fast enough to blur into a disc at 60 fps.</summary>
    public float rotorTurnsPerSecond = 5.5f;

    public Transform tilt = null!;
    public Transform rotor = null!;
    public Transform tailRotor = null!;
    public Animator animator = null!;

    private float _angle;

    protected override void Awake()
    {
        if (tilt == null || rotor == null || tailRotor == null || animator == null)
        {
            throw new InvalidOperationException($"helicopter '{name}' is missing its tilt, rotors or animator");
        }
    }

    /// <summary>Plays one of the flight's states by name.</summary>
    public void Play(string state) => animator.Play(state);

    protected override void Update()
    {
        // Unscaled, like the flight itself: a slowed game does not stall the blades.
        _angle = (_angle + rotorTurnsPerSecond * 360f * Time.unscaledDeltaTime) % 360f;
        rotor.localRotation = Quat.Euler(0f, _angle, 0f);
        tailRotor.localRotation = Quat.Euler(_angle * 1.7f, 0f, 0f);
    }
}

/// <summary>The marker over a vehicle the hint points at; it bobs until the vehicle is tapped, lifted or gone.</summary>
public sealed class HintMarker : Component
{
    public const string PulseState = "HintPulse";

    public Transform? bulb;
}
