namespace GridlockDrive.Scenes;

/// <summary>
/// Steps pinned to frame numbers, for looking at a moment frame by frame: at frame F the actions happen
/// (a tap is pressed in F), then the picture of frame F − 1 is saved, frame F runs and the report is printed.
/// </summary>
public sealed class FrameScript
{
    private readonly SortedDictionary<int, (List<(string what, Action act)> acts, List<string> shots)> _frames = new();

    /// <summary>Printed after each frame with a shot: "frame F: saved NAMES; " and then this.</summary>
    public Func<string>? report { get; init; }

    /// <summary>More lines after the report (points a test looks at).</summary>
    public Action<TextWriter>? details { get; init; }

    public FrameScript At(int frame, string what, Action act)
    {
        At(frame).acts.Add((what, act));
        return this;
    }

    public FrameScript Shot(int frame, string name)
    {
        At(frame).shots.Add(name);
        return this;
    }

    private (List<(string what, Action act)> acts, List<string> shots) At(int frame)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frame, 1);
        if (!_frames.TryGetValue(frame, out var at))
        {
            _frames[frame] = at = ([], []);
        }
        return at;
    }

    public IReadOnlyList<Step> Steps()
    {
        var steps = new List<Step>();
        foreach (var (frame, (acts, shots)) in _frames)
        {
            steps.Add(Do.ToFrame(frame));
            foreach (var (what, act) in acts)
            {
                steps.Add(Do.Call(what, act));
                steps.Add(Do.Print(() => $"frame {frame}: {what}"));
            }
            if (shots.Count > 0)
            {
                steps.Add(new Pictures(frame, shots, this));
            }
        }
        return steps;
    }

    private sealed class Pictures(int frame, List<string> names, FrameScript script) : Step($"shots at frame {frame}")
    {
        public override void Run(SceneRun run)
        {
            var files = names.Select(run.ShotPath).ToList();
            foreach (var file in files.Skip(1))
            {
                run.Save(file);
            }
            run.Shot(files[0]);
            run.output.WriteLine($"frame {frame}: saved {string.Join(", ", files)}; {script.report?.Invoke()}");
            script.details?.Invoke(run.output);
        }
    }
}
