using System.Diagnostics;
using System.Text;

namespace GridlockDrive.EndToEnd.Tests.Support;

/// <summary>What a finished child process left behind.</summary>
public sealed record ProcessResult(int exitCode, string stdout, string stderr, TimeSpan elapsed)
{
    /// <summary>Lines of standard output, without blanks.</summary>
    public IReadOnlyList<string> lines => stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public override string ToString() => $"exit {exitCode} after {elapsed.TotalSeconds:F1} s\n--- stdout ---\n{stdout}\n--- stderr ---\n{stderr}";
}

/// <summary>
/// Runs the game or a tool as a child process, with a display when it opens a window: the current
/// one if DISPLAY is set, else one virtual display shared by every child of this test run.
/// </summary>
public static class ChildProcess
{
    public const string XvfbScreen = "-screen 0 1280x1024x24";

    // One server for the whole run: an xvfb-run per child picks its display number racily, and
    // children started at once by parallel tests then collide on the same number.
    private static readonly Lazy<string> SharedDisplay = new(StartDisplay, LazyThreadSafetyMode.ExecutionAndPublication);

    private static string StartDisplay()
    {
        var start = new ProcessStartInfo(FindOnPath("Xvfb") ?? throw new InvalidOperationException("Xvfb not found: apt-get install xvfb"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd: the server picks a free display itself and writes its number once it is ready.
        foreach (var a in new[] { "-displayfd", "1", "-nolisten", "tcp" }.Concat(XvfbScreen.Split(' ')))
        {
            start.ArgumentList.Add(a);
        }
        var server = Process.Start(start) ?? throw new InvalidOperationException("could not start Xvfb");
        var errors = new StringBuilder();
        server.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(number.Result))
        {
            server.Kill();
            lock (errors)
            {
                throw new InvalidOperationException($"Xvfb did not report a display within 30 s\n{errors}");
            }
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                server.Kill();
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
        };
        return ":" + number.Result.Trim();
    }

    /// <summary>Runs a .NET program built beside the test assembly (by its assembly name) with the dotnet host.</summary>
    public static ProcessResult RunApp(string assemblyName, IEnumerable<string> args, TimeSpan timeout, bool needsDisplay = true)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, assemblyName + ".dll");
        if (!File.Exists(dll))
        {
            throw new FileNotFoundException($"'{assemblyName}' is not built beside the tests (looked for {dll}); reference its project from the test project", dll);
        }
        return Run(DotnetHost(), new[] { dll }.Concat(args), timeout, needsDisplay, AppContext.BaseDirectory);
    }

    /// <summary>Runs <paramref name="fileName"/>; throws <see cref="TimeoutException"/> (after killing it) when it overruns.</summary>
    public static ProcessResult Run(string fileName, IEnumerable<string> args, TimeSpan timeout, bool needsDisplay, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        start.FileName = fileName;
        if (needsDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            start.Environment["DISPLAY"] = SharedDisplay.Value;
        }
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"could not start '{start.FileName}'");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"'{string.Join(' ', start.ArgumentList)}' did not finish within {timeout.TotalSeconds:F0} s\n--- stdout ---\n{stdout.Result}\n--- stderr ---\n{stderr.Result}");
        }
        process.WaitForExit(); // lets the output readers reach the end
        return new ProcessResult(process.ExitCode, stdout.Result, stderr.Result, clock.Elapsed);
    }

    private static string DotnetHost()
    {
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli))
        {
            return fromCli;
        }
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            return self;
        }
        return FindOnPath("dotnet") ?? throw new InvalidOperationException("the dotnet host was not found on PATH");
    }

    public static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
