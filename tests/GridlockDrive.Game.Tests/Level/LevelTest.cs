using System.Numerics;
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Game.Content;

namespace GridlockDrive.Game.Tests.Level;

/// <summary>A game-like scene with a camera and the level pool, the game's own templates, and level files served from memory.</summary>
public abstract class LevelTest : GameTest
{
    /// <summary>Where a vehicle's path starts, in its root's frame: the body, two units ahead of the root.</summary>
    protected static readonly Vector3 BodyOffset = ContentLibrary.BodyLocalPosition;

    protected readonly GameHost host = new(new HeadlessBackend());
    protected readonly Dictionary<string, string> files = new(StringComparer.Ordinal);

    protected LevelTest()
    {
        Application.assetsPath = RepoAssets.path;
        ContentLibrary.RegisterAll();
        LevelGeneratorHelper.textSource = p => files.TryGetValue(p, out var t) ? t : null;
        SceneManager.Register("Game", _ => BuildScene());
        SceneManager.LoadSceneImmediate("Game");
    }

    public override void Dispose()
    {
        host.Dispose();
        base.Dispose();
    }

    /// <summary>A hand-made level file of the repository's fixtures.</summary>
    protected static string FixtureLevel(string name) =>
        Path.Combine(Path.GetDirectoryName(RepoAssets.path)!, "tests", "fixtures", "levels", name + ".txt");

    protected Camera camera => Camera.main!;

    protected LevelPool pool => LevelPool.instance!;

    protected static void BuildScene()
    {
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0f, 90f, 0f);
        cam.AddComponent<Camera>().fieldOfView = 45f;
        LevelPool.Create();
    }

    /// <summary>A level file from rows of space-separated codes, top row first, without move limits.</summary>
    protected static string LevelText(string grid, int? moveLimit = null)
    {
        var lines = grid.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select((l, i) => string.Join(',', l.Split(' ', StringSplitOptions.RemoveEmptyEntries)) + ",---," + (i == 0 && moveLimit != null ? moveLimit.ToString() : ""));
        return string.Join('\n', lines) + "\n---\n";
    }

    /// <summary>Builds main level <paramref name="file"/> from <paramref name="grid"/>.</summary>
    protected LevelGenerator Build(string grid, int file = 1)
    {
        files["Levels CSV/L" + file] = LevelText(grid);
        var generator = new LevelGenerator();
        generator.GenerateLevel(file);
        return generator;
    }

    /// <summary>The pieces of a type now in use, as (x, z, turned) with positions rounded to 0.01.</summary>
    protected List<(float x, float z, bool turned)> Placed(PoolObjectType type) =>
        pool.Pieces(type)
            .Where(p => p.gameObject.activeSelf)
            .Select(p => (R(p.transform.position.X), R(p.transform.position.Z), MathF.Abs(Quat.ToEuler(p.transform.rotation).Y - 90f) < 0.5f))
            .ToList();

    protected static float R(float v) => MathF.Round(v, 2) + 0f;
}
