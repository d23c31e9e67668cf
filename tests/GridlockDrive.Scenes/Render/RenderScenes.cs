using System.Diagnostics;
using System.Globalization;
using GridlockDrive.Engine.Raylib;
using GridlockDrive.Engine.Rendering;

namespace GridlockDrive.Scenes.Render;

/// <summary>
/// Worlds built in code to check the window's drawing: lights and shadows, a busy level's batching, see-through and
/// glowing surfaces, the level templates. Each prints its size, the sky's colour and named screen points, runs its
/// frames and prints the draw and frame-time figures; the picture is of the last frame.
/// </summary>
public sealed class RenderScenes : ISceneGroup
{
    public IEnumerable<Scene> Scenes()
    {
        yield return World("render/lit", "lit", 30, "lit boxes, a blob shadow and the title in the bundled font");
        yield return World("render/busy", "busy", 120, "about the busiest level: batched roads and many vehicles");
        yield return World("render/effects", "effects", 40, "see-through glass, a glowing lamp, a billboard coin, particles, a trail and fog");
        yield return World("render/content", "content", 30, "the look-book of level templates");
        yield return World("render/content-busy", "content-busy", 30, "many templates moving at once");
    }

    private static Scene World(string name, string world, int frames, string summary) => new(name, summary,
        new SceneSetup
        {
            start = SceneStart.World,
            world = RenderWorlds.RegisterAll,
            worldScene = world,
            // The title is part of the picture the pixel checks were made on.
            worldTitle = "Gridlock Drive! render probe: " + world,
            antialiasing = true,
        },
        new Measured(frames));

    /// <summary>The figures of <paramref name="frames"/> frames; the picture is saved before the last one.</summary>
    private sealed class Measured(int frames) : Step($"{frames} measured frames")
    {
        private readonly int _frames = frames;

        public override void Run(SceneRun run)
        {
            var output = run.output;
            var width = Engine.Hosting.Screen.width;
            var height = Engine.Hosting.Screen.height;
            output.WriteLine(Invariant($"size {width} {height}"));
            var sky = RaylibBackend.ToRl(RenderSettings.skyTopColor);
            output.WriteLine(Invariant($"colour sky.top {sky.R} {sky.G} {sky.B}"));
            foreach (var (point, px, row) in RenderWorlds.ScreenPoints(height))
            {
                output.WriteLine(Invariant($"point {point} {px} {row}"));
            }
            var times = new double[_frames];
            var submit = new double[_frames];
            var allocated = new long[_frames];
            var shot = run.headless ? null : run.ShotPath("");
            for (var f = 0; f < _frames; f++)
            {
                if (shot != null && f == _frames - 1)
                {
                    run.Save(shot);
                }
                var a0 = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                run.Frame();
                times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                allocated[f] = GC.GetAllocatedBytesForCurrentThread() - a0;
                submit[f] = run.worldPass?.lastStats.submitMs ?? 0;
            }
            if (run.worldPass is { } pass)
            {
                var s = pass.lastStats;
                output.WriteLine(Invariant($"draws meshes {s.meshDraws} triangles {s.triangles} quads {s.quads} culled {s.culled} allocated {s.allocatedBytes}"));
            }
            // The first frames compile the shader and upload meshes; the figure is for steady frames.
            var skip = _frames > 10 ? 5 : 0;
            var steady = times[skip..];
            Array.Sort(steady);
            var p95 = steady[Math.Min(steady.Length - 1, (int)Math.Ceiling(steady.Length * 0.95) - 1)];
            output.WriteLine(Invariant($"submit mean {submit[skip..].Average():F2} ms"));
            // The picture's frame reads it back; leave it out of the steady figure.
            var steadyAlloc = allocated[skip..(shot != null && _frames - skip > 1 ? ^1 : ^0)];
            output.WriteLine(Invariant($"allocated mean {steadyAlloc.Average():F0} bytes per frame"));
            output.WriteLine(Invariant($"frames {steady.Length} mean {steady.Average():F2} ms p95 {p95:F2} ms max {steady[^1]:F2} ms first {times[0]:F2} ms"));
            if (shot != null)
            {
                output.WriteLine($"screenshot {Path.GetFullPath(shot)}");
            }
        }

        private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
    }
}
