using System.Numerics;
using GridlockDrive.Game.Content;

namespace GridlockDrive.Game.Tests.Level;

public sealed class RoadLayoutTests : LevelTest
{
    [Fact]
    public void CellCentresAreCentredOnXAndStartAtZZero()
    {
        var g = Build("""
            V E E E V
            V E E E V
            V E E E V
            V E E E V
            V E E E V
            """);
        Assert.Equal(new Vector3(-9f, 0f, 0f), g.cells[0, 0].pos);
        Assert.Equal(new Vector3(9f, 0f, 18f), g.cells[4, 4].pos);
        Assert.Equal(new Vector3(0f, 0f, 9f), g.cells[2, 2].pos);
        Assert.True(g.cells[3, 0].isRoad);
        Assert.False(g.cells[3, 1].isRoad);
    }

    [Theory]
    [InlineData(17, 3, 540, 960)]
    [InlineData(12, 5, 540, 960)]
    [InlineData(19, 3, 1280, 800)]
    [InlineData(6, 15, 540, 960)]
    [InlineData(6, 15, 1280, 800)]
    public void TheCameraFillsTheWindowWithTheWholeGridWithoutAHud(int rows, int cols, int width, int height)
    {
        ((GridlockDrive.Engine.Hosting.HeadlessBackend)host.backend).Resize(width, height);
        host.RunFrame();
        camera.transform.position = GridlockDrive.Game.Shell.GameScenes.CameraPosition;
        camera.transform.LookAt(GridlockDrive.Game.Shell.GameScenes.CameraTarget);
        var before = camera.transform.rotation;
        var row = string.Join(' ', Enumerable.Repeat("V", cols));
        files["Levels CSV/L1"] = LevelText(string.Join('\n', Enumerable.Repeat(row, rows)));
        var g = new LevelGenerator();
        var (_, safe) = g.GenerateLevel(1);

        Assert.Equal(before, camera.transform.rotation);
        // Each row short of 17 narrows the view 2.25°.
        Assert.Equal(45f - (17 - rows) * 2.25f, camera.fieldOfView, 3);
        var (min, max) = g.BoardBounds();
        float x0 = 1f, x1 = 0f, y0 = 1f, y1 = 0f;
        foreach (var x in new[] { min.X, max.X })
        {
            foreach (var y in new[] { min.Y, max.Y })
            {
                foreach (var z in new[] { min.Z, max.Z })
                {
                    var v = camera.WorldToViewportPoint(new Vector3(x, y, z));
                    (x0, x1, y0, y1) = (MathF.Min(x0, v.X), MathF.Max(x1, v.X), MathF.Min(y0, v.Y), MathF.Max(y1, v.Y));
                }
            }
        }
        var gapX = MathF.Min(width, height) * BoardFraming.GapPerThousand / 1000f / width;
        var gapY = MathF.Min(width, height) * BoardFraming.GapPerThousand / 1000f / height;
        Assert.True(x0 >= gapX - 1e-4f && x1 <= 1f - gapX + 1e-4f && y0 >= gapY - 1e-4f && y1 <= 1f - gapY + 1e-4f, $"the board spans {x0}..{x1} × {y0}..{y1}");
        // As large as it fits: it touches the gap on one axis, and sits in the middle of both.
        Assert.True(x1 - x0 > 1f - 2f * gapX - 0.01f || y1 - y0 > 1f - 2f * gapY - 0.01f, $"the board spans only {x1 - x0} × {y1 - y0}");
        Assert.Equal(0.5f, (x0 + x1) / 2f, 2);
        Assert.Equal(0.5f, (y0 + y1) / 2f, 2);
        // Right of the grid at half its depth, a third of the camera's height up.
        Assert.Equal(new Vector3((cols + 10) * 0.5f * 4.5f, camera.transform.position.Y / 3f, rows * 4.5f * 0.5f), safe);
    }

    [Theory]
    [InlineData(540, 960, 10)]
    [InlineData(1080, 2340, 10)]
    [InlineData(1280, 800, 0)]
    [InlineData(1920, 800, 0)]
    public void ASidewaysRoadRunsToTheWindowsEdgesAndNoFurtherThanItNeeds(int width, int height, int expected)
    {
        ((GridlockDrive.Engine.Hosting.HeadlessBackend)host.backend).Resize(width, height);
        host.RunFrame();
        camera.transform.position = GridlockDrive.Game.Shell.GameScenes.CameraPosition;
        camera.transform.LookAt(GridlockDrive.Game.Shell.GameScenes.CameraTarget);
        var grid = string.Join('\n', Enumerable.Range(0, 17).Select(r => r == 8 ? "H H H H H" : "E V E V E"));
        Build(grid);
        var right = Placed(PoolObjectType.Road).Where(p => p.x > 9f + 0.1f).ToList();
        if (expected > 0)
        {
            Assert.Equal(expected, right.Count);
        }
        // The last piece's far edge is off the window on both sides.
        var end = right.Max(p => p.x) + 2.25f;
        Assert.True(camera.WorldToViewportPoint(new Vector3(end, 0f, 8 * 4.5f)).X > 1f, $"the road ends on screen at x {end}");
        Assert.True(camera.WorldToViewportPoint(new Vector3(-end, 0f, 8 * 4.5f)).X < 0f, $"the road ends on screen at x {-end}");
    }

    private (int, Vector3) BuildAndReturn(string grid)
    {
        files["Levels CSV/L1"] = LevelText(grid);
        return new LevelGenerator().GenerateLevel(1);
    }

    [Theory]
    [InlineData(0, 0, true, true)]
    [InlineData(2, 1, true, false)]
    [InlineData(3, 1, true, true)]
    [InlineData(1, 2, true, true)]
    [InlineData(4, 1, false, false)]
    [InlineData(-1, 1, false, false)]
    [InlineData(1, 3, false, false)]
    public void BoundsAndEdgesOfAFourByThreeGrid(int row, int column, bool within, bool onEdgeInside)
    {
        var g = Build("E V E\nE V E\nE V E\nE V E");
        var c = new Coord(row, column);
        Assert.Equal(within, g.IsCoordWithinBounds(c));
        if (within)
        {
            Assert.Equal(onEdgeInside, g.IsCoordOnEdge(c));
        }
    }

    [Fact]
    public void AVerticalRoadAcrossTheGridTrailsTenPiecesEachEndWithKerbsBothSidesAndNoneAcrossItsEnds()
    {
        Build("E V E\nE V E\nE V E\nE V E");
        var roads = Placed(PoolObjectType.Road);
        var expectedRoads = Enumerable.Range(-10, 24).Select(k => (0f, R(k * 4.5f), false)).ToHashSet();
        Assert.Equal(expectedRoads, roads.ToHashSet());
        Assert.Equal(24, roads.Count);

        // Both sides of every piece, in the grid and on the trailing road; nothing turned, so no kerb closes an end.
        var kerbs = Placed(PoolObjectType.Edge);
        var expectedKerbs = Enumerable.Range(-10, 24).SelectMany(k => new[] { (-2.25f, R(k * 4.5f), false), (2.25f, R(k * 4.5f), false) }).ToHashSet();
        Assert.Equal(expectedKerbs, kerbs.ToHashSet());
        Assert.Equal(48, kerbs.Count);
        Assert.Empty(Placed(PoolObjectType.MiddleLine));
    }

    [Fact]
    public void AHorizontalRoadAcrossTheGridTrailsBothWaysWithTurnedPieces()
    {
        Build("E E E\nH H H\nE E E");
        var trailing = Placed(PoolObjectType.Road).Where(p => MathF.Abs(p.x) > 4.5f).ToList();
        Assert.Equal(2 * 28, trailing.Count); // this camera sees the sky: the longest sideways road
        Assert.All(trailing, p => Assert.Equal(4.5f, p.z));
        var kerbs = Placed(PoolObjectType.Edge);
        Assert.All(kerbs, k => Assert.True(k.turned, $"kerb at {k.x},{k.z} runs across the road"));
        Assert.Equal(2 * 59, kerbs.Count);
        Assert.Equal(59, kerbs.Count(k => k.z == 2.25f));
        Assert.Equal(59, kerbs.Count(k => k.z == 6.75f));
    }

    [Fact]
    public void TwoAdjacentVerticalLanesShareACentreLineAndKeepKerbsOnTheirOuterSides()
    {
        // Columns at x = -6.75, -2.25, 2.25, 6.75; the lanes leave through the bottom only.
        Build("""
            E E E E
            E V V E
            E V V E
            """);
        var lines = Placed(PoolObjectType.MiddleLine);
        var expectedLines = new[] { 0f, 4.5f }.Concat(Enumerable.Range(1, 10).Select(k => R(-k * 4.5f))).Select(z => (0f, z, false)).ToHashSet();
        Assert.Equal(expectedLines, lines.ToHashSet());
        Assert.Equal(12, lines.Count);

        var kerbs = Placed(PoolObjectType.Edge);
        var sideKerbs = kerbs.Where(k => !k.turned).ToList();
        Assert.All(sideKerbs, k => Assert.Equal(4.5f, MathF.Abs(k.x)));
        Assert.Equal(2 * 12, sideKerbs.Count);
        // The lanes end at the top row of ground: one kerb across each.
        Assert.Equal(new[] { (-2.25f, 6.75f, true), (2.25f, 6.75f, true) }.ToHashSet(), kerbs.Where(k => k.turned).ToHashSet());
    }

    [Fact]
    public void TwoStackedHorizontalLanesShareATurnedCentreLine()
    {
        Build("E E E\nH H H\nH H H\nE E E");
        var inGrid = Placed(PoolObjectType.MiddleLine).Where(l => MathF.Abs(l.x) <= 4.5f).ToList();
        Assert.Equal(new[] { (-4.5f, 6.75f, true), (0f, 6.75f, true), (4.5f, 6.75f, true) }.ToHashSet(), inGrid.ToHashSet());
        // Beside the trailing pieces of the upper lane only (its lower neighbour is road), on both sides of the grid.
        Assert.Equal(2 * 28, Placed(PoolObjectType.MiddleLine).Count(l => MathF.Abs(l.x) > 4.5f && l.z == 6.75f && l.turned));
    }

    [Theory]
    [InlineData("E X E\nE V E\nE V E", 0f, 9f, 0f, 1f)] // a junction on the top border
    [InlineData("E V E\nE V E\nE X E", 0f, 0f, 0f, -1f)] // on the bottom border
    [InlineData("E E E\nX H H\nE E E", -4.5f, 4.5f, -1f, 0f)] // on the left border
    [InlineData("V V V\nV V V\nX X X", 0f, 0f, 0f, -1f)] // a row of junctions
    public void AJunctionOnTheBorderNeverTrails(string grid, float x, float z, float dx, float dz)
    {
        Build(grid);
        var beyond = Placed(PoolObjectType.Road).Where(p => (p.x - x) * dx + (p.z - z) * dz > 0.1f && (MathF.Abs(p.x - x) < 0.1f || MathF.Abs(p.z - z) < 0.1f));
        Assert.Empty(beyond);
    }

    [Fact]
    public void AJunctionOnTheBorderIsClosedByKerbs()
    {
        Build("E X E\nE V E\nE V E");
        Assert.Contains((0f, 11.25f, true), Placed(PoolObjectType.Edge));
    }

    [Fact]
    public void KerbsLineEveryBorderBetweenRoadAndGround()
    {
        // An L of road: up column 0 from the bottom, then right along row 2 to the right border.
        Build("""
            X H H
            V E E
            V E E
            """);
        var kerbs = Placed(PoolObjectType.Edge).Where(k => MathF.Abs(k.x) <= 6.75f && k.z >= -2.25f && k.z <= 11.25f).ToHashSet();
        var expected = new HashSet<(float, float, bool)>
        {
            (-6.75f, 0f, false), (-6.75f, 4.5f, false), (-6.75f, 9f, false), // left of the column, the junction too
            (-2.25f, 0f, false), (-2.25f, 4.5f, false), // between the column and the ground
            (0f, 6.75f, true), (4.5f, 6.75f, true), // below the row
            (-4.5f, 11.25f, true), (0f, 11.25f, true), (4.5f, 11.25f, true), // above the top row
        };
        Assert.Equal(expected, kerbs);
    }

    [Fact]
    public void ObstaclesAndCrosswalksStandOnTheirCellsUnderTheLevelRoot()
    {
        var g = Build("E CW-H E\nE O-V E\nE CW-V E");
        var root = g.levelParent!;
        Assert.Equal("Level 1", root.name);
        var stones = root.transform.children.Single(t => t.gameObject.name == "Stones");
        Assert.Equal(new Vector3(0f, 1.5f, 4.5f), stones.position);
        var walks = root.transform.children.Where(t => t.gameObject.name == "AllCrasswalk").OrderBy(t => t.position.Z).ToList();
        Assert.Equal(2, walks.Count);
        Assert.Equal(new Vector3(0f, 0.1f, 0f), walks[0].position);
        Assert.Equal(0f, Quat.Angle(walks[0].rotation, System.Numerics.Quaternion.Identity), 2);
        Assert.Equal(new Vector3(0f, 0.1f, 9f), walks[1].position);
        Assert.Equal(90f, Quat.ToEuler(walks[1].rotation).Y, 2);
        Assert.Equal(RoadDirection.Horizontal, g.cells[2, 1].roadDirection);
        Assert.True(g.cells[1, 1].isRoad);

        var ground = root.transform.children.Single(t => t.gameObject.name == ContentLibrary.DefaultEnvironment);
        Assert.Equal(new Vector3(0f, -0.1f, 0f), ground.position);
        // Pool pieces belong to the pool, never to the level.
        Assert.Empty(root.GetComponentsInChildren<PoolObject>(true));
    }
}
