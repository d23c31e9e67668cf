using System.Numerics;
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Content;
using GridlockDrive.Game.Play;
using Nork;

namespace GridlockDrive.Game.Tests.Shell;

/// <summary>The level scene as the game builds it, started through the frame loop.</summary>
public sealed class GameSceneTests : GameTest
{
    private readonly GameHost _host = new(new HeadlessBackend(540, 960));
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    private readonly List<LevelContext> _loaded = new();
    private readonly List<string> _failed = new();
    private readonly List<string> _errors = new();

    public GameSceneTests()
    {
        Application.assetsPath = RepoAssets.path;
        ContentLibrary.RegisterAll();
        GameScenes.RegisterAll();
        LevelGeneratorHelper.textSource = p => _files.TryGetValue(p, out var t) ? t : null;
        Initer.levelLoaded += _loaded.Add;
        Initer.levelBuildFailed += _failed.Add;
        Log.Sink = (level, m) =>
        {
            if (level == LogLevel.Error)
            {
                _errors.Add(m);
            }
        };
        GameScenes.CreateRunObjects();
    }

    public override void Dispose()
    {
        _host.Dispose();
        base.Dispose();
    }

    private static string Grid(int rows, int cols, string? row = null)
    {
        var line = row ?? string.Join(',', Enumerable.Repeat("V", cols));
        return string.Join('\n', Enumerable.Repeat(line + ",---,", rows)) + "\n---\n";
    }

    private void StartLevel()
    {
        SceneHelper.LoadScene(SceneType.Game, ignoreTransition: true);
        _host.RunFrame();
        _host.RunFrame();
    }

    [Fact]
    public void TheLevelSceneStartsOnceAndHandsOnWhatWasBuilt()
    {
        _files["Levels CSV/L1"] = "E,C-U-S-V,E,---,6\nE,V,E,---,\nE,V,E,---,\n---\n";
        Application.targetFrameRate = 30;
        PersistenceManager.SetAfterWin(1);

        StartLevel();

        Assert.Equal(60, Application.targetFrameRate);
        Assert.Equal(0, Prefs.GetInt("isAfterWin", -1));
        var context = Assert.Single(_loaded);
        Assert.Equal(6, context.moveLimit);
        var cam = Camera.main!;
        Assert.Equal(Camera.MainCameraTag, cam.gameObject.tag);
        Assert.Equal(cam.transform.position.Y / 3f, context.safeEdgePoint.Y, 3);
        Assert.Single(GameObject.FindObjectsOfType<Light>());
        Assert.True(EventManager.Instance is { isAlive: true });
        Assert.Equal(SceneManager.PersistentSceneName, LevelPool.instance!.gameObject.scene!.name);
        var root = context.generator.levelParent!;
        Assert.Equal(GameScenes.Game, root.scene!.name);
        Assert.Single(root.GetComponentsInChildren<Vehicle>());
        Assert.Empty(root.GetComponentsInChildren<PoolObject>(true));
        Assert.Empty(_failed);

        _host.Run(30);
        Assert.Single(_loaded);
    }

    [Fact]
    public void ALevelThatCannotBeBuiltIsShownAndLoggedAsOneLine()
    {
        StartLevel();

        const string line = "level L1 could not be built: Levels CSV/L1: the level file is missing";
        Assert.Equal(new[] { line }, _failed);
        Assert.Equal(new[] { line }, _errors);
        Assert.Empty(_loaded);
        var panel = GameObject.Find("Level failure");
        Assert.NotNull(panel);
        Assert.Contains(panel!.GetComponentsInChildren<GridlockDrive.Engine.UI.Text>(), t => t.text == line);
        Assert.DoesNotContain(SceneManager.activeScene!.rootObjects, g => g.name.StartsWith("Level ", StringComparison.Ordinal) && g.name != "Level failure");
        Assert.Equal(0, Prefs.GetInt("isAfterWin", -1));
    }

    [Theory]
    [InlineData(17, 7)]
    [InlineData(10, 7)]
    [InlineData(12, 5)]
    public void TheCameraFitsTheGridInThePortraitScreenWithTrailingRoadsRunningOff(int rows, int cols)
    {
        _files["Levels CSV/L1"] = Grid(rows, cols);
        StartLevel();
        var cam = Camera.main!;
        var g = Assert.Single(_loaded).generator;
        const float half = LevelGenerator.cellOffset / 2f;
        var bottomLeft = g.CellCentre(0, 0) + new Vector3(-half, 0f, -half);
        var topRight = g.CellCentre(rows - 1, cols - 1) + new Vector3(half, 0f, half);
        foreach (var corner in new[] { bottomLeft, topRight, new Vector3(bottomLeft.X, 0f, topRight.Z), new Vector3(topRight.X, 0f, bottomLeft.Z) })
        {
            var v = cam.WorldToViewportPoint(corner);
            Assert.True(v.X is > 0f and < 1f && v.Y is > 0f and < 1f && v.Z > 0f, $"grid corner {corner} is off screen at {v}");
        }
        if (rows == LevelGenerator.refGridHeight)
        {
            // The full-height grid fills the height the HUD leaves between its top band and the booster strip.
            var area = UIManager.instance!.BoardArea()!.Value;
            Assert.InRange(cam.WorldToScreenPoint(bottomLeft).Y, area.yMin, area.yMin + 0.05f * area.height);
            Assert.InRange(cam.WorldToScreenPoint(topRight).Y, area.yMax - 0.08f * area.height, area.yMax);
        }
        var trailEnds = new[] { g.CellCentre(0, 0) - new Vector3(0f, 0f, 45f), g.CellCentre(rows - 1, 0) + new Vector3(0f, 0f, 45f) };
        foreach (var end in trailEnds)
        {
            var v = cam.WorldToViewportPoint(end);
            Assert.False(v.Y is > 0f and < 1f, $"a trailing road ends on screen at {end}");
        }
    }

    [Fact]
    public void ThePathViewDrawsAThinRibbonOverEveryPath()
    {
        SplinePathView.enabled = true;
        _files["Levels CSV/L1"] = "E,V,P-1-S,---,\nE,C-U-S-V,CW-H,---,\nE,V,P-1-E,---,\n---\n";
        StartLevel();
        var root = Assert.Single(_loaded).generator.levelParent!;
        var paths = root.transform.Find("Paths")!;
        var splines = root.GetComponentsInChildren<BezierSpline>().Where(s => !s.transform.IsChildOf(paths)).ToList();
        Assert.Equal(2, splines.Count);
        Assert.Equal(2, paths.childCount);
        for (var i = 0; i < splines.Count; i++)
        {
            var mesh = paths.GetChild(i).gameObject.GetComponent<MeshRenderer>()!.mesh!;
            Assert.Equal(2 * SplinePathView.Samples, mesh.vertexCount);
            for (var k = 0; k < SplinePathView.Samples; k++)
            {
                var onPath = splines[i].GetPoint(k / (float)(SplinePathView.Samples - 1)) + new Vector3(0f, SplinePathView.Lift, 0f);
                var left = mesh.vertices[2 * k];
                var right = mesh.vertices[2 * k + 1];
                Assert.True(Vector3.Distance((left + right) * 0.5f, onPath) < 1e-3f && MathF.Abs(Vector3.Distance(left, right) - SplinePathView.Width) < 1e-3f,
                    $"sample {k} of path {i} strays from the path");
            }
        }
    }
}
