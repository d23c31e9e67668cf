using System.Numerics;
using GridlockDrive.Engine.Core;
using GridlockDrive.Game.Content;
using GridlockDrive.Game.Play;

namespace LevelForge;

/// <summary>Where a vehicle could stand and what it would do: a cell, a facing and a direction code, with its path.</summary>
public sealed class Slot
{
    public Slot(int row, int col, string facing, string direction, int[] path, bool junction)
    {
        this.row = row;
        this.col = col;
        this.facing = facing;
        this.direction = direction;
        this.path = path;
        this.junction = junction;
    }

    public int row { get; }

    public int col { get; }

    /// <summary>"U", "D", "L" or "R".</summary>
    public string facing { get; }

    /// <summary>"S", "L", "R", "UL" or "UR".</summary>
    public string direction { get; }

    /// <summary>The cells the path crosses after its own, in order, as row × columns + column.</summary>
    public int[] path { get; }

    /// <summary>The vehicle would stand on a junction.</summary>
    public bool junction { get; }

    public bool vertical => facing is "U" or "D";

    public bool turns => direction != "S";

    public bool uTurn => direction is "UL" or "UR";

    /// <summary>The cell behind, where a truck's back half stands.</summary>
    public (int row, int col) Behind() => facing switch
    {
        "U" => (row - 1, col),
        "D" => (row + 1, col),
        "L" => (row, col + 1),
        _ => (row, col - 1),
    };

    public override string ToString() => $"{row},{col} {facing}-{direction}";
}

/// <summary>
/// Asks the game's own path rules, on the roads the game built, where every possible vehicle would drive; keeps
/// the placements whose arrow tells the truth (every turn taken) and whose path leaves the grid on a road.
/// </summary>
public static class Slots
{
    private static readonly string[] Directions = ["S", "L", "R", "UL", "UR"];

    public static List<Slot> Probe(LevelGenerator g, Network net)
    {
        var carRoot = GameObject.Instantiate(Templates.Get(ContentLibrary.DefaultCar));
        var template = carRoot.GetComponentInChildren<Vehicle>(true)!.spline;
        var initialPoints = template.points.ToArray();
        var initialModes = template.modes.ToArray();
        GameObject.DestroyImmediate(carRoot);

        var probe = new GameObject("Path Probe");
        var spline = probe.AddComponent<BezierSpline>();
        var slots = new List<Slot>();
        for (var r = 0; r < g.rows; r++)
        {
            for (var c = 0; c < g.cols; c++)
            {
                var cell = g.cells[r, c];
                if (!cell.isRoad)
                {
                    continue;
                }
                foreach (var facing in Facings(cell))
                {
                    var alignment = LevelGeneratorHelper.vehicleAlignmentMap[facing];
                    foreach (var dir in Directions)
                    {
                        probe.transform.SetPositionAndRotation(cell.pos + LevelGeneratorHelper.vehiclePosOffsetMap[facing], LevelGeneratorHelper.vehicleRotationMap[facing]);
                        spline.points = initialPoints.ToArray();
                        spline.modes = initialModes.ToArray();
                        var turns = LevelGeneratorHelper.GetTurnDirections(LevelGeneratorHelper.vehicleDirectionMap[dir], alignment);
                        g.GenerateSplineUntilRoadEnd(spline, cell, LevelGeneratorHelper.alignmentDirectionMap[alignment], turns);
                        if (turns.Count > 0 || Verifier.ExitFault(g, spline) != null)
                        {
                            continue;
                        }
                        slots.Add(new Slot(r, c, facing, dir, Cells(g, spline, r, c), net.IsJunction(r, c)));
                    }
                }
            }
        }
        GameObject.DestroyImmediate(probe);
        return slots;
    }

    private static IEnumerable<string> Facings(Cell cell)
    {
        if (cell.isVerticalRoad)
        {
            yield return "U";
            yield return "D";
        }
        if (cell.isHorizontalRoad)
        {
            yield return "L";
            yield return "R";
        }
    }

    private static int[] Cells(LevelGenerator g, BezierSpline spline, int row, int col)
    {
        var own = row * g.cols + col;
        var cells = new List<int>();
        const int samples = 400;
        for (var i = 0; i <= samples; i++)
        {
            var at = BoardCells.CellAtPoint(g, spline.GetPoint(i / (float)samples));
            if (at == null)
            {
                continue;
            }
            var k = at.coord.x * g.cols + at.coord.y;
            if (k != own && (cells.Count == 0 || cells[^1] != k) && !cells.Contains(k))
            {
                cells.Add(k);
            }
        }
        return cells.ToArray();
    }

    /// <summary>World point of a cell centre, for tools that draw.</summary>
    public static Vector3 Centre(LevelGenerator g, int row, int col) => g.CellCentre(row, col);
}
