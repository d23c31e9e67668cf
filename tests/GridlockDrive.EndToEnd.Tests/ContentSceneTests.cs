/*
 * Draws the catalogue's render/content scene once in a window and checks the colours of single
 * points in the picture. ContentSceneRun, the class fixture, keeps the printed output and the
 * loaded image. Each test takes a point's position from the output, averages the image there and
 * compares the result with a named look.
 */
namespace GridlockDrive.EndToEnd.Tests;

/// <summary>Runs the catalogue's look-book of level templates once in a window.</summary>
public sealed class ContentSceneRun : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridlock-content-" + Guid.NewGuid().ToString("N"));

    public ContentSceneRun()
    {
        Directory.CreateDirectory(_dir);
        var png = Path.Combine(_dir, "content.png");
        output = SceneCatalogue.Passing("render/content", "--screenshot", png, "--size", "540x960");
        // The picture is held in memory from here on, so the tests never read the folder.
        image = PngImage.Load(png);
    }

    public ProbeOutput output { get; }

    public PngImage image { get; }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}

public sealed class ContentSceneTests : IClassFixture<ContentSceneRun>
{
    private readonly ContentSceneRun _run;
    private readonly ITestOutputHelper _log;

    public ContentSceneTests(ContentSceneRun run, ITestOutputHelper log)
    {
        _run = run;
        _log = log;
    }

    /// <summary>
    /// Each first value must be a point the scene prints, and each second one a look that the
    /// switch below knows; an unknown look throws.
    /// </summary>
    public static TheoryData<string, string> Looks => new()
    {
        { "truck.arrow", "white" },
        { "bulldozer.arrow", "white" },
        { "car.hood", "saturated" },
        { "bulldozer.blade", "yellow" },
        { "lamp", "glowing red" },
        { "stop.line", "red" },
        { "road", "asphalt" },
        { "ground", "light green" },
        { "stones", "grey" },
    };

    /// <summary>Each template shows its own look where the camera says it is drawn.</summary>
    [Theory]
    [MemberData(nameof(Looks))]
    public void TemplatesLookTheirPart(string point, string look)
    {
        var (x, row) = _run.output.Point(point);
        var p = _run.image.Average(x, row);
        _log.WriteLine($"{point} at ({x}, {row}): {p}");
        // The gap between the strongest and weakest channel measures how colourful the spot is,
        // whatever its hue.
        int max = Math.Max(p.r, Math.Max(p.g, p.b)), min = Math.Min(p.r, Math.Min(p.g, p.b));
        // Brightness parts the neutral looks: (140, 135, 130) is grey, while (70, 65, 60) has the
        // same gap of 10 but is asphalt. At (210, 90, 80) the point glows red, since 90 and 80 are
        // both below half of 210.
        var ok = look switch
        {
            "white" => min > 225,
            "saturated" => max > 150 && max - min > 90,
            "yellow" => p.r > 170 && p.g > 120 && p.b < 0.5 * p.g,
            "glowing red" => p.r > 200 && p.g < 0.5 * p.r && p.b < 0.5 * p.r,
            "red" => p.r > 150 && p.g < 0.6 * p.r && p.b < 0.6 * p.r,
            "asphalt" => max < 90 && max - min < 25,
            "light green" => p.g > 150 && p.g > p.r && p.g > p.b * 1.2,
            "grey" => max is > 80 and < 230 && max - min < 30,
            _ => throw new ArgumentException($"no test for look '{look}'", nameof(look)),
        };
        Assert.True(ok, $"{point} should look {look} but is {p}");
    }
}
