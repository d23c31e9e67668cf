/*
 * Drives the level editor through a series of scripted scenes, each a list of steps run in order.
 * A scene opens the editor on an empty grid or on a temporary copy of level 300, then changes the
 * level through taps, keys or direct calls on the open level. The editor checks a level some
 * frames after it changes, so Settled has to stand between an edit and whatever relies on its
 * verdict. Steps hold lambdas that look up the live editor, panel and check when they run, which
 * lets one list carry on across scene loads.
 */
using GridlockDrive.Engine.Input;
using GridlockDrive.Game.Editor;

namespace GridlockDrive.Scenes.Editor;

/// <summary>
/// The level editor (--editor): a new empty grid; level 300 with its winning order; stones put by keys that make
/// it unwinnable, and Ctrl+Z making it winnable again; a bad cell framed at its place; saving an unwinnable level
/// asking first; and the play-test in the real level scene and back with the edits kept. Level 300 is opened from
/// a copy, so nothing a scene saves lands in the assets.
/// </summary>
public sealed class EditorScenes : ISceneGroup
{
    public IEnumerable<Scene> Scenes()
    {
        Type[] editor = [typeof(EditorPanel)];
        // The road goes down first and the car last, on the middle cell: row 3, column 3 turns
        // from V into C-U-S-V, while rows 2 and 4 stay V. The first assert needs a finished check
        // too, since a null Check matches no pattern and fails it.
        yield return new Scene("editor/empty", "a new empty grid of 12 by 7, nothing to check yet; then a road and a car put by clicks", Setup,
            Do.Call("open the editor", () => EditorScene.Open(null)),
            Do.Frames(30),
            Do.Assert("the check says there are no vehicles", () => Check is { builds: true, vehicles: 0 }),
            Do.Shot("01-empty"),
            Do.TapText("ROAD"),
            Do.TapAt("row 2, column 3", () => CellOnScreen(2, 3)),
            Do.TapAt("row 3, column 3", () => CellOnScreen(3, 3)),
            Do.TapAt("row 4, column 3", () => CellOnScreen(4, 3)),
            Do.TapText("CAR"),
            Do.TapAt("row 3, column 3", () => CellOnScreen(3, 3)),
            Settled(),
            Do.Assert("the clicks put a road and a car on it", () => Editor.level[2, 3] == "V" && Editor.level[4, 3] == "V" && Editor.level[3, 3] == "C-U-S-V"),
            Do.Assert("one car, free at once", () => Check is { winnable: true, vehicles: 1, freeAtStart: 1 }),
            Do.Shot("02-a-car"))
        {
            shows = editor,
        };
        yield return new Scene("editor/level-300", "level 300 open, each vehicle numbered in a winning order", Setup,
            Open300(),
            Settled(),
            Do.Assert("level 300 can be won", () => Check is { winnable: true, vehicles: 22 }),
            Do.Print(() => Check!.Summary()),
            BuildTimes(),
            Do.Shot())
        {
            shows = editor,
        };
        // The wait has three stages: up to 5 seconds for the request to start, up to 120 for the
        // child process, then one for the result to reach the editor. The last stage also ends on
        // a failure, so the assert after it reports a missing figure at once.
        yield return new Scene("editor/level-300-players", "level 300 settled: the simulated players' figure from a child process in the check line", Setup,
            Open300(),
            Settled(),
            Do.Until("the players asked, half a second after the last change", () => Editor.players.asking, 5f),
            Do.Call("wait for the child's answer", () => Editor.players.WaitForAnswer(TimeSpan.FromSeconds(120))),
            Do.Until("the players' figure", () => Editor.players.figure != null || Editor.players.failure != null, 1f),
            Do.Assert("the players gave a figure", () => Editor.players.figure != null),
            Do.Print(() => Editor.players.Text!),
            Do.Shot())
        {
            shows = editor,
        };
        // Sixteen Ups and one Right lead to the cell at the top of column 1, so the count depends
        // on the cursor's starting place and the level's height. Enumerable.Repeat hands out one
        // Key step sixteen times, so that step must keep nothing between runs. Space makes a
        // single edit, which is why one Ctrl+Z is enough.
        yield return new Scene("editor/level-300-broken", "stones put by keys at the top of column 1 jam level 300; Ctrl+Z frees it", Setup, Do.All(
            [Open300(), Settled(), Do.Key(Key.D6)],
            Enumerable.Repeat(Do.Key(Key.Up), 16),
            [Do.Key(Key.Right), Do.Key(Key.Space), Settled()],
            [Do.Assert("the stones made it unwinnable", () => Check is { builds: true, winnable: false }), Do.Print(() => Check!.Summary()), BuildTimes(), Do.Shot("01-jammed")],
            [new Chord(Key.Control, Key.Z), Settled()],
            [Do.Assert("undone, it can be won again", () => Check is { winnable: true }), Do.Shot("02-undone")]).ToList())
        {
            shows = editor,
        };
        // The cell is set on the level directly. A level that does not build still gets a check
        // with its version, so Settled ends here as well and the fault can be read from it.
        yield return new Scene("editor/bad-cell", "a car with a facing the reader does not know: the reason in the band, the cell framed in red", Setup,
            Open300(),
            Settled(),
            Do.Call("put C-X-S-V at row 4, column 3", () => Editor.level.Set(4, 3, "C-X-S-V")),
            Settled(),
            Do.Assert("the fault is the reader's, at the cell", () => Check is { builds: false, faultCell: { row: 4, col: 3 } }),
            Do.Print(() => Check!.Summary()),
            Do.Shot())
        {
            shows = editor,
        };
        // Settled before SAVE makes the verdict that of the level with the stones. Comparing with
        // the shipped file works because Open300 has just written the copy from it.
        yield return new Scene("editor/save-asks", "Save on a level that cannot be won asks first; Cancel keeps the file as it was", Setup,
            Open300(),
            Settled(),
            Do.Call("stones at the top of column 1", () => Editor.level.Set(16, 1, "O-V")),
            Settled(),
            Do.TapText("SAVE"),
            Do.Frames(10),
            Do.Assert("the question is up", () => Panel.isAskingToSave),
            Do.Shot("01-asks"),
            Do.TapText("CANCEL"),
            Do.Frames(5),
            Do.Assert("the file is untouched", () => File.ReadAllText(Copy300) == File.ReadAllText(Shipped300)))
        {
            shows = editor,
        };
        // A player past the first levels, whose HUD shows no first-level hint over the board.
        yield return new Scene("editor/play-test", "level 300 with a move limit set, played in the level scene, then back to the editor with the edit and its undo", Setup with { level = 30 },
            Open300(),
            Settled(),
            Do.Call("moves +5", () => Editor.level.SetMoveLimit(5)),
            Settled(),
            Do.TapText("PLAY"),
            Do.Until("the level scene", () => SceneManager.activeScene?.name == Util.GameSceneName && GameController.instance != null, 5f),
            Do.Seconds(1.5f),
            Do.Assert("the level plays with 5 + 22 moves", () => GameController.instance!.movesLeft == 27),
            Do.Shot("01-playing"),
            Do.Call("the level's restart", () => SceneManager.LoadScene(Util.GameSceneName)),
            Do.Seconds(1f),
            Do.Assert("the way back is there again", () => GameObject.FindObjectOfType<PlayTestBar>() != null),
            Do.TapText("BACK TO EDITOR"),
            Do.Until("the editor", () => LevelEditor.instance != null, 5f),
            Settled(),
            Do.Assert("the edit is kept and can be undone", () => Editor.level.moveLimit == 5 && Editor.level.canUndo),
            Do.Shot("02-back"))
        {
            // This scene passes through the level scene as well, hence the second type. Its 27
            // moves are the limit of 5 plus the 22 vehicles asserted in editor/level-300, so a
            // level 300 with another vehicle count needs both numbers changed.
            shows = [typeof(EditorPanel), typeof(PlayTestBar)],
        };
    }

    /// <summary>
    /// Shared by the scenes; the play-test's "with" makes a changed copy and leaves this one as it
    /// is.
    /// </summary>
    private static readonly SceneSetup Setup = new() { antialiasing = true };

    /// <summary>
    /// Looked up at each use, because the play-test leaves the editor and comes back, and a kept
    /// reference could be to the earlier one. A missing editor fails the step with a readable
    /// reason.
    /// </summary>
    private static LevelEditor Editor => LevelEditor.instance ?? throw new StepFailedException("the editor is not open");

    private static EditorPanel Panel => GameObject.FindObjectOfType<EditorPanel>() ?? throw new StepFailedException("the editor's panel is not up");

    /// <summary>
    /// Null until a check has been taken, so use Check! only after Settled.
    /// </summary>
    private static CheckResult? Check => Editor.check;

    private static string Shipped300 => Path.GetFullPath(Path.Combine(GridlockDrive.Engine.Hosting.Application.assetsPath, "Levels CSV", "L300"));

    /// <summary>
    /// The process id keeps runs at the same time apart; scenes within one run share the path.
    /// </summary>
    private static string Copy300 => Path.Combine(Path.GetTempPath(), $"editor-scene-{Environment.ProcessId}", "L300");

    /// <summary>
    /// Copies afresh each time the step runs, overwriting whatever an earlier scene saved. The
    /// folder is made first because File.Copy does not create it.
    /// </summary>
    private static Step Open300() => Do.Call("open a copy of level 300", () =>
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Copy300)!);
        File.Copy(Shipped300, Copy300, true);
        EditorScene.Open(Copy300);
    });

    /// <summary>Where a cell's centre is in the window.</summary>
    private static Vector2 CellOnScreen(int row, int col)
    {
        // Columns are centred on x = 0 and rows run from z = 0: with 7 columns, column 1 lies at 1
        // - 3 = -2 offsets and column 3 at 0. Dividing by 2f keeps the half for an even count,
        // such as 5.5 for 12. This must match where the board puts its cells, or taps land on the
        // wrong one.
        var centre = new Vector3((col - (Editor.level.cols - 1) / 2f) * LevelGenerator.cellOffset, 0f, row * LevelGenerator.cellOffset);
        var s = GridlockDrive.Engine.Rendering.Camera.main!.WorldToScreenPoint(centre);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The board built and its solve taken (a worker's, so a few frames).</summary>
    private static Step Settled() => Do.Until("the check of the level as it stands", () => Editor.check is { } c && c.version == Editor.level.version, 5f);

    /// <summary>
    /// Printed and not asserted, so a slow machine does not fail the scene.
    /// </summary>
    private static Step BuildTimes() => Do.Print(() => FormattableString.Invariant($"board built in {Check!.buildMs:F1} ms, swept in {Check.sweepMs:F1} ms, solved on a worker in {Check.solveMs:F2} ms"));

    /// <summary>Keys held together for one frame (Ctrl+Z).</summary>
    private sealed class Chord(params Key[] keys) : Step("keys " + string.Join("+", keys))
    {
        public override void Run(SceneRun run)
        {
            // Every key is pressed before the one frame runs, so that frame sees Control and Z
            // together; a frame inside the loop would split the chord.
            foreach (var key in keys)
            {
                run.keys.Press(key);
            }
            run.Frame();
        }
    }
}
