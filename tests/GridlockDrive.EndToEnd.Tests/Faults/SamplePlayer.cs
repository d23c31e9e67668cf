namespace GridlockDrive.EndToEnd.Tests.Faults;

public static class SamplePlayer
{
    /// <summary>A player some weeks in: on level 37, with coins, boosters, gifts claimed and settings changed.</summary>
    public static (string key, object value)[] Values() =>
    [
        ("levelIndex", 37), ("attemptCount", 2), ("CoinAmount", 1234), ("RemoveVehicleBoosterCount", 2),
        ("GiveHintBoosterCount", 5), ("WheelSpinTicketCount", 4), ("ConsentAccepted", 1), ("firstAppLaunch", 0),
        ("userID", "1b4e28ba-2fa1-11d2-883f-0016d3cca427"), ("NorkUserId", "nork-1b4e28ba"), ("soundEnabled", 1),
        ("hapticsEnabled", 0), ("installDay", InProcessGame.today - 20), ("installDayUtc", InProcessGame.today - 20),
        ("dailyRewardLastClaimDate", InProcessGame.today - 1), ("dailyRewardLastClaimed", 2), ("LastFreeChestIndex", 1),
        ("LastFreeChestTime", 1_700_000_000), ("lastClaimedJourneyGift", 30), ("playtimeInSeconds", 5000),
        ("lastSeenRetention", 19), ("lastSeenBossLevelIntro", 35), ("seenElementNo_1", 1), ("AdRevenue", 0.25f),
        ("AdImpressionCountRewarded", 3), ("ltv_with_iap", 0.25f), ("nork_install_ts", 1_764_000_000),
        ("FirstLeagueStarted", 1), ("LeaguePersistedData", League),
    ];

    /// <summary>In the Silver league since two days ago, with a few wins.</summary>
    private static string League =>
        "{\"isActive\":true,\"LeagueType\":1,\"DailyLevelProgress\":[2,3,0,0,0,0,0],\"TotalProgress\":50,\"JoinTimeSeconds\":" +
        ((InProcessGame.today - 2) * 86400).ToString(System.Globalization.CultureInfo.InvariantCulture) +
        ",\"LeagueId\":3,\"PrevLeagueType\":0,\"PrevTotalProgress\":40,\"BotNames\":null}";
}
