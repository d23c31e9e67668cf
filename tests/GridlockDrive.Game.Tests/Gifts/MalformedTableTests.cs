using FreeChest;
using GridlockDrive.Game.Events;
using Menu.MenuFlowItems;

namespace GridlockDrive.Game.Tests.Gifts;

public sealed class MalformedTableTests : GiftTest
{
    private const string Day = "{ \"day\": 1, \"isGiftBox\": false, \"reward\": { \"type\": 1, \"amount\": 50 } }";
    private const string Rewards = "[ { \"type\": 1, \"amount\": 40 }, { \"type\": 4, \"amount\": 1 } ]";

    public static TheoryData<string, string> BadTables => new()
    {
        { DailyRewardHelper.DATA_PATH, "{ \"data\": [ " + Day },
        { DailyRewardHelper.DATA_PATH, "{ \"data\": [ " + string.Join(", ", Enumerable.Repeat(Day, 6)) + " ] }" },
        { DailyRewardHelper.DATA_PATH, "{ \"data\": [ " + string.Join(", ", Enumerable.Repeat(Day.Replace("50", "0", StringComparison.Ordinal), 7)) + " ] }" },
        { DailyRewardHelper.DATA_PATH, "{ \"data\": [ " + string.Join(", ", Enumerable.Repeat(Day.Replace("\"type\": 1", "\"type\": 2", StringComparison.Ordinal), 7)) + " ] }" },
        { FreeChestHelper.DATA_PATH, "{ \"rewardData\": [ { \"rewards\": " },
        { FreeChestHelper.DATA_PATH, "{ \"rewardData\": [] }" },
        { FreeChestHelper.DATA_PATH, "{ \"rewardData\": [ { \"rewards\": [] } ] }" },
        { SagaChestHelper.DATA_PATH, "not json" },
        { SagaChestHelper.DATA_PATH, "{ \"data\": [ { \"level\": 14, \"free_rewards\": " + Rewards + ", \"ad_rewards\": " + Rewards + " }, { \"level\": 14, \"free_rewards\": " + Rewards + ", \"ad_rewards\": " + Rewards + " } ] }" },
        { SagaChestHelper.DATA_PATH, "{ \"data\": [ { \"level\": 14, \"free_rewards\": [ { \"type\": 1, \"amount\": 40 } ], \"ad_rewards\": " + Rewards + " } ] }" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void ABadTableLeavesOnlyItsFeatureOutWithOneLogLine(string path, string text)
    {
        UseTable(path, text);
        PersistenceManager.SetLevelIndex(23);
        PersistenceManager.SetAfterWin(1);
        OpenMenu();
        var continued = 0;

        for (var i = 0; i < 3; i++)
        {
            new DailyRewardFlowItem().Process(() => continued++);
            if (dailyReward.gameObject.activeSelf)
            {
                dailyReward.HideScreen();
            }
            new SagaChestFlowItem().Process(() => continued++);
            if (sagaChest.gameObject.activeSelf)
            {
                sagaChest.HideScreen();
            }
            ShopScreen.Open(ShopScreen.SOURCE_SHOP_BUTTON);
            Frames(1);
            _ = FreeChestHelper.CanGetFreeChest();
            _ = SagaChestHelper.GetDataForLevel(130);
        }

        Assert.Equal(1, ErrorLines(path));
        Assert.Equal(1, log.Count(l => l.level == Engine.Core.LogLevel.Error));
        var daily = path == DailyRewardHelper.DATA_PATH;
        var free = path == FreeChestHelper.DATA_PATH;
        var saga = path == SagaChestHelper.DATA_PATH;
        Assert.Equal(!daily, DailyRewardHelper.ShouldGetDailyReward());
        Assert.Equal(daily, DailyRewardHelper.GetData() == null);
        Assert.Equal(!free, FreeChestHelper.IsAvailable());
        Assert.Equal(!free, FreeChestHelper.CanGetFreeChest());
        Assert.Equal(!free, shop.freeChest!.isActiveAndEnabled);
        Assert.Equal(saga, SagaChestHelper.GetDataForLevel(22) == null);
        // A step with nothing to show goes on at once: the daily reward every time its table is bad (it is
        // due otherwise), the chest every time its table is bad and otherwise after its one showing.
        Assert.Equal((daily ? 3 : 0) + (saga ? 3 : 2), continued);
        if (free)
        {
            var e = Assert.Throws<InvalidOperationException>(() => FreeChestHelper.GetCurrentRewards());
            Assert.Contains(FreeChestHelper.DATA_PATH, e.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void AMissingTableIsReportedTheSameWay()
    {
        UseTable("EventData/Unused", "{}");
        File.Delete(Path.Combine(Engine.Hosting.Application.assetsPath, SagaChestHelper.DATA_PATH + ".json"));
        Engine.Storage.Resources.ClearCache();
        GiftTable.ClearCache();

        Assert.Null(SagaChestHelper.GetDataForLevel(22));
        Assert.Null(SagaChestHelper.GetDataForLevel(130));
        Assert.Equal(1, ErrorLines(SagaChestHelper.DATA_PATH));
        Assert.Contains("missing", log.Single().line, StringComparison.Ordinal);
    }
}
