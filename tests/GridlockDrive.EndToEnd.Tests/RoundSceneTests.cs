namespace GridlockDrive.EndToEnd.Tests;

/// <summary>A new player's first round in a window: consent, level 1 won by the bot, the menu after it; then offline.</summary>
public sealed class RoundSceneTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridlock-round-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private ProcessResult Round(params string[] steps)
    {
        var result = SceneCatalogue.Run(new[] { "--data-dir", _dir }.Concat(steps), TimeSpan.FromSeconds(240));
        Assert.True(result.exitCode == 0, result.ToString());
        return result;
    }

    [Fact]
    public void AFirstRoundEndsInTheMenuAtLevelTwoAndOfflinePlayStaysInTheMenu()
    {
        var first = Round("wait-text:ACCEPT", "wait:0.5", "tap-text:ACCEPT", "wait-scene:Game", "bot", "wait-level-end", "wait-menu");
        // Straight from the consent into level 1, no menu first.
        Assert.Contains(first.lines, l => l.StartsWith("wait-scene:Game: ok", StringComparison.Ordinal));
        Assert.Contains(first.lines, l => l.StartsWith("wait-menu: ok", StringComparison.Ordinal) && l.EndsWith("menu flow done)", StringComparison.Ordinal));
        Assert.Equal("end: level 2, coins 3", first.lines[^1]);

        // The same player without a connection: the play button shows the notice and the level stays unplayed.
        var offline = Round("--offline", "wait-menu", "tap-text:Level 2", "wait-text:offline", "wait:1");
        Assert.Contains(offline.lines, l => l.StartsWith("wait-text:offline: ok", StringComparison.Ordinal) && l.Contains("(scene Menu", StringComparison.Ordinal));
        Assert.Equal("end: level 2, coins 3", offline.lines[^1]);
    }
}
