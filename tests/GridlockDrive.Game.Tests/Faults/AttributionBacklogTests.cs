using GridlockDrive.Game.Services;
using GridlockDrive.Game.Tests.Analytics;

namespace GridlockDrive.Game.Tests.Faults;

/// <summary>What the attribution service keeps for a start that has not come yet cannot grow without end.</summary>
public sealed class AttributionBacklogTests : AnalyticsTest
{
    [Fact]
    public void TheNewestCallsWaitForTheStartAndTheOldestGiveWay()
    {
        for (var i = 0; i < AttributionService.MaxBeforeStart + 500; i++)
        {
            AttributionService.SendEvent("level_" + i, null);
        }
        AttributionService.InitSDK("test-attribution-key-123", null, null);
        AttributionService.StartSDK();
        var sent = Calls(AttributionService.JournalFileName, "sendEvent");
        Assert.Equal(AttributionService.MaxBeforeStart, sent.Count);
        Assert.Equal("level_500", sent[0].GetProperty("event").GetString());
        Assert.Equal("level_" + (AttributionService.MaxBeforeStart + 499), sent[^1].GetProperty("event").GetString());
    }

    [Fact]
    public void AfterARefusedKeyNothingIsKeptForAStartThatCannotCome()
    {
        AttributionService.InitSDK("", null, null);
        AttributionService.SendEvent("level_1", null);
        AttributionService.StartSDK();
        AttributionService.InitSDK("test-attribution-key-123", null, null);
        AttributionService.StartSDK();
        Assert.Empty(Calls(AttributionService.JournalFileName, "sendEvent"));
    }
}
