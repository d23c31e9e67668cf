using GridlockDrive.Game.Content;
using GridlockDrive.Game.Editor;

namespace GridlockDrive.Game.Tests.Editor;

/// <summary>The editor's own scene, headless, with the game's templates: what the window shows, without drawing.</summary>
public abstract class EditorTest : GameTest
{
    protected readonly GameHost host = new(new HeadlessBackend());

    protected EditorTest()
    {
        Application.assetsPath = RepoAssets.path;
        ContentLibrary.RegisterAll();
        EditorScene.Register();
    }

    public override void Dispose()
    {
        host.Dispose();
        base.Dispose();
    }

    /// <summary>Opens the editor on a grid given as rows of space-separated codes, top row first.</summary>
    protected LevelEditor Open(string grid, int moveLimit = EditedLevel.NoLimit)
    {
        var lines = grid.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var rows = lines.Reverse().Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList()).ToList();
        var path = Path.Combine(Path.GetTempPath(), $"editor-test-{Guid.NewGuid():N}.txt");
        try
        {
            EditedLevel.From(new LevelData(rows, moveLimit)).Save(path);
            return OpenFile(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    protected static LevelEditor OpenFile(string? path)
    {
        EditorScene.Open(path);
        return LevelEditor.instance!;
    }

    protected static string ShippedLevel(string folder, int file) => Path.Combine(RepoAssets.path, folder, "L" + file.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
