using GridlockDrive.Engine.Physics;

namespace GridlockDrive.Game.Play;

/// <summary>
/// Knows, at the moment of a tap, whether a vehicle's path is blocked. Each path is swept once when the level
/// starts; afterwards the crash maps only lose entries, as vehicles leave and obstacles go.
/// </summary>
public sealed class Oracle
{
    /// <summary>The step of the spline parameter in the sweep: 100 samples a path.</summary>
    public float sampleRate = 0.01f;

    public readonly List<Vehicle> vehicles = new();
    public readonly List<Obstacle> obstacles = new();

    // Lists keyed by vehicle, kept in registration (vehicle ID) order.
    private readonly Dictionary<Vehicle, List<Vehicle>> _vehicleCrashMap = new();
    private readonly Dictionary<Vehicle, List<Obstacle>> _obstacleCrashMap = new();
    private readonly List<Vehicle> _mapOrder = new();
    private readonly List<Vehicle> _hintCandidates = new();

    public IReadOnlyDictionary<Vehicle, List<Vehicle>> vehicleCrashMap => _vehicleCrashMap;

    public IReadOnlyDictionary<Vehicle, List<Obstacle>> obstacleCrashMap => _obstacleCrashMap;

    /// <summary>Room for <paramref name="count"/> more vehicles, so registering a level's vehicles one by one does not regrow the maps.</summary>
    public void ReserveVehicles(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        _vehicleCrashMap.EnsureCapacity(_vehicleCrashMap.Count + count);
        _obstacleCrashMap.EnsureCapacity(_obstacleCrashMap.Count + count);
        _mapOrder.EnsureCapacity(_mapOrder.Count + count);
        vehicles.EnsureCapacity(vehicles.Count + count);
    }

    public void RegisterVehicleToCrashMaps(Vehicle vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        if (_vehicleCrashMap.ContainsKey(vehicle))
        {
            throw new InvalidOperationException($"vehicle '{vehicle.name}' is already in the crash maps");
        }
        _vehicleCrashMap[vehicle] = new List<Vehicle>();
        _obstacleCrashMap[vehicle] = new List<Obstacle>();
        _mapOrder.Add(vehicle);
    }

    public void RegisterVehicle(Vehicle vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        vehicles.Add(vehicle);
    }

    public void RegisterObstacle(Obstacle obstacle)
    {
        ArgumentNullException.ThrowIfNull(obstacle);
        obstacles.Add(obstacle);
    }

    /// <summary>Sweeps every registered vehicle's prediction shape along its whole path.</summary>
    public void GenerateCrashMaps()
    {
        if (!(sampleRate > 0f && sampleRate <= 1f))
        {
            throw new InvalidOperationException($"the oracle's {nameof(sampleRate)} must be in (0, 1], it is {sampleRate}");
        }
        var others = new Shape[vehicles.Count];
        for (var i = 0; i < vehicles.Count; i++)
        {
            others[i] = Shape.Of(vehicles[i].predictionCollider);
        }
        var stones = new Shape[obstacles.Count];
        for (var i = 0; i < obstacles.Count; i++)
        {
            stones[i] = Shape.Of(obstacles[i].colli);
        }

        foreach (var v in _mapOrder)
        {
            var a = v.predictionCollider;
            var reach = Shape.Radius(a);
            var centre = a.center * Vector3.Abs(a.transform.lossyScale);
            // The path's poses first, then, a chunk of poses at a time, only the shapes near the chunk
            // are tested, in the same order as pose by pose: most of a level is far from any stretch of a path.
            var samples = _samples;
            samples.Clear();
            samples.EnsureCapacity((int)MathF.Ceiling(1f / sampleRate) + 1);
            var t = 0f;
            var pathLow = new Vector3(float.MaxValue);
            var pathHigh = new Vector3(float.MinValue);
            // Along a straight stretch the direction repeats to the bit, and so would its rotation.
            var lastDirection = new Vector3(float.NaN);
            var turn = Quaternion.Identity;
            var offset = Vector3.Zero;
            do
            {
                t = Math.Clamp(t + sampleRate, 0f, 1f);
                v.spline.Sample(t, out var p, out var d);
                if (d == Vector3.Zero)
                {
                    continue;
                }
                if (!SameBits(d, lastDirection))
                {
                    turn = Quat.LookRotation(d);
                    offset = Vector3.Transform(centre, turn);
                    lastDirection = d;
                }
                var at = p + offset;
                samples.Add(new Sample(p, turn, at));
                pathLow = Vector3.Min(pathLow, at);
                pathHigh = Vector3.Max(pathHigh, at);
            }
            while (t < 1f);
            // A shape near a chunk is near the whole path, so the chunks look only among those.
            Nearby(others, AllOf(others.Length, _allVehicles), pathLow, pathHigh, reach, _pathVehicles);
            Nearby(stones, AllOf(stones.Length, _allObstacles), pathLow, pathHigh, reach, _pathObstacles);
            var hitVehicles = _vehicleCrashMap[v];
            var hitObstacles = _obstacleCrashMap[v];
            for (var from = 0; from < samples.Count; from += SamplesAChunk)
            {
                var to = Math.Min(samples.Count, from + SamplesAChunk);
                var low = new Vector3(float.MaxValue);
                var high = new Vector3(float.MinValue);
                for (var k = from; k < to; k++)
                {
                    low = Vector3.Min(low, samples[k].centre);
                    high = Vector3.Max(high, samples[k].centre);
                }
                Nearby(others, _pathVehicles, low, high, reach, _nearVehicles);
                Nearby(stones, _pathObstacles, low, high, reach, _nearObstacles);
                if (_nearVehicles.Count == 0 && _nearObstacles.Count == 0)
                {
                    continue;
                }
                for (var k = from; k < to; k++)
                {
                    var (p, r, at) = samples[k];
                    foreach (var i in _nearVehicles)
                    {
                        var w = vehicles[i];
                        if (w.predictionCollider == a || w.isMoving || hitVehicles.Contains(w) || !others[i].Near(at, reach))
                        {
                            continue;
                        }
                        if (Physics.Overlap(a, p, r, w.predictionCollider, others[i].position, others[i].rotation))
                        {
                            hitVehicles.Add(w);
                        }
                    }
                    foreach (var i in _nearObstacles)
                    {
                        var o = obstacles[i];
                        if (hitObstacles.Contains(o) || !stones[i].Near(at, reach))
                        {
                            continue;
                        }
                        if (Physics.Overlap(a, p, r, o.colli, stones[i].position, stones[i].rotation))
                        {
                            hitObstacles.Add(o);
                        }
                    }
                }
            }
        }
    }

    /// <summary>Poses a chunk of the path: each chunk tests only the shapes near the box around its poses.</summary>
    private const int SamplesAChunk = 8;

    private readonly record struct Sample(Vector3 position, Quaternion rotation, Vector3 centre);

    private readonly List<Sample> _samples = new();
    private readonly List<int> _allVehicles = new();
    private readonly List<int> _allObstacles = new();
    private readonly List<int> _pathVehicles = new();
    private readonly List<int> _pathObstacles = new();
    private readonly List<int> _nearVehicles = new();
    private readonly List<int> _nearObstacles = new();

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>0 to <paramref name="count"/> − 1, in <paramref name="into"/>.</summary>
    private static List<int> AllOf(int count, List<int> into)
    {
        if (into.Count != count)
        {
            into.Clear();
            for (var i = 0; i < count; i++)
            {
                into.Add(i);
            }
        }
        return into;
    }

    /// <summary>Those of <paramref name="among"/> (indices, in order) whose shapes come within <paramref name="reach"/> of the box.</summary>
    private static void Nearby(Shape[] shapes, List<int> among, Vector3 low, Vector3 high, float reach, List<int> into)
    {
        into.Clear();
        foreach (var i in among)
        {
            if (shapes[i].NearBox(low, high, reach))
            {
                into.Add(i);
            }
        }
    }

    public bool IsCrashPredicted(Vehicle vehicle)
    {
        var blockers = VehiclesInPath(vehicle);
        foreach (var w in blockers)
        {
            if (!w.isMoving)
            {
                return true;
            }
        }
        if (vehicle.vehicleType == Level.VehicleType.Bulldozer)
        {
            return false;
        }
        return _obstacleCrashMap[vehicle].Count > 0;
    }

    /// <summary>The obstacles the vehicle's path runs into, in the order the sweep found them.</summary>
    public List<GameObject> GetObstaclesInPath(Vehicle vehicle)
    {
        if (!_obstacleCrashMap.TryGetValue(vehicle, out var list))
        {
            throw new InvalidOperationException($"vehicle '{vehicle.name}' is not in the crash maps");
        }
        var objects = new List<GameObject>(list.Count);
        foreach (var o in list)
        {
            objects.Add(o.gameObject);
        }
        return objects;
    }

    /// <summary>The vehicles the vehicle's path runs into, in the order the sweep found them.</summary>
    public IReadOnlyList<Vehicle> VehiclesInPath(Vehicle vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        return _vehicleCrashMap.TryGetValue(vehicle, out var list)
            ? list
            : throw new InvalidOperationException($"vehicle '{vehicle.name}' is not in the crash maps");
    }

    /// <summary>One vehicle that may be tapped safely now, chosen at random; null when there is none.</summary>
    public Vehicle? GiveHint()
    {
        _hintCandidates.Clear();
        foreach (var v in _mapOrder)
        {
            // A vehicle on the helicopter's hook is leaving already.
            if (!v.isBeingHinted && !v.isMoving && !v.isBeingPickedUp && !IsCrashPredicted(v))
            {
                _hintCandidates.Add(v);
            }
        }
        return _hintCandidates.Count == 0 ? null : _hintCandidates[Rng.Range(0, _hintCandidates.Count)];
    }

    /// <summary>A vehicle that left no longer blocks anyone.</summary>
    public void RemoveVehicleFromCrashMaps(Vehicle vehicle)
    {
        foreach (var v in _mapOrder)
        {
            _vehicleCrashMap[v].Remove(vehicle);
        }
    }

    /// <summary>Forgets the vehicle's own entries.</summary>
    public void UnregisterVehicle(Vehicle vehicle)
    {
        if (_vehicleCrashMap.Remove(vehicle))
        {
            _obstacleCrashMap.Remove(vehicle);
            _mapOrder.Remove(vehicle);
        }
    }

    public void RemoveObstacleFromCrashMaps(Obstacle obstacle)
    {
        foreach (var v in _mapOrder)
        {
            _obstacleCrashMap[v].Remove(obstacle);
        }
    }

    /// <summary>A collider's pose and a sphere around it, so far-apart pairs skip the exact test.</summary>
    private readonly struct Shape
    {
        public readonly Vector3 position;
        public readonly Quaternion rotation;
        private readonly Vector3 _centre;
        private readonly float _radius;

        private Shape(Vector3 position, Quaternion rotation, Vector3 centre, float radius)
        {
            this.position = position;
            this.rotation = rotation;
            _centre = centre;
            _radius = radius;
        }

        public static Shape Of(Collider c)
        {
            var t = c.transform;
            var centre = t.position + Vector3.Transform(c.center * Vector3.Abs(t.lossyScale), t.rotation);
            return new Shape(t.position, t.rotation, centre, Radius(c));
        }

        public bool Near(Vector3 centre, float radius)
        {
            var reach = radius + _radius;
            return Vector3.DistanceSquared(centre, _centre) <= reach * reach;
        }

        /// <summary>False only when no point of the box is <see cref="Near"/>.</summary>
        public bool NearBox(Vector3 low, Vector3 high, float radius)
        {
            // A little slack, so rounding cannot drop a shape the exact test would keep.
            var reach = (radius + _radius) * 1.001f + 1e-3f;
            return Vector3.DistanceSquared(Vector3.Clamp(_centre, low, high), _centre) <= reach * reach;
        }

        public static float Radius(Collider c)
        {
            var s = Vector3.Abs(c.transform.lossyScale);
            return c switch
            {
                BoxCollider box => (box.size * s * 0.5f).Length(),
                SphereCollider sphere => sphere.radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)),
                CapsuleCollider capsule => capsule.height * 0.5f * MathF.Max(s.X, MathF.Max(s.Y, s.Z)) + capsule.radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)),
                _ => throw new NotSupportedException($"the oracle cannot bound a {c.GetType().Name} on '{c.name}'"),
            };
        }
    }
}
