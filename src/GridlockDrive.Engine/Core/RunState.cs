using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Storage;

namespace GridlockDrive.Engine.Core;

/// <summary>
/// The run's process-wide state in one place. Every class that keeps mutable statics joins with
/// <see cref="Register"/>, naming itself and how to forget them; <see cref="Reset"/> then gives the
/// next run, or the next test, what a new process would start with.
/// </summary>
/// <remarks>
/// The engine joins here; the game joins from its module initializer, so every game static is known
/// before any game code runs. Resets run in the order they joined: the engine first.
/// </remarks>
public static class RunState
{
    private static readonly object Gate = new();
    private static readonly List<(Type owner, Action reset)> Owners = [];

    static RunState()
    {
        Register(ResetEngine,
            typeof(World), typeof(SceneManager), typeof(Routines), typeof(Timers), typeof(Time), typeof(Rng), typeof(Log),
            typeof(ExceptionPolicy), typeof(Templates), typeof(Application), typeof(Screen),
            typeof(Tweening.TweenEngine), typeof(Tweening.Tween),
            typeof(Physics.PhysicsSystem), typeof(Physics.ContactTracker), typeof(Physics.Physics), typeof(Physics.PhysicsLayers),
            typeof(Rendering.RenderSystem), typeof(Rendering.RenderRegistry), typeof(Rendering.Camera), typeof(Rendering.Light),
            typeof(Rendering.RenderSettings), typeof(Input.Input),
            typeof(UI.UiSystem), typeof(UI.UIInput), typeof(UI.Canvas), typeof(UI.ScrollList), typeof(UI.Text), typeof(UI.RectTransform),
            typeof(Audio.Audio), typeof(Prefs), typeof(KeyValueStore), typeof(Resources));
    }

    /// <summary>Joins <paramref name="owners"/>' statics to the reset; joining again replaces the earlier reset.</summary>
    public static void Register(Action reset, params Type[] owners)
    {
        ArgumentNullException.ThrowIfNull(reset);
        if (owners.Length == 0)
        {
            throw new ArgumentException("name the classes whose statics this reset forgets", nameof(owners));
        }
        lock (Gate)
        {
            foreach (var owner in owners)
            {
                var at = Owners.FindIndex(o => o.owner == owner);
                if (at >= 0)
                {
                    Owners[at] = (owner, reset);
                }
                else
                {
                    Owners.Add((owner, reset));
                }
            }
        }
    }

    /// <summary>Every class whose statics the reset covers.</summary>
    public static IReadOnlyList<Type> owners
    {
        get
        {
            lock (Gate)
            {
                return Owners.Select(o => o.owner).ToArray();
            }
        }
    }

    /// <summary>Forgets the whole run: every object, scene, clock, store, cache and setting any class joined with.</summary>
    public static void Reset()
    {
        Action[] resets;
        lock (Gate)
        {
            resets = Owners.Select(o => o.reset).Distinct().ToArray();
        }
        // Every owner gets its turn even when one fails, so one fault does not leave the rest behind.
        List<Exception>? failures = null;
        foreach (var reset in resets)
        {
            try
            {
                reset();
            }
            catch (Exception e)
            {
                (failures ??= []).Add(e);
            }
        }
        if (failures != null)
        {
            throw new AggregateException("the run's state could not be reset fully", failures);
        }
    }

    private static void ResetEngine()
    {
        // The objects destroyed now may call into what the run already closed: log that, do not throw it.
        ExceptionPolicy.Rethrow = false;
        // A fresh silent device first, so destroyed sources leave the closed one alone.
        Audio.Audio.Reset();
        GameHost.ResetEngine();
        Application.ResetForNewRun();
        Screen.ResetForNewRun();
        Rng.Reset();
        Log.ResetForNewRun();
        Templates.Clear();
        Resources.ClearCache();
        KeyValueStore.insideWrite = null;
    }
}
