using GridlockDrive.Engine.Storage;

namespace GridlockDrive.Game.Tests.Analytics;

using Analytics = Nork.Framework.Analytics.Analytics;

public sealed class ABTestTests : AnalyticsTest
{
    [Theory]
    [InlineData(0.75f, 3, true, 0.1f, 1, true)]
    [InlineData(0.75f, 3, true, 0.3f, 2, true)]
    [InlineData(0.75f, 3, true, 0.6f, 3, true)]
    [InlineData(0.75f, 3, true, 0.8f, 0, false)]
    [InlineData(0.75f, 3, true, 0.75f, 0, false)] // the share is exclusive
    [InlineData(0.75f, 3, true, 0.5f, 2, true)] // a boundary number stays in the lower group
    [InlineData(0.75f, 3, true, 0f, 0, true)] // in the test, but a drawn zero has no group
    [InlineData(0.75f, 3, false, 0.1f, 0, false)] // not a test of this store
    [InlineData(1f, 4, true, 0.99f, 4, true)]
    [InlineData(0f, 2, true, 0f, 0, false)]
    public void TheStoredNumberPicksTheGroup(float percent, int groups, bool android, float stored, int expected, bool participating)
    {
        Prefs.SetFloat("abtest_percentage_t", stored);
        Analytics.CreateOnStartup(Settings(Test("t", percent, groups, android)));

        Assert.Equal(expected, Analytics.GetGroupForABTest("t"));
        Assert.Equal(participating, Analytics.GetABTests().Single().IsParticipatingInTest());
        Assert.Equal(new Dictionary<string, object> { ["abtest_t"] = expected }, Analytics.GetABTestParameters());
    }

    [Fact]
    public void EachPlayerDrawsOncePerTestAndKeepsTheNumberAcrossRestarts()
    {
        Rng.Seed(11);
        Analytics.CreateOnStartup(Settings(Test("1030", 0.75f, 3), Test("other", 0.5f, 2)));
        var group = Analytics.GetGroupForABTest("1030");
        var drawn = Prefs.GetFloat("abtest_percentage_1030", -1f);
        Assert.InRange(drawn, 0f, 1f);
        Assert.Equal(drawn, Analytics.GetABTests()[0].curPercent);
        Assert.False(Prefs.HasKey("abtest_percentage_other")); // drawn only when asked

        NewRun();
        Rng.Seed(12345); // a different random source must not matter now
        Analytics.CreateOnStartup(Settings(Test("1030", 0.75f, 3)));
        Assert.Equal(group, Analytics.GetGroupForABTest("1030"));
        Assert.Equal(drawn, Prefs.GetFloat("abtest_percentage_1030", -1f));

        NewRun();
        Prefs.DeleteKey("abtest_percentage_1030");
        Analytics.CreateOnStartup(Settings(Test("1030", 0.75f, 3)));
        Analytics.GetGroupForABTest("1030");
        var redrawn = Prefs.GetFloat("abtest_percentage_1030", -1f);
        Assert.InRange(redrawn, 0f, 1f);
        Assert.NotEqual(drawn, redrawn);
    }

    [Fact]
    public void AnUnknownTestIsMinusOneAndAnError()
    {
        Analytics.CreateOnStartup(Settings());
        Assert.Equal(-1, Analytics.GetGroupForABTest("1031"));
        Assert.Contains("AB Test not found: 1031", LogLines(LogLevel.Error));
    }

    [Fact]
    public void ABrokenTestInTheSettingsIsLeftOutAndTheOthersStay()
    {
        var bad = Test("", 0.5f, 2);
        var noGroups = Test("none", 0.5f, 0);
        var tooMany = Test("share", 1.5f, 2);
        Analytics.CreateOnStartup(Settings(bad, Test("good", 0.5f, 2), noGroups, tooMany));

        Assert.Equal(new[] { "good" }, Analytics.GetABTests().Select(t => t.Name));
        var errors = LogLines(LogLevel.Error);
        Assert.Contains(errors, e => e.Contains("needs a name", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("'none'", StringComparison.Ordinal) && e.Contains("GroupCount", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("'share'", StringComparison.Ordinal) && e.Contains("Percent", StringComparison.Ordinal));
    }

    [Fact]
    public void TheShippedSettingsHoldTheKeyAndTheTest()
    {
        Application.assetsPath = RepoAssets.path;
        Resources.ClearCache();
        try
        {
            var settings = Analytics.LoadSettings();
            Assert.False(string.IsNullOrWhiteSpace(settings.AppsFlyerSDKKey));
            var test = Assert.Single(settings.ABTests);
            Assert.Equal(("1030", 0.75f, 3, true), (test.Name, test.Percent, test.GroupCount, test.IsAndroid));
            Assert.DoesNotContain(settings.AppsFlyerSDKKey, settings.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            Application.assetsPath = Path.Combine(AppContext.BaseDirectory, "assets");
            Resources.ClearCache();
        }
    }

    [Fact]
    public void MissingSettingsAreReportedAndTheGameGoesOnWithout()
    {
        Application.assetsPath = dataFolder; // holds no settings
        Resources.ClearCache();
        try
        {
            var settings = Analytics.LoadSettings();
            Assert.Empty(settings.ABTests);
            Assert.Contains(LogLines(LogLevel.Error), e => e.Contains("Settings/NorkSettings", StringComparison.Ordinal) && e.Contains("missing", StringComparison.Ordinal));
        }
        finally
        {
            Application.assetsPath = Path.Combine(AppContext.BaseDirectory, "assets");
            Resources.ClearCache();
        }
    }
}
