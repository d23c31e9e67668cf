using Nork.Framework.Analytics;

namespace GridlockDrive.EndToEnd.Tests.Faults;

/// <summary>
/// The app-analytics queue file damaged in the data folder: the game starts and reaches the menu, the
/// file is set aside (kept, not deleted) with one log line, and the queue saved afterwards reads back whole.
/// </summary>
[Collection(InProcess.Name)]
public sealed class BadQueueFileTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gd-badqueue-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, true);
        }
    }

    public static TheoryData<string, string> Damages() => new()
    {
        { "binary garbage", "\u0000\u0001\u00ff\ufffd\u0007garbage" },
        { "a cut-off event", "{\"name\":\"level_start\",\"parameters\":[{\"name\":\"level\",\"kind\":\"long\",\"value\":" },
        { "a value of the wrong kind", "{\"name\":\"level_start\",\"parameters\":[{\"name\":\"level\",\"kind\":\"long\",\"value\":\"seven\"}]}" },
        { "an unknown kind", "{\"name\":\"x\",\"parameters\":[{\"name\":\"p\",\"kind\":\"blob\",\"value\":1}]}" },
        { "a huge line", new string('[', 3_000_000) },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedQueueIsSetAsideAndTheGameGoesOn(string what, string text)
    {
        var data = Path.Combine(_dir, "data");
        InProcessGame.Write(data, SamplePlayer.Values());
        var queue = data + FirebasePlatform.QueueFileName;
        File.WriteAllText(queue, text);

        var run = InProcessGame.Run(data, "--headless", "--frames", "700");
        Assert.True(run.exitCode == 0, $"{what}: {run}");
        Assert.Contains("Menu", run.scenes);
        var aside = Directory.GetFiles(data, "nork_anx_firebase.damaged-*");
        Assert.True(aside.Length == 1, $"{what}: {aside.Length} files set aside\n{run}");
        Assert.Equal(text, File.ReadAllText(aside[0]));
        var lines = run.problems.Where(p => p.Contains("nork_anx_firebase", StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count == 1 && lines[0].Contains("is damaged", StringComparison.Ordinal), string.Join('\n', lines));
        if (File.Exists(queue))
        {
            Assert.NotNull(EventQueueFile.Parse(File.ReadAllText(queue)));
        }
        output.WriteLine($"{what}: {lines[0]}");
    }
}
