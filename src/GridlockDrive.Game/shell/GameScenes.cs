using GridlockDrive.Engine.Rendering;
using GridlockDrive.Game.Level;
using Nork;

namespace GridlockDrive.Game.Shell;

using Analytics = Nork.Framework.Analytics.Analytics;

/// <summary>The game's three scenes, by name, and what each one is built from.</summary>
public static class GameScenes
{
    public const string Initial = "Initial";
    public const string Menu = "Menu";
    public const string Game = Util.GameSceneName;

    /// <summary>
    /// Framing of a 17-row, 7-column level: from above and a little in front, tilted 75°, the grid
    /// filling a portrait screen with a strip left free at the top for the HUD; trailing roads run off
    /// every edge. Shorter levels move and zoom from here by a fixed 2.25° a row (<see cref="LevelGenerator"/>);
    /// a wide base angle keeps that zoom mild enough that seven columns still fit at ten rows.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0f, 71.96f, 14.22f);
    public static readonly Vector3 CameraTarget = new(0f, 0f, 33.5f);
    public const float CameraFieldOfView = 60f;

    public static void RegisterAll()
    {
        Challenge.ChallengeHooks.Install();
        SceneManager.Register(Initial, BuildInitial);
        SceneManager.Register(Menu, BuildMenu);
        SceneManager.Register(Game, BuildGame);
        Editor.EditorScene.Register();
        Events.LiveEventHooks.Install();
        Events.LeagueLinks.Install();
    }

    /// <summary>The normal start: the analytics component comes first, then the start-up scene takes over.</summary>
    public static void StartGame()
    {
        Analytics.CreateOnStartup();
        SceneManager.LoadSceneImmediate(Initial);
    }

    /// <summary>Straight into the level scene with only the run's own objects: no splash, consent or services.</summary>
    public static void StartAtLevel()
    {
        CreateRunObjects();
        SceneManager.LoadSceneImmediate(Game);
    }

    /// <summary>The start-up scene: the run's own objects, then the loading sequence that opens the first scene.</summary>
    public static void BuildInitial(Scene scene)
    {
        CreateRunObjects();
        StartupScene.Build();
    }

    /// <summary>What lives for the whole run whichever way it starts: the event bus, the transition, the sounds.</summary>
    public static void CreateRunObjects()
    {
        EventManager.Create();
        SceneTransition.Create();
        SoundManager.Create();
    }

    public static void BuildMenu(Scene scene)
    {
        SetLook();
        MakeCamera();
        EventManager.Create();
        MenuScene.Build();
    }

    public static void BuildGame(Scene scene)
    {
        BuildWorld();
        var initer = new GameObject("Initer").AddComponent<Initer>();
        // Made after the Initer, so the HUD starts once the level session is wired.
        var hud = HudScene.Build();
        initer.uiManager = hud;
        var boosters = new GameObject("Booster Controller").AddComponent<Play.BoosterController>();
        if (hud.boosterBar is { } bar)
        {
            // The banner goes under the HUD's title and moves, on the HUD's own canvas.
            BoosterBar.Build(bar, boosters, RectTransform.Of(bar.transform.parent!.gameObject), BoosterBar.BannerTopUnderHud);
        }
        else
        {
            BoosterBar.BuildOnOwnCanvas(boosters);
        }
        initer.boosterController = boosters;
    }

    /// <summary>What a level is built and seen in: the look, the camera, the sun, the bus and the road pool.</summary>
    public static void BuildWorld()
    {
        SetLook();
        MakeCamera();
        var sun = new GameObject("Directional Light");
        // From the upper right, a little behind the camera: tops bright, kerbs and car sides readable.
        sun.transform.rotation = Quat.Euler(55f, -35f, 0f);
        sun.AddComponent<Light>().intensity = 0.85f;
        EventManager.Create();
        LevelPool.Create();
    }

    private static Camera MakeCamera()
    {
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        go.transform.position = CameraPosition;
        go.transform.LookAt(CameraTarget);
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = CameraFieldOfView;
        camera.farClipPlane = 400f;
        return camera;
    }

    private static void SetLook()
    {
        // A soft two-colour ambient so shaded sides stay light, as the toy look wants.
        RenderSettings.ambientSkyColor = new Color(0.55f, 0.58f, 0.64f);
        RenderSettings.ambientGroundColor = new Color(0.36f, 0.35f, 0.33f);
        RenderSettings.skyTopColor = new Color(0.33f, 0.60f, 0.93f);
        RenderSettings.skyBottomColor = new Color(0.80f, 0.91f, 0.99f);
    }
}
