using System.Diagnostics;
using GridlockDrive.Game.Simulate;

namespace GridlockDrive.Game.Editor;

/// <summary>
/// The simulated players' figure for the edited level. The engine is one per process, so the players play in a
/// child (`--simulate FILE --headless`) once an edit has settled and the level can be won; a newer edit cancels
/// the child, and an answer for an older version is dropped.
/// </summary>
public sealed class PlayersCheck : IDisposable
{
    public const double SettleSeconds = 0.5;
    public const int Players = 8;
    public const long Seed = 1;

    /// <summary>Plays the level text and returns the child's line (null when it gave none).</summary>
    public delegate Task<string?> Runner(string levelText, CancellationToken cancel);

    private readonly Runner _run;
    private int _seenVersion = -1;
    private double _changedAt;
    private int _askedVersion = -1;
    private Task<string?>? _running;
    private CancellationTokenSource? _cancel;

    public PlayersCheck(Runner? run = null) => _run = run ?? RunChild;

    /// <summary>The figure for the level's current version; null while there is none.</summary>
    public PlayersFigure? figure { get; private set; }

    /// <summary>Why the last run gave no figure, for the check line.</summary>
    public string? failure { get; private set; }

    /// <summary>A run for the current version is under way, or one will start once the edit settles.</summary>
    public bool pending { get; private set; }

    /// <summary>
    /// Called every frame: <paramref name="winnable"/> is whether the check for <paramref name="version"/> says the
    /// level can be won. Returns true when what the check line shows changed.
    /// </summary>
    public bool Step(int version, bool winnable, double now, Func<string> levelText)
    {
        ArgumentNullException.ThrowIfNull(levelText);
        var was = (figure, failure, pending);
        if (version != _seenVersion)
        {
            _seenVersion = version;
            _changedAt = now;
            Cancel();
            figure = null;
            failure = null;
        }
        if (_running is { IsCompleted: true } done)
        {
            _running = null;
            if (_askedVersion == version)
            {
                Take(done);
            }
        }
        if (winnable && _running == null && _askedVersion != version && now - _changedAt >= SettleSeconds)
        {
            _askedVersion = version;
            _cancel = new CancellationTokenSource();
            _running = _run(levelText(), _cancel.Token);
        }
        pending = winnable && (_running != null || _askedVersion != version);
        return was != (figure, failure, pending);
    }

    /// <summary>A child is playing the level now.</summary>
    public bool asking => _running != null;

    /// <summary>
    /// Blocks until the child answers or <paramref name="timeout"/> passes (tools and tests: a headless run's frames
    /// outpace the child); the next <see cref="Step"/> takes the answer.
    /// </summary>
    public bool WaitForAnswer(TimeSpan timeout)
    {
        if (_running is not { } running)
        {
            return false;
        }
        try
        {
            return running.Wait(timeout);
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    /// <summary>What the check line shows of the players; null when there is nothing to show (a level that cannot be won).</summary>
    public string? Text =>
        figure is { } f ? string.Create(CultureInfo.InvariantCulture, $"players: difficulty {f.difficulty:F1}, win rate {f.winRate * 100:F0}%")
        : pending ? "players: …"
        : failure != null ? "players: " + failure
        : null;

    private void Take(Task<string?> done)
    {
        if (done.IsCompletedSuccessfully && PlayersFigure.Parse(done.Result) is { } f)
        {
            figure = f;
        }
        else
        {
            failure = done.IsFaulted ? done.Exception!.InnerException!.Message : "no figure";
        }
    }

    private void Cancel()
    {
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = null;
        _running = null;
    }

    public void Dispose() => Cancel();

    /// <summary>The game's own executable beside this assembly, run as `--simulate` on a temporary copy of the level.</summary>
    private static async Task<string?> RunChild(string levelText, CancellationToken cancel)
    {
        var file = Path.Combine(Path.GetTempPath(), $"gridlock-players-{Environment.ProcessId}-{Guid.NewGuid():N}.txt");
        await File.WriteAllTextAsync(file, levelText, cancel).ConfigureAwait(false);
        try
        {
            var start = ChildStart();
            foreach (var arg in new[] { "--simulate", file, "--headless", "--players", Players.ToString(CultureInfo.InvariantCulture), "--seed", Seed.ToString(CultureInfo.InvariantCulture) })
            {
                start.ArgumentList.Add(arg);
            }
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            start.UseShellExecute = false;
            using var child = Process.Start(start) ?? throw new InvalidOperationException("the simulation did not start");
            try
            {
                var error = child.StandardError.ReadToEndAsync(cancel);
                var output = await child.StandardOutput.ReadToEndAsync(cancel).ConfigureAwait(false);
                await child.WaitForExitAsync(cancel).ConfigureAwait(false);
                var last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
                return child.ExitCode == 0 ? last : throw new InvalidOperationException(LastLine(await error.ConfigureAwait(false)) ?? "the simulation failed");
            }
            catch (OperationCanceledException)
            {
                // A newer edit: this answer is not wanted any more.
                child.Kill(entireProcessTree: true);
                throw;
            }
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static string? LastLine(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();

    private static ProcessStartInfo ChildStart()
    {
        var dir = AppContext.BaseDirectory;
        var host = Path.Combine(dir, OperatingSystem.IsWindows() ? "GridlockDrive.exe" : "GridlockDrive");
        if (File.Exists(host))
        {
            return new ProcessStartInfo(host);
        }
        var dll = Path.Combine(dir, "GridlockDrive.dll");
        if (!File.Exists(dll))
        {
            throw new FileNotFoundException("the game is not beside the editor", dll);
        }
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        start.ArgumentList.Add(dll);
        return start;
    }
}
