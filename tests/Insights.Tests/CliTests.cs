namespace Insights.Tests;

public sealed class CliTests
{
    private static (int code, string output, string errors) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = Cli.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void TheReportPrintsEachTableAndWritesTheCharts()
    {
        using var scratch = new Scratch();

        var (code, output, errors) = Run(Fixture.TwoPlayers, "--out", scratch.path);

        Assert.True(code == 0, errors);
        Assert.StartsWith("read 30 lines from 2 data folders", output, StringComparison.Ordinal);
        foreach (var table in Cli.Report)
        {
            Assert.Contains($"== {table}", output, StringComparison.Ordinal);
        }
        Assert.Contains("not a JSON object", output, StringComparison.Ordinal);
        foreach (var chart in new[] { "funnel", "outcomes", "help" })
        {
            var png = Path.Combine(scratch.path, chart + ".png");
            Assert.Contains($"chart: {png}", output, StringComparison.Ordinal);
            // A PNG's signature, and more than an empty frame.
            var bytes = File.ReadAllBytes(png);
            Assert.Equal([0x89, 0x50, 0x4E, 0x47], bytes[..4]);
            Assert.True(bytes.Length > 10_000, $"{png} is only {bytes.Length} bytes");
        }
    }

    [Fact]
    public void AQueryByNamePrintsOnlyThatAndNoCharts()
    {
        var defaultCharts = Path.Combine(Directory.GetCurrentDirectory(), "insights");

        var (code, output, _) = Run(Fixture.TwoPlayers, "--query", "stops");

        Assert.Equal(0, code);
        Assert.Contains("== stops", output, StringComparison.Ordinal);
        Assert.DoesNotContain("== funnel", output, StringComparison.Ordinal);
        Assert.DoesNotContain("chart:", output, StringComparison.Ordinal);
        Assert.False(Directory.Exists(defaultCharts), $"{defaultCharts} was made without --out");
    }

    [Fact]
    public void AKeptDatabaseHoldsTheTables()
    {
        using var scratch = new Scratch();
        var db = Path.Combine(scratch.path, "funnel.duckdb");

        Assert.Equal(0, Run(Fixture.A, "--query", "totals", "--database", db).code);
        // A second run replaces the file rather than adding the same lines again.
        var (code, output, _) = Run(Fixture.A, "--query", "sources", "--database", db);

        Assert.Equal(0, code);
        Assert.True(new FileInfo(db).Length > 0);
        Assert.Matches(@"\s11\s+8\s+3\s+2\s", output);
    }

    public static TheoryData<string[], int, string> BadLines => new()
    {
        { [], 2, "FOLDER" },
        { ["--bogus", "x"], 2, "unknown option '--bogus'" },
        { [Fixture.A, "--query", "totals", "-x"], 2, "unknown option '-x'" },
        { ["/no/such/folder"], 2, "'/no/such/folder' is not a folder" },
        { [Fixture.A, "--query", "nothing"], 2, "no query 'nothing'" },
        { [Fixture.A, "--query", "../model"], 2, "not a query name" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void BadArgumentsGiveOneLineAndExitTwo(string[] args, int expected, string says)
    {
        var (code, output, errors) = Run(args);

        Assert.Equal(expected, code);
        Assert.Contains(says, errors, StringComparison.Ordinal);
        Assert.DoesNotContain("== ", output, StringComparison.Ordinal);
    }

    [Fact]
    public void ABrokenQueryFileIsAnErrorNamingIt()
    {
        using var scratch = new Scratch();
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "queries")))
        {
            File.Copy(file, Path.Combine(scratch.path, Path.GetFileName(file)));
        }
        File.WriteAllText(Path.Combine(scratch.path, "funnel.sql"), "SELECT no_such_column FROM events;");

        var (code, _, errors) = Run(Fixture.A, "--queries", scratch.path, "--query", "funnel");

        Assert.Equal(1, code);
        Assert.Contains("no_such_column", errors, StringComparison.Ordinal);
    }
}
