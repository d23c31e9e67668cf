/*
 * Compares two child processes by the text they print. For each round Run has Measure start the
 * game, wait for it to end, then start this program's own --raw-reference mode, so the two do not
 * compete with each other. Measure throws when a child fails or prints no figures, which ends the
 * comparison before any summary. The game runs share one temporary data directory, deleted at the
 * end even after a failure.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace GridlockDrive.Bench;

/// <summary>
/// --versus-reference: the game on the busiest level and the raw reference, in turn, several rounds each in
/// fresh processes on the same display, then the ratio of their frame-time percentiles. Taking turns puts both
/// under the same load, which moves absolute times on a shared machine far more than any change in the game.
/// </summary>
internal static partial class VersusReference
{
    /// <summary>
    /// Frames per second, then frame times in milliseconds.
    /// </summary>
    public sealed record Figures(double fps, double p50, double p95, double p99);

    public static int Run(int width, int height, int rounds, int frames, TextWriter output)
    {
        var bench = Path.Combine(AppContext.BaseDirectory, "GridlockDrive.Bench.dll");
        var game = Path.Combine(AppContext.BaseDirectory, "GridlockDrive.dll");
        var data = Directory.CreateTempSubdirectory("gridlock-versus-");
        var size = $"{width}x{height}";
        var games = new List<Figures>();
        var refs = new List<Figures>();
        try
        {
            for (var round = 1; round <= rounds; round++)
            {
                var g = Measure(game, ["--challenge", "super-hard", Repo.busiest.index.ToString(CultureInfo.InvariantCulture), "--perf", "--frames", $"{frames}", "--size", size,
                    "--offline", "--seed", "1", "--data-dir", data.FullName]);
                var r = Measure(bench, ["--raw-reference", "--frames", $"{frames}", "--size", size]);
                games.Add(g);
                refs.Add(r);
                output.WriteLine(Invariant($"round {round}: game {Line(g)} | reference {Line(r)} | p50 ratio {g.p50 / r.p50:F2}"));
            }
        }
        finally
        {
            data.Delete(recursive: true);
        }
        // The middle value, or the mean of the middle two: 1, 2, 4, 9 gives 3. It needs at least
        // one value, which Program ensures by refusing zero rounds.
        double Median(IEnumerable<double> values)
        {
            var s = values.Order().ToArray();
            return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        }
        // Ratios are taken within a round, then their median. Game times 4, 6, 9 against 2, 2, 6
        // give 2, 3, 1.5 and so 2, where dividing the medians would give 3.
        output.WriteLine(Invariant(
            $"{size}, {rounds} rounds of {frames} frames: game/reference median ratio p50 {Median(games.Zip(refs, (g, r) => g.p50 / r.p50)):F2}, p95 {Median(games.Zip(refs, (g, r) => g.p95 / r.p95)):F2}, p99 {Median(games.Zip(refs, (g, r) => g.p99 / r.p99)):F2}"));
        output.WriteLine(Invariant(
            $"{size} median game: {Median(games.Select(g => g.fps)):F1} fps, p50 {Median(games.Select(g => g.p50)):F2} ms, p95 {Median(games.Select(g => g.p95)):F2} ms, p99 {Median(games.Select(g => g.p99)):F2} ms; reference: {Median(refs.Select(r => r.fps)):F1} fps, p50 {Median(refs.Select(r => r.p50)):F2} ms"));
        return 0;
    }

    private static string Line(Figures f) => Invariant($"{f.fps:F1} fps, p50 {f.p50:F2} p95 {f.p95:F2} p99 {f.p99:F2} ms");

    /// <summary>
    /// Keeps the decimal point a dot whatever the machine's culture.
    /// </summary>
    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>Runs one child and reads its "perf:" lines.</summary>
    private static Figures Measure(string dll, string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var child = Process.Start(start) ?? throw new InvalidOperationException($"could not start {dll}");
        // Both pipes are drained at once. Reading them in turn could hang: a child blocked on a
        // full error pipe would never close its output.
        var errors = child.StandardError.ReadToEndAsync();
        var text = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var fps = FpsLine().Match(text);
        var frame = FrameLine().Match(text);
        if (child.ExitCode != 0 || !fps.Success || !frame.Success)
        {
            throw new InvalidOperationException(
                $"{Path.GetFileName(dll)} {string.Join(' ', args)} ended with {child.ExitCode} without its figures:\n{text}{errors.Result}");
        }
        double D(Match m, int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return new Figures(D(fps, 1), D(frame, 1), D(frame, 2), D(frame, 3));
    }

    /// <summary>
    /// Must match both RawReference's output and the game's; the bracketed counts after the rate
    /// are ignored.
    /// </summary>
    [GeneratedRegex(@"perf: \d+ frames at \d+x\d+, ([\d.]+) fps")]
    private static partial Regex FpsLine();

    /// <summary>
    /// The three groups are read by number in Measure, so their order matters.
    /// </summary>
    [GeneratedRegex(@"perf: frame\s+p50 ([\d.]+) ms, p95 ([\d.]+) ms, p99 ([\d.]+) ms")]
    private static partial Regex FrameLine();
}
