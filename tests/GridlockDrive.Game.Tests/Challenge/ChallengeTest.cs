using GridlockDrive.Engine.Storage;

namespace GridlockDrive.Game.Tests.Challenge;

/// <summary>The shipped assets and the log lines of the test; helpers start from an empty store.</summary>
public abstract class ChallengeTest : GameTest
{
    private string? _ownAssets;

    protected ChallengeTest()
    {
        Application.assetsPath = RepoAssets.path;
        Log.Sink = (level, line) =>
        {
            lock (log)
            {
                log.Add((level, line));
            }
        };
    }

    protected List<(LogLevel level, string line)> log { get; } = new();

    protected int Errors(string containing) => log.Count(l => l.level == LogLevel.Error && l.line.Contains(containing, StringComparison.Ordinal));

    /// <summary>An assets folder holding only <paramref name="path"/> (plus the font) with <paramref name="text"/>.</summary>
    protected void UseAsset(string path, string text)
    {
        _ownAssets ??= Path.Combine(Path.GetTempPath(), "gd-challenge-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(_ownAssets, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        Application.assetsPath = _ownAssets;
        Resources.ClearCache();
    }

    public override void Dispose()
    {
        if (_ownAssets != null)
        {
            try
            {
                Directory.Delete(_ownAssets, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temp folder is harmless.
            }
        }
        base.Dispose();
    }
}
