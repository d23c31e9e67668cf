/*
 * Checks that a window's position and size survive saving and loading, that a damaged file is
 * reported without an exception, and that a placement is clamped to fit a given screen. File tests
 * work in a temporary directory that Dispose deletes. The clamping tests touch no file and compare
 * plain values.
 */
namespace GridlockDrive.Engine.Tests;

public sealed class WindowPlacementTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own directory and finds no file
    /// left by another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("placement").FullName;

    private string file => Path.Combine(_dir, WindowPlacement.FileName);

    [Fact]
    public void A_saved_placement_reads_back_and_leaves_no_temporary_behind()
    {
        // The negative x has to survive, since a window can sit left of the main monitor's origin.
        new WindowPlacement(-40, 25, 720, 1280).Save(file);
        Assert.Equal(new WindowPlacement(-40, 25, 720, 1280), WindowPlacement.Load(file, out var error));
        Assert.Null(error);
        // A temporary file left over from saving would appear here as a second name.
        Assert.Equal(new[] { WindowPlacement.FileName }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void No_file_is_no_placement_and_no_error()
    {
        Assert.Null(WindowPlacement.Load(file, out var error));
        Assert.Null(error);
    }

    /// <summary>
    /// The texts cover no numbers, too few, too many, a stray character, a side below the floor
    /// (150), a negative side and one too large for an int.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("10 20 540")]
    [InlineData("10 20 540 960 7")]
    [InlineData("10 20 540x960")]
    [InlineData("10 20 150 960")]
    [InlineData("10 20 540 -960")]
    [InlineData("10 20 99999999999 960")]
    public void A_damaged_file_is_reported_and_ignored(string text)
    {
        File.WriteAllText(file, text);
        Assert.Null(WindowPlacement.Load(file, out var error));
        // The message names the file, so that a reader of the log can find it.
        Assert.Contains(file, error);
        // The next save replaces it.
        new WindowPlacement(0, 0, 540, 960).Save(file);
        Assert.Equal(new WindowPlacement(0, 0, 540, 960), WindowPlacement.Load(file, out _));
    }

    /// <summary>
    /// The size is cut to the screen first, then the position is moved so that the window fits: x
    /// may be at most 1920 minus the width. For 4000, 2000 with 800 x 600 that gives 1920 - 800 =
    /// 1120 and 1080 - 600 = 480.
    /// </summary>
    public static TheoryData<string, WindowPlacement, WindowPlacement> ClampCases => new()
    {
        // On a 1920 x 1080 monitor at the origin.
        { "fits: unchanged", new(100, 50, 540, 960), new(100, 50, 540, 960) },
        { "taller than the screen: shrunk, moved to the top", new(100, 300, 1080, 1920), new(100, 0, 1080, 1080) },
        { "off the right edge: moved back in", new(1700, 50, 540, 960), new(1380, 50, 540, 960) },
        { "off the left and top: moved in", new(-500, -200, 540, 960), new(0, 0, 540, 960) },
        { "on a monitor that went away: brought back", new(4000, 2000, 800, 600), new(1120, 480, 800, 600) },
        { "wider and taller than the screen", new(0, 0, 4000, 3000), new(0, 0, 1920, 1080) },
    };

    [Theory]
    [MemberData(nameof(ClampCases))]
    public void A_placement_that_no_longer_fits_is_clamped_to_the_screen(string scenario, WindowPlacement stored, WindowPlacement expected)
    {
        // Uses True instead of Equal so that a failure shows the scenario's name.
        Assert.True(expected == stored.ClampTo(0, 0, 1920, 1080), scenario);
    }

    [Fact]
    public void Clamping_on_a_second_monitor_keeps_the_window_on_it()
    {
        // The screen begins at x = 1920, not 0: the size is cut to 1280 x 1024, x rises from 1800
        // to 1920 and y from -50 to 0.
        Assert.Equal(new WindowPlacement(1920, 0, 1280, 1024), new WindowPlacement(1800, -50, 1400, 1200).ClampTo(1920, 0, 1280, 1024));
    }

    [Fact]
    public void A_tiny_screen_never_makes_the_window_smaller_than_the_floor()
    {
        // The screen is smaller than the floor on both sides, and the floor wins: the window may
        // stick out but stays usable.
        var p = new WindowPlacement(0, 0, 540, 960).ClampTo(0, 0, 150, 120);
        Assert.Equal((WindowPlacement.MinimumSide, WindowPlacement.MinimumSide), (p.width, p.height));
    }

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
    }
}
