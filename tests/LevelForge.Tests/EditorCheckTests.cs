using GridlockDrive.Engine.Core;
using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Content;
using GridlockDrive.Game.Editor;

namespace LevelForge.Tests;

/// <summary>The editor's live check gives the figures the forge measures its levels by, on the shipped levels.</summary>
public sealed class EditorCheckTests
{
    private static readonly string Assets = Bench.FindAssets();

    // Every shipped file: a check that misses one element the forge lays out would show on some level.
    private static readonly string[] Files =
        new[] { "Levels CSV", "CHALLENGEHARD", "CHALLENGESUPERHARD" }
            .SelectMany(folder => Directory.GetFiles(Path.Combine(Assets, folder), "L*").Select(f => Path.Combine(folder, Path.GetFileName(f))))
            .Order(StringComparer.Ordinal)
            .ToArray();

    [Fact]
    public void TheEditorsCheckAgreesWithTheForgeOnVehiclesDepthFreeAtStartAndOrder()
    {
        var forge = new Dictionary<string, string>();
        using (var bench = new Bench(Assets))
        {
            foreach (var file in Files)
            {
                var level = bench.Build(File.ReadAllText(Path.Combine(Assets, file)), file);
                var solution = Verifier.Solve(level);
                var metrics = Metrics.Of(level, solution);
                var order = solution.order.Select(id => level.CellOf(level.vehicles[id])).Select(c => $"({c.coord.x},{c.coord.y})");
                forge[file] = $"{solution.solved} {metrics.vehicles} {metrics.depth} {metrics.freeAtStart} {string.Join(" ", order)}";
            }
        }

        RunState.Reset();
        try
        {
            Prefs.OpenInMemory();
            using var host = new GameHost(new HeadlessBackend());
            Application.assetsPath = Assets;
            ContentLibrary.RegisterAll();
            EditorScene.Register();
            var mismatches = new List<string>();
            foreach (var file in Files)
            {
                EditorScene.Open(Path.Combine(Assets, file));
                var c = LevelEditor.instance!.CheckNow();
                var editor = $"{c.winnable} {c.vehicles} {c.depth} {c.freeAtStart} {string.Join(" ", c.order.Select(p => $"({p.row},{p.col})"))}";
                if (editor != forge[file])
                {
                    mismatches.Add($"{file}: forge {forge[file]}, editor {editor}");
                }
            }
            Assert.Equal(676 + 2 * 75, Files.Length);
            Assert.True(mismatches.Count == 0, string.Join("\n", mismatches));
        }
        finally
        {
            RunState.Reset();
        }
    }
}
