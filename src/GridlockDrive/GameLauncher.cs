using System.Net.NetworkInformation;
using GridlockDrive.Engine.Core;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.DevOptions;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.State;

namespace GridlockDrive;

/// <summary>Reads the command line, picks the backend, boots the game and runs the loop.</summary>
public static class GameLauncher
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var options = LaunchOptions.Parse(args, out var error);
        if (options == null)
        {
            stderr.WriteLine(error);
            return 2;
        }
        if (options.help)
        {
            stdout.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        var drill = StoreFaults.Install(Environment.GetEnvironmentVariable(StoreFaults.Variable), stderr);
        if (drill != null)
        {
            stderr.WriteLine(drill);
            return 2;
        }
        try
        {
            if (options.simulate != null)
            {
                // The players bring their own headless game and an in-memory store: nothing of a player's own is touched.
                stdout.WriteLine(Game.Simulate.PlayersFigure.Simulate(Application.assetsPath, options.simulate, options.players ?? 8, options.seed ?? 1).ToLine());
                return 0;
            }
            return RunGame(options, stdout, stderr);
        }
        catch (Exception e)
        {
            stderr.WriteLine($"error: {e.Message}");
            return 1;
        }
        finally
        {
            EndRun(stderr);
        }
    }

    /// <summary>The run's state goes with the run, so a next run in this process starts as a new process would.</summary>
    private static void EndRun(TextWriter stderr)
    {
        try
        {
            RunState.Reset();
        }
        catch (AggregateException e)
        {
            foreach (var inner in e.InnerExceptions)
            {
                stderr.WriteLine($"error: the run's end: {inner.Message}");
            }
        }
    }

    /// <summary>Makes the folder when missing; null when it is usable, else why not, in the player's words.</summary>
    private static string? DataFolderProblem(string dir)
    {
        string full;
        try
        {
            full = Path.GetFullPath(dir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "it is not a valid path";
        }
        if (File.Exists(full))
        {
            return "it is a file";
        }
        for (var parent = Path.GetDirectoryName(full); parent != null; parent = Path.GetDirectoryName(parent))
        {
            if (File.Exists(parent))
            {
                return $"'{parent}' on its path is a file";
            }
        }
        try
        {
            Directory.CreateDirectory(full);
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return "permission to create it was denied";
        }
        catch (IOException e)
        {
            return e.Message.ReplaceLineEndings(" ");
        }
    }

    private static int RunGame(LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        if (o.dataDir != null)
        {
            if (DataFolderProblem(o.dataDir) is { } why)
            {
                stderr.WriteLine($"the data folder '{o.dataDir}' cannot be used: {why}");
                return 1;
            }
            Application.persistentDataPath = o.dataDir;
        }
        if (o.replay != null)
        {
            return ReplayRunner.Run(o, stdout, stderr);
        }
        if (o.record != null && !ReplayRunner.PrepareRecord(o, stderr))
        {
            return 1;
        }
        if (!o.headless)
        {
            GridlockDrive.Game.Replay.ReplayWatch.open = ReplayRunner.StartWatching;
        }
        Prefs.Open(Path.Combine(Application.persistentDataPath, "store.db"));
        if (o.seed != null)
        {
            Rng.Seed(o.seed.Value);
        }
        Application.reachabilityProbe = o.offline
            ? () => NetworkReachability.NotReachable
            : ProbeReachability;
        if (o.start != null)
        {
            // Written over a player's own progress it would lose it: only a store with nothing in it takes one.
            if (Prefs.store.Keys.Count > 0)
            {
                stderr.WriteLine($"--start {o.start} needs a fresh data folder; '{Application.persistentDataPath}' already holds a player");
                return 1;
            }
            StartStates.Stage(StartStates.Find(o.start)!);
        }

        var openLevel = ChooseLevel(o);
        if (o.autoplay)
        {
            // The bot plays a level at once: the one asked for, the first of --levels, or the stored one.
            LevelSelection.overrideLevel ??= AutoplayRunner.Levels(o)[0];
            openLevel = true;
            AutoplayRunner.Attach();
        }

        // A level asked for by number or file that cannot be built ends the run: the one line, exit 1.
        string? buildFailure = null;
        var exitOnBuildFailure = o.level != null || o.levelFile != null;
        var sink = Log.Sink;
        void OnBuildFailed(string line)
        {
            if (exitOnBuildFailure)
            {
                buildFailure = line;
                Application.Quit();
            }
        }
        if (exitOnBuildFailure)
        {
            // The line goes out once, as the run's last word, not also through the log.
            Log.Sink = (level, message) =>
            {
                if (message != buildFailure)
                {
                    sink(level, message);
                }
            };
        }
        Initer.levelBuildFailed += OnBuildFailed;
        try
        {
            // The window keeps its size and place between ordinary runs; --size and tool runs leave that alone.
            var keepPlacement = !o.sizeGiven && o.screenshot == null && o.uiDump == null && o.frames == null && !o.autoplay;
            var placementFile = Path.Combine(Application.persistentDataPath, WindowPlacement.FileName);
            IBackend backend = o.headless ? new HeadlessBackend(o.width, o.height) : Backends.CreateWindow(keepPlacement ? placementFile : null, o.renderScale);
            if (!o.headless && (o.screenshot != null || o.uiDump != null))
            {
                // A picture "after N frames" shows the same moment however loaded the machine is.
                backend = new Engine.Raylib.FixedStepWindow(backend);
            }
            var (w, h) = (o.width, o.height);
            if (!o.headless && keepPlacement && WindowPlacement.Load(placementFile, out _) is { } kept)
            {
                (w, h) = (kept.width, kept.height);
            }
            using var host = new GameHost(backend, w, h);
            using var audio = o.headless ? null : Backends.CreateAudio();
            if (o.dev)
            {
                // Players' runs never have the panel: only this switch brings it.
                DevOptionsPanel.Install();
            }
            if (o.editor != null)
            {
                if (EditorLaunch(o, stdout, stderr) is { } done)
                {
                    return done;
                }
            }
            else
            {
                GameBoot.Start(openLevel);
            }
            using var perf = o.perf ? new PerfMeter(host, stdout) : null;

            if (o.monkey != null)
            {
                return MonkeyRunner.Run(o, (HeadlessBackend)backend, host, stdout);
            }

            if (o.autoplay)
            {
                var minimum = Log.MinimumLevel;
                Log.MinimumLevel = LogLevel.Warning;
                try
                {
                    var played = AutoplayRunner.Run(o, host, stdout, failureEndsRun: exitOnBuildFailure);
                    if (buildFailure != null)
                    {
                        stderr.WriteLine(buildFailure);
                        return 1;
                    }
                    return played;
                }
                finally
                {
                    Log.MinimumLevel = minimum;
                }
            }
            if (o.screenshot != null || o.uiDump != null)
            {
                var frames = o.frames ?? LaunchOptions.DefaultScreenshotFrames;
                host.Run(frames - 1);
                if (buildFailure != null)
                {
                    stderr.WriteLine(buildFailure);
                    return 1;
                }
                if (o.screenshot != null)
                {
                    backend.SaveScreenshot(o.screenshot);
                }
                host.RunFrame();
                if (o.screenshot != null)
                {
                    stdout.WriteLine($"saved {o.screenshot} after {frames} frames");
                }
                if (o.uiDump != null)
                {
                    // The frame just drawn, the one the screenshot shows.
                    ScreenDump.Write(o.uiDump);
                    stdout.WriteLine($"saved the UI dump {o.uiDump} after {frames} frames");
                }
                return 0;
            }
            host.Run(o.frames);
            if (buildFailure != null)
            {
                stderr.WriteLine(buildFailure);
                return 1;
            }
            return 0;
        }
        finally
        {
            AutoplayRunner.Detach();
            Initer.levelBuildFailed -= OnBuildFailed;
            Log.Sink = sink;
            // Analytics files are written on a worker; the run is over only when they are on disk.
            GridlockDrive.Game.Services.DataFolderWriter.Flush(TimeSpan.FromSeconds(5));
            Prefs.Close();
        }
    }

    /// <summary>The level editor: headless it edits, saves and ends the run (its exit code); in the window it opens and the run goes on (null).</summary>
    private static int? EditorLaunch(LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        var file = o.editor == "" ? null : o.editor;
        GameBoot.Register();
        GameScenes.CreateRunObjects();
        if (o.headless)
        {
            return Game.Editor.EditorBatch.Run(file, o.editScript, o.saveAs, stdout, stderr);
        }
        try
        {
            Game.Editor.EditorScene.Open(file, newIfMissing: true);
            if (o.editScript != null)
            {
                Game.Editor.EditScript.ApplyFile(Game.Editor.EditorSession.level!, o.editScript);
            }
        }
        catch (Exception e) when (e is LevelFileException or Game.Editor.EditScriptException)
        {
            stderr.WriteLine($"the editor cannot open: {e.Message}");
            return 1;
        }
        return null;
    }

    /// <summary>Sets what the level scene plays; true when the command line asked for a level.</summary>
    private static bool ChooseLevel(LaunchOptions o)
    {
        LevelSelection.overrideLevel = o.level;
        LevelSelection.overrideFile = o.levelFile == null ? null : Path.GetFullPath(o.levelFile);
        SplinePathView.enabled = o.showPaths;
        GameStartParameters.levelStartType = o.challenge switch
        {
            ChallengeKind.Hard => LevelStartType.Hard,
            ChallengeKind.SuperHard => LevelStartType.SuperHard,
            _ => LevelStartType.Normal,
        };
        if (o.challengeIndex != null)
        {
            GameStartParameters.challengeIndex = o.challengeIndex.Value;
        }
        return o.level != null || o.levelFile != null || o.challenge != null;
    }

    private static NetworkReachability ProbeReachability()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable()
                ? NetworkReachability.ReachableViaLocalAreaNetwork
                : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }
}
