using GridlockDrive.Engine.Core;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Replay;

namespace GridlockDrive;

/// <summary>
/// --replay FILE: plays a recorded attempt back through the real loop (in the window, the player watches it),
/// then prints one line, "replay L12: won, 9 taps, 1 crashes, 812 frames, matches", and exits 0 only when it
/// ended as recorded. A folder (headless) plays every replay in it, then "matches M/N". The run keeps nothing:
/// its store is in memory and its data folder a temporary one (unless --data-dir names one).
/// </summary>
internal static class ReplayRunner
{
    /// <summary>Frames for loading the level scene before the attempt's own frames count.</summary>
    private const int BootFrames = 600;

    /// <summary>Frames the window stays on the end before the run ends.</summary>
    private const int WindowLinger = 120;

    /// <summary>--record: a folder with --levels (made when missing), else a file.</summary>
    public static bool PrepareRecord(LaunchOptions o, TextWriter stderr)
    {
        var path = Path.GetFullPath(o.record!);
        try
        {
            if (o.levels != null)
            {
                Directory.CreateDirectory(path);
            }
            else if (Directory.Exists(path))
            {
                stderr.WriteLine($"--record '{o.record}' is a folder; name a file (a folder goes with --levels)");
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"--record '{o.record}' cannot be used: {e.Message}");
            return false;
        }
        AttemptRecorder.recordPath = path;
        return true;
    }

    /// <summary>The menu's Watch: this executable again, in a window of its own, playing the replay.</summary>
    public static void StartWatching(string replayPath)
    {
        var self = Environment.ProcessPath;
        if (self == null)
        {
            Log.Warning("[replay] the game's executable cannot be found; the replay is not shown");
            return;
        }
        var start = new System.Diagnostics.ProcessStartInfo(self) { UseShellExecute = false };
        // Run as "dotnet GridlockDrive.dll", the program is the first argument.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(typeof(ReplayRunner).Assembly.Location);
        }
        start.ArgumentList.Add("--replay");
        start.ArgumentList.Add(replayPath);
        try
        {
            using var _ = System.Diagnostics.Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"[replay] the replay window could not be started: {e.Message}");
        }
    }

    public static int Run(LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        var path = o.replay!;
        List<string> files;
        if (Directory.Exists(path))
        {
            if (!o.headless)
            {
                stderr.WriteLine("--replay with a folder plays headless only: add --headless");
                return 2;
            }
            files = Directory.GetFiles(path, "*.txt").Order(StringComparer.Ordinal).ToList();
        }
        else if (File.Exists(path))
        {
            files = [path];
        }
        else
        {
            stdout.WriteLine($"replay {path}: there is no such file");
            return 1;
        }

        var temp = o.dataDir == null ? Path.Combine(Path.GetTempPath(), "gridlock-replay-" + Guid.NewGuid().ToString("N")) : null;
        if (temp != null)
        {
            Directory.CreateDirectory(temp);
            Application.persistentDataPath = temp;
        }
        Prefs.OpenInMemory();
        AttemptRecorder.storeAttempts = false;
        // The run's word is its one line a replay.
        var minimum = Log.MinimumLevel;
        Log.MinimumLevel = LogLevel.Error;
        try
        {
            var records = new List<(string file, AttemptRecord? record, string? problem)>();
            foreach (var f in files)
            {
                records.Add(Load(f));
            }
            var size = records.Select(r => r.record).FirstOrDefault(r => r != null) is { } first ? (first.width, first.height) : (o.width, o.height);
            IBackend backend = o.headless ? new HeadlessBackend(size.Item1, size.Item2) : Backends.CreateWindow(null, o.renderScale);
            using var host = new GameHost(backend, size.Item1, size.Item2);
            using var audio = o.headless ? null : Backends.CreateAudio();
            var booted = false;
            var matched = 0;
            foreach (var (file, record, problem) in records)
            {
                if (host.shouldStop)
                {
                    break;
                }
                var line = problem ?? Play(record!, host, ref booted, o.headless);
                stdout.WriteLine(line);
                if (line.EndsWith(", matches", StringComparison.Ordinal))
                {
                    matched++;
                }
            }
            if (files.Count > 1 || Directory.Exists(path))
            {
                stdout.WriteLine($"matches {matched}/{files.Count}");
            }
            return matched == files.Count ? 0 : 1;
        }
        finally
        {
            Log.MinimumLevel = minimum;
            Game.Services.DataFolderWriter.Flush(TimeSpan.FromSeconds(5));
            Prefs.Close();
            if (temp != null)
            {
                TryDelete(temp);
            }
        }
    }

    /// <summary>The record, or the one line that says why it cannot be played.</summary>
    private static (string file, AttemptRecord? record, string? problem) Load(string file)
    {
        string text;
        try
        {
            if (new FileInfo(file).Length > AttemptRecord.MaxBytes)
            {
                return (file, null, $"replay {file}: not a replay the game can read (it is larger than {AttemptRecord.MaxBytes / 1024} KB)");
            }
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (file, null, $"replay {file}: cannot be read: {e.Message}");
        }
        try
        {
            var r = AttemptRecord.Parse(text);
            var level = AttemptRecorder.LevelText(r);
            if (level == null || AttemptRecord.Hash(level) != r.levelHash)
            {
                return (file, null, $"replay {r.levelName}: the level changed since it was recorded (its file {(level == null ? "is gone" : "reads differently")}); not played");
            }
            return (file, r, null);
        }
        catch (FormatException e)
        {
            return (file, null, $"replay {file}: not a replay the game can read ({e.Message})");
        }
    }

    private static string Play(AttemptRecord r, GameHost host, ref bool booted, bool headless)
    {
        ReplayPlayer.Prepare(r);
        // The window's size frames the level: each replay plays at the size it was recorded at.
        (host.backend as HeadlessBackend)?.Resize(r.width, r.height);
        string? failure = null;
        void OnFailed(string line) => failure = line;
        Initer.levelBuildFailed += OnFailed;
        try
        {
            if (!booted)
            {
                GameBoot.Start(openLevel: true);
                booted = true;
            }
            else
            {
                SceneHelper.LoadScene(SceneType.Game, ignoreTransition: true);
            }
            var cap = BootFrames + r.frames + ReplayPlayer.Overrun + 10;
            for (var i = 0; i < cap && failure == null && !host.shouldStop; i++)
            {
                host.RunFrame();
                if (i > 2 && ReplayPlayer.instance is { result: not null })
                {
                    break;
                }
            }
            if (failure != null)
            {
                return $"replay {r.levelName}: {failure}";
            }
            if (ReplayPlayer.instance?.result is not { } replayed)
            {
                return $"replay {r.levelName}: did not come to an end";
            }
            var difference = ReplayPlayer.FirstDifference(r, replayed);
            if (!headless)
            {
                host.Run(WindowLinger);
            }
            return string.Create(CultureInfo.InvariantCulture,
                $"replay {r.levelName}: {AttemptRecord.EndWords(replayed.end)}, {replayed.taps} taps, {replayed.crashes} crashes, {replayed.frames} frames, {(difference == null ? "matches" : "differs: " + difference)}");
        }
        finally
        {
            Initer.levelBuildFailed -= OnFailed;
            ReplayPlayer.pending = null;
        }
    }

    private static void TryDelete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary folder left behind is the system's to clear.
        }
    }
}
