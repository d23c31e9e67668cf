using System.Diagnostics;
using System.Text.RegularExpressions;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Play;

namespace GridlockDrive.Game.Editor;

/// <summary>A grid place: row 0 at the bottom, column 0 at the left.</summary>
public readonly record struct Place(int row, int col)
{
    public override string ToString() => $"row {row.ToString(CultureInfo.InvariantCulture)}, column {col.ToString(CultureInfo.InvariantCulture)}";
}

/// <summary>What the live check found for one version of the edited level.</summary>
public sealed class CheckResult
{
    public int version { get; init; }

    public bool builds { get; init; }

    /// <summary>The reader's or the generator's own reason when it does not build.</summary>
    public string? fault { get; init; }

    /// <summary>The cell the fault is about, where it names one.</summary>
    public Place? faultCell { get; init; }

    public int vehicles { get; init; }

    /// <summary>Rounds of taps a win takes, each tapping every vehicle then clear.</summary>
    public int depth { get; init; }

    /// <summary>Vehicles that can leave before any other has gone.</summary>
    public int freeAtStart { get; init; }

    /// <summary>A winning tap order, as the cells the vehicles stand on (as far as it goes when it cannot be won).</summary>
    public IReadOnlyList<Place> order { get; init; } = [];

    /// <summary>Vehicles no order frees.</summary>
    public IReadOnlyList<Place> stuck { get; init; } = [];

    public bool winnable => builds && vehicles > 0 && stuck.Count == 0;

    /// <summary>Time the generator took to build the board, the oracle to sweep its paths, and the worker to solve the maps.</summary>
    public double buildMs { get; init; }

    public double sweepMs { get; init; }

    public double solveMs { get; init; }

    /// <summary>"1 vehicle", "26 vehicles".</summary>
    public static string VehicleCount(int n) => n.ToString(CultureInfo.InvariantCulture) + (n == 1 ? " vehicle" : " vehicles");

    public string Summary()
    {
        if (!builds)
        {
            return "does not build: " + fault + (faultCell is { } p ? $" (at {p})" : "");
        }
        if (vehicles == 0)
        {
            return "builds, but has no vehicles to play";
        }
        var figures = $"{VehicleCount(vehicles)}, depth {depth.ToString(CultureInfo.InvariantCulture)}, {freeAtStart.ToString(CultureInfo.InvariantCulture)} free at start";
        return winnable
            ? "can be won: " + figures + "; order " + string.Join(" ", order.Select(p => $"({p.row.ToString(CultureInfo.InvariantCulture)},{p.col.ToString(CultureInfo.InvariantCulture)})"))
            : $"cannot be won: {stuck.Count.ToString(CultureInfo.InvariantCulture)} of {vehicles.ToString(CultureInfo.InvariantCulture)} vehicles never get free, at " + string.Join("; ", stuck);
    }
}

/// <summary>
/// The crash maps as plain numbers, free of the world, so the solve can run on any thread. Index = vehicle ID.
/// </summary>
public sealed class CrashGraph
{
    public CrashGraph(IReadOnlyList<Place> cells, IReadOnlyList<int[]> blockers, IReadOnlyList<int[]> stones, IReadOnlyList<bool> bulldozer)
    {
        this.cells = cells;
        this.blockers = blockers;
        this.stones = stones;
        this.bulldozer = bulldozer;
    }

    public IReadOnlyList<Place> cells { get; }

    /// <summary>Per vehicle, the vehicles its path runs into.</summary>
    public IReadOnlyList<int[]> blockers { get; }

    /// <summary>Per vehicle, the heaps its path runs into (a bulldozer lifts them and takes them along).</summary>
    public IReadOnlyList<int[]> stones { get; }

    public IReadOnlyList<bool> bulldozer { get; }

    public static CrashGraph Of(Oracle oracle, IReadOnlyList<Vehicle> vehicles, IReadOnlyList<Place> cells)
    {
        ArgumentNullException.ThrowIfNull(oracle);
        ArgumentNullException.ThrowIfNull(vehicles);
        var heaps = oracle.obstacles;
        return new CrashGraph(
            cells,
            vehicles.Select(v => oracle.VehiclesInPath(v).Select(w => w.vehicleID).ToArray()).ToList(),
            vehicles.Select(v => oracle.obstacleCrashMap[v].Select(o => heaps.IndexOf(o)).ToArray()).ToList(),
            vehicles.Select(v => v.vehicleType == VehicleType.Bulldozer).ToList());
    }

    /// <summary>
    /// Peels the jam round by round, as the level forge measures its levels: every standing vehicle whose path
    /// holds no standing vehicle and (but for a bulldozer) no heap leaves. A leaving vehicle only ever frees
    /// others, so when this leaves some standing, no order can win.
    /// </summary>
    public (IReadOnlyList<int> rounds, IReadOnlyList<int> order) Solve()
    {
        var n = cells.Count;
        var rounds = new int[n];
        var order = new List<int>(n);
        var lifted = new HashSet<int>();
        for (var round = 1; ; round++)
        {
            var leaving = new List<int>();
            for (var i = 0; i < n; i++)
            {
                if (rounds[i] == 0 && blockers[i].All(b => rounds[b] != 0) && (bulldozer[i] || stones[i].All(lifted.Contains)))
                {
                    leaving.Add(i);
                }
            }
            if (leaving.Count == 0)
            {
                return (rounds, order);
            }
            foreach (var i in leaving)
            {
                rounds[i] = round;
                order.Add(i);
                if (bulldozer[i])
                {
                    lifted.UnionWith(stones[i]);
                }
            }
        }
    }

    public CheckResult Result(int version, double buildMs, double sweepMs)
    {
        var clock = Stopwatch.StartNew();
        var (rounds, order) = Solve();
        return new CheckResult
        {
            version = version,
            builds = true,
            vehicles = cells.Count,
            depth = rounds.Count == 0 ? 0 : rounds.Max(),
            freeAtStart = rounds.Count(r => r == 1),
            order = order.Select(i => cells[i]).ToList(),
            stuck = Enumerable.Range(0, cells.Count).Where(i => rounds[i] == 0).Select(i => cells[i]).ToList(),
            buildMs = buildMs,
            sweepMs = sweepMs,
            solveMs = clock.Elapsed.TotalMilliseconds,
        };
    }
}

/// <summary>
/// The edited level built by the game's own generator into the current scene, numbered as the level session
/// numbers it, with the crash oracle's maps swept. The caller owns the board and destroys it.
/// </summary>
public sealed partial class BuiltBoard
{
    private BuiltBoard(LevelGenerator generator, IReadOnlyList<Vehicle> vehicles, IReadOnlyList<Place> cells, Oracle oracle, double buildMs, double sweepMs)
    {
        this.buildMs = buildMs;
        this.sweepMs = sweepMs;
        this.generator = generator;
        this.vehicles = vehicles;
        this.cells = cells;
        this.oracle = oracle;
    }

    public LevelGenerator generator { get; }

    /// <summary>In session order: index = vehicle ID.</summary>
    public IReadOnlyList<Vehicle> vehicles { get; }

    public IReadOnlyList<Place> cells { get; }

    public Oracle oracle { get; }

    public GameObject? root => generator.levelParent;

    public double buildMs { get; }

    public double sweepMs { get; }

    /// <summary>
    /// Builds <paramref name="text"/>. A scene with a main camera and a <see cref="LevelPool"/> must be loaded;
    /// a level that does not build raises <see cref="LevelFileException"/> with nothing left behind.
    /// </summary>
    public static BuiltBoard Build(string text, string name, ILevelHud? hud)
    {
        var clock = Stopwatch.StartNew();
        var generator = new LevelGenerator { hud = hud, mergePieces = false };
        generator.GenerateLevelFromText(text, name);
        var buildMs = clock.Elapsed.TotalMilliseconds;
        try
        {
            // A fresh crash centre forgets the handlers of the board before.
            _ = new CrashCenter(Shell.Initer.DefaultCrashWindow);
            var oracle = new Oracle();
            var vehicles = GameController.InSessionOrder(generator.levelParent!.GetComponentsInChildren<Vehicle>(true));
            for (var id = 0; id < vehicles.Count; id++)
            {
                vehicles[id].Init(oracle, id);
            }
            foreach (var obstacle in generator.levelParent.GetComponentsInChildren<Obstacle>(true))
            {
                obstacle.Init(oracle);
            }
            clock.Restart();
            oracle.GenerateCrashMaps();
            return new BuiltBoard(generator, vehicles, vehicles.Select(v => CellOf(generator, v)).ToList(), oracle, buildMs, clock.Elapsed.TotalMilliseconds);
        }
        catch (Exception e) when (e is not LevelFileException)
        {
            GameObject.DestroyImmediate(generator.levelParent);
            throw new LevelFileException(name, "the level could not start: " + e.Message, null, e);
        }
    }

    public CrashGraph Graph() => CrashGraph.Of(oracle, vehicles, cells);

    public void Destroy()
    {
        if (root is { } r)
        {
            GameObject.DestroyImmediate(r);
        }
    }

    [GeneratedRegex(@"^vehicle (\d+) (\d+)$", RegexOptions.CultureInvariant)]
    private static partial Regex VehicleName();

    /// <summary>The cell whose code put the vehicle there: the generator names each root after it.</summary>
    private static Place CellOf(LevelGenerator generator, Vehicle v)
    {
        var m = VehicleName().Match(v.root.name);
        if (m.Success)
        {
            return new Place(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        }
        var root = v.root.transform;
        var back = v.vehicleType == VehicleType.Truck ? 4f : 2f;
        var centre = root.position + Vector3.Transform(Vector3.UnitZ, root.rotation) * back;
        return new Place((int)MathF.Round(centre.Z / LevelGenerator.cellOffset), (int)MathF.Round(centre.X / LevelGenerator.cellOffset + (generator.cols - 1) / 2f));
    }

    /// <summary>The cell a build fault is about: the reader names a line (the top row is line 1) and a column; a crossing names its number.</summary>
    public static Place? FaultCell(LevelFileException e, EditedLevel level)
    {
        ArgumentNullException.ThrowIfNull(e);
        ArgumentNullException.ThrowIfNull(level);
        var column = Regex.Match(e.fault, @"^column (\d+):", RegexOptions.CultureInvariant);
        if (e.line is { } line && column.Success)
        {
            var place = new Place(level.rows - line, int.Parse(column.Groups[1].Value, CultureInfo.InvariantCulture) - 1);
            return level.Contains(place.row, place.col) ? place : null;
        }
        var crossing = Regex.Match(e.fault, @"^crossing (-?\d+) has no", RegexOptions.CultureInvariant);
        if (crossing.Success)
        {
            var prefix = "P-" + crossing.Groups[1].Value + "-";
            for (var r = 0; r < level.rows; r++)
            {
                for (var c = 0; c < level.cols; c++)
                {
                    if (level[r, c].StartsWith(prefix, StringComparison.Ordinal))
                    {
                        return new Place(r, c);
                    }
                }
            }
        }
        if (e.line is { } only && level.rows - only is var row && row >= 0 && row < level.rows)
        {
            // A whole line's fault: its first cell stands for the row.
            return new Place(row, 0);
        }
        return null;
    }

    /// <summary>The check of a level that does not build.</summary>
    public static CheckResult Failed(LevelFileException e, EditedLevel level) => new()
    {
        version = level.version,
        builds = false,
        fault = e.fault,
        faultCell = FaultCell(e, level),
    };
}
