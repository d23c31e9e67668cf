using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Ads;

namespace GridlockDrive.Game.Tests.Ads;

/// <summary>Cumulative revenue, impression and lifetime-value milestones: the highest threshold stepped over, once.</summary>
public sealed class AdMilestoneTests : AdTest
{
    [Theory]
    [InlineData(0.25f, 0.20f, "ad_revenue_1")] // over 0.3 and 0.4: only the higher
    [InlineData(0.29f, 0.02f, "ad_revenue_0")]
    [InlineData(0.00f, 0.60f, "ad_revenue_2")]
    [InlineData(0.45f, 0.10f, "ad_revenue_2")]
    [InlineData(0.00f, 0.30f, null)] // landing exactly on 0.3
    [InlineData(0.20f, 0.10f, null)] // the same, by a sum
    [InlineData(0.30f, 0.05f, null)] // starting on a threshold does not cross it
    [InlineData(0.60f, 0.10f, null)]
    public void AdRevenueReportsTheHighestThresholdCrossed(float old, float revenue, string? expected)
    {
        Prefs.SetFloat(AdManager.AD_REVENUE_KEY, old);
        AdManager.TrackAdRevenue(revenue);
        Assert.Equal(old + revenue, Prefs.GetFloat(AdManager.AD_REVENUE_KEY));
        Assert.Equal(expected == null ? [] : new[] { expected }, analytics.attribution);
        Assert.Empty(analytics.events); // attribution only
    }

    [Theory]
    [InlineData(0.4f, 0.7f, "ltv1.0")] // over 0.5 and 1: only the higher
    [InlineData(1.4f, 0.2f, "ltv1.5")]
    [InlineData(4.9f, 0.2f, "ltv5.0")]
    [InlineData(0f, 6f, "ltv5.0")]
    [InlineData(0.2f, 0.31f, "ltv0.5")]
    [InlineData(0.5f, 0.5f, null)] // exactly 1
    [InlineData(0f, 0.5f, null)]
    [InlineData(5f, 1f, null)]
    public void LifetimeValueReportsTheHighestThresholdCrossed(float old, float revenue, string? expected)
    {
        Prefs.SetFloat(AdManager.LTV_KEY, old);
        AdManager.SendLTVEvent(revenue);
        Assert.Equal(old + revenue, Prefs.GetFloat(AdManager.LTV_KEY));
        AssertMilestone(expected);
    }

    [Theory]
    [InlineData(3, null)]
    [InlineData(4, "rew_imp_5")]
    [InlineData(34, "rew_imp_35")]
    [InlineData(39, null)] // there is no 40
    [InlineData(44, "rew_imp_45")]
    [InlineData(74, "rew_imp_75")]
    [InlineData(75, null)]
    public void RewardedImpressionsReportTheirMilestones(int before, string? expected)
    {
        Prefs.SetInt(AdManager.AD_IMPRESSION_COUNT_REWARDED_KEY, before);
        AdManager.TrackRewardedImpression();
        Assert.Equal(before + 1, Prefs.GetInt(AdManager.AD_IMPRESSION_COUNT_REWARDED_KEY));
        AssertMilestone(expected);
    }

    [Fact]
    public void ARewardFeedsAllThreeWithThatAdsRevenue()
    {
        Prefs.SetFloat(AdManager.AD_REVENUE_KEY, 0.28f);
        Prefs.SetFloat(AdManager.LTV_KEY, 0.98f);
        Prefs.SetInt(AdManager.AD_IMPRESSION_COUNT_REWARDED_KEY, 9);
        WriteSettings(QuickSettings());
        var net = new FakeMediationService();
        var manager = NewManager(net);
        manager.Init();
        net.CompleteInit();
        net.Loaded();
        manager.ShowRewardedAd(MenuCaller(), _ => { });
        analytics.attribution.Clear();

        net.Reward(FakeMediationService.Ad(revenue: 0.04));

        Assert.Equal(new[] { "ad_revenue_0", "rew_imp_10", "ltv1.0" }, analytics.attribution);
    }

    private void AssertMilestone(string? expected)
    {
        if (expected == null)
        {
            Assert.Empty(analytics.attribution);
            Assert.Empty(analytics.events);
            return;
        }
        Assert.Equal(new[] { expected }, analytics.attribution);
        var (name, parameters) = Assert.Single(analytics.events);
        Assert.Equal(expected, name);
        Assert.Equal(new Dictionary<string, object> { ["user_id"] = PersistenceManager.GetUserID() }, parameters);
    }
}
