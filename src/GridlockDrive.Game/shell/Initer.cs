using GridlockDrive.Engine.Hosting;
using GridlockDrive.Game.Analytics;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Play;

namespace GridlockDrive.Game.Shell;

/// <summary>What a built level hands on to the parts that play it.</summary>
public sealed class LevelContext
{
    public LevelContext(int moveLimit, Vector3 safeEdgePoint, LevelGenerator generator)
    {
        this.moveLimit = moveLimit;
        this.safeEdgePoint = safeEdgePoint;
        this.generator = generator;
    }

    /// <summary>Moves allowed beyond one tap per vehicle; −1 = no limit.</summary>
    public int moveLimit { get; }

    /// <summary>Where a lifted vehicle is flown to: right of the grid, about half-way up.</summary>
    public Vector3 safeEdgePoint { get; }

    public LevelGenerator generator { get; }
}

/// <summary>Starts the level scene once: frame rate, loader, the level itself.</summary>
public sealed class Initer : Component
{
    /// <summary>Seconds a crash is recorded before it rewinds: long enough to see the shove, short enough to keep going.</summary>
    public const float DefaultCrashWindow = 0.6f;

    /// <summary>The HUD, when the scene has one; it is told the level number and drives the moves counter.</summary>
    public IGameHud? uiManager;

    /// <summary>Taps on the field; made here when the scene does not bring one.</summary>
    public InputController? inputController;

    /// <summary>The boosters, when the scene has them; taps go to them while one is armed.</summary>
    public IBoosterTarget? boosterController;

    public float crashWindow = DefaultCrashWindow;

    public LevelLoader? levelLoader { get; private set; }

    public GameController? gameController { get; private set; }

    public Oracle? oracle { get; private set; }

    /// <summary>The hand of the first levels; set once the level is built (it does nothing on other levels).</summary>
    public TutorialController? tutorialController { get; private set; }

    /// <summary>Set once the level is built; null while starting or when it could not be built.</summary>
    public LevelContext? context { get; private set; }

    /// <summary>The level was built and its session started. Boosters, tutorial and tools start from here.</summary>
    public static event Action<LevelContext>? levelLoaded;

    /// <summary>The level could not be built; the argument is the one line shown and logged.</summary>
    public static event Action<string>? levelBuildFailed;

    internal static void ResetForNewRun()
    {
        levelLoaded = null;
        levelBuildFailed = null;
    }

    public string? failureLine { get; private set; }

    protected override void Start()
    {
        Application.targetFrameRate = 60;
        levelLoader = new LevelLoader(new BoardHud(uiManager, boosterController as BoosterController));
        gameController = new GameObject("Game Controller").AddComponent<GameController>();
        oracle = new Oracle();
        _ = new CrashCenter(crashWindow);
        if (inputController == null)
        {
            inputController = new GameObject("Input Controller").AddComponent<InputController>();
        }
        inputController.uiManager = uiManager;
        inputController.boosterController = boosterController;
        // Before the level is built, so it acts ahead of the vehicles in each frame, as a tap does.
        var replay = Replay.ReplayPlayer.AttachIfPending(inputController.gameObject);
        Replay.AttemptRecorder.BeforeBuild(replay?.recording?.seed);
        if (TruckSkinHelper.instance is not { isAlive: true })
        {
            gameObject.AddComponent<TruckSkinHelper>().truckMaterials = Content.ContentLibrary.TruckMaterials;
        }
        try
        {
            var (moveLimit, safeEdgePoint) = levelLoader.LoadLevel();
            context = new LevelContext(moveLimit, safeEdgePoint, levelLoader.generator!);
            if (SplinePathView.enabled)
            {
                SplinePathView.Build(context.generator.levelParent!, s => s.GetComponentInChildren<Vehicle>(true) != null);
            }
            gameController.Init(uiManager, inputController, oracle, moveLimit);
            Replay.AttemptRecorder.Begin(gameController);
            (boosterController as BoosterController)?.Init(oracle, context.safeEdgePoint);
            tutorialController = new TutorialController();
            tutorialController.Init(gameController);
            uiManager?.SetReferences(gameController);
            AnalyticsHelper.SendLevelFTUE(PersistenceManager.GetLevelIndex(), "Start", true);
            gameController.SendLevelStartEvent();
            SoundManager.instance?.SetBackgroundMusic(true);
            levelLoaded?.Invoke(context);
        }
        catch (LevelFileException e)
        {
            failureLine = LevelLoader.BuildFailureLine(e);
            LevelFailurePanel.Show(failureLine);
            levelBuildFailed?.Invoke(failureLine);
            Log.Error(failureLine);
        }
        PersistenceManager.SetAfterWin(0);
        // A new player comes here straight from the start-up, under its loading layer.
        LoadingLayer.FinishCarriedOver();
    }

    // The menu runs on the frame's own time again.
    protected override void OnDestroy() => Time.lockStep = false;
}

/// <summary>
/// What the level loader sees of the HUD: the HUD's own board area, or, in a scene whose booster
/// buttons stand on a canvas of their own, the window above their strip.
/// </summary>
internal sealed class BoardHud(IGameHud? hud, BoosterController? boosters) : ILevelHud
{
    public void SetLevelText(int level) => hud?.SetLevelText(level);

    public Rect? BoardArea()
    {
        if (hud?.BoardArea() is { } area)
        {
            return area;
        }
        if (boosters is not { isAlive: true } || boosters.removeVehicleBoosterButton is not { isAlive: true } button
            || Engine.UI.RectTransform.Of(button.gameObject).parentRect is not { } strip)
        {
            return null;
        }
        var top = strip.screenRect.yMax;
        return top < Screen.height ? new Rect(0f, top, Screen.width, Screen.height - top) : null;
    }
}
