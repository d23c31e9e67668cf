using GridlockDrive.Engine.Input;

namespace GridlockDrive.Scenes.Play;

/// <summary>A level file played with taps at set frames: a crash and its rewind, frame by frame.</summary>
public sealed class PlayScenes : ISceneGroup
{
    public IEnumerable<Scene> Scenes()
    {
        // The bulldozer drives into the stones at once; four frames later it has hit, by frame 70 it is rewinding.
        var script = new FrameScript
        {
            report = () =>
            {
                var gc = GameController.instance;
                return $"moves {gc?.movesLeft}, crash {CrashCenter.crashExists}, outcome {gc?.outcome}";
            },
        }
            .At(30, "tap vehicle 1", () => Input.InjectTap(Do.VehicleRoof(1)))
            .Shot(34, "crash")
            .Shot(70, "rewind");
        yield return new Scene("play/crash-rewind", "a bulldozer tapped into stones: the crash at frame 34, the rewind at frame 70",
            new SceneSetup { start = SceneStart.LevelFromInitial, levelFile = "bulldozer-and-stones.txt" }, script.Steps());
    }
}
