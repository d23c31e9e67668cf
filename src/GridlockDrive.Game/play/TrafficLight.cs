using System.Collections;
using GridlockDrive.Engine.Physics;
using GridlockDrive.Game.Level;

namespace GridlockDrive.Game.Play;

/// <summary>
/// A light beside the road that charges vehicles running its red phase. The template holds a light object
/// for every direction and length; <see cref="Init"/> picks one pair and the trigger zone of the length.
/// </summary>
public sealed class TrafficLight : Component
{
    public const string StopText = "STOP!";
    public const string GoText = "GO!";

    public GameObject[] singleLaneGreenLights = Array.Empty<GameObject>();
    public GameObject[] singleLaneRedLights = Array.Empty<GameObject>();
    public GameObject[] doubleLaneGreenLights = Array.Empty<GameObject>();
    public GameObject[] doubleLaneRedLights = Array.Empty<GameObject>();
    public GameObject singleLaneCollider = null!;
    public GameObject doubleLaneCollider = null!;
    public float redTime = 5f;
    public float greenTime = 5f;
    public bool isRed;
    public GameObject? currentRedLight;
    public GameObject? currentGreenLight;

    /// <summary>The count-down labels of the lights shown.</summary>
    public CountDownText? redTimeLeftText;
    public CountDownText? greenTimeLeftText;

    private Routine? _cycle;
    private Routine? _countDown;
    private double _phaseEndsAt;
    private bool _textEnabled = true;

    public TrafficLightDirection lightDirection { get; private set; }

    public TrafficLightLength lightLength { get; private set; }

    /// <summary>Name of the child of each light object that holds its count-down number.</summary>
    public const string CountDownName = "Count Down";

    /// <summary>Seconds (scaled) until the light changes.</summary>
    public float phaseTimeLeft => _cycle == null ? float.PositiveInfinity : (float)Math.Max(0d, _phaseEndsAt - Time.timeAsDouble);

    public void Init(TrafficLightDirection lightDirection, TrafficLightLength lightLength)
    {
        if (!Enum.IsDefined(lightDirection))
        {
            throw new ArgumentOutOfRangeException(nameof(lightDirection), lightDirection, "not a traffic-light direction");
        }
        if (!Enum.IsDefined(lightLength))
        {
            throw new ArgumentOutOfRangeException(nameof(lightLength), lightLength, "not a traffic-light length");
        }
        if (!(redTime > 0f) || !(greenTime > 0f))
        {
            throw new InvalidOperationException($"traffic light '{name}' needs positive {nameof(redTime)} and {nameof(greenTime)} (has {redTime} and {greenTime})");
        }
        var pivot = transform.parent ?? throw new InvalidOperationException($"traffic light '{name}' has no parent to turn");
        var dir = (int)lightDirection;
        var doubleLane = lightLength == TrafficLightLength.DoubleLane;
        var reds = doubleLane ? doubleLaneRedLights : singleLaneRedLights;
        var greens = doubleLane ? doubleLaneGreenLights : singleLaneGreenLights;
        if (dir >= reds.Length || dir >= greens.Length)
        {
            throw new InvalidOperationException($"traffic light '{name}' has no {lightLength} light for {lightDirection}");
        }
        this.lightDirection = lightDirection;
        this.lightLength = lightLength;
        isRed = true;
        currentRedLight = reds[dir];
        currentGreenLight = greens[dir];
        redTimeLeftText = FindCountDown(currentRedLight);
        greenTimeLeftText = FindCountDown(currentGreenLight);

        singleLaneCollider.SetActive(!doubleLane);
        doubleLaneCollider.SetActive(doubleLane);
        pivot.localRotation = Quat.Euler(0f, lightDirection switch
        {
            TrafficLightDirection.Left => 90f,
            TrafficLightDirection.Right => -90f,
            _ => 0f,
        }, 0f);

        foreach (var set in new[] { singleLaneGreenLights, singleLaneRedLights, doubleLaneGreenLights, doubleLaneRedLights })
        {
            foreach (var light in set)
            {
                light.SetActive(light == currentRedLight);
            }
        }

        StartCountDown(redTime, redTimeLeftText, StopText);
        _cycle?.Stop();
        _phaseEndsAt = Time.timeAsDouble + redTime;
        _cycle = StartCoroutine(Cycle());
    }

    /// <summary>Shows or hides both count-down labels (hidden while a level-end panel is up).</summary>
    public void SetTextEnabled(bool isEnabled)
    {
        _textEnabled = isEnabled;
        redTimeLeftText?.SetShown(isEnabled);
        greenTimeLeftText?.SetShown(isEnabled);
    }

    public bool isTextEnabled => _textEnabled;

    private IEnumerator Cycle()
    {
        while (true)
        {
            yield return new WaitForSeconds(isRed ? redTime : greenTime);
            isRed = !isRed;
            currentRedLight!.SetActive(isRed);
            currentGreenLight!.SetActive(!isRed);
            _phaseEndsAt = Time.timeAsDouble + (isRed ? redTime : greenTime);
            if (isRed)
            {
                StartCountDown(redTime, redTimeLeftText, StopText);
            }
            else
            {
                StartCountDown(greenTime, greenTimeLeftText, GoText);
            }
        }
    }

    private void StartCountDown(float seconds, CountDownText? label, string firstText)
    {
        _countDown?.Stop();
        _countDown = null;
        if (label != null)
        {
            label.SetShown(_textEnabled);
            _countDown = StartCoroutine(CountDown((int)seconds, label, firstText));
        }
    }

    /// <summary>The first text, then n − 1 down to 1 a second apart, until the next phase replaces it.</summary>
    private static IEnumerator CountDown(int n, CountDownText label, string firstText)
    {
        label.text = firstText;
        var shown = n;
        while (true)
        {
            yield return new WaitForSeconds(1f);
            if (shown == -1)
            {
                yield break;
            }
            shown--;
            label.text = shown.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>A collider entered one of the trigger zones.</summary>
    public void OnZoneEntered(Collider other)
    {
        if (!isRed || other == null)
        {
            return;
        }
        var vehicle = other.GetComponentInParent<Vehicle>();
        if (vehicle == null || !vehicle.isMoving || vehicle.redLightsTriggered.Contains(this))
        {
            return;
        }
        GameController.instance?.OnRedLightPassed(vehicle);
        vehicle.OnRedLightPassed(this);
    }

    private static CountDownText? FindCountDown(GameObject light)
    {
        foreach (var label in light.GetComponentsInChildren<CountDownText>(includeInactive: true))
        {
            if (label.gameObject.name == CountDownName)
            {
                return label;
            }
        }
        return null;
    }
}

/// <summary>Tells its traffic light what drives into the zone it sits on.</summary>
public sealed class TrafficLightZone : Component
{
    public TrafficLight light = null!;

    protected override void Awake()
    {
        if (light == null)
        {
            throw new InvalidOperationException($"zone '{name}' has no {nameof(light)}");
        }
    }

    protected override void OnTriggerEnter(Collider other) => light.OnZoneEntered(other);
}
