using System.Globalization;
using System.Text.Json;
using GridlockDrive.Game.Services;
using Nork.Framework.Analytics;

namespace GridlockDrive.Game.Tests.Analytics;

public sealed class FirebasePlatformTests : AnalyticsTest
{
    private const string App = AppAnalyticsService.JournalFileName;

    /// <summary>A platform on its own driver object, initialised, with the service check handled.</summary>
    private static FirebasePlatform Platform()
    {
        var driver = new GameObject("driver").AddComponent<PlatformDriver>();
        var platform = new FirebasePlatform(() => driver);
        driver.platform = platform;
        platform.Initialize();
        WaitForCheck(platform);
        return platform;
    }

    private static Dictionary<string, object> One(string key, object value) => new() { [key] = value };

    [Fact]
    public void ABurstGoesOutAsBatchesOfAHundredFiveSecondsApartInOrder()
    {
        var platform = Platform();
        Assert.True(platform.isInitialized);
        for (var i = 0; i < 250; i++)
        {
            platform.SendCustomEvent("e" + i.ToString(CultureInfo.InvariantCulture), One("i", (long)i));
        }
        RunFor(4.9f);
        Assert.Empty(Calls(App, "logEvent")); // nothing before the first interval

        RunFor(12f);
        var logged = Calls(App, "logEvent");
        Assert.Equal(Enumerable.Range(0, 250).Select(i => "e" + i), logged.Select(EventOf));
        var batches = logged.GroupBy(l => l.GetProperty("sinceStart").GetDouble()).ToList();
        Assert.Equal(new[] { 100, 100, 50 }, batches.Select(b => b.Count()));
        var starts = batches.Select(b => b.Key).ToList();
        Assert.All(starts.Zip(starts.Skip(1)), pair => Assert.True(pair.Second - pair.First >= 5.0, $"batches at {pair.First} and {pair.Second}"));
        Assert.Equal(0, FirebasePlatform.queuedCount);
    }

    public static TheoryData<object, string, string> Kinds => new()
    {
        { 7, "text", "7" }, // a 32-bit int becomes its text
        { 7L, "int64", "7" },
        { 2.5d, "double", "2.5" },
        { 0.5f, "text", "0.5" },
        { true, "text", "True" },
        { "12", "text", "12" },
        { long.MaxValue, "int64", "9223372036854775807" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ParametersReachTheServiceAsIntegersDoublesOrText(object value, string kind, string shown)
    {
        var platform = Platform();
        platform.SendCustomEvent("typed", One("v", value));
        RunFor(5.5f);

        var v = Calls(App, "logEvent").Single().GetProperty("parameters").GetProperty("v");
        Assert.Equal(kind, v.GetProperty("kind").GetString());
        var raw = v.GetProperty("value");
        Assert.Equal(kind == "text" ? JsonValueKind.String : JsonValueKind.Number, raw.ValueKind);
        Assert.Equal(shown, raw.ValueKind == JsonValueKind.String ? raw.GetString() : raw.GetRawText());
    }

    [Fact]
    public void DefinedEventsGoUnderTheirTypeName()
    {
        var platform = Platform();
        platform.SendDefinedEvent(DefinedEventType.LevelSucceeded, One("level_index", "4"));
        platform.SendDefinedEvent(DefinedEventType.FTUE_Step, One("step_name", "x"));
        RunFor(5.5f);
        Assert.Equal(new[] { "LevelSucceeded", "FTUE_Step" }, Calls(App, "logEvent").Select(EventOf));
    }

    [Fact]
    public void TheQueueFileCarriesEventsIntoTheNextRun()
    {
        var first = Platform();
        first.SendCustomEvent("a", new Dictionary<string, object> { ["n"] = 3L, ["d"] = double.NaN, ["s"] = "line\nbreak \"quoted\"" });
        first.SendCustomEvent("b", new Dictionary<string, object>());
        first.Save();
        NewRun(); // the process ends before a batch went out

        Assert.Equal(0, FirebasePlatform.queuedCount);
        var second = Platform();
        var queued = Queued();
        Assert.Equal(new[] { "a", "b" }, queued.Select(e => e.name));
        Assert.Equal(new[] { new Parameter("n", 3L), new Parameter("d", double.NaN), new Parameter("s", "line\nbreak \"quoted\"") }, queued[0].parameters);

        RunFor(5.5f);
        Assert.Equal(new[] { "a", "b" }, Calls(App, "logEvent").Select(EventOf));
        // What was sent is gone from the file too.
        NewRun();
        Platform();
        Assert.Empty(Queued());
    }

    [Fact]
    public void WhileTheServiceIsUnavailableEventsWaitOnDiskAndAreRetried()
    {
        Directory.CreateDirectory(Path.Combine(dataFolder, App)); // the service cannot keep its record
        var platform = Platform();
        Assert.False(platform.isInitialized);
        Assert.Contains(LogLines(LogLevel.Error), e => e.StartsWith("Could not resolve all Firebase dependencies: Unavailable", StringComparison.Ordinal));

        platform.SendCustomEvent("waiting", One("k", "v"));
        RunFor(12f);
        Assert.Equal(1, FirebasePlatform.queuedCount);

        NewRun(); // killed without a save: the retry wrote the queue already
        Directory.Delete(Path.Combine(dataFolder, App));
        Platform();
        Assert.Equal(new[] { "waiting" }, Queued().Select(e => e.name));
        RunFor(5.5f);
        Assert.Equal(new[] { "waiting" }, Calls(App, "logEvent").Select(EventOf));
    }

    [Theory]
    [InlineData("{\"name\":\"ok\",\"parameters\":[]}\n{\"name\":\"cut\",\"param")]
    [InlineData("{\"name\":\"x\",\"parameters\":[{\"name\":\"p\",\"kind\":\"colour\",\"value\":1}]}")]
    [InlineData("{\"parameters\":[]}")]
    [InlineData("\u0000\u0001garbage")]
    public void ADamagedQueueFileIsSetAsideAndTheGameGoesOn(string damaged)
    {
        var path = FirebasePlatform.queueFilePath;
        File.WriteAllText(path, damaged);

        var platform = Platform();
        Assert.Empty(Queued());
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(dataFolder, "nork_anx_firebase.damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Contains(LogLines(LogLevel.Warning), w => w.StartsWith("[analytics] LoadEventList: ", StringComparison.Ordinal) && w.Contains("damaged", StringComparison.Ordinal));

        platform.SendCustomEvent("after", One("k", "v"));
        RunFor(5.5f);
        Assert.Equal(new[] { "after" }, Calls(App, "logEvent").Select(EventOf));
    }

    [Fact]
    public void AMissingQueueFileIsAWarningOnly()
    {
        Platform();
        Assert.Contains(LogLines(LogLevel.Warning), w => w.StartsWith("[analytics] LoadEventList: ", StringComparison.Ordinal));
        Assert.Empty(Queued());
    }

    [Fact]
    public void TheUserIdReachesTheServiceOnceItIsReadyAndDeletingSwitchesCollectionOff()
    {
        var driver = new GameObject("driver").AddComponent<PlatformDriver>();
        var platform = new FirebasePlatform(() => driver);
        driver.platform = platform;
        platform.SetUserId("early"); // before the check: remembered
        platform.Initialize();
        WaitForCheck(platform);
        platform.SetUserId("later");
        platform.DeletePlatformData();
        platform.SendCustomEvent("dropped", One("k", "v"));
        RunFor(5.5f);

        Assert.Equal(new[] { "early", "later" }, Calls(App, "setUserId").Select(l => l.GetProperty("userId").GetString()));
        Assert.Single(Calls(App, "setAnalyticsCollectionEnabled"));
        Assert.Single(Calls(App, "resetAnalyticsData"));
        Assert.Empty(Calls(App, "logEvent"));
    }
}
