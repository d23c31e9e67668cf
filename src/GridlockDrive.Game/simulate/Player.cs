using GridlockDrive.Engine.Input;
using GridlockDrive.Engine.Physics;
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Play;
using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.Simulate;

/// <summary>What sets one simulated person apart from another; drawn from the player's seed.</summary>
public sealed record PlayerTraits(
    double missPerCrossing,
    double lookSeconds,
    double secondsPerVehicle,
    double lightBlindness,
    double walkerBlindness,
    double walkerWaitSeconds,
    int patience)
{
    public static PlayerTraits Draw(Rand rng) => new(
        missPerCrossing: 0.025 + 0.035 * rng.Next(),
        lookSeconds: 0.6 + 0.6 * rng.Next(),
        secondsPerVehicle: 0.03 + 0.04 * rng.Next(),
        lightBlindness: 0.05 + 0.15 * rng.Next(),
        walkerBlindness: 0.03 + 0.07 * rng.Next(),
        walkerWaitSeconds: 4 + 4 * rng.Next(),
        patience: rng.Range(2, 6));

    /// <summary>A person who never misjudges, sees every light and walker and never loses patience.</summary>
    public static PlayerTraits Flawless { get; } = new(0, 0.5, 0, 0, 0, double.PositiveInfinity, int.MaxValue);

    /// <summary>
    /// The chance of taking a blocked vehicle for a clear one (and, half as often, a clear one for blocked):
    /// every path that crosses its own is one more thing to follow by eye. Looking carefully halves it, and
    /// a level tried before is read better.
    /// </summary>
    public double Misjudging(int crossings, bool careful, int attempt)
    {
        var perCrossing = missPerCrossing * Math.Pow(0.75, Math.Max(0, attempt - 1)) * (careful ? 0.5 : 1);
        return 1 - Math.Pow(1 - Math.Clamp(perCrossing, 0, 1), Math.Max(0, crossings));
    }
}

/// <summary>
/// One attempt of a simulated person at a level, through the game's own input: it looks at the vehicles' arrows,
/// taps one it believes clear, remembers what crashed until something has left, takes more care when the moves
/// run short, and waits for green and for walkers when it notices them. Between frames the host calls
/// <see cref="Step"/>; the taps land through <see cref="Input.InjectTap"/>, as the bot's do.
/// </summary>
public sealed class SimulatedPlayer
{
    private readonly PlayerTraits _traits;
    private readonly Rand _rng;
    private readonly int _attempt;
    private readonly Dictionary<Vehicle, Sight> _sights = new();
    private readonly Dictionary<Vehicle, int> _crashedWhenGone = new();
    private readonly List<Vehicle> _order = new();
    private readonly List<(Vehicle vehicle, int crossings)> _believed = new();
    private Vehicle? _pending;
    private double _pendingAt;
    private double _waitingSince = -1;
    private int _leftAtStart = -1;
    private int _blankLooks;
    private int _triesInVain;
    private int _goneAtLastTry;

    public SimulatedPlayer(PlayerTraits traits, Rand rng, int attempt = 1)
    {
        _traits = traits;
        _rng = rng;
        _attempt = attempt;
    }

    public int taps { get; private set; }

    /// <summary>The player saw no way on and starts again; the attempt counts as lost.</summary>
    public bool gaveUp { get; private set; }

    /// <summary>Taps on a vehicle whose way was blocked at that moment: each drives into its blocker.</summary>
    public int crashes { get; private set; }

    /// <summary>Thinking time not played out as frames, because nothing in the level runs on a clock.</summary>
    public double skippedSeconds { get; private set; }

    /// <summary>The level keeps no time of its own (no lights, no walkers): thinking is counted, not played out.</summary>
    public bool fastForward { get; private set; }

    /// <summary>What a person can read off the board about one vehicle: the cells its arrow points over, the lights and walkers it meets.</summary>
    private sealed class Sight
    {
        public readonly HashSet<int> path = new();
        public Vector3 facing;
        public readonly List<(TrafficLight light, float seconds)> lights = new();
        public readonly List<(Vector3 point, float seconds)> samples = new();
    }

    /// <summary>Reads the board once the level has started.</summary>
    public void Start(LevelContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var gc = GameController.instance ?? throw new InvalidOperationException("the level has no session");
        var g = context.generator;
        foreach (var v in gc.vehicles)
        {
            var sight = new Sight { facing = Vector3.Transform(Vector3.UnitZ, v.initialRotation) };
            var spline = v.spline;
            var speed = MathF.Max(0.1f, v.walker.speed);
            var previous = spline.GetPoint(0f);
            var walked = 0f;
            const int steps = 100;
            for (var i = 0; i <= steps; i++)
            {
                var t = i / (float)steps;
                var p = spline.GetPoint(t);
                walked += Vector3.Distance(previous, p);
                previous = p;
                sight.samples.Add((p, walked / speed));
                if (BoardCells.CellAtPoint(g, p) is { } cell)
                {
                    sight.path.Add(cell.coord.x * g.cols + cell.coord.y);
                }
            }
            foreach (var light in gc.trafficLights)
            {
                var zone = (light.lightLength == TrafficLightLength.DoubleLane ? light.doubleLaneCollider : light.singleLaneCollider).GetComponent<Collider>();
                if (zone == null)
                {
                    continue;
                }
                var zt = zone.transform;
                for (var i = 1; i <= steps; i++)
                {
                    var t = i / (float)steps;
                    var d = spline.GetDirection(t);
                    var (p, seconds) = sight.samples[i];
                    if (d != Vector3.Zero && Vector3.DistanceSquared(p, zt.position) < 225f
                        && Physics.Overlap(v.colli, p, Quat.LookRotation(d), zone, zt.position, zt.rotation))
                    {
                        sight.lights.Add((light, seconds));
                        break;
                    }
                }
            }
            _sights[v] = sight;
        }
        // Waiting only matters where something keeps time: lights change and walkers walk whether or not anyone taps.
        fastForward = gc.trafficLights.Count == 0 && gc.pedestrians.Count == 0;
        _leftAtStart = gc.completedCarCount;
    }

    /// <summary>
    /// Other standing vehicles whose paths cross this one's: they share a cell and set off another way. A queue in
    /// one lane is no puzzle to the eye; the one in front is plainly in the way.
    /// </summary>
    public int Crossings(Vehicle v, IReadOnlyList<Vehicle> standing)
    {
        var sight = _sights[v];
        var n = 0;
        foreach (var w in standing)
        {
            if (w != v && _sights.TryGetValue(w, out var other) && Vector3.Dot(other.facing, sight.facing) < 0.9f && other.path.Overlaps(sight.path))
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>Looks, thinks and taps; call once before each frame.</summary>
    public void Step()
    {
        var gc = GameController.instance;
        var input = InputController.instance;
        if (gc?.oracle == null || input == null || Camera.main is not { } cam || gc.outcome != LevelOutcome.Playing)
        {
            return;
        }
        // An intro that waits for a tap is closed the way a person closes it.
        (input.uiManager as UIManager)?.DismissIntros();
        if (Input.pendingInjectedTaps > 0 || !input.canTap)
        {
            return;
        }
        var now = Time.timeAsDouble;
        if (_pending != null)
        {
            if (now < _pendingAt)
            {
                return;
            }
            var v = _pending;
            _pending = null;
            if (!v.isAlive || v.isMoving || v.isBeingPickedUp || !gc.vehicles.Contains(v))
            {
                return;
            }
            // A last glance before the finger comes down: the walker and the light have moved on while the player thought.
            if (!fastForward && (HoldsForLight(v, gc) || HoldsForWalker(v, gc, now)))
            {
                _waitingSince = _waitingSince < 0 ? now : _waitingSince;
                Think(0.3, now);
                return;
            }
            Tap(v, gc, cam);
            return;
        }

        var standing = gc.vehicles.Where(v => !v.isMoving && !v.isBeingPickedUp).ToList();
        if (standing.Count == 0)
        {
            return;
        }
        var gone = gc.completedCarCount - _leftAtStart;
        if (gone != _goneAtLastTry)
        {
            _goneAtLastTry = gone;
            _triesInVain = 0;
        }
        // Moves beyond one for each vehicle still standing: at one or none every tap has to be right.
        var spare = gc.levelHasMoveLimit ? gc.movesLeft - gc.vehicles.Count : int.MaxValue;
        var careful = spare <= 1;
        _order.Clear();
        _order.AddRange(standing);
        Shuffle(_order);
        // Every vehicle gets a look; of those that look clear the player taps the one it is surest of, the one
        // with the fewest paths across its own.
        _believed.Clear();
        foreach (var v in _order)
        {
            if (_crashedWhenGone.TryGetValue(v, out var at) && at == gone)
            {
                continue;
            }
            var crossings = Crossings(v, standing);
            var clear = !gc.oracle.IsCrashPredicted(v);
            var miss = _traits.Misjudging(crossings, careful, _attempt);
            if (clear ? !_rng.Chance(miss * 0.5) : _rng.Chance(miss))
            {
                _believed.Add((v, crossings));
            }
        }
        var looked = standing.Count;
        var heldBack = false;
        Vehicle? chosen = null;
        foreach (var (v, _) in _believed.OrderBy(b => b.crossings))
        {
            if (HoldsForLight(v, gc) || HoldsForWalker(v, gc, now))
            {
                heldBack = true;
                continue;
            }
            chosen = v;
            break;
        }
        if (chosen == null)
        {
            if (heldBack)
            {
                _waitingSince = _waitingSince < 0 ? now : _waitingSince;
                Think(0.3, now);
                return;
            }
            // Everything looks blocked: while something drives, the player watches it go. Otherwise what crashed
            // before gets another look, after a longer think; a person who still sees no way out tries one anyway.
            if (gc.vehicles.Any(w => w.isMoving || w.isBeingPickedUp))
            {
                return;
            }
            _crashedWhenGone.Clear();
            if (++_blankLooks < 3)
            {
                Think(_traits.lookSeconds + _traits.secondsPerVehicle * looked, now);
                return;
            }
            if (++_triesInVain > 4)
            {
                // Nothing works and nothing leaves: a person starts the level again.
                gaveUp = true;
                return;
            }
            chosen = _order[0];
        }
        _blankLooks = 0;
        _waitingSince = -1;
        _pending = chosen;
        var thinking = _traits.lookSeconds * (careful ? 1.5 : 1) + _traits.secondsPerVehicle * looked;
        if (fastForward)
        {
            skippedSeconds += thinking;
            _pendingAt = now;
            Step();
        }
        else
        {
            _pendingAt = now + thinking;
        }
    }

    private void Think(double seconds, double now)
    {
        if (fastForward)
        {
            skippedSeconds += seconds;
        }
        else
        {
            _pending = null;
            _pendingAt = now + seconds;
            _pausedUntil = now + seconds;
        }
    }

    private double _pausedUntil;

    /// <summary>Where moves are short a red light on the way is worth waiting for, if the player sees it.</summary>
    private bool HoldsForLight(Vehicle v, GameController gc)
    {
        var spare = gc.levelHasMoveLimit ? gc.movesLeft - gc.vehicles.Count : int.MaxValue;
        return spare < 2 + GameController.RED_LIGHT_PENALTY && RedOnArrival(v) && !_rng.Chance(_traits.lightBlindness);
    }

    private bool HoldsForWalker(Vehicle v, GameController gc, double now) =>
        WalkerInTheWay(v, gc) && !_rng.Chance(_traits.walkerBlindness) && !Impatient(now);

    private bool Impatient(double now) => _waitingSince >= 0 && now - _waitingSince > _traits.walkerWaitSeconds;

    private void Tap(Vehicle v, GameController gc, Camera cam)
    {
        var blocked = gc.oracle!.IsCrashPredicted(v);
        if (!TryTap(v, cam))
        {
            return;
        }
        taps++;
        if (blocked)
        {
            crashes++;
            _crashedWhenGone[v] = gc.completedCarCount - _leftAtStart;
        }
    }

    /// <summary>A light on the way that the count-down says will be red when the vehicle gets there.</summary>
    private bool RedOnArrival(Vehicle v)
    {
        foreach (var (light, seconds) in _sights[v].lights)
        {
            var left = light.phaseTimeLeft;
            var red = light.isRed ? seconds < left + 0.3f : seconds > left - 0.3f;
            if (red)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A walker who, by the way he is going, will be where the vehicle passes when it gets there.</summary>
    private bool WalkerInTheWay(Vehicle v, GameController gc)
    {
        if (gc.pedestrians.Count == 0)
        {
            return false;
        }
        var sight = _sights[v];
        var half = v.colli is BoxCollider box ? box.size * 0.5f : new Vector3(1.2f, 1f, 2f);
        // The tap lands a frame or two after the look, and nobody judges a walker to the inch.
        const float room = 1.5f;
        foreach (var ped in gc.pedestrians)
        {
            if (!ped.isAlive || ped.isStopped)
            {
                continue;
            }
            var middle = ped.walker.spline.GetPoint(0.5f);
            for (var i = 0; i < sight.samples.Count; i++)
            {
                var (point, seconds) = sight.samples[i];
                if (Vector3.DistanceSquared(point, middle) > 100f)
                {
                    continue;
                }
                var d = v.spline.GetDirection(i / (float)(sight.samples.Count - 1));
                var inverse = Quaternion.Inverse(d == Vector3.Zero ? v.initialRotation : Quat.LookRotation(d));
                foreach (var ahead in new[] { -0.3f, 0f, 0.3f })
                {
                    var local = Vector3.Transform(WalkerAt(ped, MathF.Max(0f, seconds + 0.05f + ahead)) - point, inverse);
                    if (MathF.Abs(local.X) < half.X + room && MathF.Abs(local.Z) < half.Z + room)
                    {
                        return true;
                    }
                }
            }
        }
        return false;
    }

    /// <summary>Where a walker will be after <paramref name="seconds"/>, walking and resting as he does.</summary>
    private static Vector3 WalkerAt(Pedestrian ped, float seconds)
    {
        var walker = ped.walker;
        var spline = walker.spline;
        var progress = walker.progress;
        var forward = ped.isGoingForward;
        var resting = ped.isResting;
        var rest = resting ? ped.restTimeLeft : 0f;
        var length = 0f;
        var previous = spline.GetPoint(0f);
        for (var i = 1; i <= 20; i++)
        {
            var p = spline.GetPoint(i / 20f);
            length += Vector3.Distance(previous, p);
            previous = p;
        }
        var perSecond = length > 0 ? walker.speed / length : 1f;
        while (seconds > 0f)
        {
            if (resting)
            {
                var r = MathF.Min(rest, seconds);
                seconds -= r;
                rest -= r;
                if (rest <= 1e-4f)
                {
                    resting = false;
                    forward = progress < 0.5f;
                }
                continue;
            }
            var to = forward ? 1f : 0f;
            var need = MathF.Abs(to - progress) / perSecond;
            if (need > seconds)
            {
                progress += (forward ? 1 : -1) * perSecond * seconds;
                seconds = 0f;
            }
            else
            {
                progress = to;
                seconds -= need;
                resting = true;
                rest = ped.waitDuration;
            }
        }
        return spline.GetPoint(Math.Clamp(progress, 0f, 1f));
    }

    private void Shuffle(List<Vehicle> list)
    {
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = _rng.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>Taps the vehicle where a finger would find it first, as the bot does.</summary>
    private static bool TryTap(Vehicle v, Camera cam)
    {
        if (!AutoPlayer.TapPoint(v, cam, out var screen))
        {
            return false;
        }
        Input.InjectTap(screen);
        return true;
    }
}

/// <summary>Which cell of the board a point of the world lies on.</summary>
public static class BoardCells
{
    public static Cell? CellAtPoint(LevelGenerator g, Vector3 p)
    {
        var row = (int)MathF.Round(p.Z / LevelGenerator.cellOffset);
        var col = (int)MathF.Round(p.X / LevelGenerator.cellOffset + (g.cols - 1) / 2f);
        return g.CellAt(new Coord(row, col));
    }
}
