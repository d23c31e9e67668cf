using System.Diagnostics;
using System.Text.Json;

namespace LevelForge;

/// <summary>
/// The engine is one per process, so levels are made in parallel by child processes, each with its own
/// bench. A level depends only on the seed and its plan, so the split changes nothing in the result.
/// </summary>
public static class Workers
{
    public sealed record Record(int index, int attempts, string text);

    /// <summary>The child's part: every plan whose index modulo <paramref name="of"/> is <paramref name="part"/>, one JSON line each.</summary>
    public static void RunPart(Bench bench, long seed, int part, int of, TextWriter output)
    {
        var forge = new Forge(bench, seed);
        var plans = Forge.AllPlans(seed).ToList();
        for (var i = part; i < plans.Count; i += of)
        {
            var m = forge.Make(plans[i]);
            output.WriteLine(JsonSerializer.Serialize(new Record(i, m.attempts, m.text), ForgeJson.Default.Record));
            output.Flush();
        }
    }

    /// <summary>Runs <paramref name="count"/> children and gathers their levels by plan index.</summary>
    public static Dictionary<int, Record> Run(long seed, int count, string assets)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("the forge cannot find its own executable");
        var prefix = Path.GetFileNameWithoutExtension(self) == "dotnet" ? $"\"{typeof(Workers).Assembly.Location}\" " : "";
        var children = new List<(Process process, Task<string> output)>();
        for (var part = 0; part < count; part++)
        {
            var info = new ProcessStartInfo(self, prefix + string.Create(CultureInfo.InvariantCulture,
                $"generate-part --seed {seed} --part {part} --of {count} --assets \"{assets}\""))
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            var p = Process.Start(info) ?? throw new InvalidOperationException("a worker process did not start");
            children.Add((p, p.StandardOutput.ReadToEndAsync()));
        }
        var records = new Dictionary<int, Record>();
        foreach (var (p, output) in children)
        {
            var text = output.Result;
            var errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                throw new InvalidOperationException($"a worker failed (exit {p.ExitCode}): {errors.Trim()}");
            }
            foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var r = JsonSerializer.Deserialize(line, ForgeJson.Default.Record) ?? throw new InvalidOperationException("a worker wrote an empty record");
                records[r.index] = r;
            }
            p.Dispose();
        }
        return records;
    }

    /// <summary>Runs <paramref name="count"/> verifying children and gathers every file's result.</summary>
    public static List<Shipped.FileResult> VerifyAll(string assets, int overlapEvery, int count)
    {
        // Each result is read as its worker writes it, so the reading is done (and warmed up) by the time the last worker ends.
        var parts = RunChildren(count, part => string.Create(CultureInfo.InvariantCulture,
            $"verify-part --part {part} --of {count} --overlap-every {overlapEvery} --assets \"{assets}\""), ReadResults, ShortLived);
        return parts.SelectMany(r => r).ToList();
    }

    /// <summary>
    /// For a worker that lives well under a second: the runtime otherwise waits for a quiet spell of 100 ms before it
    /// optimises hot code, which a worker building a level after another never has, so its hottest code (the
    /// vector maths among it) stayed unoptimised to the end. Only code called a thousand times is worth it then.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, string> ShortLived = new Dictionary<string, string>
    {
        ["DOTNET_TC_CallCountingDelayMs"] = "0",
        ["DOTNET_TC_CallCountThreshold"] = "1000",
    };

    private static async Task<List<Shipped.FileResult>> ReadResults(StreamReader output)
    {
        var results = new List<Shipped.FileResult>();
        while (await output.ReadLineAsync().ConfigureAwait(false) is { } line)
        {
            if (line.Length > 0)
            {
                results.Add(JsonSerializer.Deserialize(line, ForgeJson.Default.FileResult) ?? throw new InvalidOperationException("a worker wrote an empty result"));
            }
        }
        return results;
    }

    /// <summary>The child's part of a parallel verify, one JSON line a file.</summary>
    public static void VerifyPart(Bench bench, string assets, int overlapEvery, int part, int of, TextWriter output)
    {
        foreach (var r in Shipped.VerifyPart(bench, assets, overlapEvery, part, of))
        {
            output.WriteLine(JsonSerializer.Serialize(r, ForgeJson.Default.FileResult));
        }
        output.Flush();
    }

    /// <summary>Starts the children at once and returns each one's whole output, in part order.</summary>
    internal static List<string> RunChildren(int count, Func<int, string> arguments) => RunChildren(count, arguments, output => output.ReadToEndAsync());

    /// <summary>Starts the children at once, reads each one's output with <paramref name="read"/> as it comes, and returns what was read, in part order.</summary>
    internal static List<T> RunChildren<T>(int count, Func<int, string> arguments, Func<StreamReader, Task<T>> read, IReadOnlyDictionary<string, string>? environment = null)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("the forge cannot find its own executable");
        var prefix = Path.GetFileNameWithoutExtension(self) == "dotnet" ? $"\"{typeof(Workers).Assembly.Location}\" " : "";
        var children = new List<(Process process, Task<T> output, Task<string> errors)>();
        for (var part = 0; part < count; part++)
        {
            var info = new ProcessStartInfo(self, prefix + arguments(part))
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            {
                info.Environment[name] = value;
            }
            var p = Process.Start(info) ?? throw new InvalidOperationException("a worker process did not start");
            children.Add((p, read(p.StandardOutput), p.StandardError.ReadToEndAsync()));
        }
        var outputs = new List<T>();
        foreach (var (p, output, errors) in children)
        {
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                throw new InvalidOperationException($"a worker failed (exit {p.ExitCode}): {errors.Result.Trim()}");
            }
            outputs.Add(output.GetAwaiter().GetResult());
            p.Dispose();
        }
        return outputs;
    }
}
