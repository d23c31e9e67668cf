using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Events;

namespace GridlockDrive.Game.Tests.League;

public sealed class LeagueHelperTests : LeagueTest
{
    [Theory]
    [InlineData(true, LevelStartType.Normal, false, 30)]
    [InlineData(false, LevelStartType.Normal, false, 10)]
    [InlineData(false, LevelStartType.Hard, false, 20)]
    [InlineData(false, LevelStartType.SuperHard, false, 40)]
    [InlineData(true, LevelStartType.Normal, true, 60)]
    [InlineData(false, LevelStartType.Normal, true, 20)]
    [InlineData(false, LevelStartType.SuperHard, true, 80)]
    public void AWinIsWorthItsLevelTypesTrophiesDoubledByTheMultiplier(bool boss, LevelStartType start, bool multiplier, int trophies)
    {
        Assert.Equal(trophies, LeagueHelper.TrophiesFor(boss, start, multiplier));
        if (!multiplier)
        {
            Assert.Equal(trophies, LeagueHelper.GetLevelTypeProgressCount(boss, start));
        }
    }

    [Fact]
    public void AWinCountsForTodayRemembersThePreviousTotalAndIsStoredAtOnce()
    {
        JoinAndWin(Noon, 0); // Wednesday
        LeagueHelper.AddProgress(false, LevelStartType.Normal);
        LeagueHelper.AddProgress(true, LevelStartType.Normal);

        var stored = Stored();
        Assert.Equal(new[] { 0, 0, 2, 0, 0, 0, 0 }, stored.DailyLevelProgress);
        Assert.Equal(40, stored.TotalProgress);
        Assert.Equal(10, stored.PrevTotalProgress);
    }

    [Fact]
    public void ConstantProgressFollowsTheClockOnADayTheBotPlays()
    {
        var bot = Bot(minute: 30, trophy: 5);
        var record = Record(Monday);
        At(Monday.AddMinutes(59));
        Assert.Equal(5, LeagueHelper.CalculateBotProgress(bot, record));
        At(Monday.AddHours(1));
        Assert.Equal(10, LeagueHelper.CalculateBotProgress(bot, record));
        record.DailyLevelProgress[0] = 12; // the player's wins give no constant progress
        Assert.Equal(10, LeagueHelper.CalculateBotProgress(bot, record));
    }

    [Theory]
    [InlineData(7, 45)]
    [InlineData(25, 75)]
    [InlineData(1, 0)]
    public void CompetitiveProgressCountsThePlayersWinsOfEachDayUpToTheBotsMaximum(int wins, int expected)
    {
        var bot = Bot(max: 10, required: 2, step: 15);
        At(Monday.AddHours(20));
        Assert.Equal(expected, LeagueHelper.CalculateBotProgress(bot, Record(Monday, wins)));
        // A bot that does not play on Monday takes nothing from Monday's wins.
        Assert.Equal(0, LeagueHelper.CalculateBotProgress(Bot(max: 10, required: 2, step: 15, activity: "0111111"), Record(Monday, wins)));
    }

    [Fact]
    public void ABotThatRestsTodayLosesWhatIsLeftOfTheDay()
    {
        var resting = Bot(minute: 60, trophy: 1, activity: "1011111");
        At(Monday.AddDays(1).AddHours(18)); // Tuesday 18:00: 42 hours in, 6 left of the day
        Assert.Equal(36, LeagueHelper.CalculateBotProgress(resting, Record(Monday)));
        At(Monday.AddDays(2).AddHours(1)); // Wednesday counts again in full
        Assert.Equal(49, LeagueHelper.CalculateBotProgress(resting, Record(Monday)));
    }

    [Fact]
    public void AFirstLeagueJoinedOnAThursdayStartsAtItsMidnightAndEndsOnMonday()
    {
        var thursday = Monday.AddDays(3);
        At(thursday.AddHours(15).AddMinutes(30));
        LeagueHelper.StartFirstLeague();

        var record = Stored();
        Assert.True(record.isActive);
        Assert.Equal(LeagueType.Bronze, record.LeagueType);
        Assert.Equal(Seconds(thursday), record.JoinTimeSeconds);
        Assert.Equal(0, record.LeagueId);
        Assert.NotNull(record.BotNames);
        Assert.True(PersistenceManager.GetLeagueFirstEncounterBool());

        // Monday to Wednesday were before the league: wins stored there count for no bot.
        var bot = Bot(max: 10, required: 1, step: 5);
        Assert.Equal(0, LeagueHelper.CalculateBotProgress(bot, Record(thursday, 10, 10, 10)));
        Assert.Equal(5 * 4, LeagueHelper.CalculateBotProgress(bot, Record(thursday, 10, 10, 10, 4)));

        At(Monday.AddDays(7).AddSeconds(-1));
        Assert.False(LeagueHelper.IsWeekFinished());
        Assert.Equal(Seconds(Monday.AddDays(7)), DateTimeUtils.GetEndOfWeekTimestamp());
        At(Monday.AddDays(7));
        Assert.True(LeagueHelper.IsWeekFinished());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)] // claimed two weeks late: still one week, though the bots kept scoring until this Monday
    public void ClaimingOnAWednesdayStartsTheNextLeagueAtThatWeeksMonday(int weeksLate)
    {
        JoinAndWin(Noon.AddDays(-7 * weeksLate), 60 * weeksLate); // far ahead of every bot
        At(Noon);
        Assert.True(LeagueHelper.IsWeekFinished());
        Assert.Equal(1, LeagueHelper.GetPlayerRank());

        LeagueHelper.StartNewLeague();

        var record = Stored();
        Assert.Equal(Seconds(Monday), record.JoinTimeSeconds);
        Assert.Equal(1, record.LeagueId);
        Assert.Equal(LeagueType.Silver, record.LeagueType);
        Assert.Equal(LeagueType.Bronze, record.PrevLeagueType);
        Assert.Equal(0, record.TotalProgress);
        Assert.Equal(new int[7], record.DailyLevelProgress);
        Assert.False(LeagueHelper.IsWeekFinished());
        // Two and a half days of constant progress already.
        Assert.Equal(5 * 120, LeagueHelper.CalculateBotProgress(Bot(minute: 30, trophy: 5), record));
        var types = reports.custom.Where(e => e.name == "trophy_league").Select(e => e.parameters["type"]).ToList();
        Assert.Equal(new object[] { "start", "end", "start" }, types);
    }

    [Fact]
    public void AFinishedWeekIsRankedAtItsEndAndItsPlaceDecidesTheTier()
    {
        JoinAndWin(Monday.AddDays(-7), 0);
        LeagueHelper.ForceSetLeagueType(LeagueType.Silver);
        At(Monday.AddHours(2));
        var atEnd = LeagueHelper.GetRankings(false).Select(r => r.Progress).ToList();
        At(Monday.AddDays(2));
        Assert.Equal(atEnd, LeagueHelper.GetRankings(false).Select(r => r.Progress).ToList());
        Assert.Equal(31, LeagueHelper.GetPlayerRank()); // no trophies at all: last

        LeagueHelper.StartNewLeague();
        Assert.Equal(LeagueType.Bronze, LeagueHelper.GetLeagueType());
        Assert.Equal(LeagueType.Silver, LeagueHelper.GetPrevLeagueType());
    }

    [Theory]
    [InlineData(7)]       // a week late
    [InlineData(364)]     // a year late
    public void AWeekClaimedLateIsRankedAtItsOwnEndNotAtTheClaim(int daysLate)
    {
        // Joined last Monday with a few wins: a middling place an hour after the week ended.
        JoinAndWin(Monday.AddDays(-7), 4);
        At(Monday.AddHours(1));
        var atEnd = LeagueHelper.GetRankings(false).Select(r => (r.Id, r.Progress)).ToList();
        var rank = LeagueHelper.GetPlayerRank();
        Assert.InRange(rank, 2, 30);

        At(Monday.AddHours(1).AddDays(daysLate));
        Assert.Equal(atEnd, LeagueHelper.GetRankings(false).Select(r => (r.Id, r.Progress)).ToList());
        Assert.Equal(rank, LeagueHelper.GetPlayerRank());
    }

    [Fact]
    public void WinsAfterTheWeeksEndCountForTheWeekTheyWereMadeIn()
    {
        JoinAndWin(Monday.AddDays(-7), 4);
        var before = Stored().TotalProgress;
        At(Monday.AddHours(30)); // Tuesday of the new week, the claim still waiting
        var ranking = LeagueHelper.GetRankings(false).Select(r => r.Progress).ToList();
        LeagueHelper.AddProgress(false, LevelStartType.Normal);
        LeagueHelper.AddProgress(true, LevelStartType.Normal);
        Assert.Equal(before, Stored().TotalProgress);
        Assert.Equal(ranking, LeagueHelper.GetRankings(false).Select(r => r.Progress).ToList());

        At(Noon); // claimed on Wednesday: the new week already holds Tuesday's two wins
        Assert.NotNull(LeagueHelper.ClaimFinishedWeek("trophy_league"));
        var record = Stored();
        Assert.Equal(new[] { 0, 2, 0, 0, 0, 0, 0 }, record.DailyLevelProgress);
        Assert.Equal(40, record.TotalProgress);
        Assert.Equal(Seconds(Monday), record.JoinTimeSeconds);
    }

    [Fact]
    public void LateWinsOfAWeekThatAlsoEndedBeforeTheClaimCountForNoLeague()
    {
        JoinAndWin(Monday.AddDays(-14), 2);
        At(Monday.AddDays(-5)); // the week after the joined one
        LeagueHelper.AddProgress(false, LevelStartType.Normal);
        At(Noon);
        LeagueHelper.ClaimFinishedWeek("trophy_league");
        Assert.Equal(0, Stored().TotalProgress);
        Assert.Equal(new int[7], Stored().DailyLevelProgress);
    }

    [Fact]
    public void TheClaimPaysThePlaceAndStartsTheNextWeekOnceInOneCommit()
    {
        JoinAndWin(Monday.AddDays(-7), 60);
        At(Noon);
        var coins = PersistenceManager.GetInventoryItem(InventoryItemType.Coins);
        var expected = LeagueHelper.GetWeekReward(LeagueHelper.GetPlayerRank());

        var claim = LeagueHelper.ClaimFinishedWeek("trophy_league");
        Assert.Equal(expected.Select(r => (r.type, r.amount)), claim!.Value.rewards.Select(r => (r.type, r.amount)));
        Assert.Equal(coins + expected[0].amount, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
        Assert.Null(LeagueHelper.ClaimFinishedWeek("trophy_league"));
        Assert.Equal(coins + expected[0].amount, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));

        // A claim that fails half-way leaves both the coins and the week as they were.
        JoinAndWin(Monday.AddDays(-7), 60);
        At(Noon);
        var stored = Prefs.GetString("LeaguePersistedData");
        var paid = PersistenceManager.GetInventoryItem(InventoryItemType.Coins);
        Engine.Storage.KeyValueStore.insideWrite = key =>
        {
            if (key == "LeaguePersistedData")
            {
                throw new IOException("disk full");
            }
        };
        try
        {
            Assert.Throws<IOException>(() => LeagueHelper.ClaimFinishedWeek("trophy_league"));
        }
        finally
        {
            Engine.Storage.KeyValueStore.insideWrite = null;
        }
        Assert.Equal(paid, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
        Assert.Equal(stored, Prefs.GetString("LeaguePersistedData"));
        Assert.True(LeagueHelper.IsWeekFinished());
        Assert.NotNull(LeagueHelper.ClaimFinishedWeek("trophy_league"));
    }

    [Fact]
    public void TheWeeksBoosterIsTheHelicopterInEvenWeeksAndTheHintInOddOnes()
    {
        JoinAndWin(Noon, 0);
        var seen = new List<InventoryItemType>();
        for (var week = 0; week < 4; week++)
        {
            Assert.Equal(week, LeagueHelper.GetPersistedData().LeagueId);
            seen.Add(LeagueHelper.GetWeekBoosterRewardType());
            Assert.Equal(seen[^1], LeagueHelper.GetWeekReward(1)[1].type);
            LeagueHelper.StartNewLeague();
        }
        Assert.Equal(new[] { InventoryItemType.RemoveVehicleBooster, InventoryItemType.GiveHintBooster, InventoryItemType.RemoveVehicleBooster, InventoryItemType.GiveHintBooster }, seen);
    }

    [Fact]
    public void TheWeeksRewardIsThePlacesCoinsThenItsBoosters()
    {
        JoinAndWin(Noon, 0);
        var table = LeagueHelper.GetEventData().EndInfo;
        foreach (var place in new[] { 1, 2, 15, 31 })
        {
            var reward = LeagueHelper.GetWeekReward(place);
            Assert.Equal(InventoryItemType.Coins, reward[0].type);
            Assert.Equal(table[place - 1].CoinRewardAmount, reward[0].amount);
            Assert.Equal(table[place - 1].BoosterRewardAmount, reward[1].amount);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => LeagueHelper.GetWeekReward(32));
    }

    [Fact]
    public void ThePlayerLeadsEveryBotWithTheSameTrophies()
    {
        At(Monday.AddDays(2)); // Wednesday 00:00: the first league starts now, every bot at 0
        PersistenceManager.SetLevelIndex(14);
        LeagueHelper.StartFirstLeague();
        var start = LeagueHelper.GetRankings(false);
        Assert.True(start[0].IsUser);
        Assert.Equal(31, start.Count);

        At(Noon);
        var bot = LeagueHelper.GetRankings(false).First(r => !r.IsUser && r.Progress > 0);
        LeagueHelper.ForceSetLeagueTotalProgress(bot.Progress);
        var tied = LeagueHelper.GetRankings(false);
        Assert.True(tied.FindIndex(r => r.IsUser) < tied.FindIndex(r => r.Id == bot.Id));
        Assert.All(tied.Zip(tied.Skip(1)), p => Assert.True(p.First.Progress >= p.Second.Progress));
    }

    [Fact]
    public void TheRankingForTheSuccessScreenHoldsThePlayerAtTheNewThenTheOldTotal()
    {
        JoinAndWin(Noon, 3);
        var both = LeagueHelper.GetRankings(true);
        Assert.Equal(32, both.Count);
        var users = both.Where(r => r.IsUser).ToList();
        Assert.Equal(new[] { 30, 20 }, users.Select(u => u.Progress));
        Assert.Equal(new[] { -1, -1 }, users.Select(u => u.Id));
        Assert.Equal("User", users[0].Name);
    }

    [Fact]
    public void TheRankingIsReportedInBlocksOfTwentyPlaces()
    {
        JoinAndWin(Noon, 5);
        var ranking = LeagueHelper.GetRankings(false);
        var p = LeagueHelper.AddRankParametersForAnalytics(null);

        Assert.Equal(4, p.Count);
        Assert.Equal(string.Join(",", ranking.Take(20).Select(r => r.Progress)), p["all_scores_rank_btw_1_21"]);
        Assert.Equal(string.Join(",", ranking.Take(20).Select(r => r.Id)), p["all_ids_rank_btw_1_21"]);
        Assert.Equal(string.Join(",", ranking.Skip(20).Select(r => r.Progress)), p["all_scores_rank_btw_21_32"]);
        Assert.Equal(11, ((string)p["all_ids_rank_btw_21_32"]).Split(',').Length);
        Assert.Contains("-1", ((string)p["all_ids_rank_btw_1_21"] + "," + p["all_ids_rank_btw_21_32"]).Split(','));
    }

    [Fact]
    public void ANewPlayerGetsTheNeverJoinedRecordStoredAtOnce()
    {
        clock.localOffset = TimeSpan.FromHours(2);
        var record = LeagueHelper.GetPersistedData();
        Assert.False(record.isActive);
        Assert.Null(record.BotNames);
        Assert.Equal(Seconds(Noon.AddHours(2)), record.JoinTimeSeconds); // the local clock
        Assert.StartsWith("{\"isActive\":false,\"LeagueType\":0,\"DailyLevelProgress\":[0,0,0,0,0,0,0],\"TotalProgress\":0,\"JoinTimeSeconds\":",
            Prefs.GetString("LeaguePersistedData"));
        Assert.False(LeagueHelper.IsWeekFinished());
    }

    [Theory]
    [InlineData("{\"isActive\":true,\"LeagueType\":")]
    [InlineData("null")]
    [InlineData("{\"isActive\":true,\"LeagueType\":9,\"DailyLevelProgress\":[0,0,0,0,0,0,0]}")]
    [InlineData("{\"isActive\":true,\"LeagueType\":2,\"DailyLevelProgress\":[4,1]}")]
    public void ACorruptStoredRecordReadsAsFreshWithOneLogLineAndLeavesTheRestOfTheStore(string text)
    {
        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 777);
        PersistenceManager.SetLevelIndex(30);
        Prefs.SetString("levelRacePersistedData", "{\"race\":1}");
        Prefs.SetString("LeaguePersistedData", text);

        Assert.False(LeagueHelper.IsActive());
        Assert.Equal(LeagueType.Bronze, LeagueHelper.GetLeagueType());
        _ = LeagueHelper.GetPersistedData();

        Assert.Single(log, l => l.level == LogLevel.Error && l.line.Contains("league record", StringComparison.Ordinal));
        Assert.Equal(777, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
        Assert.Equal(30, PersistenceManager.GetLevelIndex());
        Assert.Equal("{\"race\":1}", Prefs.GetString("levelRacePersistedData"));
        Assert.False(Stored().isActive);
        // Joining works from there.
        LeagueHelper.StartFirstLeague();
        Assert.True(Stored().isActive);
    }

    [Fact]
    public void JoiningAfterLevelFourteenRemembersWhereTheLeagueWasMet()
    {
        Assert.Equal(14, LeagueHelper.GetFirstEncounterLevel());
        PersistenceManager.SetLevelIndex(14);
        LeagueHelper.StartFirstLeague();
        Assert.Equal(14, LeagueHelper.GetFirstEncounterLevel());
        PersistenceManager.SetLevelIndex(23);
        LeagueHelper.StartFirstLeague();
        Assert.Equal(23, LeagueHelper.GetFirstEncounterLevel());
        var start = reports.custom.Last(e => e.name == "trophy_league").parameters;
        Assert.Equal("start", start["type"]);
        Assert.Equal("23", start["level_index"]);
        Assert.Equal(LeagueHelper.GetPlayerRank().ToString(System.Globalization.CultureInfo.InvariantCulture), start["league_rank"]);
        Assert.Equal($"0,0,31,{Seconds(Noon.Date)},{Seconds(Monday.AddDays(7))}", start["league_info"]);
    }

    [Fact]
    public void EveryShippedTierAndNameListIsUsable()
    {
        for (var t = LeagueType.Bronze; t <= LeagueType.Legend; t++)
        {
            var table = LeagueHelper.GetEventData(t);
            Assert.Null(LeagueHelper.CheckTable(table, t));
            Assert.Equal(t != LeagueType.Legend, table.EndInfo[0].ChangeStatus == 1);
            Assert.Equal(t != LeagueType.Bronze, table.EndInfo[^1].ChangeStatus == -1);
            Assert.Equal(table.BotInfo.Count, table.BotInfo.Select(b => b.Id).Distinct().Count());
        }
        for (var i = 0; i < LeagueHelper.NAME_LISTS; i++)
        {
            var names = Resources.LoadText(LeagueHelper.NAMES_PATH + i)!.Split('\n');
            Assert.True(names.Length >= 30, $"list {i} has {names.Length} names");
            Assert.All(names, n => Assert.Matches("^[A-Za-z0-9_.]{2,16}$", n));
            Assert.Equal(names.Length, names.Distinct().Count());
        }
    }

    [Fact]
    public void AMalformedTierTableLeavesTheLeagueOutWithOneLogLineAndKeepsTheTrophies()
    {
        UseTable(LeagueHelper.DATA_PATH + "0", "{ \"BotInfo\": [], \"EndInfo\": [] }");
        JoinAndWin(Noon, 2);
        Assert.False(LeagueHelper.IsDataUsable());
        Assert.False(LeagueHelper.IsDataUsable());
        Assert.Equal(20, Stored().TotalProgress);
        Assert.Throws<InvalidOperationException>(() => LeagueHelper.GetRankings(false));
        Assert.Equal(1, ErrorLines(LeagueHelper.DATA_PATH + "0"));
    }
}

public sealed class LeagueMultiplierTests : LeagueTest
{
    [Fact]
    public void WhileTheMultiplierRunsAWinIsWorthDoubleAndAfterItsEndSingleAgain()
    {
        JoinAndWin(Noon, 0);
        GridlockDrive.Game.Challenge.MultiplierHelper.StartEvent();
        Assert.Equal(60, LeagueHelper.GetLevelTypeProgressCount(true, LevelStartType.Normal));
        LeagueHelper.AddProgress(false, LevelStartType.SuperHard);
        Assert.Equal(80, LeagueHelper.GetLeagueTotalProgress());
        At(Noon.AddSeconds(904));
        Assert.Equal(30, LeagueHelper.GetLevelTypeProgressCount(true, LevelStartType.Normal));
    }
}
