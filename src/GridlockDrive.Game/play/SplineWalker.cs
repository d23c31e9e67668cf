using System.Collections;
using GridlockDrive.Engine.Physics;
using GridlockDrive.Game.Level;

namespace GridlockDrive.Game.Play;

public enum SplineWalkerMode
{
    Once = 0,
    Loop = 1,
    PingPong = 2,
}

/// <summary>
/// Moves a body along its spline at a steady speed in world units, through the physics engine's moves so
/// that what it meets is reported. Vehicles and pedestrians walk with it.
/// </summary>
public sealed class SplineWalker : Component
{
    public BezierSpline spline = null!;
    public bool lookForward = true;
    public SplineWalkerMode mode = SplineWalkerMode.Once;

    /// <summary>The spline parameter t of the body, 0 to 1.</summary>
    public float progress;

    /// <summary>World units per second.</summary>
    public float speed = 10f;

    /// <summary>The step of t while searching for the next position.</summary>
    public float sampleRate = 0.001f;

    public Rigidbody rb = null!;
    public bool isPedestrian;

    private Routine? _walk;

    /// <summary>A walk (forward, backward or the straight drive past the path's end) is running.</summary>
    public bool isWalking => _walk is { isRunning: true };

    /// <summary>Past the path's end a vehicle drives straight on for ever; this is set from then on.</summary>
    public bool isDrivingOff { get; private set; }

    protected override void Awake()
    {
        if (spline == null)
        {
            throw new InvalidOperationException($"walker '{name}' has no {nameof(spline)}");
        }
        if (rb == null)
        {
            throw new InvalidOperationException($"walker '{name}' has no {nameof(rb)}");
        }
    }

    /// <summary>Stops a running walk and walks forward while <see cref="progress"/> is below 1.</summary>
    public void StartWalk(float speedMultiplier, Action? onComplete)
    {
        CheckMultiplier(speedMultiplier);
        StopWalk();
        _walk = StartCoroutine(Walk(true, speedMultiplier, onComplete, null));
    }

    /// <summary>Stops a running walk and walks back while <see cref="progress"/> is above 0, calling <paramref name="thresholdAction"/> after every step.</summary>
    public void GoBack(float speedMultiplier, Action? onComplete, Action? thresholdAction = null)
    {
        CheckMultiplier(speedMultiplier);
        StopWalk();
        _walk = StartCoroutine(Walk(false, speedMultiplier, onComplete, thresholdAction));
    }

    /// <summary>Stops the running walk; the body stays where it is.</summary>
    public void StopWalk()
    {
        if (_walk != null)
        {
            _walk.Stop();
            _walk = null;
        }
        isDrivingOff = false;
    }

    private void CheckMultiplier(float speedMultiplier)
    {
        if (!(speedMultiplier > 0f) || float.IsInfinity(speedMultiplier))
        {
            throw new ArgumentOutOfRangeException(nameof(speedMultiplier), speedMultiplier, $"walker '{name}' needs a positive speed multiplier");
        }
    }

    private bool Holds(bool forward) => forward ? progress < 1f : progress > 0f;

    private IEnumerator Walk(bool forward, float multiplier, Action? onComplete, Action? thresholdAction)
    {
        var lastHeading = Vector3.Zero;
        var sign = forward ? 1f : -1f;
        while (Holds(forward))
        {
            if (forward && progress > 1f)
            {
                progress = mode switch
                {
                    SplineWalkerMode.Loop => progress - 1f,
                    SplineWalkerMode.PingPong => 2f - progress,
                    _ => 1f,
                };
            }
            else if (!forward && progress < 0f)
            {
                progress = 0f;
            }

            var target = Time.deltaTime * speed * multiplier;
            var previous = rb.position;
            var next = previous;
            var walked = 0f;
            while (walked < target && Holds(forward))
            {
                progress += sampleRate * sign;
                var sample = spline.GetPoint(progress);
                walked += Vector3.Distance(previous, sample);
                previous = sample;
                next = sample;
            }
            rb.MovePosition(next);
            thresholdAction?.Invoke();

            if (lookForward)
            {
                var d = spline.GetDirection(progress);
                if (d != Vector3.Zero)
                {
                    lastHeading = d;
                    // A pedestrian coming back faces the way it walks; a vehicle backs up facing ahead.
                    rb.MoveRotation(Quat.LookRotation(isPedestrian && !forward ? -d : d));
                }
            }
            yield return null;
        }

        // Exactly on the end: a teleport, which no move queued earlier can overtake.
        rb.position = spline.GetPoint(forward ? 1f : 0f);
        if (forward && !isPedestrian)
        {
            // Off the end of the path: straight on along the trailing road until the vehicle sees it has left.
            rb.isKinematic = true;
            var heading = new Vector3(MathF.Round(lastHeading.X), MathF.Round(lastHeading.Y), MathF.Round(lastHeading.Z));
            if (heading == Vector3.Zero)
            {
                heading = spline.GetDirection(1f);
            }
            heading = Vector3.Normalize(heading);
            rb.MoveRotation(Quat.LookRotation(heading));
            isDrivingOff = true;
            var at = spline.GetPoint(1f);
            while (true)
            {
                yield return null;
                at += heading * (Time.deltaTime * speed);
                rb.MovePosition(at);
            }
        }
        _walk = null;
        progress = Mathf.Clamp01(progress);
        onComplete?.Invoke();
    }
}
