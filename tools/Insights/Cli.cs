/*
 * Turns a command line into a loaded analytics store, printed query tables and, where asked for,
 * chart files. Run parses the arguments, resolves the folders through DataFolders.Find, loads them
 * into one AnalyticsStore, then runs each named query against it and writes the result. The store
 * must be loaded before the first query, and it is disposed when Run leaves the block. The return
 * value is the process exit code: 0 for success, 2 for arguments that cannot be used, 1 for a
 * failure while reading, querying or writing.
 */
using System.CommandLine;
using DuckDB.NET.Data;

namespace Insights;

/// <summary>The explorer's command line: data folders in, the funnel out as tables and charts.</summary>
public static class Cli
{
    /// <summary>The default report, in print order.</summary>
    public static readonly string[] Report = ["sources", "malformed", "totals", "funnel", "stops"];

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        var folders = new Argument<string[]>("FOLDER") { Description = "data folders, or folders holding many (searched below for the analytics files)", Arity = ArgumentArity.OneOrMore };
        var outDir = new Option<string?>("--out") { Description = "where the charts go (default: ./insights; with --query, only when given)", HelpName = "DIR" };
        var query = new Option<string[]>("--query") { Description = "print only these queries, by name (a file NAME.sql in the query folder)", HelpName = "NAME", AllowMultipleArgumentsPerToken = false };
        var queries = new Option<string?>("--queries") { Description = "the query folder (default: queries beside the tool)", HelpName = "DIR" };
        var database = new Option<string?>("--database") { Description = "keep the DuckDB database in FILE for later queries (default: in memory)", HelpName = "FILE" };
        var root = new RootCommand("Reads the analytics files of the game's data folders into DuckDB and reports the level funnel.") { folders, outDir, query, queries, database };

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // Only the first parse error is shown, even when there are several.
            stderr.WriteLine(parsed.Errors[0].Message);
            return 2;
        }
        // The root has no action of its own: one here is --help or --version.
        if (parsed.Action is not null)
        {
            // The writers are passed on so that help and version text goes where the rest of the
            // output goes.
            return parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
        }
        var given = parsed.GetValue(folders) ?? [];
        // The parser hands an unknown option to the folder list; say what it is.
        if (given.FirstOrDefault(f => f.StartsWith('-')) is { } unknown)
        {
            stderr.WriteLine($"unknown option '{unknown}' (try --help)");
            return 2;
        }
        List<string> found;
        try
        {
            found = DataFolders.Find(given);
        }
        catch (IOException e)
        {
            // Both exceptions Find throws, for a missing folder and for one without analytics
            // files, derive from IOException and end here.
            stderr.WriteLine(e.Message);
            return 2;
        }
        var asked = parsed.GetValue(query) ?? [];
        // Null means no charts. A plain run falls back to "insights", while a run with --query
        // draws charts only if --out names a folder.
        var chartDir = parsed.GetValue(outDir) ?? (asked.Length == 0 ? "insights" : null);
        try
        {
            using var store = new AnalyticsStore(parsed.GetValue(queries), parsed.GetValue(database));
            store.Load(found);
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"read {store.linesRead} lines from {found.Count} data folder{(found.Count == 1 ? "" : "s")} ({store.loadTimes.read.TotalSeconds:F1} s, the model {store.loadTimes.model.TotalSeconds:F1} s)"));
            foreach (var name in asked.Length > 0 ? asked : Report)
            {
                var result = store.Query(name);
                // An empty "malformed" table is left out, heading included, even when it was asked
                // for by name.
                if (name == "malformed" && result.rows.Count == 0)
                {
                    continue;
                }
                stdout.WriteLine();
                stdout.WriteLine($"== {name}");
                result.Write(stdout);
            }
            if (chartDir != null)
            {
                // The charts run the funnel query themselves, so they do not depend on which
                // queries were printed.
                foreach (var path in Charts.WriteAll(store.Query("funnel"), chartDir))
                {
                    stdout.WriteLine($"chart: {path}");
                }
            }
            return 0;
        }
        catch (ArgumentException e)
        {
            stderr.WriteLine(e.Message);
            return 2;
        }
        catch (Exception e) when (e is DuckDBException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // Tables printed before the failure stay in the output.
            stderr.WriteLine(e.Message);
            return 1;
        }
    }
}
