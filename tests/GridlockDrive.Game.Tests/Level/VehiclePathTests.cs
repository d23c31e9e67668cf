using System.Globalization;
using System.Numerics;

namespace GridlockDrive.Game.Tests.Level;

public sealed class VehiclePathTests : LevelTest
{
    // Column 2 straight up, crossed by a horizontal road at row 2.
    private const string Crossing = """
        E E V E E
        E E V E E
        H H X H H
        E E V E E
        E E V E E
        """;

    // Two lanes up columns 1-2; a road leaves to the left at row 3 only.
    private const string PastVerticalNeighbours = """
        E V V E E
        E V V E E
        H H X E E
        E V V E E
        E V V E E
        E V V E E
        """;

    // Three lanes up columns 4-6 joined by junctions at row 6; the road goes on right to the border.
    private const string UTurn = """
        E E E E E E E E
        E E E E E E E E
        E E E E X X X H
        E E E E V V V E
        E E E E V V V E
        E E E E V V V E
        E E E E V V V E
        E E E E V V V E
        E E E E V V V E
        """;

    private const string TurnOntoBorder = """
        E V E E
        H X E E
        E V E E
        E V E E
        """;

    private const string Lane = "E V E\nE V E\nE V E\nE V E";

    private const string DeadEnd = "E E E\nE E E\nE V E\nE V E";

    /// <summary>
    /// <paramref name="path"/>: the cells whose centres the path's junctions reach, in order, then "&gt;"
    /// and the heading it leaves in; <paramref name="left"/>: how many turns were never taken.
    /// </summary>
    [Theory]
    [InlineData("straight through a crossing", Crossing, 0, 2, "U", "S", "1,2 2,2 3,2 > U", 0)]
    [InlineData("left at the first road to the left", Crossing, 0, 2, "U", "L", "1,2 2,1 2,1 > L", 0)]
    [InlineData("right at the first road to the right", Crossing, 0, 2, "U", "R", "1,2 2,3 2,3 > R", 0)]
    [InlineData("down from the top", Crossing, 4, 2, "D", "R", "3,2 2,1 2,1 > L", 0)]
    [InlineData("left past vertical neighbours", PastVerticalNeighbours, 0, 2, "U", "L", "1,2 2,2 3,1 3,1 > L", 0)]
    [InlineData("U-turn two lanes over", UTurn, 0, 4, "U", "UR", "1,4 2,4 3,4 4,4 5,4 6,5 6,5 5,6 5,6 4,6 3,6 2,6 1,6 > D", 0)]
    [InlineData("U-turn whose second turn never comes", Crossing, 0, 2, "U", "UL", "1,2 2,1 2,1 > L", 1)]
    [InlineData("turn ending on a border cell", TurnOntoBorder, 0, 1, "U", "L", "1,1 2,0 > L", 0)]
    [InlineData("turn that never becomes possible", Lane, 0, 1, "U", "L", "1,1 2,1 > U", 1)]
    [InlineData("facing out of the grid", Lane, 0, 1, "D", "S", "> D", 0)]
    [InlineData("cell ahead not road", DeadEnd, 1, 1, "U", "R", "> U", 1)]
    public void PathWalks(string name, string grid, int row, int column, string facing, string direction, string path, int left)
    {
        var g = Build(grid);
        var start = g.cells[row, column];
        start.SetVehicleData(VehicleType.Car, LevelGeneratorHelper.vehicleRotationMap[facing], LevelGeneratorHelper.vehicleDirectionMap[direction],
            LevelGeneratorHelper.vehiclePosOffsetMap[facing], LevelGeneratorHelper.vehicleAlignmentMap[facing]);
        var spline = StandInPath(start);
        var turns = LevelGeneratorHelper.GetTurnDirectionsForVehicle(null, start);
        var untaken = turns.Skip(turns.Count - left).ToList();

        g.GenerateSplineUntilRoadEnd(spline, start, LevelGeneratorHelper.alignmentDirectionMap[start.vehicleAlignment], turns);

        var (cellsReached, exit) = Parse(path);
        var heading = Direction(LevelGeneratorHelper.alignmentDirectionMap[start.vehicleAlignment]);
        var expected = new List<Vector3> { start.pos + heading };
        expected.AddRange(cellsReached.Select(c => g.cells[c.x, c.y].pos));
        var last = expected[^1];
        expected.Add(last + 3f * exit);
        expected.Add(last + 6f * exit);
        AssertPoints(expected, Junctions(spline), name);
        Assert.Equal(untaken.Count, turns.Count);
        for (var i = 0; i < untaken.Count; i++)
        {
            Assert.Same(untaken[i], turns[i]);
        }
    }

    [Fact]
    public void ATurnBendsThroughTheCornerCellIntoTheNextOne()
    {
        var g = Build(Crossing);
        var start = g.cells[0, 2];
        start.SetVehicleData(VehicleType.Car, Quaternion.Identity, VehicleDirection.Right, new Vector3(0f, 0f, -2f), VehicleAlignment.Up);
        var spline = StandInPath(start);
        g.GenerateSplineUntilRoadEnd(spline, start, Coord.Up, LevelGeneratorHelper.GetTurnDirectionsForVehicle(null, start));
        // Curve 2 turns at (2,2) into (2,3): from the centre of (1,2), pulled through the corner.
        var p = Enumerable.Range(6, 4).Select(i => spline.transform.TransformPoint(spline.GetControlPoint(i))).ToList();
        AssertPoints(new[] { g.cells[1, 2].pos, g.cells[2, 2].pos, g.cells[2, 3].pos - new Vector3(0.1f, 0f, 0f), g.cells[2, 3].pos }, p, "turn curve");
        // Straight segments keep their inner points on the line, at 0.3 and 0.6 of the way.
        var s = Enumerable.Range(3, 4).Select(i => spline.transform.TransformPoint(spline.GetControlPoint(i))).ToList();
        AssertPoints(new[] { s[0], Vector3.Lerp(s[0], s[3], 0.3f), Vector3.Lerp(s[0], s[3], 0.6f), g.cells[1, 2].pos }, s, "straight curve");
    }

    /// <summary>A path root placed as a vehicle template is: two units behind the centre, turned to the facing.</summary>
    private static BezierSpline StandInPath(Cell cell)
    {
        var root = new GameObject("path root");
        root.transform.SetPositionAndRotation(cell.pos + cell.posOffset, cell.vehicleRotation);
        var spline = root.AddComponent<BezierSpline>();
        spline.points = new[] { BodyOffset, BodyOffset + new Vector3(0f, 0f, 0.3f), BodyOffset + new Vector3(0f, 0f, 0.6f), BodyOffset + new Vector3(0f, 0f, 1f) };
        return spline;
    }

    private static List<Vector3> Junctions(BezierSpline spline) =>
        Enumerable.Range(0, spline.ControlPointCount).Where(i => i % 3 == 0 && i > 0)
            .Select(i => spline.transform.TransformPoint(spline.GetControlPoint(i))).ToList();

    private static (List<Coord> cells, Vector3 exit) Parse(string path)
    {
        var halves = path.Split('>');
        var cells = halves[0].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(t => t.Split(','))
            .Select(p => new Coord(int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture)))
            .ToList();
        var exit = Direction(LevelGeneratorHelper.alignmentDirectionMap[LevelGeneratorHelper.vehicleAlignmentMap[halves[1].Trim()]]);
        return (cells, exit);
    }

    private static Vector3 Direction(Coord c) => new(c.y, 0f, c.x);

    private static void AssertPoints(IReadOnlyList<Vector3> expected, IReadOnlyList<Vector3> actual, string what)
    {
        var e = string.Join(" ", expected.Select(Show));
        var a = string.Join(" ", actual.Select(Show));
        Assert.True(expected.Count == actual.Count && expected.Zip(actual).All(p => Vector3.Distance(p.First, p.Second) < 1e-3f), $"{what}:\n expected {e}\n actual   {a}");
    }

    private static string Show(Vector3 v) => $"({v.X:0.##},{v.Z:0.##})";
}
