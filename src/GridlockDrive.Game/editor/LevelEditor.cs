using GridlockDrive.Game.Level;

namespace GridlockDrive.Game.Editor;

/// <summary>
/// Keeps the board and the live check in step with the edited level: after any change the board is built
/// again by the game's generator (once a frame however many edits came in), and the crash maps are solved on
/// a worker, the result taken on the main thread only if the level has not changed since.
/// </summary>
public sealed class LevelEditor : Component
{
    public static LevelEditor? instance { get; private set; }

    internal static void ResetForNewRun() => instance = null;

    public EditedLevel level = null!;

    /// <summary>Frames the board clear of the editor's panel.</summary>
    public ILevelHud? hud;

    private int _builtVersion = -1;
    private Task<CheckResult>? _solving;

    public BuiltBoard? board { get; private set; }

    /// <summary>The latest check that matches the level; null while it is being worked out.</summary>
    public CheckResult? check { get; private set; }

    /// <summary>Boards built, for the figures.</summary>
    public int builds { get; private set; }

    /// <summary>Raised on the main thread when <see cref="check"/> has a new result.</summary>
    public event Action<CheckResult>? checkChanged;

    /// <summary>The simulated players' figure, worked out in a child process once an edit has settled.</summary>
    public PlayersCheck players { get; set; } = new();

    /// <summary>Raised on the main thread when what <see cref="players"/> shows changed.</summary>
    public event Action? playersChanged;

    /// <summary>Raised after the board was built again (the overlay follows its vehicles).</summary>
    public event Action? boardChanged;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        board?.Destroy();
        board = null;
        players.Dispose();
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Update()
    {
        Refresh();
        if (players.Step(level.version, check is { winnable: true } c && c.version == level.version, Time.unscaledTimeAsDouble, level.ToText))
        {
            playersChanged?.Invoke();
        }
    }

    /// <summary>Builds again if the level changed and takes a finished solve. The frame's own work.</summary>
    public void Refresh()
    {
        if (level.version != _builtVersion)
        {
            Rebuild();
        }
        if (_solving is { IsCompleted: true } done)
        {
            _solving = null;
            var result = done.Result;
            if (result.version == level.version)
            {
                Publish(result);
            }
        }
    }

    /// <summary>Builds and checks at once, waiting for the solve (tools and tests).</summary>
    public CheckResult CheckNow()
    {
        if (level.version != _builtVersion)
        {
            Rebuild();
        }
        if (_solving != null)
        {
            var result = _solving.GetAwaiter().GetResult();
            _solving = null;
            Publish(result);
        }
        return check!;
    }

    private void Rebuild()
    {
        var version = level.version;
        _builtVersion = version;
        board?.Destroy();
        board = null;
        check = null;
        try
        {
            board = BuiltBoard.Build(level.ToText(), EditorSession.path ?? "the edited level", hud);
            builds++;
        }
        catch (LevelFileException e)
        {
            _solving = null;
            Publish(BuiltBoard.Failed(e, level));
            boardChanged?.Invoke();
            return;
        }
        var (buildMs, sweepMs) = (board.buildMs, board.sweepMs);
        // The graph is plain numbers taken now; the worker never touches the world.
        var graph = board.Graph();
        _solving = Task.Run(() => graph.Result(version, buildMs, sweepMs));
        boardChanged?.Invoke();
    }

    private void Publish(CheckResult result)
    {
        check = result;
        checkChanged?.Invoke(result);
    }
}
