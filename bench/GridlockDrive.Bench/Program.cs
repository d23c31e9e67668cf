/*
 * Picks one of four runs from the first argument. A lone --frame-percentiles plays the level in
 * this process, the two reference modes read option and value pairs first, and other arguments go
 * to BenchmarkDotNet. VersusReference starts this same program with --raw-reference, so the option
 * names and exit codes here are also its interface to that child.
 */
using BenchmarkDotNet.Running;

namespace GridlockDrive.Bench;

public static class Program
{
    private const string Usage = """
        dotnet run -c Release --project bench/GridlockDrive.Bench -- --filter '*'
        dotnet run -c Release --project bench/GridlockDrive.Bench -- --frame-percentiles
        xvfb-run -a dotnet run -c Release --project bench/GridlockDrive.Bench -- --versus-reference [--size WxH] [--rounds N] [--frames N]
        xvfb-run -a dotnet run -c Release --project bench/GridlockDrive.Bench -- --raw-reference [--size WxH] [--frames N] [--screenshot FILE]
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] == "--frame-percentiles")
        {
            BusiestLevel.PrintFramePercentiles(Console.Out);
            return 0;
        }
        if (args.Length > 0 && args[0] is "--versus-reference" or "--raw-reference")
        {
            int width = 540, height = 960, rounds = 3, frames = 600;
            string? screenshot = null;
            for (var i = 1; i < args.Length; i++)
            {
                // An option that comes last has a null value, which each arm below rejects, so it
                // ends in the usage text and exit code 2.
                var value = i + 1 < args.Length ? args[i + 1] : null;
                var ok = args[i] switch
                {
                    "--size" => TrySize(value, out width, out height),
                    "--rounds" => int.TryParse(value, CultureInfo.InvariantCulture, out rounds) && rounds > 0,
                    "--frames" => int.TryParse(value, CultureInfo.InvariantCulture, out frames) && frames > 0,
                    "--screenshot" => (screenshot = value) != null,
                    _ => false,
                };
                if (!ok)
                {
                    Console.Error.WriteLine($"bad option '{args[i]}' {value}; usage:\n{Usage}");
                    return 2;
                }
                // Steps over the value; the loop's own increment then steps over the name, so i
                // lands on 1, 3, 5.
                i++;
            }
            return args[0] == "--raw-reference"
                ? RawReference.Run(Repo.largestShipped, width, height, frames, screenshot, Console.Out)
                : VersusReference.Run(width, height, rounds, frames, Console.Out);
        }
        // The benchmark processes BenchmarkDotNet builds do not carry this project's runtime settings; they
        // inherit the environment, so the game's JIT settings (no instrumented tier, our code optimised from its
        // first call) are passed that way.
        Environment.SetEnvironmentVariable("DOTNET_TieredPGO", "0");
        Environment.SetEnvironmentVariable("DOTNET_TC_QuickJit", "0");
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    /// <summary>
    /// Accepts exactly two positive numbers around a lower-case x: "540x960" passes, while "540",
    /// "1x2x3" and "0x960" fail. Both results are zeroed first because a failed check skips the
    /// later parses.
    /// </summary>
    private static bool TrySize(string? text, out int width, out int height)
    {
        width = height = 0;
        var parts = text?.Split('x');
        return parts is { Length: 2 }
            && int.TryParse(parts[0], CultureInfo.InvariantCulture, out width) && width > 0
            && int.TryParse(parts[1], CultureInfo.InvariantCulture, out height) && height > 0;
    }
}
