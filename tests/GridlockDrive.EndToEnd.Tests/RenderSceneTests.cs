/*
 * Judges rendered frames by their pixels: a catalogue scene runs with --screenshot, the PNG is
 * loaded, and the run's own report says at which column and row each named point is drawn. The lit
 * world is rendered once by LitSceneRun, a class fixture whose report and image the tests of
 * RenderSceneTests share and only read. The tests of RenderWorldTests each run their own scene in
 * a temporary folder that is deleted even when an assertion fails. Colours are compared by channel
 * ratios, margins and luminance, so small shading differences do not matter.
 */
namespace GridlockDrive.EndToEnd.Tests;

/// <summary>Runs the catalogue's lit world once in a window and keeps its report and screenshot.</summary>
public sealed class LitSceneRun : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridlock-render-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit builds this once for the test class, so the scene is rendered a single time however
    /// many tests read it. The image can be loaded only after Passing has returned, because the run
    /// itself writes the PNG.
    /// </summary>
    public LitSceneRun()
    {
        Directory.CreateDirectory(_dir);
        var png = Path.Combine(_dir, "lit.png");
        output = SceneCatalogue.Passing("render/lit", "--screenshot", png, "--size", "540x960");
        image = PngImage.Load(png);
    }

    public ProbeOutput output { get; }

    public PngImage image { get; }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}

public sealed class RenderSceneTests : IClassFixture<LitSceneRun>
{
    private readonly LitSceneRun _run;
    private readonly ITestOutputHelper _log;

    public RenderSceneTests(LitSceneRun run, ITestOutputHelper log)
    {
        _run = run;
        _log = log;
    }

    /// <summary>
    /// Looks the name up in the run's report, takes the averaged colour at that place and logs
    /// both, so a failing colour can be traced to its spot in the screenshot.
    /// </summary>
    private Rgba At(string point)
    {
        var (x, row) = _run.output.Point(point);
        var p = _run.image.Average(x, row);
        _log.WriteLine($"{point} at ({x}, {row}): {p}");
        return p;
    }

    [Fact]
    public void ScreenshotHasTheWindowSizeAndTheSkyInTheCorners()
    {
        // The size must equal the --size the fixture passes; 539 below is the last column of a 540
        // wide image, so changing one means changing the others.
        Assert.Equal((540, 960), (_run.image.width, _run.image.height));
        var (r, g, b) = _run.output.Colour("sky.top");
        foreach (var x in new[] { 0, 539 })
        {
            var p = _run.image[x, 0];
            // Each channel may differ by 6 at most: a reported red of 100 accepts 94 to 106.
            Assert.True(Math.Abs(p.r - r) <= 6 && Math.Abs(p.g - g) <= 6 && Math.Abs(p.b - b) <= 6, $"top corner {x} is {p}, the sky's top colour is ({r}, {g}, {b})");
        }
    }

    /// <summary>
    /// The first value must be a point name in the scene's report, the second a hue with an arm in
    /// the test's switch; an unknown hue throws instead of passing.
    /// </summary>
    public static TheoryData<string, string> Colours => new()
    {
        { "red.center", "red" },
        { "red.top", "red" },
        { "blue.center", "blue" },
        { "green.center", "green" },
        { "yellow.center", "yellow" },
        { "arrow.center", "white" },
        { "ground", "green" },
    };

    /// <summary>Each object shows its own colour where the camera's conversion says its centre is drawn.</summary>
    [Theory]
    [MemberData(nameof(Colours))]
    public void ObjectsAppearWhereTheCameraPutsThem(string point, string hue)
    {
        var p = At(point);
        // Each arm asks for a least brightness and for a lead over the other channels. For
        // instance (200, 150, 60) is yellow, since both 200 and 150 exceed 2 * 60, but not red,
        // since 200 is below 2.5 * 150.
        var ok = hue switch
        {
            "red" => p.r > 110 && p.r > 2.5 * p.g && p.r > 2.5 * p.b,
            "blue" => p.b > 110 && p.b > 1.8 * p.r && p.b > 1.3 * p.g,
            "green" => p.g > 110 && p.g > 1.1 * p.r && p.g > 1.2 * p.b,
            "yellow" => p.r > 150 && p.g > 110 && p.r > 2 * p.b && p.g > 2 * p.b,
            "white" => p.r > 225 && p.g > 225 && p.b > 225,
            _ => throw new ArgumentException($"no test for hue '{hue}'", nameof(hue)),
        };
        Assert.True(ok, $"{point} should look {hue} but is {p}");
    }

    [Fact]
    public void FacesTowardsTheLightAreBrighterThanFacesAway()
    {
        // The three samples come from the same red object in one frame, so the ratio compares
        // lighting and not paint: a shaded side of 80 needs more than 104 on the lit side and on
        // the top.
        var lit = At("red.lit").luminance;
        var top = At("red.top").luminance;
        var shaded = At("red.shaded").luminance;
        Assert.True(lit > shaded * 1.3f, $"sunlit side {lit} vs shaded side {shaded}");
        Assert.True(top > shaded * 1.3f, $"top {top} vs shaded side {shaded}");
    }

    [Fact]
    public void BlobShadowDarkensTheGroundBesideIt()
    {
        var shadow = At("shadow");
        var ground = At("ground");
        // The shadow must take away more than 12 percent: ground at 100 needs a shadow below 88.
        Assert.True(shadow.luminance < ground.luminance * 0.88f, $"shadow {shadow} vs ground {ground}");
        // A shadow darkens, it does not repaint: the ground's hue stays.
        Assert.True(shadow.g > shadow.b, $"shadow {shadow} lost the ground's colour");
    }

    [Fact]
    public void TitleTextIsDrawnInTheBundledFont()
    {
        // White glyphs over the sky in the band the title is drawn in; the sky itself has no white.
        var white = 0;
        // Rows 20 to 55 and columns 16 to 419 make 36 * 404 = 14544 pixels, so the 800 asked for
        // below is about 5.5 percent of the band.
        for (var row = 20; row < 56; row++)
        {
            for (var x = 16; x < 420; x++)
            {
                var p = _run.image[x, row];
                if (p.r > 235 && p.g > 235 && p.b > 235)
                {
                    white++;
                }
            }
        }
        Assert.True(white > 800, $"only {white} white pixels in the title band");
        // One pixel outside the band shows that the white belongs to the text and not to a
        // washed-out frame.
        var clearSky = _run.image[500, 100];
        Assert.True(clearSky.b > clearSky.r + 60, $"below the title the sky should be blue, is {clearSky}");
    }

    [Fact]
    public void ReportsFrameTimes()
    {
        var mean = _run.output.Figure("frames.mean");
        var p95 = _run.output.Figure("frames.p95");
        _log.WriteLine($"lit scene, 540x960: mean {mean:F2} ms, p95 {p95:F2} ms per frame over {_run.output.Figure("frames")} frames");
        // The lower bound of 0.01 rejects a run that measured no time, and the 1e-9 lets a mean
        // equal to the maximum pass despite floating point rounding.
        var max = _run.output.Figure("frames.max");
        // One long stall can lift the mean above p95, so both are only bounded by the slowest frame.
        Assert.InRange(mean, 0.01, max + 1e-9);
        Assert.InRange(p95, 0.01, max + 1e-9);
    }
}

public sealed class RenderWorldTests
{
    private readonly ITestOutputHelper _log;

    public RenderWorldTests(ITestOutputHelper log)
    {
        _log = log;
    }

    /// <summary>See-through, glowing and billboard surfaces, with particles, a trail and fog running in the same frame.</summary>
    [Fact]
    public void EffectsSceneBlendsGlowsAndFacesTheCamera()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gridlock-render-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var png = Path.Combine(dir, "effects.png");
            var output = SceneCatalogue.Passing("render/effects", "--screenshot", png);
            var image = PngImage.Load(png);
            Rgba At(string name)
            {
                var (x, row) = output.Point(name);
                var p = image.Average(x, row);
                _log.WriteLine($"{name} at ({x}, {row}): {p}");
                return p;
            }

            var glass = At("glass");
            // Both layers must show: without blending, red or blue would be missing. A mix of
            // (120, 40, 90) passes, as 40 is below 0.6 * 90 = 54.
            Assert.True(glass.r > 50 && glass.b > 50 && glass.g < 0.6f * Math.Min(glass.r, glass.b), $"blue glass over the red box should read purple, is {glass}");
            var lamp = At("lamp");
            // The lead over red keeps a lamp burnt out to white from passing as green.
            Assert.True(lamp.g > 200 && lamp.g > lamp.r + 60, $"the lamp should glow green, is {lamp}");
            var coin = At("coin");
            Assert.True(coin.r > 200 && coin.g > 150 && coin.b < 110, $"the billboard coin should be gold, is {coin}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>About the busiest level: static batching keeps the draws few, roads stay dark, frame times are reported.</summary>
    [Fact]
    public void BusySceneDrawsBatchedRoadsAndReportsFrameTimes()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gridlock-render-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var png = Path.Combine(dir, "busy.png");
            var output = SceneCatalogue.Passing("render/busy", "--screenshot", png);
            var image = PngImage.Load(png);
            var (x, row) = output.Point("road");
            var road = image.Average(x, row);
            // Low luminance alone would accept a dark but tinted surface; red and blue within 30
            // of each other keep it near grey.
            Assert.True(road.luminance < 90 && Math.Abs(road.r - road.b) < 30, $"the road at ({x}, {row}) should be dark asphalt, is {road}");
            // Both ends count: fewer than 10 draws means the scene is mostly missing, more than
            // 100 that its meshes are no longer merged.
            Assert.InRange(output.Figure("draws.meshes"), 10, 100);
            _log.WriteLine($"busy scene, 540x960: mean {output.Figure("frames.mean"):F2} ms, p95 {output.Figure("frames.p95"):F2} ms per frame, {output.Figure("draws.meshes")} mesh draws, {output.Figure("draws.triangles")} triangles");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
