/*
 * Builds scenes that show ratings and replays, each ending its steps with a printed state line
 * beside its pictures. The win scenes let a bot finish a level after faults are set by hand, while
 * the track and replay scenes start from data written by their store callbacks. SceneRun invokes
 * such a callback once the store is open and before any game scene loads, so the records must be
 * complete by then.
 */
using GridlockDrive.Game.Replay;
using static GridlockDrive.Scenes.Events.EventMenu;

namespace GridlockDrive.Scenes.Replay;

/// <summary>
/// The rating and the replays: the success panel with three, two and one stars, the saga track with the stars
/// of won levels and their Watch buttons, and a recorded attempt played back in the level with its tag.
/// </summary>
public sealed class ReplayScenes : ISceneGroup
{
    public IEnumerable<Scene> Scenes()
    {
        // The first number only names and describes the scene; the printed state reads the stars
        // the game itself awarded.
        yield return Win(3, 0, 0, "no fault");
        yield return Win(2, 2, 0, "two crashes");
        yield return Win(1, 2, 1, "two crashes and a red light");
        yield return new Scene("saga/stars", "the track at level 9 scrolled down: levels 3 to 8 won with one to three stars, 6 to 8 with a win kept to watch",
            new SceneSetup { clock = Noon, dataDir = DataDir("saga-stars"), store = StarsOnTrack }, Do.All(OpenQuiet(),
            [
                Do.Call("scroll down to the won levels", () => GridlockDrive.Game.Events.SagaManager.instance!.scrollList!.JumpTo(GridlockDrive.Game.Events.SagaManager.CURRENT_POSITION + 2, 0f, offset: 0.6f)),
                Do.Seconds(1.5f),
                Do.Shot(),
                Do.Print(() => "state " + string.Join(", ", GameObject.FindObjectsOfType<TrackRating>()
                    .Where(r => r.shownStars > 0 || r.canWatch).OrderBy(r => r.levelId)
                    .Select(r => $"L{r.levelId} {r.shownStars} stars{(r.canWatch ? " watch" : "")}"))),
            ]).ToList())
        ;
        // No step here taps or adds a bot, so the driving comes from the prepared record. Walkers
        // and the set-up resolve the same level file name, and the record's 540 by 960 matches the
        // set-up's default size; keep both pairs equal.
        yield return new Scene("replay/playing", "a bot's win of lights-and-walkers played back: the Replay tag, the watcher's taps shut out",
            new SceneSetup { start = SceneStart.LevelFromInitial, levelFile = "lights-and-walkers.txt", store = () => ReplayPlayer.Prepare(Walkers()) },
            [
                Do.ToFrame(200),
                Do.Shot("driving"),
                Do.Print(() => $"state replaying {ReplayPlayer.isReplaying}; moves {GameController.instance?.movesLeft}"),
                Do.Until("the replay's end", () => ReplayPlayer.instance?.result != null, 20f),
                Do.Frames(30),
                Do.Shot("won"),
                Do.Print(() => ReplayPlayer.instance?.result is { } r && ReplayPlayer.instance.recording is { } rec
                    ? $"state {AttemptRecord.EndWords(r.end)}, {r.frames} frames; {ReplayPlayer.FirstDifference(rec, r) ?? "matches"}"
                    : "state no result"),
            ]);
    }

    /// <summary>A level won by the bot with the faults set before the win: the panel's stars and what it says.</summary>
    private static Scene Win(int stars, int crashes, int redLights, string what) => new(
        $"hud/win-stars-{stars}", $"level 5 won with {what}: {stars} of 3 stars on the success panel",
        new SceneSetup { start = SceneStart.Level, level = 5, clock = Noon },
        [
            Do.Until("the level", () => GameController.instance is { vehicles.Count: > 0 }, 10f),
            Do.Call("the faults", () =>
            {
                // The preceding wait ensures the controller exists and has vehicles. The bot is
                // added only in the next step, so the counts are in place before it plays.
                var gc = GameController.instance!;
                gc.crashCount = crashes;
                gc.redLightPassCount = redLights;
            }),
            Do.Bot(),
            Do.Until("the win", () => GameController.instance?.outcome == LevelOutcome.Succeeded, 60f),
            Do.Seconds(0.6f),
            Do.Shot(),
            Do.Print(() => $"state stars {UIManager.instance!.levelSuccessPanel!.starsEarned}; says '{UIManager.instance.levelSuccessPanel.ratingText!.text}'; stored {PersistenceManager.GetLevelStars(5)}"),
        ])
    {
        shows = [typeof(LevelEndSuccess)],
    };

    /// <summary>
    /// The process id keeps processes running at once apart, but within one process a name gives
    /// the same folder each time: "saga-stars" in process 1234 ends in "saga-stars-1234".
    /// </summary>
    private static string DataDir(string name) => Path.Combine(Path.GetTempPath(), "gridlock-scene-" + name + "-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Level 9 reached; 3 to 8 won with their stars; the best wins of 6 to 8 kept.</summary>
    private static void StarsOnTrack()
    {
        PersistenceManager.SetLevelIndex(9);
        // Indexed by level number, so the first three zeros are padding that the loop skips: level
        // 3 gets 3 stars, level 5 gets 1 and level 8 gets 3.
        int[] stars = [0, 0, 0, 3, 2, 1, 3, 2, 3];
        for (var level = 3; level <= 8; level++)
        {
            PersistenceManager.SetLevelStars(level, stars[level]);
        }
        // FreshRun empties only its own scratch folder, not a folder named by the set-up, so
        // replays kept by an earlier play of this scene are removed here.
        if (Directory.Exists(ReplayStore.folder))
        {
            Directory.Delete(ReplayStore.folder, recursive: true);
        }
        foreach (var level in new[] { 6, 7, 8 })
        {
            var won = new AttemptRecord { levelKind = AttemptLevelKind.Main, levelNumber = level, width = 540, height = 960, ended = true, end = AttemptEnd.Won, frames = 400 };
            // The hash is set after construction because LevelText takes the record itself to find
            // the level's text; a null text is hashed as an empty one.
            won.levelHash = AttemptRecord.Hash(AttemptRecorder.LevelText(won) ?? "");
            won.inputs.Add(new AttemptInput(10, AttemptInputKind.Tap, 0));
            ReplayStore.Keep(won);
        }
    }

    /// <summary>The bot's win of lights-and-walkers as it was recorded: six taps.</summary>
    private static AttemptRecord Walkers()
    {
        var r = new AttemptRecord
        {
            levelKind = AttemptLevelKind.File,
            levelFile = Fixtures.Level("lights-and-walkers.txt"),
            width = 540,
            height = 960,
            seed = -630327711,
            ended = true,
            end = AttemptEnd.Won,
            frames = 448,
        };
        // Hashing the file as it is now keeps the hash in step with level edits, but the seed,
        // taps and frame count are literals. An edit that changes how the level plays needs a new
        // recording.
        r.levelHash = AttemptRecord.Hash(File.ReadAllText(r.levelFile));
        // Pairs of frame and vehicle, in rising frame order: vehicle 0 goes at frame 2, then
        // vehicles 5 down to 1 go three frames apart from 280 to 292, leaving 156 frames until the
        // end at 448.
        foreach (var (frame, vehicle) in new[] { (2, 0), (280, 5), (283, 4), (286, 3), (289, 2), (292, 1) })
        {
            r.inputs.Add(new AttemptInput(frame, AttemptInputKind.Tap, vehicle));
        }
        return r;
    }
}
