using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Challenge;

namespace GridlockDrive.Game.Tests.Challenge;

public sealed class ChallengeModeHelperTests : ChallengeTest
{
    private static void Reopen() => ChallengeModeHelper.ResetForNewRun();

    [Fact]
    public void TheShippedInfoFilesDescribeEveryChallengeWithAPriceAndAnAllowedPrize()
    {
        var hard = ChallengeModeHelper.GetHardLevelInfo();
        var superHard = ChallengeModeHelper.GetSuperHardLevelInfo();
        Assert.Equal(225, hard.Length);
        Assert.Equal(225, superHard.Length);
        Assert.Equal(Enumerable.Range(1, 225), hard.Select(e => e.level_index));
        Assert.Equal(15, hard[0].required_main_level_index); // the first is bought from level 16, when the mode opens
        Assert.Equal(10, superHard[0].required_hard_level_count);
        // Requirements only rise, so the list opens from its top.
        Assert.True(hard.Zip(hard.Skip(1)).All(p => p.First.required_main_level_index < p.Second.required_main_level_index));
        Assert.True(superHard.Zip(superHard.Skip(1)).All(p => p.First.required_hard_level_count <= p.Second.required_hard_level_count));
        Assert.True(superHard.All(e => e.required_hard_level_count <= 225));
        Assert.Empty(log);
    }

    [Fact]
    public void TheStoredMapsNameChallengesByNumberAndHoldNoLockedEntry()
    {
        ChallengeModeHelper.UpdateChallengeProgress(7, ChallengeModeItemState.Available, false);
        ChallengeModeHelper.UpdateChallengeProgress(3, ChallengeModeItemState.Available, false);
        ChallengeModeHelper.UpdateChallengeProgress(7, ChallengeModeItemState.Completed, false);
        ChallengeModeHelper.UpdateChallengeProgress(12, ChallengeModeItemState.Failed, true);

        Assert.Equal("{\"3\":1,\"7\":3}", Prefs.GetString("hardChallengeProgress", ""));
        Assert.Equal("{\"12\":2}", Prefs.GetString("superHardChallengeProgress", ""));
        Assert.Throws<ArgumentOutOfRangeException>(() => ChallengeModeHelper.UpdateChallengeProgress(4, ChallengeModeItemState.Locked, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => ChallengeModeHelper.UpdateChallengeProgress(226, ChallengeModeItemState.Available, false));

        Reopen();
        Assert.Equal(ChallengeModeItemState.Available, ChallengeModeHelper.GetStateForChallengeIndex(3, false));
        Assert.Equal(ChallengeModeItemState.Completed, ChallengeModeHelper.GetStateForChallengeIndex(7, false));
        Assert.Equal(ChallengeModeItemState.Locked, ChallengeModeHelper.GetStateForChallengeIndex(12, false));
        Assert.Equal(ChallengeModeItemState.Failed, ChallengeModeHelper.GetStateForChallengeIndex(12, true));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"x\":1}")]
    [InlineData("{\"3\":0}")]
    [InlineData("{\"3\":9}")]
    [InlineData("{\"0\":1}")]
    public void ADamagedMapReadsAsNoProgressWithOneLineAndTouchesNothingElse(string stored)
    {
        Prefs.SetString("hardChallengeProgress", stored);
        Prefs.SetString("superHardChallengeProgress", "{\"2\":3}");
        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 500);

        Assert.Empty(ChallengeModeHelper.hardChallengeProgressData);
        Assert.Empty(ChallengeModeHelper.hardChallengeProgressData);
        Assert.Equal(1, Errors("hardChallengeProgress"));
        Assert.Equal(stored, Prefs.GetString("hardChallengeProgress", ""));
        Assert.Equal(ChallengeModeItemState.Completed, ChallengeModeHelper.GetStateForChallengeIndex(2, true));
        Assert.Equal(500, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));

        // The next change writes a sound map in its place.
        ChallengeModeHelper.UpdateChallengeProgress(1, ChallengeModeItemState.Available, false);
        Assert.Equal("{\"1\":1}", Prefs.GetString("hardChallengeProgress", ""));
    }

    // Hard 1 costs 150 and opens above level 15; hard 3 costs 160 and opens above 19; super hard 1 costs 300 after 10 hard wins.
    [Theory]
    [InlineData(false, 1, 16, 0, 150, null, true)]
    [InlineData(false, 1, 16, 0, 149, null, false)] // one coin short
    [InlineData(false, 1, 15, 0, 9999, null, false)] // the level asked for must be passed, not reached
    [InlineData(false, 3, 19, 0, 9999, null, false)]
    [InlineData(false, 3, 20, 0, 160, null, true)]
    [InlineData(false, 1, 99, 0, 9999, ChallengeModeItemState.Available, false)] // bought already
    [InlineData(false, 1, 99, 0, 9999, ChallengeModeItemState.Failed, false)]
    [InlineData(true, 1, 99, 9, 9999, null, false)]
    [InlineData(true, 1, 99, 10, 300, null, true)]
    [InlineData(true, 1, 99, 10, 299, null, false)]
    [InlineData(true, 1, 99, 10, 9999, ChallengeModeItemState.Completed, false)]
    public void AChallengeIsUnlockableWhenNotBoughtItsRequirementMetAndTheCoinsEnough(
        bool superHard, int index, int level, int hardWins, int coins, ChallengeModeItemState? stored, bool expected)
    {
        PersistenceManager.SetLevelIndex(level);
        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, coins);
        for (var i = 1; i <= hardWins; i++)
        {
            ChallengeModeHelper.UpdateChallengeProgress(100 + i, ChallengeModeItemState.Completed, false);
        }
        if (stored is { } s)
        {
            ChallengeModeHelper.UpdateChallengeProgress(index, s, superHard);
        }
        Assert.Equal(expected, ChallengeModeHelper.IsChallengeLevelUnlockable(index, superHard));
    }

    [Fact]
    public void TheBadgesFollowTheUnlockableChallengesAndOnlyCompletedHardOnesCount()
    {
        PersistenceManager.SetLevelIndex(16);
        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 150);
        Assert.True(ChallengeModeHelper.IsNotificationHardAvailable());
        Assert.False(ChallengeModeHelper.IsNotificationSuperHardAvailable());
        Assert.True(ChallengeModeHelper.IsNotificationAvailable());
        Assert.True(GridlockDrive.Game.Shell.Notification.IsAvailable(GridlockDrive.Game.Shell.MenuNotificationType.ChallengeMod));

        ChallengeModeHelper.UpdateChallengeProgress(1, ChallengeModeItemState.Available, false);
        Assert.False(ChallengeModeHelper.IsNotificationAvailable()); // the only one open is bought
        Assert.False(GridlockDrive.Game.Shell.Notification.IsAvailable(GridlockDrive.Game.Shell.MenuNotificationType.ChallengeMod));

        for (var i = 1; i <= 10; i++)
        {
            ChallengeModeHelper.UpdateChallengeProgress(i, ChallengeModeItemState.Completed, false);
        }
        ChallengeModeHelper.UpdateChallengeProgress(11, ChallengeModeItemState.Failed, false);
        Assert.Equal(10, ChallengeModeHelper.GetCompletedHardLevelCount());
        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 300);
        Assert.True(ChallengeModeHelper.IsNotificationSuperHardAvailable());
        Assert.False(ChallengeModeHelper.IsSuperHardTabLocked());

        // A replay lost turns a completed one into failed: the count drops and the super-hard tab locks again.
        ChallengeModeHelper.UpdateChallengeProgress(4, ChallengeModeItemState.Failed, false);
        Assert.Equal(9, ChallengeModeHelper.GetCompletedHardLevelCount());
        Assert.True(ChallengeModeHelper.IsSuperHardTabLocked());
        Assert.Empty(ChallengeModeHelper.BuildSuperHardItems());
    }

    public static TheoryData<int, string, int> ScrollCases => new()
    {
        // main level, stored hard states (index:state …), scroll index
        { 16, "", 1 },          // nothing bought: the first locked whose next cannot be bought yet (rule 3)
        { 30, "", 1 },          // rule 2: challenge 1 locked and challenge 2 can be bought
        { 30, "1:3 2:3 3:3", 4 }, // rule 2 past the completed ones
        { 30, "1:3 5:2", 5 },   // rule 1: the failed one
        { 30, "1:3 6:1 9:2", 6 }, // rule 1: the first available or failed
        { 500, "all", 224 },    // everything completed
    };

    [Theory]
    [MemberData(nameof(ScrollCases))]
    public void ATabOpensOnThePlayedOneElseTheNextToBuyElseTheNextLocked(int level, string stored, int expected)
    {
        PersistenceManager.SetLevelIndex(level);
        foreach (var (index, state) in Parse(stored))
        {
            ChallengeModeHelper.UpdateChallengeProgress(index, state, false);
        }
        var items = ChallengeModeHelper.BuildHardItems();
        Assert.Equal(225, items.Count);
        Assert.Equal(expected, ChallengeModeHelper.GetScrollIndex(false, items));
    }

    private static IEnumerable<(int, ChallengeModeItemState)> Parse(string stored)
    {
        if (stored == "all")
        {
            return Enumerable.Range(1, 225).Select(i => (i, ChallengeModeItemState.Completed));
        }
        return stored.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split(':'))
            .Select(p => (int.Parse(p[0]), (ChallengeModeItemState)int.Parse(p[1])));
    }

    [Theory]
    [InlineData("{\"info\":[]}", "225 are needed")]
    [InlineData("{\"info\":[{\"level_index\":1,\"reward_data\":{\"type\":5,\"amount\":1},\"required_coin\":1}]}", "225 are needed")]
    [InlineData("not json", "HardLevelInfo")]
    [InlineData("WRONG_KIND", "the kind 5")]
    [InlineData("GAP", "describes challenge 3, not 2")]
    public void ABrokenInfoFileLeavesItsChallengesOutWithOneLine(string text, string reason)
    {
        string Entry(int k, int type) => $"{{\"level_index\":{k},\"reward_data\":{{\"type\":{type},\"amount\":5}},\"required_coin\":10,\"required_main_level_index\":1}}";
        if (text == "WRONG_KIND")
        {
            text = "{\"info\":[" + string.Join(",", Enumerable.Range(1, 225).Select(k => Entry(k, k == 40 ? 5 : 1))) + "]}";
        }
        else if (text == "GAP")
        {
            text = "{\"info\":[" + string.Join(",", Enumerable.Range(1, 225).Select(k => Entry(k == 2 ? 3 : k, 1))) + "]}";
        }
        UseAsset(ChallengeModeHelper.HARD_INFO_PATH, text);
        PersistenceManager.SetLevelIndex(50);
        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 10000);

        Assert.Null(ChallengeModeHelper.hardChallengeInfo);
        Assert.Empty(ChallengeModeHelper.BuildHardItems());
        Assert.False(ChallengeModeHelper.IsChallengeLevelUnlockable(1, false));
        Assert.False(ChallengeModeHelper.IsNotificationHardAvailable());
        Assert.Equal(1, Errors(ChallengeModeHelper.HARD_INFO_PATH));
        Assert.Contains(reason, log.Single().line);
    }
}
