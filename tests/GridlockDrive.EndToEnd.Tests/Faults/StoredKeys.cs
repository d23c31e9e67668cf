using GridlockDrive.Engine.Storage;

namespace GridlockDrive.EndToEnd.Tests.Faults;

/// <summary>One key the game keeps in its store, with its kind.</summary>
public sealed record StoredKey(string key, StoreValueKind kind);

/// <summary>A JSON record the game keeps: <c>isWhole</c> answers whether the stored text is a whole record, not a torn one.</summary>
public sealed record StoredRecord(string key, Func<string, bool> isWhole);

/// <summary>
/// Every key of the store, for the kill and bad-input drills. A feature that adds a key adds its row
/// here; a feature with a JSON record also adds a row to <see cref="records"/>.
/// </summary>
public static class StoredKeys
{
    public static readonly StoredKey[] all =
    {
        new("levelIndex", StoreValueKind.Int),
        new("attemptCount", StoreValueKind.Int),
        new("isAfterWin", StoreValueKind.Int),
        new("soundEnabled", StoreValueKind.Int),
        new("hapticsEnabled", StoreValueKind.Int),
        new("firstAppLaunch", StoreValueKind.Int),
        new("userID", StoreValueKind.String),
        new("installDay", StoreValueKind.Int),
        new("installDayUtc", StoreValueKind.Int),
        new("lastSeenBossLevelIntro", StoreValueKind.Int),
        new("seenElementNo_1", StoreValueKind.Int),
        new("IsRated", StoreValueKind.Int),
        new("lastSeenRetention", StoreValueKind.Int),
        new("playtimeInSeconds", StoreValueKind.Int),
        new("ConsentAccepted", StoreValueKind.Int),
        new("TestAdAutoSuccess", StoreValueKind.Int),
        new("dailyRewardLastClaimDate", StoreValueKind.Int),
        new("dailyRewardLastClaimed", StoreValueKind.Int),
        new("LastFreeChestTime", StoreValueKind.Int),
        new("LastFreeChestIndex", StoreValueKind.Int),
        new("lastClaimedJourneyGift", StoreValueKind.Int),
        new("LeaguePersistedData", StoreValueKind.String),
        new("FirstLeagueStarted", StoreValueKind.Int),
        new("levelRacePersistedData", StoreValueKind.String),
        new("levelRaceEnterCount", StoreValueKind.Int),
        new("DailyQuestPersistedData", StoreValueKind.String),
        new("DailyQuestTutorialShown", StoreValueKind.Int),
        new("FortuneWheelTutorialShown", StoreValueKind.Int),
        new("FortuneWheelRewardedResultIndex", StoreValueKind.Int),
        new("FortuneWheelTicketResultIndex", StoreValueKind.Int),
        new("MultiplierPersistedData", StoreValueKind.String),
        new("hardChallengeProgress", StoreValueKind.String),
        new("superHardChallengeProgress", StoreValueKind.String),
        new("ChallengeTutorialShown", StoreValueKind.Int),
        new("CoinAmount", StoreValueKind.Int),
        new("RemoveVehicleBoosterCount", StoreValueKind.Int),
        new("GiveHintBoosterCount", StoreValueKind.Int),
        new("WheelSpinTicketCount", StoreValueKind.Int),
        new("LeagueFirstEncounterLevel", StoreValueKind.Int),
        new("MultiplierFirstEncounterLevel", StoreValueKind.Int),
        new("is_encountered", StoreValueKind.Int),
        new("time_offset", StoreValueKind.Int),
        new("NorkUserId", StoreValueKind.String),
        new("nork_install_ts", StoreValueKind.Int),
        new("nork_last_cluster_date", StoreValueKind.Int),
        new("conversion_data_af_source", StoreValueKind.String),
        new("AdRevenue", StoreValueKind.Float),
        new("AdImpressionCountRewarded", StoreValueKind.Int),
        new("ltv_with_iap", StoreValueKind.Float),
    };

    /// <summary>Keys composed of a prefix and a number or name, by prefix.</summary>
    public static readonly StoredKey[] prefixes =
    {
        new("seenElementNo_", StoreValueKind.Int),
        new("abtest_percentage_", StoreValueKind.Float),
        new("levelStars_", StoreValueKind.Int),
    };

    /// <summary>The kind the game keeps under <paramref name="key"/>, or null for a key no row names.</summary>
    public static StoreValueKind? KindOf(string key) =>
        all.FirstOrDefault(k => k.key == key)?.kind
        ?? prefixes.FirstOrDefault(p => key.StartsWith(p.key, StringComparison.Ordinal) && key.Length > p.key.Length)?.kind;

    /// <summary>The JSON records, one row each: a kill must leave each one whole.</summary>
    public static readonly StoredRecord[] records =
    {
        new("LeaguePersistedData", IsJsonObject),
        new("levelRacePersistedData", IsJsonObject),
        new("DailyQuestPersistedData", IsJsonObject),
        new("MultiplierPersistedData", IsJsonObject),
        new("hardChallengeProgress", IsJsonObject),
        new("superHardChallengeProgress", IsJsonObject),
    };

    private static bool IsJsonObject(string text)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }
}
