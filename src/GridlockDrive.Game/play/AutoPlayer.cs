using GridlockDrive.Engine.Input;
using GridlockDrive.Engine.Physics;
using GridlockDrive.Engine.Rendering;

namespace GridlockDrive.Game.Play;

/// <summary>
/// A bot that plays a level as a player would, through the real input: it taps, at the vehicle's place on the
/// screen, one the oracle calls clear; it waits while a walker would be in that vehicle's way, and, when the
/// moves are too few to pay for a red light, until the lights on its way will be green. It never uses a
/// booster or an offer.
/// </summary>
public sealed class AutoPlayer : Component
{
    /// <summary>Frames without a clear vehicle and nothing moving before the bot gives up.</summary>
    public const int StuckFrames = 600;

    /// <summary>Extra room kept between a vehicle and a walker, in world units.</summary>
    public float pedestrianMargin = 0.9f;

    /// <summary>Seconds of green kept either side of the moment a vehicle enters a light's zone.</summary>
    public float lightMargin = 0.25f;

    private readonly Dictionary<Vehicle, Plan> _plans = new();
    private readonly List<Vehicle> _candidates = new();
    private readonly List<Vector3[]> _walkers = new();
    private int _readyAt;
    private int _idleFrames;
    private int _startFrame = -1;
    private int _endFrame = -1;
    private Random _random = new(0);

    public static AutoPlayer? instance { get; private set; }


    internal static void ResetForNewRun() => instance = null;

    /// <summary>Taps the bot made.</summary>
    public int taps => _tapsMade.Count;

    /// <summary>Each tap: the frame the bot decided on it (it lands on the next) and where on the screen.</summary>
    public IReadOnlyList<(int frame, Vector2 position)> tapsMade => _tapsMade;

    private readonly List<(int frame, Vector2 position)> _tapsMade = new();
    private readonly Dictionary<Vehicle, int> _tappedAt = new();

    /// <summary>No vehicle could be tapped for <see cref="StuckFrames"/> frames while nothing moved.</summary>
    public bool isStuck { get; private set; }

    /// <summary>The level was won or lost, or the bot gave up.</summary>
    public bool isFinished => isStuck || (GameController.instance is { } gc && gc.outcome != LevelOutcome.Playing);

    /// <summary>Frames from the bot's first look at the level to its end (or until now).</summary>
    public int frames => _startFrame < 0 ? 0 : (_endFrame >= 0 ? _endFrame : Time.frameCount) - _startFrame;

    protected override void Awake()
    {
        instance = this;
        // Its own numbers, from the run's seed and the level: the same seed plays the same game, whatever ran before.
        var seed = Rng.seed ?? Rng.Range(int.MinValue, int.MaxValue);
        _random = new Random(unchecked(seed * 7919 + Level.LevelSelection.CurrentMainLevel()));
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Update()
    {
        var gc = GameController.instance;
        var input = InputController.instance;
        if (gc?.oracle == null || input == null || Camera.main is not { } cam)
        {
            return;
        }
        if (_startFrame < 0)
        {
            _startFrame = Time.frameCount;
        }
        if (isFinished)
        {
            if (_endFrame < 0)
            {
                _endFrame = Time.frameCount;
            }
            return;
        }
        // An intro that waits for a tap is closed the way a player would close it.
        (input.uiManager as Shell.UIManager)?.DismissIntros();
        if (Time.frameCount < _readyAt || Input.pendingInjectedTaps > 0 || !input.canTap)
        {
            return;
        }

        _candidates.Clear();
        var anyBusy = false;
        foreach (var v in gc.vehicles)
        {
            if (v.isMoving || v.isBeingPickedUp)
            {
                anyBusy = true;
                continue;
            }
            if (!gc.oracle.IsCrashPredicted(v))
            {
                _candidates.Add(v);
            }
        }
        if (_candidates.Count == 0)
        {
            if (!anyBusy && ++_idleFrames >= StuckFrames)
            {
                isStuck = true;
                _endFrame = Time.frameCount;
            }
            return;
        }
        _idleFrames = 0;

        // Moves to spare beyond one for each vehicle still standing, after the lights the vehicles already on their
        // way will run. A drive whose own red lights would cost more than that waits for green.
        var spare = gc.levelHasMoveLimit ? gc.movesLeft - ChargesOnTheWay(gc) - (gc.vehicles.Count - MovingCount(gc)) : int.MaxValue;
        var horizon = 0;
        foreach (var v in _candidates)
        {
            horizon = Math.Max(horizon, PlanOf(v, cam, gc).poses.Count);
        }
        PredictWalkers(gc, horizon + 4);
        Shuffle(_candidates);
        foreach (var v in _candidates)
        {
            var plan = _plans[v];
            if (RedLightCharges(plan) > spare || MeetsWalker(v, plan))
            {
                continue;
            }
            if (TryTap(v, cam))
            {
                return;
            }
        }
    }

    private void Shuffle(List<Vehicle> list)
    {
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = _random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    private static int MovingCount(GameController gc)
    {
        var n = 0;
        foreach (var v in gc.vehicles)
        {
            if (v.isMoving)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>Moves the vehicles now driving will still lose to red lights ahead of them.</summary>
    private int ChargesOnTheWay(GameController gc)
    {
        var dt = StepSeconds();
        var charges = 0;
        foreach (var v in gc.vehicles)
        {
            if (!v.isMoving || v.isWalkingBack || !_tappedAt.TryGetValue(v, out var tapped) || !_plans.TryGetValue(v, out var plan))
            {
                continue;
            }
            var now = Time.frameCount - (tapped + 1);
            foreach (var (light, frame) in plan.lights)
            {
                if (frame >= now && !v.redLightsTriggered.Contains(light) && IsRedAt(light, (frame - now) * dt))
                {
                    charges += GameController.RED_LIGHT_PENALTY;
                }
            }
        }
        return charges;
    }

    private bool TryTap(Vehicle v, Camera cam)
    {
        if (!TapPoint(v, cam, out var screen))
        {
            return false;
        }
        Input.InjectTap(screen);
        _tapsMade.Add((Time.frameCount, screen));
        _tappedAt[v] = Time.frameCount;
        _readyAt = Time.frameCount + 3;
        return true;
    }

    /// <summary>
    /// Where a finger would tap <paramref name="v"/>: its roof, then towards either end, the first point on screen whose
    /// ray finds this vehicle first, not a neighbour in front of it. The bot and the simulated players tap alike.
    /// </summary>
    public static bool TapPoint(Vehicle v, Camera cam, out Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(v);
        ArgumentNullException.ThrowIfNull(cam);
        var size = v.colli.bounds.size;
        var forward = v.transform.forward;
        var reach = MathF.Max(size.X, size.Z) * 0.25f;
        foreach (var along in new[] { 0f, reach, -reach })
        {
            var point = v.transform.position + forward * along + new Vector3(0f, size.Y * 0.9f, 0f);
            var s = cam.WorldToScreenPoint(point);
            screen = new Vector2(s.X, s.Y);
            if (s.Z <= 0f || screen.X < 0f || screen.Y < 0f || screen.X > cam.pixelWidth || screen.Y > cam.pixelHeight)
            {
                continue;
            }
            if (Physics.Raycast(cam.ScreenPointToRay(screen), out var hit, InputController.RAY_LENGTH, InputController.instance!.vehicleLayermask)
                && hit.collider.GetComponentInParent<Vehicle>() == v)
            {
                return true;
            }
        }
        screen = default;
        return false;
    }

    // ---- what a tap would lead to ----

    /// <summary>The body's pose on each frame after a tap, as the walker will move it, and when it enters each light's zone.</summary>
    private sealed class Plan
    {
        public readonly List<(Vector3 position, Quaternion rotation)> poses = new();
        public readonly List<(TrafficLight light, int frame)> lights = new();
    }

    private Plan PlanOf(Vehicle v, Camera cam, GameController gc)
    {
        if (_plans.TryGetValue(v, out var plan))
        {
            return plan;
        }
        plan = new Plan();
        var walker = v.walker;
        var spline = walker.spline;
        var dt = StepSeconds();
        var progress = 0f;
        var position = spline.GetPoint(0f);
        var rotation = v.initialRotation;
        var heading = Vector3.Zero;
        while (progress < 1f && plan.poses.Count < 2000)
        {
            var target = dt * walker.speed;
            var walked = 0f;
            var previous = position;
            while (walked < target && progress < 1f)
            {
                progress += walker.sampleRate;
                var sample = spline.GetPoint(progress);
                walked += Vector3.Distance(previous, sample);
                previous = sample;
            }
            position = previous;
            var d = spline.GetDirection(progress);
            if (d != Vector3.Zero)
            {
                heading = d;
                rotation = Quat.LookRotation(d);
            }
            plan.poses.Add((position, rotation));
        }
        position = spline.GetPoint(1f);
        heading = new Vector3(MathF.Round(heading.X), MathF.Round(heading.Y), MathF.Round(heading.Z));
        heading = heading == Vector3.Zero ? Vector3.UnitZ : Vector3.Normalize(heading);
        rotation = Quat.LookRotation(heading);
        plan.poses.Add((position, rotation));
        // On along the trailing road until it has left the screen, and the moment it takes to be gone.
        var after = -1;
        while (plan.poses.Count < 2000 && (after < 0 || plan.poses.Count < after))
        {
            position += heading * (dt * walker.speed);
            plan.poses.Add((position, rotation));
            var vp = cam.WorldToViewportPoint(position);
            if (after < 0 && (vp.Y > Vehicle.ViewportTop || vp.Y < Vehicle.ViewportBottom || vp.X < 0f || vp.X > 1f))
            {
                after = plan.poses.Count + (int)MathF.Ceiling(0.2f / dt);
            }
        }

        foreach (var light in gc.trafficLights)
        {
            var zone = (light.lightLength == Level.TrafficLightLength.DoubleLane ? light.doubleLaneCollider : light.singleLaneCollider).GetComponent<Collider>();
            if (zone == null)
            {
                continue;
            }
            var zt = zone.transform;
            for (var i = 0; i < plan.poses.Count; i++)
            {
                var (p, r) = plan.poses[i];
                if (Vector3.DistanceSquared(p, zt.position) < 15f * 15f && Physics.Overlap(v.colli, p, r, zone, zt.position, zt.rotation))
                {
                    plan.lights.Add((light, i));
                    break;
                }
            }
        }
        _plans[v] = plan;
        return plan;
    }

    private static float StepSeconds() => Time.deltaTime > 0f ? Time.deltaTime : 1f / 60f;

    /// <summary>The moves the lights on the way would take; a light that may be red when the vehicle gets there counts.</summary>
    private int RedLightCharges(Plan plan)
    {
        var dt = StepSeconds();
        var charges = 0;
        foreach (var (light, frame) in plan.lights)
        {
            var t = (frame + 1) * dt;
            if (IsRedAt(light, t - lightMargin) || IsRedAt(light, t) || IsRedAt(light, t + lightMargin))
            {
                charges += GameController.RED_LIGHT_PENALTY;
            }
        }
        return charges;
    }

    private static bool IsRedAt(TrafficLight light, float secondsAhead)
    {
        if (secondsAhead < 0f)
        {
            secondsAhead = 0f;
        }
        var red = light.isRed;
        var left = light.phaseTimeLeft;
        while (secondsAhead >= left)
        {
            secondsAhead -= left;
            red = !red;
            left = red ? light.redTime : light.greenTime;
        }
        return red;
    }

    /// <summary>Where each walker will be on each of the coming frames, following its walk and rests.</summary>
    private void PredictWalkers(GameController gc, int horizon)
    {
        _walkers.Clear();
        var dt = StepSeconds();
        foreach (var ped in gc.pedestrians)
        {
            var track = new Vector3[horizon];
            var walker = ped.walker;
            var spline = walker.spline;
            var progress = walker.progress;
            var forward = ped.isGoingForward;
            // A rest whose time is up still turns the walker round before it moves on.
            var resting = ped.isResting;
            var rest = resting ? ped.restTimeLeft : 0f;
            var position = walker.rb.position;
            for (var k = 0; k < horizon; k++)
            {
                if (!ped.isAlive || ped.isStopped)
                {
                    track[k] = position;
                    continue;
                }
                if (resting)
                {
                    rest -= dt;
                    if (rest > 1e-4f)
                    {
                        track[k] = position;
                        continue;
                    }
                    resting = false;
                    forward = progress < 0.5f;
                }
                var target = dt * walker.speed;
                var walked = 0f;
                var previous = position;
                var holds = forward ? progress < 1f : progress > 0f;
                if (!holds)
                {
                    resting = true;
                    rest = ped.waitDuration;
                    track[k] = position;
                    continue;
                }
                while (walked < target && (forward ? progress < 1f : progress > 0f))
                {
                    progress += walker.sampleRate * (forward ? 1f : -1f);
                    var sample = spline.GetPoint(progress);
                    walked += Vector3.Distance(previous, sample);
                    previous = sample;
                }
                position = previous;
                track[k] = position;
            }
            _walkers.Add(track);
        }
    }

    /// <summary>On some frame of its drive the vehicle would come within reach of a walker.</summary>
    private bool MeetsWalker(Vehicle v, Plan plan) => FirstMeeting(v, plan) >= 0;

    private int FirstMeeting(Vehicle v, Plan plan)
    {
        if (_walkers.Count == 0)
        {
            return -1;
        }
        var half = v.colli is BoxCollider box ? box.size * 0.5f : new Vector3(1.2f, 1f, 2f);
        const float walkerHalf = 0.6f;
        var reachX = half.X + walkerHalf + pedestrianMargin;
        var reachZ = half.Z + walkerHalf + pedestrianMargin;
        // Frame k of the plan is the walkers' frame k + 2: the bot looks now, the tap lands next frame.
        for (var k = 0; k < plan.poses.Count; k++)
        {
            var (p, r) = plan.poses[k];
            var inverse = Quaternion.Inverse(r);
            foreach (var track in _walkers)
            {
                var w = track[Math.Min(k + 2, track.Length - 1)];
                var local = Vector3.Transform(w - p, inverse);
                if (MathF.Abs(local.X) < reachX && MathF.Abs(local.Z) < reachZ)
                {
                    return k;
                }
            }
        }
        return -1;
    }
}
