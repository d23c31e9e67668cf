using GridlockDrive.Engine.Storage;

namespace GridlockDrive.EndToEnd.Tests;

/// <summary>The game's own start in a window: the splash of a first launch, the menu of a returning player.</summary>
[Collection(InProcess.Name)]
public sealed class StartupWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridlock-start-" + Guid.NewGuid().ToString("N"));

    public StartupWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private PngImage Shot(string data, int frames, params string[] extra)
    {
        var png = Path.Combine(_dir, "shot.png");
        var result = ChildProcess.RunApp("GridlockDrive",
            new[] { "--screenshot", png, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data }.Concat(extra), TimeSpan.FromSeconds(120));
        Assert.True(result.exitCode == 0, result.ToString());
        return PngImage.Load(png);
    }

    private static void AssertNear(Rgba expected, Rgba actual, int tolerance = 24) =>
        Assert.True(Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance,
            $"expected about {expected}, got {actual}");

    [Fact]
    public void AFirstLaunchOpensOnTheSunnySplash()
    {
        var image = Shot(Path.Combine(_dir, "fresh"), 40);
        AssertNear(new Rgba(255, 227, 113, 255), image.Average(270, 20, 3));
        AssertNear(new Rgba(255, 164, 53, 255), image.Average(270, 900, 3));
    }

    [Fact]
    public void AReturningPlayerComesToTheMenuWithItsPlayButton()
    {
        var data = Path.Combine(_dir, "returning");
        Directory.CreateDirectory(data);
        using (var store = new KeyValueStore(Path.Combine(data, "store.db")))
        {
            store.SetInt("levelIndex", 12);
            store.SetInt("ConsentAccepted", 1);
            // Today's daily reward is taken, so no pop-up covers the menu.
            store.SetInt("dailyRewardLastClaimDate", (int)(DateTime.UtcNow - DateTime.UnixEpoch).TotalDays);
            store.SetInt("dailyRewardLastClaimed", 0);
        }
        var image = Shot(data, 420);
        AssertNear(new Rgba(66, 170, 245, 255), image.Average(270, 20, 3));
        AssertNear(new Rgba(76, 194, 90, 255), image.Average(120, 760, 3));
        AssertNear(new Rgba(77, 174, 62, 255), image.Average(270, 852, 2));
    }
}
