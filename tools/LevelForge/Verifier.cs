using System.Numerics;
using GridlockDrive.Engine.Physics;
using GridlockDrive.Game.Play;

namespace LevelForge;

/// <summary>How a level is won without boosters: the taps in order, and how many rounds of peeling they take.</summary>
public sealed class Solution
{
    public Solution(IReadOnlyList<int> order, IReadOnlyList<int> rounds, IReadOnlyList<int> stuck)
    {
        this.order = order;
        this.rounds = rounds;
        this.stuck = stuck;
    }

    /// <summary>Vehicle IDs in a winning tap order (round by round, IDs ascending within a round).</summary>
    public IReadOnlyList<int> order { get; }

    /// <summary>The round in which each vehicle (by ID) leaves, from 1; 0 for one that never can.</summary>
    public IReadOnlyList<int> rounds { get; }

    /// <summary>Vehicles no order can free: a cycle of blockers, or stones no bulldozer lifts.</summary>
    public IReadOnlyList<int> stuck { get; }

    public bool solved => stuck.Count == 0;

    public int depth => rounds.Count == 0 ? 0 : rounds.Max();

    /// <summary>Vehicles that may leave at once, before any other has gone.</summary>
    public int freeAtStart => rounds.Count(r => r == 1);
}

/// <summary>The checks a shipped level must pass, run on the level as the game builds it.</summary>
public static class Verifier
{
    /// <summary>
    /// Taps, round after round, every standing vehicle whose crash-map entries hold no standing vehicle and
    /// (but for a bulldozer) no stone; a bulldozer that leaves takes the stones on its path with it.
    /// </summary>
    public static Solution Solve(BuiltLevel level)
    {
        var oracle = level.oracle;
        var vehicles = level.vehicles;
        var gone = new bool[vehicles.Count];
        var rounds = new int[vehicles.Count];
        var lifted = new HashSet<Obstacle>();
        var order = new List<int>();
        for (var round = 1; ; round++)
        {
            var leaving = new List<int>();
            for (var i = 0; i < vehicles.Count; i++)
            {
                if (!gone[i] && IsClear(oracle, vehicles[i], gone, lifted))
                {
                    leaving.Add(i);
                }
            }
            if (leaving.Count == 0)
            {
                break;
            }
            foreach (var i in leaving)
            {
                gone[i] = true;
                rounds[i] = round;
                order.Add(vehicles[i].vehicleID);
                if (vehicles[i].vehicleType == VehicleType.Bulldozer)
                {
                    lifted.UnionWith(oracle.obstacleCrashMap[vehicles[i]]);
                }
            }
        }
        var stuck = Enumerable.Range(0, vehicles.Count).Where(i => !gone[i]).Select(i => vehicles[i].vehicleID).ToList();
        return new Solution(order, rounds, stuck);
    }

    /// <summary>
    /// Null when tapping <paramref name="order"/> one by one clears the level: every tap predicted clear at its
    /// moment, every vehicle tapped once. Otherwise the first thing that goes wrong.
    /// </summary>
    public static string? ReplayFault(BuiltLevel level, IReadOnlyList<int> order)
    {
        var vehicles = level.vehicles;
        var gone = new bool[vehicles.Count];
        var lifted = new HashSet<Obstacle>();
        for (var step = 0; step < order.Count; step++)
        {
            var id = order[step];
            if (id < 0 || id >= vehicles.Count)
            {
                return $"step {Id(step + 1)} names vehicle {Id(id)}, but the level numbers {Id(vehicles.Count)} vehicles";
            }
            if (gone[id])
            {
                return $"step {Id(step + 1)} taps vehicle {Id(id)} again";
            }
            if (!IsClear(level.oracle, vehicles[id], gone, lifted))
            {
                return $"step {Id(step + 1)} taps vehicle {Id(id)} while its way is blocked";
            }
            gone[id] = true;
            if (vehicles[id].vehicleType == VehicleType.Bulldozer)
            {
                lifted.UnionWith(level.oracle.obstacleCrashMap[vehicles[id]]);
            }
        }
        var left = Enumerable.Range(0, vehicles.Count).Where(i => !gone[i]).ToList();
        return left.Count == 0 ? null : $"vehicles {string.Join(",", left.Select(Id))} are never tapped";
    }

    private static bool IsClear(Oracle oracle, Vehicle v, bool[] gone, HashSet<Obstacle> lifted)
    {
        foreach (var w in oracle.VehiclesInPath(v))
        {
            if (!gone[w.vehicleID])
            {
                return false;
            }
        }
        if (v.vehicleType == VehicleType.Bulldozer)
        {
            return true;
        }
        foreach (var o in oracle.obstacleCrashMap[v])
        {
            if (!lifted.Contains(o))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Every fault of a built level, each as a short phrase; empty when the level is sound.</summary>
    public static List<string> Check(BuiltLevel level, bool checkOverlaps = true)
    {
        var faults = new List<string>();
        if (level.vehicles.Count == 0)
        {
            faults.Add("no vehicles");
        }
        if (checkOverlaps)
        {
            CheckOverlaps(level, faults);
        }
        CheckRoads(level, faults);
        CheckExits(level, faults);
        CheckCrossings(level, faults);
        CheckStones(level, faults);
        var solution = Solve(level);
        if (!solution.solved)
        {
            faults.Add("unsolvable: vehicles " + string.Join(",", solution.stuck.Select(Id)) + " can never leave");
        }
        // Each tap of a winning order leaves the level, so the taps number the vehicles.
        if (level.moveLimit >= 0 && level.vehicles.Count > level.moveLimit + level.vehicles.Count)
        {
            faults.Add($"{level.vehicles.Count} taps do not fit {level.moveLimit + level.vehicles.Count} moves");
        }
        return faults;
    }

    private static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);

    private static void CheckOverlaps(BuiltLevel level, List<string> faults)
    {
        var vs = level.vehicles;
        for (var i = 0; i < vs.Count; i++)
        {
            var a = vs[i].colli.transform;
            for (var j = i + 1; j < vs.Count; j++)
            {
                var b = vs[j].colli.transform;
                // Nothing a cell and a half apart can touch; the exact test is for neighbours.
                if (Vector3.DistanceSquared(a.position, b.position) > 100f)
                {
                    continue;
                }
                if (Physics.Overlap(vs[i].colli, a.position, a.rotation, vs[j].colli, b.position, b.rotation))
                {
                    faults.Add($"vehicles {Id(i)} ({level.CellOf(vs[i]).coord}) and {Id(j)} ({level.CellOf(vs[j]).coord}) overlap");
                }
            }
        }
    }

    private static bool Fits(Cell cell, VehicleAlignment alignment) =>
        cell.isRoad && (alignment is VehicleAlignment.Up or VehicleAlignment.Down ? cell.isVerticalRoad : cell.isHorizontalRoad);

    private static void CheckRoads(BuiltLevel level, List<string> faults)
    {
        var g = level.generator;
        foreach (var v in level.vehicles)
        {
            var cell = level.CellOf(v);
            if (!Fits(cell, cell.vehicleAlignment))
            {
                faults.Add($"vehicle {Id(v.vehicleID)} at {cell.coord} faces {cell.vehicleAlignment} on {cell.roadDirection} road");
                continue;
            }
            if (v.vehicleType != VehicleType.Truck)
            {
                continue;
            }
            var d = LevelGeneratorHelper.alignmentDirectionMap[cell.vehicleAlignment];
            var back = g.CellAt(new Coord(cell.coord.x - d.x, cell.coord.y - d.y));
            if (back == null || !Fits(back, cell.vehicleAlignment))
            {
                faults.Add($"truck {Id(v.vehicleID)} at {cell.coord} has its back half off a {(cell.vehicleAlignment is VehicleAlignment.Up or VehicleAlignment.Down ? "vertical" : "horizontal")} road");
            }
        }
    }

    /// <summary>A path must end beyond the grid or on a border road leading out, never on the ground inside.</summary>
    private static void CheckExits(BuiltLevel level, List<string> faults)
    {
        foreach (var v in level.vehicles)
        {
            var fault = ExitFault(level.generator, v.spline);
            if (fault != null)
            {
                faults.Add($"vehicle {Id(v.vehicleID)} at {level.CellOf(v).coord} {fault}");
            }
        }
    }

    /// <summary>Null when the path ends beyond the grid or on a border road that runs its way; else what is wrong.</summary>
    public static string? ExitFault(LevelGenerator g, BezierSpline spline)
    {
        var end = spline.GetPoint(1f);
        var heading = spline.GetDirection(1f);
        var at = BoardCells.CellAtPoint(g, end);
        if (at == null)
        {
            return null;
        }
        var vertical = MathF.Abs(heading.Z) > MathF.Abs(heading.X);
        var along = vertical ? RoadDirection.Vertical : RoadDirection.Horizontal;
        return g.IsCoordOnEdge(at.coord) && at.isRoad && at.roadDirection == along ? null : $"drives off the road at {at.coord}";
    }

    private static void CheckCrossings(BuiltLevel level, List<string> faults)
    {
        var g = level.generator;
        var ends = new SortedDictionary<int, (List<Coord> starts, List<Coord> finishes)>();
        for (var r = 0; r < g.rows; r++)
        {
            for (var c = 0; c < g.cols; c++)
            {
                var parts = g.levelData[r][c].Split('-');
                if (parts[0] != "P")
                {
                    continue;
                }
                if (parts.Length < 2 || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
                {
                    faults.Add($"crossing end \"{g.levelData[r][c]}\" at {r},{c} has no number");
                    continue;
                }
                if (!ends.TryGetValue(id, out var e))
                {
                    ends[id] = e = (new List<Coord>(), new List<Coord>());
                }
                (parts.Length > 2 && parts[2] == "S" ? e.starts : e.finishes).Add(new Coord(r, c));
            }
        }
        foreach (var (id, (starts, finishes)) in ends)
        {
            if (starts.Count != 1 || finishes.Count != 1)
            {
                faults.Add($"crossing {Id(id)} has {starts.Count} start and {finishes.Count} end points");
                continue;
            }
            var (s, f) = (starts[0], finishes[0]);
            if (s.x != f.x && s.y != f.y)
            {
                faults.Add($"crossing {Id(id)} from {s} to {f} is not straight");
                continue;
            }
            var dr = Math.Sign(f.x - s.x);
            var dc = Math.Sign(f.y - s.y);
            for (var p = new Coord(s.x + dr, s.y + dc); p.x != f.x || p.y != f.y; p = new Coord(p.x + dr, p.y + dc))
            {
                var cell = g.cells[p.x, p.y];
                if (!cell.isRoad || cell.hasVehicle)
                {
                    faults.Add($"crossing {Id(id)} passes {p}, which is {(cell.isRoad ? "taken by a vehicle" : "not road")}");
                    break;
                }
            }
        }
    }

    /// <summary>A heap that some vehicle must pass has to lie on a bulldozer's path.</summary>
    private static void CheckStones(BuiltLevel level, List<string> faults)
    {
        var lifted = new HashSet<Obstacle>();
        foreach (var v in level.vehicles)
        {
            if (v.vehicleType == VehicleType.Bulldozer)
            {
                lifted.UnionWith(level.oracle.obstacleCrashMap[v]);
            }
        }
        foreach (var o in level.obstacles)
        {
            if (!lifted.Contains(o))
            {
                var at = BoardCells.CellAtPoint(level.generator, o.transform.position);
                faults.Add($"the stones at {at?.coord} lie on no bulldozer's path");
            }
        }
    }
}
