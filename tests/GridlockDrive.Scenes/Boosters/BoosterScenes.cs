/*
 * Builds picture scenes that use the helicopter and hint boosters on real levels. Each scene pairs
 * a level with a FrameScript of taps and shots at set frames, and hands it Report for a one-line
 * state and Points for the drawn positions. Taps go through the input system at screen positions
 * worked out when the frame comes, so the buttons and vehicles must already be in place by then.
 */
using System.Globalization;
using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Input;
using GridlockDrive.Engine.Rendering;

namespace GridlockDrive.Scenes.Boosters;

/// <summary>
/// The boosters and the tutorial hand on main levels opened at once: booster buttons pressed and vehicles or
/// the road tapped at set frames; each picture's frame prints where the hand, the hint marker and the helicopter are drawn.
/// </summary>
public sealed class BoosterScenes : ISceneGroup
{
    public IEnumerable<Scene> Scenes()
    {
        yield return Level("boosters/hand", "level 1's tutorial hand on its first vehicle", 1, new FrameScript { report = Report, details = Points }
            .Shot(40, "hand"));
        // The hint is pressed at frame 240, after the picture at 230 that shows the vehicle gone,
        // so the two boosters are used one after the other. Moving a frame number means keeping
        // that order.
        yield return Level("boosters/heli-and-hint", "level 600: the helicopter lifts vehicle 0 away, then a hint marks a vehicle", 600,
            new FrameScript { report = Report, details = Points }
                .At(30, "press-heli", () => TapButton(Boosters.removeVehicleBoosterButton!))
                .At(40, "tap:0", () => Input.InjectTap(Do.VehicleRoof(0)))
                .Shot(115, "lift")
                .Shot(230, "gone")
                .At(240, "press-hint", () => TapButton(Boosters.giveHintBoosterButton!))
                .At(255, "tap-road", TapRoad)
                .Shot(290, "hint"));
        yield return Level("boosters/level-12", "level 12: the helicopter on vehicle 2, then a hint", 12,
            new FrameScript { report = Report, details = Points }
                .At(30, "press-heli", () => TapButton(Boosters.removeVehicleBoosterButton!))
                .At(40, "tap:2", () => Input.InjectTap(Do.VehicleRoof(2)))
                .Shot(110, "lift")
                .At(200, "press-hint", () => TapButton(Boosters.giveHintBoosterButton!))
                .At(215, "tap-road", TapRoad)
                .Shot(250, "hint"));
    }

    private static Scene Level(string name, string summary, int level, FrameScript script) =>
        new(name, summary, new SceneSetup { start = SceneStart.Level, level = level }, script.Steps());

    /// <summary>
    /// Looked up on each use, so a step finds the controller of the level that is running then. A
    /// missing one fails the step with a clear message.
    /// </summary>
    private static BoosterController Boosters => BoosterController.instance ?? throw new StepFailedException("the level scene has no booster controller");

    private static void TapButton(BoosterButton button)
    {
        // A button holds one object per state, indexed by the state's number. The tap aims at the
        // middle of the one for the current state.
        var shown = button.buttonStateParents[(int)button.state];
        var rt = RectTransform.Of(shown);
        Input.InjectTap(rt.LocalToScreenPoint(rt.rect.center));
    }

    /// <summary>The middle of the field, high up: a tap that lands on no vehicle.</summary>
    private static void TapRoad() => Input.InjectTap(new Vector2(Screen.width * 0.5f, Screen.height * 0.06f));

    private static string Report()
    {
        var gc = GameController.instance;
        var boosters = BoosterController.instance;
        // The null checks let the line print with blanks when no level or booster controller
        // exists, instead of ending the scene.
        return $"outcome {gc?.outcome}, moves {gc?.movesLeft}, armed {boosters?.activeBoosterType}, "
            + $"heli {boosters?.removeVehicleBoosterButton?.state} x{PersistenceManager.GetInventoryItem(InventoryItemType.RemoveVehicleBooster)}, "
            + $"hint {boosters?.giveHintBoosterButton?.state} x{PersistenceManager.GetInventoryItem(InventoryItemType.GiveHintBooster)}, "
            + $"flights {boosters?.flightsInProgress}, vehicles {gc?.vehicles.Count}";
    }

    private static void Points(TextWriter output)
    {
        var cam = Camera.main;
        if (cam == null)
        {
            return;
        }
        void Point(string name, Vector3 world)
        {
            var s = cam.WorldToScreenPoint(world);
            // Screen points count up from the bottom while picture rows count down from the top,
            // so Y is turned over: with a height of 960, a Y of 200 becomes row 760.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"point {name} {(int)s.X} {(int)(Screen.height - s.Y)}"));
        }
        foreach (var step in GameObject.FindObjectsOfType<TutorialStep>())
        {
            if (step.isShown)
            {
                output.WriteLine($"hand on vehicle {step.vehicle?.vehicleID} step {step.stepID}");
                Point("hand", step.hand!.position);
            }
        }
        foreach (var marker in GameObject.FindObjectsOfType<HintMarker>())
        {
            Point("hint.bulb", marker.bulb!.position);
            output.WriteLine("hint marker shown");
        }
        foreach (var h in GameObject.FindObjectsOfType<Helicopter>())
        {
            // A vehicle being carried is found among the helicopter's children; with none there,
            // the line leaves out the carrying part.
            var carried = h.GetComponentInChildren<Vehicle>();
            output.WriteLine($"helicopter at {h.transform.position}{(carried != null ? $" carrying vehicle {carried.vehicleID}" : "")}");
            // The cabin sits behind the hook; its roof is the blue the test looks for.
            Point("helicopter", h.rotor.parent!.TransformPoint(new Vector3(0.6f, 1.2f, -1.2f)));
        }
    }
}
