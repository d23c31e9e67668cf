namespace Insights.Tests;

/// <summary>The hand-made data folders under tests/fixtures/analytics, and scratch folders that clean up after themselves.</summary>
internal static class Fixture
{
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "GridlockDrive.sln")))
                {
                    return Path.Combine(dir.FullName, "tests", "fixtures", "analytics");
                }
            }
            throw new DirectoryNotFoundException($"no GridlockDrive.sln above {AppContext.BaseDirectory}");
        }
    }

    /// <summary>Two players: a wins 1 and 2 (a booster and a video on 2), restarts 3 and leaves it unfinished (both in the queue); b fails 1 once, stops on 2, wins hard 5.</summary>
    public static string TwoPlayers => Path.Combine(Root, "two-players");

    public static string A => Path.Combine(TwoPlayers, "a");

    public static string B => Path.Combine(TwoPlayers, "b");

    public static AnalyticsStore Load(params string[] folders)
    {
        var store = new AnalyticsStore();
        store.Load(DataFolders.Find(folders));
        return store;
    }
}

internal sealed class Scratch : IDisposable
{
    public Scratch() => Directory.CreateDirectory(path);

    public string path { get; } = Path.Combine(Path.GetTempPath(), "insights-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(path, true);
}
