using System.Text;
using DuckDB.NET.Data;

namespace Insights;

/// <summary>
/// The analytics files of many data folders in one DuckDB database: every line as it was read into
/// <c>raw</c>, then the tables of <c>model.sql</c>; the reports are the other query files, run by name.
/// </summary>
public sealed class AnalyticsStore : IDisposable
{
    private readonly DuckDBConnection _db;

    /// <param name="queries">The folder of the query files (default: "queries" beside the tool).</param>
    /// <param name="database">A database file to keep for later queries; in memory when null.</param>
    public AnalyticsStore(string? queries = null, string? database = null)
    {
        this.queries = queries ?? Path.Combine(AppContext.BaseDirectory, "queries");
        if (!Directory.Exists(this.queries))
        {
            throw new DirectoryNotFoundException($"the query folder '{this.queries}' is missing");
        }
        if (database != null && File.Exists(database))
        {
            // The raw table is made anew below; an older file would mix two readings.
            File.Delete(database);
        }
        _db = new DuckDBConnection("DataSource=" + (database ?? ":memory:"));
        _db.Open();
        Execute("CREATE TABLE raw (id BIGINT, folder VARCHAR, file VARCHAR, source VARCHAR, line INTEGER, text VARCHAR)");
    }

    public string queries { get; }

    /// <summary>Lines read so far, blank lines not counted.</summary>
    public long linesRead { get; private set; }

    /// <summary>How long the last <see cref="Load"/> took to read the files, and to build the model over them.</summary>
    public (TimeSpan read, TimeSpan model) loadTimes { get; private set; }

    /// <summary>Reads every analytics file of each data folder, line by line, as text; nothing is judged here.</summary>
    public void Load(IEnumerable<string> folders)
    {
        ArgumentNullException.ThrowIfNull(folders);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using (var appender = _db.CreateAppender("raw"))
        {
            foreach (var folder in folders)
            {
                foreach (var (file, source) in DataFolders.Files)
                {
                    var path = Path.Combine(folder, file);
                    if (!File.Exists(path))
                    {
                        continue;
                    }
                    var number = 0;
                    // Bytes that are not UTF-8 become U+FFFD: the line still reaches the checks and is judged there.
                    foreach (var text in File.ReadLines(path, new UTF8Encoding(false, false)))
                    {
                        number++;
                        if (text.Length == 0)
                        {
                            continue;
                        }
                        appender.CreateRow()
                            .AppendValue(++linesRead)
                            .AppendValue(folder)
                            .AppendValue(Path.Combine(folder, file))
                            .AppendValue(source)
                            .AppendValue(number)
                            .AppendValue(text)
                            .EndRow();
                    }
                }
            }
        }
        var read = clock.Elapsed;
        RunScript("model");
        loadTimes = (read, clock.Elapsed - read);
    }

    /// <summary>The text of the query file <paramref name="name"/>.sql.</summary>
    public string Sql(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains('.', StringComparison.Ordinal))
        {
            throw new ArgumentException($"'{name}' is not a query name");
        }
        var path = Path.Combine(queries, name + ".sql");
        if (!File.Exists(path))
        {
            var known = Directory.EnumerateFiles(queries, "*.sql").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal);
            throw new ArgumentException($"no query '{name}' in {queries} (there are: {string.Join(", ", known)})");
        }
        return File.ReadAllText(path);
    }

    /// <summary>Runs a query file whose last statement gives the rows.</summary>
    public QueryResult Query(string name)
    {
        using var command = _db.CreateCommand();
        command.CommandText = Sql(name);
        using var reader = command.ExecuteReader();
        var columns = Enumerable.Range(0, reader.FieldCount).Select(reader.GetName).ToList();
        var rows = new List<object?[]>();
        while (reader.Read())
        {
            var row = new object?[reader.FieldCount];
            for (var i = 0; i < row.Length; i++)
            {
                row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            }
            rows.Add(row);
        }
        return new QueryResult(columns, rows);
    }

    /// <summary>Runs a query file of statements that make tables, one statement at a time so a fault names its place.</summary>
    public void RunScript(string name)
    {
        var statements = Sql(name).Split(";\n").Where(s => s.Split('\n').Any(l => l.Trim().Length > 0 && !l.TrimStart().StartsWith("--", StringComparison.Ordinal))).ToList();
        for (var i = 0; i < statements.Count; i++)
        {
            try
            {
                Execute(statements[i]);
            }
            catch (DuckDBException e)
            {
                throw new InvalidDataException($"{name}.sql, statement {i + 1} of {statements.Count}: {e.Message}", e);
            }
        }
    }

    private void Execute(string sql)
    {
        using var command = _db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose() => _db.Dispose();
}
