/*
 * Feeds a MonkeyLedger hand-made frames and checks which complaints it raises. The ledger compares
 * what the store holds with the analytics events sent since its last check, so a test opens it,
 * changes the inventory or sends reports, then calls Check with a time, a frame number and an
 * answer to whether a screen is open. Complaints arrive through a callback that adds them to a
 * list. Store, clock and run state are shared statics, so they are set up before a ledger opens.
 */
using GridlockDrive.Engine.Core;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Analytics;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Shell;
using GridlockDrive.Game.State;

namespace GridlockDrive.EndToEnd.Tests.Faults;

/// <summary>The monkey's books, fed what a frame of the game does: each rule names the fault it is there for.</summary>
[Collection(InProcess.Name)]
public sealed class MonkeyLedgerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so complaints never carry over from one case to
    /// the next.
    /// </summary>
    private readonly List<string> _broken = new();

    public MonkeyLedgerTests()
    {
        RunState.Reset();
        DateTimeUtils.clock = new FixedWallClock(InProcessGame.Noon);
        Prefs.OpenInMemory();
        // The expected messages count from this balance: 1000 + 50 gives 1050, 1000 - 300 gives
        // 700.
        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 1000);
    }

    public void Dispose() => RunState.Reset();

    /// <summary>
    /// Sends the event only and leaves the inventory alone, so a case can make the two disagree.
    /// The amount lists one figure per kind, coins first.
    /// </summary>
    private static void Report(string key, string source, string amountKey, string amount) =>
        AnalyticsHelper.SendInventoryEvent(new Dictionary<string, object> { [amountKey] = amount, ["source"] = source, ["custom"] = "1" }, key);

    private static void Gain(InventoryItemType type, int amount, string source, string reported)
    {
        InventoryHelper.AddInventoryItem(type, amount, delayed: false);
        Report(AnalyticsHelper.INVENTORY_GAIN, source, "gain_amount", reported);
    }

    /// <summary>
    /// Each row holds a name, the frame's work and the one complaint expected, or null for none.
    /// The work is a lambda, so it runs only once the test has opened its ledger.
    /// </summary>
    public static TheoryData<string, Action, string?> Frames() => new()
    {
        { "a level's coins, reported", () => Gain(InventoryItemType.Coins, 50, "level_success", "50,0,0,0"), null },
        { "a video's booster, reported under spend_amount as the game does", () =>
            {
                InventoryHelper.AddInventoryItem(InventoryItemType.GiveHintBooster, 1, delayed: false);
                Report(AnalyticsHelper.INVENTORY_GAIN, "booster_rewarded", "spend_amount", "0,0,1,0");
            }, null },
        { "coins paid with no report", () => InventoryHelper.AddInventoryItem(InventoryItemType.Coins, 50, delayed: false),
            "Coins went from 1000 to 1050 in frame 7, but that frame's reports (none) say 0" },
        { "a spend that took more than it reported", () =>
            {
                // The store loses 300 while the report admits 200; the message shows -200 because
                // the event is a spend.
                InventoryHelper.DecreaseInventoryItem(InventoryItemType.Coins, 300);
                Report(AnalyticsHelper.INVENTORY_SPEND, "challenge_hard", "spend_amount", "200,0,0,0");
            }, "Coins went from 1000 to 700 in frame 7, but that frame's reports (challenge_hard) say -200" },
        { "a report with no amount of each kind", () => Report(AnalyticsHelper.INVENTORY_GAIN, "free_chest", "gain_amount", "50"),
            "an inventory_gain from 'free_chest' gives no amount of each kind: '50'" },
        { "a day's reward paid twice", () =>
            {
                // Store and reports agree on 200 coins here, so the repeated claim is the only
                // rule left to break.
                Gain(InventoryItemType.Coins, 100, DailyRewardScreen.SOURCE, "100,0,0,0");
                Gain(InventoryItemType.Coins, 100, DailyRewardScreen.SOURCE, "100,0,0,0");
            }, $"the claim 'daily reward of day {InProcessGame.today}' was paid 2 times" },
        { "a Journey Gift's free part paid twice for one level", () =>
            {
                Gain(InventoryItemType.Coins, 60, SagaChestScreen.SOURCE_FREE, "60,0,0,0");
                Gain(InventoryItemType.Coins, 60, SagaChestScreen.SOURCE_FREE, "60,0,0,0");
            }, "the claim 'saga_chest of level 1' was paid 2 times" },
        { "two wheel prizes: a wheel pays each spin", () =>
            {
                Gain(InventoryItemType.Coins, 25, FortuneWheelScreen.SOURCE, "25,0,0,0");
                Gain(InventoryItemType.Coins, 25, FortuneWheelScreen.SOURCE, "25,0,0,0");
            }, null },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void AFrameOfTheGameIsCheckedAgainstItsReports(string what, Action frame, string? broken)
    {
        // Must open before the frame runs, so that the ledger knows the balance the frame started
        // from.
        using var ledger = new MonkeyLedger(_broken.Add);
        frame();
        ledger.Check(0f, 7, () => false);
        if (broken == null)
        {
            Assert.True(_broken.Count == 0, $"{what}: {string.Join("; ", _broken)}");
        }
        else
        {
            // Compares the whole list, so a second, unexpected complaint fails the case too.
            Assert.Equal([broken], _broken);
        }
    }

    [Fact]
    public void AHeldBackRewardMayWaitForItsScreenButNotOnceNoScreenIsOpen()
    {
        using var ledger = new MonkeyLedger(_broken.Add);
        InventoryHelper.AddInventoryItem(InventoryItemType.Coins, 80, delayed: true);
        Report(AnalyticsHelper.INVENTORY_GAIN, "level_success", "gain_amount", "80,0,0,0");
        ledger.Check(0f, 1, () => true);
        ledger.Check(45f, 2, () => true);
        Assert.Empty(_broken);
        // The 30 s start here, at the first check with no screen open: 79 is 29 s on and passes,
        // 81 is 31 s on and breaks. Counted from 45, the check at 79 would already complain.
        ledger.Check(50f, 3, () => false);
        ledger.Check(79f, 4, () => false);
        Assert.Empty(_broken);
        ledger.Check(81f, 5, () => false);
        Assert.Equal(["80 Coins were stored but held back from the counter for 30 s with no screen open (frame 5; the last gain: level_success in frame 0)"], _broken);
    }

    [Fact]
    public void QuestStarsStayOnTheirBarAndNeverFallWithinADay()
    {
        PersistenceManager.SetLevelIndex(30);
        using var ledger = new MonkeyLedger(_broken.Add);
        DailyQuestHelper.ClaimQuestItem(8, 1);
        // Lets the ledger see the 8 stars, the figure the later fall is measured from.
        ledger.Check(0f, 1, () => false);
        Assert.Empty(_broken);
        // Anything that takes stars back: a row's claim undone by a half-written record, say.
        var text = PersistenceManager.GetDailyQuestPersistedDataString();
        // Replace returns the text unchanged when nothing matches, so this proves that the edit
        // below really takes stars away.
        Assert.Contains("\"ClaimedStarCount\":8", text, StringComparison.Ordinal);
        PersistenceManager.SetDailyQuestPersistedDataString(text.Replace("\"ClaimedStarCount\":8", "\"ClaimedStarCount\":3", StringComparison.Ordinal));
        ledger.Check(1f, 2, () => false);
        Assert.Equal([$"the quest stars fell from 8 to 3 within day {InProcessGame.today} (frame 2)"], _broken);
    }
}
