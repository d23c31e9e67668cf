using System.Numerics;
using GridlockDrive.Engine.Core;
using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Content;
using GridlockDrive.Game.Play;
using GridlockDrive.Game.Shell;
using GridlockDrive.Game.State;

namespace LevelForge;

/// <summary>A level built by the game itself: its generator, the session's numbering and the oracle's crash maps.</summary>
public sealed class BuiltLevel
{
    public BuiltLevel(string name, LevelGenerator generator, GameController controller, Oracle oracle, int moveLimit)
    {
        this.name = name;
        this.generator = generator;
        this.controller = controller;
        this.oracle = oracle;
        this.moveLimit = moveLimit;
    }

    public string name { get; }

    public LevelGenerator generator { get; }

    public GameController controller { get; }

    public Oracle oracle { get; }

    /// <summary>The file's move limit: moves beyond one tap a vehicle, −1 for none.</summary>
    public int moveLimit { get; }

    /// <summary>Vehicles in the game's numbering (index = vehicleID).</summary>
    public IReadOnlyList<Vehicle> vehicles => controller.vehicles;

    public IReadOnlyList<Obstacle> obstacles => oracle.obstacles;

    public IReadOnlyList<TrafficLight> lights => controller.trafficLights;

    public IReadOnlyList<Pedestrian> pedestrians => controller.pedestrians;

    /// <summary>The grid cell a vehicle's code stands on (its front cell for a truck).</summary>
    public Cell CellOf(Vehicle v)
    {
        // The generator names each root "vehicle r c" before the session renames it; the cell is found from the root's pose instead.
        var root = v.root.transform;
        var forward = Vector3.Transform(Vector3.UnitZ, root.rotation);
        var back = v.vehicleType == VehicleType.Truck ? 4f : 2f;
        var centre = root.position + forward * back;
        var row = (int)MathF.Round(centre.Z / LevelGenerator.cellOffset);
        var col = (int)MathF.Round(centre.X / LevelGenerator.cellOffset + (generator.cols - 1) / 2f);
        return generator.cells[row, col];
    }
}

/// <summary>
/// The game running without a window, one level at a time. The engine is process-wide, so a process holds
/// one bench and builds its levels one after another.
/// </summary>
public sealed class Bench : IDisposable
{
    private const string SceneName = "Game";

    private readonly GameHost _host;
    private string _text = "";
    private int _builds;

    public Bench(string assetsPath)
    {
        RunState.Reset();
        _host = new GameHost(new HeadlessBackend());
        Application.assetsPath = assetsPath;
        Prefs.OpenInMemory();
        Rng.Seed(1);
        ContentLibrary.RegisterAll();
        LevelGeneratorHelper.textSource = _ => _text;
        SceneManager.Register(SceneName, _ => BuildScene());
    }

    /// <summary>The repository's assets folder, found upwards from <paramref name="start"/>.</summary>
    public static string FindAssets(string? start = null)
    {
        for (var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GridlockDrive.sln")))
            {
                return Path.Combine(dir.FullName, "assets");
            }
        }
        throw new DirectoryNotFoundException($"no GridlockDrive.sln above {start ?? AppContext.BaseDirectory}");
    }

    private static void BuildScene()
    {
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = GameScenes.CameraPosition;
        cam.transform.LookAt(GameScenes.CameraTarget);
        cam.AddComponent<Camera>().fieldOfView = GameScenes.CameraFieldOfView;
        LevelPool.Create();
        if (TruckSkinHelper.instance is not { isAlive: true })
        {
            new GameObject("Skins").AddComponent<TruckSkinHelper>().truckMaterials = ContentLibrary.TruckMaterials;
        }
    }

    /// <summary>
    /// Builds a level text in a fresh scene the way the level scene does: generator, session numbering, crash
    /// maps. A file that cannot be built raises <see cref="LevelFileException"/>.
    /// </summary>
    public BuiltLevel Build(string text, string name)
    {
        ArgumentNullException.ThrowIfNull(text);
        SceneManager.LoadSceneImmediate(SceneName);
        GameStartParameters.levelStartType = LevelStartType.Normal;
        _ = new CrashCenter(Initer.DefaultCrashWindow);
        _text = text;
        _builds++;
        var generator = new LevelGenerator();
        var (moveLimit, _) = generator.GenerateLevel(_builds);
        var controller = new GameObject("Game Controller").AddComponent<GameController>();
        var oracle = new Oracle();
        try
        {
            controller.Init(null, null, oracle, moveLimit);
        }
        catch (Exception e) when (e is not LevelFileException)
        {
            throw new LevelFileException(name, "the level session could not start: " + e.Message, null, e);
        }
        return new BuiltLevel(name, generator, controller, oracle, moveLimit);
    }

    /// <summary>Builds only the roads of a level (no vehicles), for asking the game's path rules about hypothetical vehicles.</summary>
    public LevelGenerator BuildRoads(string text)
    {
        SceneManager.LoadSceneImmediate(SceneName);
        _text = text;
        _builds++;
        var generator = new LevelGenerator();
        generator.GenerateLevel(_builds);
        return generator;
    }

    public static string Describe(int builds) => builds.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        _host.Dispose();
        RunState.Reset();
    }
}
