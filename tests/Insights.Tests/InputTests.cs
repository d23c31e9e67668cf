namespace Insights.Tests;

public sealed class InputTests
{
    [Fact]
    public void MalformedLinesAreCountedByFileAndReasonAndTheRestIsRead()
    {
        using var store = Fixture.Load(Fixture.TwoPlayers);
        var bad = store.Query("malformed");

        var rows = bad.rows.Select(r => (Path.GetRelativePath(Fixture.TwoPlayers, QueryResult.Text(r[bad.Column("file")])), QueryResult.Text(r[bad.Column("reason")]),
            QueryResult.Number(r[bad.Column("lines")]), QueryResult.Text(r[bad.Column("first_lines")]))).ToList();
        Assert.Equal(
        [
            (Path.Combine("a", "app_analytics.jsonl"), "not a JSON object", 2.0, "9,11"),
            (Path.Combine("b", "app_analytics.jsonl"), "a level event without a level number", 1.0, "6"),
        ], rows);
        var sources = store.Query("sources");
        Assert.Equal([2.0, 1.0], sources.Values("malformed").Select(QueryResult.Number));
        // Every other line is read: the queue's two events and the lines after the broken one.
        Assert.Equal([4.0, 4.0], sources.Values("level_starts").Select(QueryResult.Number));
        Assert.Equal([3.0, 0.0], sources.Values("queued").Select(QueryResult.Number));
    }

    [Fact]
    public void TheGameServicesProgressionStandsBesideTheLevelStarts()
    {
        using var store = Fixture.Load(Fixture.A);
        var sources = store.Query("sources");

        // The game service recorded three starts; the app side has a fourth still queued, which it never saw.
        Assert.Equal(3.0, QueryResult.Number(sources.rows.Single()[sources.Column("progression_starts")]));
        Assert.Equal(4.0, QueryResult.Number(sources.rows.Single()[sources.Column("level_starts")]));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1,2,3]")]
    [InlineData("\"text\"")]
    [InlineData("{\"call\":\"logEvent\",\"parameters\":{}}")]
    [InlineData("{\"name\":\"\",\"parameters\":[]}")]
    public void AFolderOfOnlyBadLinesStillReports(string line)
    {
        using var scratch = new Scratch();
        File.WriteAllText(Path.Combine(scratch.path, DataFolders.AppFile), line + "\n" + line + "\r\n");
        File.WriteAllText(Path.Combine(scratch.path, DataFolders.QueueFile), "{\"name\":\"LevelStarted\",\"parameters\":5}\n");

        using var store = Fixture.Load(scratch.path);

        var sources = store.Query("sources");
        // Blank lines are not lines; anything else is counted, twice here, and so is the queue's level event without a level.
        Assert.Equal((line.Length == 0 ? 0.0 : 2.0) + 1, QueryResult.Number(sources.rows.Single()[sources.Column("malformed")]));
        Assert.Empty(store.Query("funnel").rows);
    }

    [Fact]
    public void DataFoldersAreFoundBelowAParentAndEachIsReadOnce()
    {
        var found = DataFolders.Find([Fixture.TwoPlayers, Fixture.A, Fixture.A + Path.DirectorySeparatorChar]);

        Assert.Equal([Fixture.A, Fixture.B], found.Select(Path.GetFullPath).Select(p => p.TrimEnd(Path.DirectorySeparatorChar)));
    }

    [Fact]
    public void AFolderWithoutAnalyticsFilesOrNoFolderIsAnError()
    {
        using var scratch = new Scratch();
        Directory.CreateDirectory(Path.Combine(scratch.path, "empty"));

        var none = Assert.Throws<FileNotFoundException>(() => DataFolders.Find([scratch.path]));
        Assert.Contains(DataFolders.AppFile, none.Message, StringComparison.Ordinal);
        var missing = Assert.Throws<DirectoryNotFoundException>(() => DataFolders.Find([Path.Combine(scratch.path, "nowhere")]));
        Assert.Contains("nowhere", missing.Message, StringComparison.Ordinal);
    }
}
