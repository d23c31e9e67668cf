using System.Globalization;
using System.Numerics;
using System.Text;
using GridlockDrive.Engine.Physics;
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Engine.UI;
using GridlockDrive.Game.Content;
using GridlockDrive.Game.Play;

namespace GridlockDrive.Game.Tests.Shell;

/// <summary>Every vehicle of every main level can be seen and tapped: inside the window and clear of the HUD, at the window sizes we ship for.</summary>
public sealed class BoardFitTests : GameTest
{
    private static readonly (int w, int h)[] Sizes = [(540, 960), (1080, 1920), (720, 1280), (1080, 2340), (800, 1280), (1280, 800)];

    private readonly HeadlessBackend _backend = new(540, 960);
    private readonly GameHost _host;

    public BoardFitTests()
    {
        _host = new GameHost(_backend);
        Application.assetsPath = RepoAssets.path;
        ContentLibrary.RegisterAll();
        GameScenes.RegisterAll();
        GameScenes.CreateRunObjects();
    }

    public override void Dispose()
    {
        _host.Dispose();
        base.Dispose();
    }

    [Fact]
    public void EveryVehicleOfEveryMainLevelLiesInTheWindowAndClearOfTheHud()
    {
        var faults = new StringBuilder();
        for (var level = 1; level <= LevelLoader.levelCount; level++)
        {
            LevelSelection.overrideLevel = level;
            Resize(Sizes[0]);
            SceneHelper.LoadScene(SceneType.Game, ignoreTransition: true);
            _host.RunFrame();
            _host.RunFrame();
            var vehicles = GameObject.FindObjectsOfType<Vehicle>();
            Assert.NotEmpty(vehicles);
            foreach (var size in Sizes)
            {
                // The level is built once; a new window shape frames it again as a resized window would.
                Resize(size);
                Check(level, size, vehicles, faults);
            }
        }
        Assert.True(faults.Length == 0, faults.ToString());
    }

    /// <summary>The same check finds a vehicle under the moves pill when the camera is pointed at the top row.</summary>
    [Fact]
    public void TheCheckSeesAVehicleUnderTheMovesPill()
    {
        LevelSelection.overrideLevel = 9;
        SceneHelper.LoadScene(SceneType.Game, ignoreTransition: true);
        _host.RunFrame();
        _host.RunFrame();
        var vehicles = GameObject.FindObjectsOfType<Vehicle>();
        var top = vehicles.MaxBy(v => v.transform.position.Z)!;
        var pill = Find("MovesPill");
        var cam = Camera.main!;
        // Slide the camera until the top vehicle stands at the pill's centre.
        for (var i = 0; i < 20; i++)
        {
            var at = cam.WorldToScreenPoint(top.transform.position);
            var miss = pill.screenRect.center - new Vector2(at.X, at.Y);
            cam.transform.position -= new Vector3(miss.X, 0f, miss.Y) * 0.05f;
        }
        var faults = new StringBuilder();
        Check(9, (540, 960), vehicles, faults);
        Assert.Contains("MovesPill", faults.ToString());
    }

    private void Resize((int w, int h) size)
    {
        _backend.Resize(size.w, size.h);
        _host.RunFrame();
    }

    private static RectTransform Find(string name) =>
        RectTransform.Of(GameObject.Find(name) ?? throw new InvalidOperationException($"no HUD element {name}"));

    /// <summary>What the HUD draws over the board and takes taps on.</summary>
    private static List<(string name, Rect rect)> HudRects()
    {
        var ui = UIManager.instance!;
        var rects = new List<(string, Rect)>();
        void Add(GameObject? go)
        {
            if (go != null)
            {
                rects.Add((go.name, RectTransform.Of(go).screenRect));
            }
        }
        Add(GameObject.Find("RestartButton"));
        Add(GameObject.Find("SettingsButton"));
        // The skip button is hidden for the first half minute, then stands over the board.
        Add(ui.hudSkipButton);
        if (ui.hudWithMoveLimit is { activeSelf: true })
        {
            Add(ui.levelText?.gameObject);
            Add(GameObject.Find("MovesPill"));
        }
        else
        {
            Add(ui.levelTextWithoutMoves?.gameObject);
        }
        foreach (var button in GameObject.FindObjectsOfType<BoosterButton>())
        {
            Add(button.gameObject);
        }
        return rects;
    }

    private static void Check(int level, (int w, int h) size, IReadOnlyList<Vehicle> vehicles, StringBuilder faults)
    {
        var cam = Camera.main!;
        var hud = HudRects();
        Assert.Contains(hud, r => r.name == "RestartButton");
        Assert.Contains(hud, r => r.name.StartsWith("Level", StringComparison.Ordinal));
        var window = new Rect(0f, 0f, size.w, size.h);
        foreach (var v in vehicles)
        {
            var body = Body(cam, v);
            var where = string.Create(CultureInfo.InvariantCulture, $"level {level} at {size.w}x{size.h}: vehicle {v.vehicleID} at {body}");
            if (body.xMin < window.xMin || body.yMin < window.yMin || body.xMax > window.xMax || body.yMax > window.yMax)
            {
                faults.AppendLine(where + " leaves the window");
            }
            foreach (var (name, rect) in hud)
            {
                if (body.Overlaps(rect))
                {
                    faults.AppendLine(where + " lies under " + name + " " + rect);
                }
            }
        }
    }

    /// <summary>The box around the vehicle's body collider on screen.</summary>
    private static Rect Body(Camera cam, Vehicle v)
    {
        var box = (BoxCollider)v.colli;
        var m = v.transform.localToWorldMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < 8; i++)
        {
            var local = box.center + new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * box.size;
            var p = cam.WorldToScreenPoint(Vector3.Transform(local, m));
            x0 = MathF.Min(x0, p.X);
            x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y);
            y1 = MathF.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
