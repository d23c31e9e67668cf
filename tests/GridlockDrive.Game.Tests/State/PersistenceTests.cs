using GridlockDrive.Engine.Storage;

namespace GridlockDrive.Game.Tests.State;

public sealed class PersistenceTests : GameTest
{
    [Fact]
    public void AFreshInstallReadsItsDefaults()
    {
        Assert.Equal(1, PersistenceManager.GetLevelIndex());
        Assert.Equal(0, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
        Assert.Equal(3, PersistenceManager.GetInventoryItem(InventoryItemType.RemoveVehicleBooster));
        Assert.Equal(3, PersistenceManager.GetInventoryItem(InventoryItemType.GiveHintBooster));
        Assert.Equal(1, PersistenceManager.GetInventoryItem(InventoryItemType.WheelSpinTicket));
        Assert.True(PersistenceManager.GetSoundEnabled());
        Assert.True(PersistenceManager.GetHapticsEnabled());
        Assert.Equal(-1, PersistenceManager.GetDailyRewardLastClaimed());
        Assert.Equal(-1, PersistenceManager.GetLastFreeChestIndex());
        Assert.Equal(-1, PersistenceManager.GetLastClaimedJourneyGiftIndex());
        Assert.Equal(1, PersistenceManager.GetFirstAppLaunch());
        Assert.Empty(Prefs.store.Keys); // reading wrote nothing
    }

    [Fact]
    public void CountersClampAtZeroAndAddWithoutBound()
    {
        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 3);
        Assert.Equal(0, PersistenceManager.DecreaseInventoryItem(InventoryItemType.Coins, 5));
        Assert.Equal(10, PersistenceManager.AddInventoryItem(InventoryItemType.Coins, 10));
        Assert.Equal(10, Prefs.GetInt("CoinAmount", -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => PersistenceManager.GetInventoryItem((InventoryItemType)2));
    }

    [Fact]
    public void TheUserIdIsMadeOnceAndKept()
    {
        var first = PersistenceManager.GetUserID();
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", first);
        Prefs.SetString("CoinAmountProbe", "x"); // unrelated write between calls
        Assert.Equal(first, PersistenceManager.GetUserID());
        Assert.Equal(first, Prefs.GetString("userID"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void FlagsAreTrueOnlyForOne(int stored, bool expected)
    {
        Prefs.SetInt("soundEnabled", stored);
        Assert.Equal(expected, PersistenceManager.GetSoundEnabled());
    }

    [Fact]
    public void ElementKeysAreNumberedInPlainDecimal()
    {
        PersistenceManager.SetSeenElementIntro(1);
        Assert.True(PersistenceManager.GetSeenElementIntro(1));
        Assert.False(PersistenceManager.GetSeenElementIntro(10));
        Assert.True(Prefs.HasKey("seenElementNo_1"));
    }

    [Fact]
    public void TheInstallDayIsFixedByTheFirstCall()
    {
        var today = PersistenceManager.GetInstallDayLocal();
        Assert.Equal((int)(Noon - DateTime.UnixEpoch).TotalDays, today);
        clock.Advance(TimeSpan.FromDays(3));
        Assert.Equal(today, PersistenceManager.GetInstallDayLocal());
        Assert.Equal(3, GridlockDrive.Game.Events.DateTimeUtils.GetPlayedDayCount());
    }

    [Theory]
    [InlineData("1b4e28ba-2fa1-11d2-883f-0016d3cca427", true)]
    [InlineData("1B4E28BA-2FA1-11D2-883F-0016D3CCA427", true)]
    [InlineData("", false)]
    [InlineData("not an id", false)]
    [InlineData("{1b4e28ba-2fa1-11d2-883f-0016d3cca427}", false)]
    [InlineData("1b4e28ba-2fa1-11d2-883f-0016d3cca427 ", false)]
    [InlineData(null, false)] // five megabytes of it
    public void AStoredPlayerIdThatIsNotAGuidIsReplacedLikeAnEmptyOne(string? stored, bool kept)
    {
        stored ??= new string('x', 5_000_000);
        Prefs.SetString("userID", stored);
        var lines = new List<string>();
        var sink = Engine.Core.Log.Sink;
        Engine.Core.Log.Sink = (_, line) => lines.Add(line);
        try
        {
            var id = PersistenceManager.GetUserID();
            Assert.Equal(kept, id == stored);
            Assert.True(Guid.TryParseExact(id, "D", out _));
            Assert.Equal(id, Prefs.GetString("userID"));
            Assert.Equal(id, PersistenceManager.GetUserID());
            Assert.Equal(kept || stored.Length == 0 ? 0 : 1, lines.Count);
        }
        finally
        {
            Engine.Core.Log.Sink = sink;
        }
    }

    [Theory]
    [InlineData(StoredValues.MAX_RECORD_LENGTH, true)]
    [InlineData(StoredValues.MAX_RECORD_LENGTH + 1, false)]
    public void AStoredRecordPastItsBoundReadsAsMissing(int length, bool kept)
    {
        var text = "{\"x\":\"" + new string('a', length - 8) + "\"}";
        Assert.Equal(length, text.Length);
        foreach (var (key, read) in new (string, Func<string>)[]
                 {
                     ("LeaguePersistedData", PersistenceManager.GetLeaguePersistedDataString),
                     ("levelRacePersistedData", PersistenceManager.GetLevelRacePersistedDataString),
                     ("DailyQuestPersistedData", PersistenceManager.GetDailyQuestPersistedDataString),
                     ("MultiplierPersistedData", PersistenceManager.GetMultiplierPersistedDataString),
                     ("hardChallengeProgress", PersistenceManager.GetHardChallengeProgressData),
                     ("superHardChallengeProgress", PersistenceManager.GetSuperHardChallengeProgressData),
                 })
        {
            Prefs.SetString(key, text);
            Assert.Equal(kept ? text : "", read());
        }
    }
}
