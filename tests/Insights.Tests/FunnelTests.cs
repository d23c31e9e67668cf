namespace Insights.Tests;

public sealed class FunnelTests
{
    private const string A = "aaaaaaaa-0000-0000-0000-000000000001";

    private static readonly string[] Counts = ["players", "starts", "wins", "skips", "out_of_moves", "pedestrian", "restarts", "other_fails", "left", "boosters", "ads", "stopped"];

    // The counts in the order of Counts, then attempts per win.
    public static TheoryData<string, long[], double?> Levels => new()
    {
        // b's first try hit a pedestrian; both won it.
        { "1", [2, 3, 2, 0, 0, 1, 0, 0, 0, 0, 0, 0], 1.5 },
        // a ran out of moves, used a booster and a video, then won; b's restart has no level number, so b's attempt
        // counts as started and never ended.
        { "2", [2, 2, 1, 0, 1, 0, 0, 0, 1, 1, 1, 1], 2.0 },
        // a's attempts are still in the queue file: one restarted, the next left unfinished; never won.
        { "3", [1, 2, 0, 0, 0, 0, 1, 0, 1, 0, 0, 1], null },
        // A challenge is a row of its own and no one's last main level.
        { "hard 5", [1, 1, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0], 1.0 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheFunnelOfTwoPlayersFigureByFigure(string level, long[] counts, double? attemptsPerWin)
    {
        using var store = Fixture.Load(Fixture.TwoPlayers);
        var funnel = store.Query("funnel");

        Assert.Equal(Counts.Zip(counts, (c, n) => $"{c} {n}"),
            Counts.Select(c => $"{c} {Convert.ToInt64(funnel.Get(level, c), CultureInfo.InvariantCulture)}"));
        var apw = funnel.Get(level, "attempts_per_win");
        Assert.Equal(attemptsPerWin, apw == null ? null : QueryResult.Number(apw));
    }

    [Fact]
    public void OnlyLevelsWithEventsAreRows()
    {
        using var store = Fixture.Load(Fixture.TwoPlayers);

        Assert.Equal(["1", "2", "3", "hard 5"], store.Query("funnel").Values("level").Select(QueryResult.Text));
    }

    [Fact]
    public void PlayersStopAtTheirLastMainLevel()
    {
        using var store = Fixture.Load(Fixture.TwoPlayers);
        var stops = store.Query("stops");

        Assert.Equal([2L, 3L], stops.Values("level").Select(v => Convert.ToInt64(v, CultureInfo.InvariantCulture)));
        Assert.Equal([1.0, 1.0], stops.Values("players_stopped").Select(QueryResult.Number));
        Assert.Equal([50.0, 50.0], stops.Values("share_pct").Select(QueryResult.Number));
        // Both got to level 2; one of them went on to 3.
        Assert.Equal([2.0, 1.0], stops.Values("players_reached").Select(QueryResult.Number));
    }

    [Fact]
    public void EventsWithoutAUserIdBelongToTheirFoldersPlayer()
    {
        using var store = Fixture.Load(Fixture.A);

        // a's folder names its player only in the service calls; every event there is a's.
        var sources = store.Query("sources");
        Assert.Equal(1.0, QueryResult.Number(sources.rows.Single()[sources.Column("players")]));
        var totals = store.Query("totals");
        Assert.Equal(1.0, QueryResult.Number(totals.rows.Single()[totals.Column("players")]));
        Assert.DoesNotContain(store.Query("stops").Values("level"), v => QueryResult.Text(v) == A);
    }

    [Fact]
    public void TwoFoldersMergedAreTheSumOfEachAlone()
    {
        Dictionary<string, (double starts, double wins, double stopped)> Funnel(params string[] folders)
        {
            using var store = Fixture.Load(folders);
            var f = store.Query("funnel");
            return f.rows.ToDictionary(r => QueryResult.Text(r[0]),
                r => (QueryResult.Number(r[f.Column("starts")]), QueryResult.Number(r[f.Column("wins")]), QueryResult.Number(r[f.Column("stopped")])));
        }

        var a = Funnel(Fixture.A);
        var b = Funnel(Fixture.B);
        var both = Funnel(Fixture.A, Fixture.B);

        Assert.Equal(a.Keys.Union(b.Keys).Order(), both.Keys.Order());
        foreach (var (level, figures) in both)
        {
            var fromA = a.GetValueOrDefault(level);
            var fromB = b.GetValueOrDefault(level);
            Assert.Equal((fromA.starts + fromB.starts, fromA.wins + fromB.wins, fromA.stopped + fromB.stopped), figures);
        }
        // The parent folder finds the same two players as the two named.
        Assert.Equal(both, Funnel(Fixture.TwoPlayers));
    }

    [Fact]
    public void TheTotalsAddUpTheLevelEvents()
    {
        using var store = Fixture.Load(Fixture.TwoPlayers);
        var totals = store.Query("totals");
        var row = totals.rows.Single();

        Assert.Equal([2.0, 8.0, 4.0, 3.0, 1.0, 1.0], totals.columns.Select((_, i) => QueryResult.Number(row[i])));
    }
}
