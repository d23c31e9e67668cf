using GridlockDrive.Game.Play;
using GridlockDrive.Game.Tests.Play;
using Xunit.Abstractions;

namespace GridlockDrive.Game.Tests.Faults;

/// <summary>
/// Thousands of damaged level files: the reader and the level scene answer each with a
/// <see cref="LevelFileException"/> (or build it), never with another exception, a hang or a half level.
/// </summary>
public sealed class LevelFuzzTests(ITestOutputHelper output) : PlayTest
{
    /// <summary>Shipped files of every kind (early, late, challenge) and the hand-made fixtures.</summary>
    private static List<(string name, string text)> Corpus()
    {
        var corpus = new List<(string, string)>();
        foreach (var n in new[] { 1, 2, 7, 14, 40, 99, 150, 230, 300, 420, 512, 676 })
        {
            corpus.Add(($"L{n}", File.ReadAllText(Path.Combine(RepoAssets.path, "Levels CSV", "L" + n))));
        }
        corpus.Add(("hard 1", File.ReadAllText(Path.Combine(RepoAssets.path, "CHALLENGEHARD", "L1000001"))));
        corpus.Add(("super-hard 75", File.ReadAllText(Path.Combine(RepoAssets.path, "CHALLENGESUPERHARD", "L1000075"))));
        foreach (var f in Directory.GetFiles(Path.Combine(Path.GetDirectoryName(RepoAssets.path)!, "tests", "fixtures", "levels"), "*.txt"))
        {
            corpus.Add((Path.GetFileNameWithoutExtension(f), File.ReadAllText(f)));
        }
        return corpus;
    }

    [Fact]
    public void TheReaderRaisesOnlyItsOwnErrorForDamagedFiles()
    {
        var corpus = Corpus();
        var rng = new Random(7331);
        var cases = FaultScale.Of(4000);
        var (read, refused) = (0, 0);
        var faults = new List<string>();
        for (var i = 0; i < cases; i++)
        {
            var (name, text) = corpus[rng.Next(corpus.Count)];
            var mutant = LevelMutator.Mutate(text, rng);
            try
            {
                var data = LevelGeneratorHelper.ParseLevelText(mutant, "Levels CSV/L1");
                Assert.NotEmpty(data.rows);
                Assert.All(data.rows, r => Assert.Equal(data.rows[0].Count, r.Count));
                read++;
            }
            catch (LevelFileException e)
            {
                Assert.StartsWith("Levels CSV/L1", e.Message, StringComparison.Ordinal);
                refused++;
            }
            catch (Exception e)
            {
                faults.Add($"case {i} (from {name}): {e.GetType().Name}: {e.Message}\n{mutant}");
            }
        }
        output.WriteLine($"{cases} damaged files: {read} read, {refused} refused, {faults.Count} other faults");
        Assert.True(faults.Count == 0, string.Join("\n\n", faults.Take(3)));
    }

    [Theory]
    [InlineData("-2")]
    [InlineData("-2147483648")]
    public void ALevelWithANegativeMoveLimitIsRefusedWholeBeforeItsSessionStarts(string limit)
    {
        files["Levels CSV/L1"] = $"E,V,E,---,{limit}\nE,C-U-S-V,E,---,\nE,V,E,---,\n---\n";
        PersistenceManager.SetLevelIndex(1);
        SceneHelper.LoadScene(SceneType.Game, ignoreTransition: true);
        Run(3);
        var initer = GameObject.FindObjectOfType<Initer>()!;
        Assert.Equal($"level L1 could not be built: Levels CSV/L1: the move limit {limit} is below zero", initer.failureLine);
        Assert.Null(GameController.instance?.oracle);
        Assert.DoesNotContain(SceneManager.activeScene!.rootObjects, g => g.name == "Level 1");
        Assert.Empty(GameObject.FindObjectsOfType<Vehicle>(true));
    }

    [Fact]
    public void TheLevelSceneBuildsOrRefusesEveryDamagedFileAndLeavesNothingHalfMade()
    {
        var corpus = Corpus();
        var rng = new Random(90210);
        var cases = FaultScale.Of(120);
        var (built, refused) = (0, 0);
        for (var i = 0; i < cases; i++)
        {
            var (name, text) = corpus[rng.Next(corpus.Count)];
            var mutant = LevelMutator.Mutate(text, rng);
            files.Clear();
            files["Levels CSV/L1"] = mutant;
            PersistenceManager.SetLevelIndex(1);
            string what = $"case {i} (from {name}):\n{mutant}";
            try
            {
                SceneHelper.LoadScene(SceneType.Game, ignoreTransition: true);
                // The scene is built at the end of the first frame and the level starts in the second;
                // a few more let the vehicles start and the lights tick.
                Run(12);
            }
            catch (Exception e)
            {
                Assert.Fail($"{what}\n{e}");
            }
            var initer = GameObject.FindObjectOfType<Initer>() ?? throw new InvalidOperationException("no Initer");
            if (initer.failureLine != null)
            {
                refused++;
                Assert.StartsWith("level L1 could not be built: Levels CSV/L1", initer.failureLine, StringComparison.Ordinal);
                Assert.True(GameObject.FindObjectsOfType<Vehicle>(true).Count == 0, $"{what}\nvehicles left behind");
                Assert.DoesNotContain(SceneManager.activeScene!.rootObjects, g => g.name == "Level 1");
            }
            else
            {
                built++;
                Assert.True(GameController.instance is { carCount: >= 0 }, what);
            }
        }
        output.WriteLine($"{cases} damaged files through the level scene: {built} built, {refused} refused");
        Assert.True(built > 0 && refused > 0, "the mutants should both pass and fail the reader");
    }
}
