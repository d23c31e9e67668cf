using System.Text.Json;
using Framework.Editor;
using GridlockDrive.Game.Services;
using Nork.Framework.Analytics;

namespace GridlockDrive.Game.Tests.Analytics;

using Analytics = Nork.Framework.Analytics.Analytics;

/// <summary>
/// A headless host, a data folder of its own in a temporary directory, fresh analytics and service
/// state, and the log lines of the test.
/// </summary>
public abstract class AnalyticsTest : GameTest
{
    private readonly List<(LogLevel level, string text)> _log = new();

    protected AnalyticsTest()
    {
        dataFolder = Path.Combine(Path.GetTempPath(), "gd-analytics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataFolder);
        Application.persistentDataPath = dataFolder;
        Log.Sink = (level, text) =>
        {
            lock (_log)
            {
                _log.Add((level, text));
            }
        };
        backend = new HeadlessBackend();
        host = new GameHost(backend);
    }

    protected string dataFolder { get; }

    protected HeadlessBackend backend { get; }

    protected GameHost host { get; }

    /// <summary>The A/B test of the shipped settings: three groups sharing three quarters of the players.</summary>
    protected static NorkSettings Settings(params ABTestElement[] tests) => new()
    {
        AppsFlyerSDKKey = "test-attribution-key-123",
        ABTests = tests.Length > 0 ? tests.ToList() : new List<ABTestElement> { Test("1030", 0.75f, 3) },
    };

    protected static ABTestElement Test(string name, float percent, int groups, bool android = true) =>
        new() { Name = name, Percent = percent, GroupCount = groups, IsAndroid = android, IsIOS = true };

    /// <summary>Creates the component, runs Init and waits for the app-analytics check, as the boot does.</summary>
    protected static FirebasePlatform StartAnalytics(NorkSettings? settings = null)
    {
        Analytics.CreateOnStartup(settings ?? Settings());
        Analytics.Init();
        var firebase = Analytics.registeredPlatforms.OfType<FirebasePlatform>().Single();
        WaitForCheck(firebase);
        return firebase;
    }

    /// <summary>Blocks until the background check of the app-analytics service has been handled.</summary>
    protected static void WaitForCheck(FirebasePlatform platform) =>
        Assert.True(platform.dependencyCheck.Wait(TimeSpan.FromSeconds(10)), "the app-analytics check did not end");

    /// <summary>The events waiting in the app-analytics queue, newest last.</summary>
    protected static List<(string name, Parameter[] parameters)> Queued()
    {
        lock (FirebasePlatform.lockObj)
        {
            return FirebasePlatform.eventList.ToList();
        }
    }

    protected static Dictionary<string, Parameter> ParametersOf(string eventName) =>
        Queued().Single(e => e.name == eventName).parameters.ToDictionary(p => p.name);

    protected void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            host.RunFrame();
        }
    }

    protected void RunFor(float seconds) => Frames((int)MathF.Ceiling(seconds / backend.step));

    /// <summary>Every line of a stand-in's record, after the writes asked for so far have landed.</summary>
    protected List<JsonElement> Journal(string fileName)
    {
        Assert.True(DataFolderWriter.Flush(TimeSpan.FromSeconds(10)), "the data folder writes did not finish");
        var path = Path.Combine(dataFolder, fileName);
        if (!File.Exists(path))
        {
            return new List<JsonElement>();
        }
        return File.ReadAllLines(path).Select(line =>
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.Clone();
        }).ToList();
    }

    protected List<JsonElement> Calls(string fileName, string call) =>
        Journal(fileName).Where(l => l.GetProperty("call").GetString() == call).ToList();

    protected static string? EventOf(JsonElement line) => line.TryGetProperty("event", out var e) ? e.GetString() : null;

    protected List<string> LogLines(LogLevel level)
    {
        lock (_log)
        {
            return _log.Where(l => l.level == level).Select(l => l.text).ToList();
        }
    }

    /// <summary>A restart within the test: the store and the data folder stay, everything in memory goes.</summary>
    protected static void NewRun()
    {
        DataFolderWriter.Flush(TimeSpan.FromSeconds(10));
        foreach (var go in GameObject.FindObjectsOfType<Analytics>(includeInactive: true).Select(a => a.gameObject).ToList())
        {
            GameObject.DestroyImmediate(go);
        }
        ResetServices();
    }

    private static void ResetServices()
    {
        Analytics.ResetForNewRun();
        FirebasePlatform.ResetForNewRun();
        AppAnalyticsService.ResetForNewRun();
        GameAnalyticsService.ResetForNewRun();
        AttributionService.ResetForNewRun();
    }

    public override void Dispose()
    {
        DataFolderWriter.Flush(TimeSpan.FromSeconds(10));
        host.Dispose();
        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind does no harm to the next test, which has its own.
        }
        base.Dispose();
    }
}

/// <summary>Drives one platform each frame and hosts its batches, without the rest of the framework.</summary>
public sealed class PlatformDriver : Component
{
    public Platform? platform;

    protected override void Update() => platform?.Update(Time.unscaledDeltaTime);
}
