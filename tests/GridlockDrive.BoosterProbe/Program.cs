using System.Globalization;
using System.Numerics;
using GridlockDrive.Engine.Core;
using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Input;
using GridlockDrive.Engine.Raylib;
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Engine.UI;
using GridlockDrive.Game.Content;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Play;
using GridlockDrive.Game.Shell;
using GridlockDrive.Game.State;

namespace GridlockDrive.BoosterProbe;

/// <summary>
/// Plays a main level in a window with a fresh store at a chosen level and booster stock, does things at
/// chosen frames (taps on booster buttons, vehicles or the road) and saves screenshots at others, printing
/// where the hand, the hint marker and the helicopter are drawn.
/// usage: BoosterProbe --level N [--heli K] [--hint K] [--do FRAME:ACTION]... [--shot FRAME:FILE]... [--frames N] [--seed N]
/// ACTION: press-heli | press-hint (a tap on that booster's button), tap:ID (a tap on vehicle ID), tap-road (a tap on open ground)
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var level = 1;
        int? heli = null;
        int? hint = null;
        var actions = new SortedDictionary<int, List<string>>();
        var shots = new SortedDictionary<int, List<string>>();
        var frames = 0;
        var seed = 1;
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--level":
                        level = Int(args[++i]);
                        break;
                    case "--heli":
                        heli = Int(args[++i]);
                        break;
                    case "--hint":
                        hint = Int(args[++i]);
                        break;
                    case "--do":
                    {
                        var (frame, rest) = Split(args[++i]);
                        Add(actions, frame, rest);
                        break;
                    }
                    case "--shot":
                    {
                        var (frame, rest) = Split(args[++i]);
                        Add(shots, frame, rest);
                        break;
                    }
                    case "--frames":
                        frames = Int(args[++i]);
                        break;
                    case "--seed":
                        seed = Int(args[++i]);
                        break;
                    default:
                        Console.Error.WriteLine($"unknown option '{args[i]}'");
                        return 2;
                }
            }
        }
        catch (Exception e) when (e is FormatException or IndexOutOfRangeException)
        {
            Console.Error.WriteLine($"bad arguments: {e.Message}");
            return 2;
        }
        frames = Math.Max(frames, Math.Max(actions.Keys.DefaultIfEmpty(0).Max(), shots.Keys.DefaultIfEmpty(0).Max()) + 2);

        GameHost.ResetEngine();
        Rng.Seed(seed);
        Prefs.OpenInMemory();
        PersistenceManager.SetLevelIndex(level);
        if (heli != null)
        {
            PersistenceManager.SetInventoryItem(InventoryItemType.RemoveVehicleBooster, heli.Value);
        }
        if (hint != null)
        {
            PersistenceManager.SetInventoryItem(InventoryItemType.GiveHintBooster, hint.Value);
        }
        var backend = new RaylibBackend(antialiasing: false);
        backend.AddPass(new Raylib3DPass());
        backend.AddPass(new RaylibUiPass());
        using var host = new GameHost(new FixedStepWindow(backend), 540, 960, "booster probe");
        ContentLibrary.RegisterAll();
        GameScenes.RegisterAll();
        GameScenes.StartAtLevel();

        for (var f = 1; f <= frames; f++)
        {
            if (actions.TryGetValue(f, out var todo))
            {
                foreach (var action in todo)
                {
                    Do(f, action);
                }
            }
            if (shots.TryGetValue(f, out var names))
            {
                foreach (var name in names)
                {
                    backend.SaveScreenshot(name);
                }
            }
            host.RunFrame();
            if (shots.ContainsKey(f))
            {
                Report(f, names!, backend);
            }
        }
        return 0;
    }

    private static void Do(int frame, string action)
    {
        var boosters = BoosterController.instance ?? throw new InvalidOperationException("the level scene has no booster controller");
        switch (action)
        {
            case "press-heli":
                TapButton(boosters.removeVehicleBoosterButton!);
                break;
            case "press-hint":
                TapButton(boosters.giveHintBoosterButton!);
                break;
            case "tap-road":
                // The middle of the field, high up: a tap that lands on no vehicle.
                Input.InjectTap(new Vector2(Screen.width * 0.5f, Screen.height * 0.06f));
                break;
            default:
                if (action.StartsWith("tap:", StringComparison.Ordinal))
                {
                    var id = Int(action["tap:".Length..]);
                    var v = GameController.instance!.oracle!.vehicles.Single(x => x.vehicleID == id);
                    var top = v.transform.position + new Vector3(0f, v.colli.bounds.size.Y * 0.9f, 0f);
                    var s = Camera.main!.WorldToScreenPoint(top);
                    Input.InjectTap(new Vector2(s.X, s.Y));
                    break;
                }
                throw new ArgumentException($"unknown action '{action}'");
        }
        Console.WriteLine($"frame {frame}: {action}");
    }

    private static void TapButton(BoosterButton button)
    {
        var shown = button.buttonStateParents[(int)button.state];
        var rt = RectTransform.Of(shown);
        Input.InjectTap(rt.LocalToScreenPoint(rt.rect.center));
    }

    private static void Report(int frame, List<string> names, RaylibBackend backend)
    {
        var gc = GameController.instance;
        var boosters = BoosterController.instance;
        Console.WriteLine($"frame {frame}: saved {string.Join(", ", names)}; outcome {gc?.outcome}, moves {gc?.movesLeft}, armed {boosters?.activeBoosterType}, "
            + $"heli {boosters?.removeVehicleBoosterButton?.state} x{PersistenceManager.GetInventoryItem(InventoryItemType.RemoveVehicleBooster)}, "
            + $"hint {boosters?.giveHintBoosterButton?.state} x{PersistenceManager.GetInventoryItem(InventoryItemType.GiveHintBooster)}, "
            + $"flights {boosters?.flightsInProgress}, vehicles {gc?.vehicles.Count}");
        var cam = Camera.main;
        if (cam == null)
        {
            return;
        }
        void Point(string name, Vector3 world)
        {
            var s = cam.WorldToScreenPoint(world);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"point {name} {(int)s.X} {(int)(Screen.height - s.Y)}"));
        }
        foreach (var step in GameObject.FindObjectsOfType<TutorialStep>())
        {
            if (step.isShown)
            {
                Console.WriteLine($"hand on vehicle {step.vehicle?.vehicleID} step {step.stepID}");
                Point("hand", step.hand!.position);
            }
        }
        foreach (var marker in GameObject.FindObjectsOfType<HintMarker>())
        {
            Point("hint.bulb", marker.bulb!.position);
            Console.WriteLine("hint marker shown");
        }
        foreach (var h in GameObject.FindObjectsOfType<Helicopter>())
        {
            var carried = h.GetComponentInChildren<Vehicle>();
            Console.WriteLine($"helicopter at {h.transform.position}{(carried != null ? $" carrying vehicle {carried.vehicleID}" : "")}");
            // The cabin sits behind the hook; its roof is the blue the test looks for.
            Point("helicopter", h.rotor.parent!.TransformPoint(new Vector3(0.6f, 1.2f, -1.2f)));
        }
    }

    private static int Int(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static (int frame, string rest) Split(string arg)
    {
        var colon = arg.IndexOf(':');
        if (colon <= 0)
        {
            throw new FormatException($"'{arg}' is not FRAME:VALUE");
        }
        return (Int(arg[..colon]), arg[(colon + 1)..]);
    }

    private static void Add<T>(SortedDictionary<int, List<T>> map, int frame, T value)
    {
        if (!map.TryGetValue(frame, out var list))
        {
            map[frame] = list = new List<T>();
        }
        list.Add(value);
    }
}
