using System.Globalization;
using GridlockDrive.Engine.Input;
using GridlockDrive.Engine.Rendering;

namespace GridlockDrive.Scenes;

/// <summary>A step failed: a wait ran out of frames, an assertion did not hold, a thing to tap was missing.</summary>
public sealed class StepFailedException(string message) : Exception(message);

/// <summary>One thing a scene does. <see cref="label"/> names it in the runner's failure line.</summary>
public abstract class Step(string label)
{
    public string label { get; } = label;

    public abstract void Run(SceneRun run);

    public override string ToString() => label;
}

/// <summary>The step vocabulary. Every wait has a frame limit; one frame is 1/60 s of game time.</summary>
public static class Do
{
    public const int FramesPerSecond = 60;

    /// <summary>Let the game run <paramref name="frames"/> frames.</summary>
    public static Step Frames(int frames) => new Act($"wait {frames} frames", r =>
    {
        for (var i = 0; i < frames; i++)
        {
            r.Frame();
        }
    });

    /// <summary>Run frames until the unscaled clock has moved on <paramref name="seconds"/>.</summary>
    public static Step Seconds(float seconds) => new Act(Invariant($"wait {seconds} s"), r =>
    {
        var until = Time.unscaledTime + seconds;
        while (Time.unscaledTime < until)
        {
            r.Frame();
        }
    });

    /// <summary>Run frames until the scene has run <paramref name="frame"/> − 1 of them: what is done next happens in frame <paramref name="frame"/>.</summary>
    public static Step ToFrame(int frame) => new Act($"to frame {frame}", r =>
    {
        if (r.framesRun >= frame)
        {
            throw new StepFailedException($"the scene is already at frame {r.framesRun + 1}");
        }
        while (r.framesRun < frame - 1)
        {
            r.Frame();
        }
    });

    /// <summary>Run frames until <paramref name="done"/> holds, at most <paramref name="seconds"/> of game time.</summary>
    public static Step Until(string what, Func<bool> done, float seconds) => new Act("until " + what, r => r.Until(done, seconds, what));

    /// <summary>Anything the game is told directly (a panel opened, a level failed); no frame runs.</summary>
    public static Step Call(string what, Action action) => new Act(what, _ => action());

    /// <summary>A line of output, e.g. "state ..." or "point NAME X ROW", for a test to read.</summary>
    public static Step Print(Func<string> line) => new Act("print", r => r.output.WriteLine(line()));

    /// <summary>Fails the scene with <paramref name="message"/> unless <paramref name="holds"/>.</summary>
    public static Step Assert(string message, Func<bool> holds) => new Act("assert " + message, _ =>
    {
        if (!holds())
        {
            throw new StepFailedException("does not hold: " + message);
        }
    });

    /// <summary>A tap at a screen point (window pixels, origin bottom left), pressed and released over the next two frames.</summary>
    public static Step TapAt(string what, Func<Vector2> where) => new Act("tap " + what, r => r.Tap(where()));

    /// <summary>A tap on the middle of the named button under <paramref name="root"/> (or anywhere when it is null).</summary>
    public static Step TapButton(string name, Func<GameObject?>? root = null) => TapAt(name, () =>
    {
        var buttons = root?.Invoke() is { } g ? g.GetComponentsInChildren<Button>(true) : GameObject.FindObjectsOfType<Button>(includeInactive: true);
        var button = buttons.FirstOrDefault(b => b.gameObject.name == name) ?? throw new StepFailedException($"no button '{name}'");
        return button.rectTransform.screenRect.center;
    });

    /// <summary>Waits until a visible text containing <paramref name="text"/> is on screen, then taps its middle.</summary>
    public static Step TapText(string text, float seconds = 30f) => new Act("tap-text " + text, r =>
    {
        r.Until(() => ScreenText.Find(text) != null, seconds, $"the text '{text}' on screen");
        var rect = ScreenText.Find(text)!.rectTransform.screenRect;
        r.Tap(new Vector2(rect.x + rect.width / 2f, rect.y + rect.height / 2f));
    });

    public static Step WaitText(string text, float seconds = 30f) => Until($"the text '{text}' on screen", () => ScreenText.Find(text) != null, seconds);

    /// <summary>A tap on the roof of vehicle <paramref name="id"/> of the running level; the tap is pressed in the next frame.</summary>
    public static Step TapVehicle(int id, bool print = true) => new Act("tap vehicle " + id, r =>
    {
        Input.InjectTap(VehicleRoof(id));
        if (print)
        {
            r.output.WriteLine($"state tap vehicle {id}");
        }
        r.Frame();
        r.Frame();
    });

    /// <summary>Where vehicle <paramref name="id"/>'s roof is on screen.</summary>
    public static Vector2 VehicleRoof(int id)
    {
        var oracle = GameController.instance?.oracle ?? throw new StepFailedException("no level is running");
        var v = oracle.vehicles.SingleOrDefault(x => x.vehicleID == id) ?? throw new StepFailedException($"the level has no vehicle {id}");
        var top = v.transform.position + new Vector3(0f, v.colli.bounds.size.Y * 0.9f, 0f);
        var s = Camera.main!.WorldToScreenPoint(top);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A key pressed in the next frame.</summary>
    public static Step Key(Key key) => new Act("key " + key, r =>
    {
        r.keys.Press(key);
        r.Frame();
    });

    /// <summary>The picture of the last frame drawn, then one frame. Named shots go to OUT/SCENE/NAME.png, the unnamed one to OUT/SCENE.png.</summary>
    public static Step Shot(string name = "") => new Act(name.Length == 0 ? "shot" : "shot " + name, r => r.Shot(r.ShotPath(name)));

    /// <summary>The picture of the last frame drawn into <paramref name="file"/> as given, then one frame.</summary>
    public static Step ShotFile(string file) => new Act("shot " + file, r => r.Shot(file));

    /// <summary>The UI dump of the last frame: OUT/SCENE/NAME.json (the unnamed one OUT/SCENE.json), or the --ui-dump file. No frame runs.</summary>
    public static Step Dump(string name = "") => new Act(name.Length == 0 ? "dump" : "dump " + name, r => r.Dump(r.DumpPath(name)));

    /// <summary>A bot plays the running level and every level scene that opens after this step.</summary>
    public static Step Bot() => new Act("bot", r =>
    {
        r.botEveryLevel = true;
        if (GameController.instance is { isAlive: true } && AutoPlayer.instance is not { isAlive: true })
        {
            new GameObject("Auto Player").AddComponent<AutoPlayer>();
        }
    });

    /// <summary>Steps that read better as one, e.g. a helper that opens a level.</summary>
    public static IEnumerable<Step> All(params IEnumerable<Step>[] groups) => groups.SelectMany(g => g);

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private sealed class Act(string label, Action<SceneRun> run) : Step(label)
    {
        public override void Run(SceneRun r) => run(r);
    }
}
