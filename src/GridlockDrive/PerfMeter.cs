using System.Diagnostics;

namespace GridlockDrive;

/// <summary>
/// --perf: frames run uncapped while it listens; at the end it prints frames per second and the
/// 50th/95th/99th percentiles of the whole frame, of logic+physics and of drawing, in milliseconds.
/// The first second (loading, shader set-up) is left out.
/// </summary>
internal sealed class PerfMeter : IDisposable
{
    private const double WarmUpSeconds = 1.0;

    private readonly GameHost _host;
    private readonly TextWriter _stdout;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<double> _frame = new();
    private readonly List<double> _logic = new();
    private readonly List<double> _draw = new();
    private readonly List<List<double>> _passes = new();
    private readonly List<double> _present = new();
    private double _last;
    private double _measuredFrom = -1;

    public PerfMeter(GameHost host, TextWriter stdout)
    {
        _host = host;
        _stdout = stdout;
        host.uncapped = true;
        host.frameEnded += OnFrame;
    }

    private void OnFrame(GameHost host)
    {
        var now = _clock.Elapsed.TotalMilliseconds;
        if (now >= WarmUpSeconds * 1000)
        {
            if (_measuredFrom < 0)
            {
                _measuredFrom = now;
            }
            else
            {
                _frame.Add(now - _last);
                _logic.Add(host.lastFrame.logicMs + host.lastFrame.physicsMs);
                _draw.Add(host.lastFrame.renderMs);
                if (host.backend is Engine.Raylib.RaylibBackend window)
                {
                    for (var i = 0; i < window.passMs.Count; i++)
                    {
                        if (_passes.Count <= i)
                        {
                            _passes.Add(new List<double>());
                        }
                        _passes[i].Add(window.passMs[i]);
                    }
                    _present.Add(window.presentMs);
                }
            }
        }
        _last = now;
    }

    public void Dispose()
    {
        _host.frameEnded -= OnFrame;
        _host.uncapped = false;
        if (_frame.Count == 0)
        {
            _stdout.WriteLine("perf: the run was too short to measure (under a second)");
            return;
        }
        var seconds = (_last - _measuredFrom) / 1000.0;
        _stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"perf: {_frame.Count} frames at {_host.backend.width}x{_host.backend.height}, {_frame.Count / seconds:F1} fps"));
        _stdout.WriteLine("perf: frame         " + Percentiles(_frame));
        _stdout.WriteLine("perf: logic+physics " + Percentiles(_logic));
        _stdout.WriteLine("perf: drawing       " + Percentiles(_draw));
        if (_host.backend is Engine.Raylib.RaylibBackend window)
        {
            var names = window.passNames.ToList();
            for (var i = 0; i < _passes.Count && i < names.Count; i++)
            {
                _stdout.WriteLine($"perf:   {names[i],-15} " + Percentiles(_passes[i]));
            }
            _stdout.WriteLine("perf:   finish+swap     " + Percentiles(_present));
            if (window.passes.OfType<Engine.Raylib.Raylib3DPass>().FirstOrDefault() is { } world)
            {
                var s = world.lastStats;
                _stdout.WriteLine($"perf: last frame drew {s.meshDraws} meshes, {s.triangles} triangles, {s.quads} quads" + (s.skySkipped ? ", no sky (the ground fills the view)" : ""));
            }
        }
    }

    private static string Percentiles(List<double> values)
    {
        var sorted = values.Order().ToArray();
        double At(double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
        return string.Create(CultureInfo.InvariantCulture, $"p50 {At(0.50):F2} ms, p95 {At(0.95):F2} ms, p99 {At(0.99):F2} ms");
    }
}
