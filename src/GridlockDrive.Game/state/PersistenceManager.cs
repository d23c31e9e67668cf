using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Events;

namespace GridlockDrive.Game.State;

/// <summary>
/// Names and defaults of everything the game remembers. Every getter reads the store, every setter
/// writes it at once; nothing is cached here.
/// </summary>
public static class PersistenceManager
{
    private static readonly Dictionary<InventoryItemType, (string key, int absent)> InventoryKeys = new()
    {
        [InventoryItemType.Coins] = ("CoinAmount", 0),
        [InventoryItemType.RemoveVehicleBooster] = ("RemoveVehicleBoosterCount", 3),
        [InventoryItemType.GiveHintBooster] = ("GiveHintBoosterCount", 3),
        [InventoryItemType.WheelSpinTicket] = ("WheelSpinTicketCount", 1),
    };

    private static (string key, int absent) Inventory(InventoryItemType type) =>
        InventoryKeys.TryGetValue(type, out var k) ? k : throw new ArgumentOutOfRangeException(nameof(type), type, "not an inventory item");

    private static bool Flag(string key, bool absent) => Prefs.GetInt(key, absent ? 1 : 0) == 1;

    private static void SetFlag(string key, bool value) => Prefs.SetInt(key, value ? 1 : 0);

    // ---- inventory ----

    public static int GetInventoryItem(InventoryItemType type)
    {
        var (key, absent) = Inventory(type);
        // A count below zero is damage; zero is the nearest sound value, and never a free gift.
        return StoredValues.InRange(key, Prefs.GetInt(key, absent), 0, int.MaxValue, 0);
    }

    public static void SetInventoryItem(InventoryItemType type, int value) => Prefs.SetInt(Inventory(type).key, value);

    public static int AddInventoryItem(InventoryItemType type, int amount)
    {
        // Saturates rather than wrapping round to a negative count.
        var v = (int)Math.Clamp((long)GetInventoryItem(type) + amount, int.MinValue, int.MaxValue);
        SetInventoryItem(type, v);
        return v;
    }

    public static int DecreaseInventoryItem(InventoryItemType type, int amount)
    {
        var v = (int)Math.Clamp((long)GetInventoryItem(type) - amount, 0, int.MaxValue);
        SetInventoryItem(type, v);
        return v;
    }

    // ---- identity and install days ----

    /// <summary>The player id: a GUID made on first call and kept for ever.</summary>
    public static string GetUserID()
    {
        var id = StoredValues.Guid("userID", Prefs.GetString("userID", ""));
        if (!string.IsNullOrEmpty(id))
        {
            return id;
        }
        id = Rng.NewGuid().ToString("D");
        Prefs.SetString("userID", id);
        return id;
    }

    public static int GetInstallDayLocal()
    {
        var day = Prefs.GetInt("installDay", 0);
        if (day == 0)
        {
            day = DateTimeUtils.GetDayLocal();
            SetInstallDayLocal(day);
        }
        return day;
    }

    public static void SetInstallDayLocal(int day) => Prefs.SetInt("installDay", day);

    public static int GetInstallDayUTC()
    {
        var day = Prefs.GetInt("installDayUtc", 0);
        if (day == 0)
        {
            day = DateTimeUtils.GetDayUTC();
            SetInstallDayUTC(day);
        }
        return day;
    }

    public static void SetInstallDayUTC(int day) => Prefs.SetInt("installDayUtc", day);

    // ---- progress ----

    /// <summary>The most stars main level <paramref name="level"/> was won with, 0 before its first win.</summary>
    public static int GetLevelStars(int level) =>
        StoredValues.InRange(LevelStarsKey(level), Prefs.GetInt(LevelStarsKey(level), 0), 0, 3, 0);

    public static void SetLevelStars(int level, int stars) => Prefs.SetInt(LevelStarsKey(level), stars);

    private static string LevelStarsKey(int level) => "levelStars_" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static int GetLevelIndex() => StoredValues.InRange("levelIndex", Prefs.GetInt("levelIndex", 1), 1, int.MaxValue, 1);

    public static void SetLevelIndex(int value) => Prefs.SetInt("levelIndex", value);

    public static int GetCurrentAttemptCount() => StoredValues.InRange("attemptCount", Prefs.GetInt("attemptCount", 0), 0, int.MaxValue, 0);

    public static void SetCurrentAttemptCount(int value) => Prefs.SetInt("attemptCount", value);

    public static bool GetAfterWin() => Flag("isAfterWin", false);

    public static void SetAfterWin(int value) => Prefs.SetInt("isAfterWin", value);

    public static int GetFirstAppLaunch() => Prefs.GetInt("firstAppLaunch", 1);

    public static void SetFirstAppLaunch(int value) => Prefs.SetInt("firstAppLaunch", value);

    public static int GetLastSeenBossLevelIntro() => Prefs.GetInt("lastSeenBossLevelIntro", 0);

    public static void SetLastSeenBossLevelIntro(int value) => Prefs.SetInt("lastSeenBossLevelIntro", value);

    public static bool GetSeenElementIntro(int elementId) => Flag("seenElementNo_" + elementId.ToString(System.Globalization.CultureInfo.InvariantCulture), false);

    public static void SetSeenElementIntro(int elementId) => Prefs.SetInt("seenElementNo_" + elementId.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);

    // ---- settings ----

    public static bool GetSoundEnabled() => Flag("soundEnabled", true);

    public static void SetSoundEnabled(bool value) => SetFlag("soundEnabled", value);

    public static bool GetHapticsEnabled() => Flag("hapticsEnabled", true);

    public static void SetHapticsEnabled(bool value) => SetFlag("hapticsEnabled", value);

    public static bool GetConsentAccepted() => Flag("ConsentAccepted", false);

    public static void SetConsentAccepted(bool value) => SetFlag("ConsentAccepted", value);

    public static bool GetTestAdAutoSuccess() => Flag("TestAdAutoSuccess", false);

    public static void SetTestAdAutoSuccess(bool value) => SetFlag("TestAdAutoSuccess", value);

    // ---- rating, retention, playtime ----

    public static int GetIsRated() => Prefs.GetInt("IsRated", 0);

    public static void SetIsRated() => Prefs.SetInt("IsRated", 1);

    public static int GetLastSentRetentionDay() => Prefs.GetInt("lastSeenRetention", 0);

    public static void SetLastSentRetentionDay(int value) => Prefs.SetInt("lastSeenRetention", value);

    public static int GetPlaytimeInSeconds() => Prefs.GetInt("playtimeInSeconds", 0);

    public static void SetPlaytimeInSeconds(int value) => Prefs.SetInt("playtimeInSeconds", value);

    // ---- gifts ----

    public static int GetDailyRewardLastClaimDate() => Prefs.GetInt("dailyRewardLastClaimDate", 0);

    public static void SetDailyRewardLastClaimDate(int value) => Prefs.SetInt("dailyRewardLastClaimDate", value);

    public static int GetDailyRewardLastClaimed() => Prefs.GetInt("dailyRewardLastClaimed", -1);

    public static void SetDailyRewardLastClaimed(int value) => Prefs.SetInt("dailyRewardLastClaimed", value);

    public static int GetLastFreeChestTime() => Prefs.GetInt("LastFreeChestTime", 0);

    public static void SetLastFreeChestTime(int value) => Prefs.SetInt("LastFreeChestTime", value);

    public static int GetLastFreeChestIndex() => Prefs.GetInt("LastFreeChestIndex", -1);

    public static void SetLastFreeChestIndex(int value) => Prefs.SetInt("LastFreeChestIndex", value);

    public static int GetLastClaimedJourneyGiftIndex() => Prefs.GetInt("lastClaimedJourneyGift", -1);

    public static void SetLastClaimedJourneyGiftIndex(int value) => Prefs.SetInt("lastClaimedJourneyGift", value);

    // ---- feature records ----

    public static string GetLeaguePersistedDataString() => StoredValues.Bounded("LeaguePersistedData", Prefs.GetString("LeaguePersistedData", ""));

    public static void SetLeaguePersistedDataString(string value) => Prefs.SetString("LeaguePersistedData", value);

    public static bool GetLeagueFirstEncounterBool() => Flag("FirstLeagueStarted", false);

    public static void SetLeagueFirstEncounterBool(bool value) => SetFlag("FirstLeagueStarted", value);

    public static string GetLevelRacePersistedDataString() => StoredValues.Bounded("levelRacePersistedData", Prefs.GetString("levelRacePersistedData", ""));

    public static void SetLevelRacePersistedDataString(string value) => Prefs.SetString("levelRacePersistedData", value);

    public static int GetLevelRaceEnterCount() => Prefs.GetInt("levelRaceEnterCount", 0);

    public static void IncrementLevelRaceEnterCount() => Prefs.SetInt("levelRaceEnterCount", GetLevelRaceEnterCount() + 1);

    public static string GetDailyQuestPersistedDataString() => StoredValues.Bounded("DailyQuestPersistedData", Prefs.GetString("DailyQuestPersistedData", ""));

    public static void SetDailyQuestPersistedDataString(string value) => Prefs.SetString("DailyQuestPersistedData", value);

    public static bool GetDailyQuestTutorialShown() => Flag("DailyQuestTutorialShown", false);

    public static void SetDailyQuestTutorialShown(bool value) => SetFlag("DailyQuestTutorialShown", value);

    public static bool GetFortuneWheelTutorialShown() => Flag("FortuneWheelTutorialShown", false);

    public static void SetFortuneWheelTutorialShown(bool value) => SetFlag("FortuneWheelTutorialShown", value);

    public static int GetFortuneWheelResultIndex(bool rewarded) =>
        Prefs.GetInt(rewarded ? "FortuneWheelRewardedResultIndex" : "FortuneWheelTicketResultIndex", 0);

    public static void SetFortuneWheelResultIndex(bool rewarded, int value) =>
        Prefs.SetInt(rewarded ? "FortuneWheelRewardedResultIndex" : "FortuneWheelTicketResultIndex", value);

    public static string GetMultiplierPersistedDataString() => StoredValues.Bounded("MultiplierPersistedData", Prefs.GetString("MultiplierPersistedData", ""));

    public static void SetMultiplierPersistedDataString(string value) => Prefs.SetString("MultiplierPersistedData", value);

    public static string GetHardChallengeProgressData() => StoredValues.Bounded("hardChallengeProgress", Prefs.GetString("hardChallengeProgress", ""));

    public static void SetHardChallengeProgressData(string value) => Prefs.SetString("hardChallengeProgress", value);

    public static string GetSuperHardChallengeProgressData() => StoredValues.Bounded("superHardChallengeProgress", Prefs.GetString("superHardChallengeProgress", ""));

    public static void SetSuperHardChallengeProgressData(string value) => Prefs.SetString("superHardChallengeProgress", value);

    public static bool GetChallengeTutorialShown() => Flag("ChallengeTutorialShown", false);

    public static void SetChallengeTutorialShown(bool value) => SetFlag("ChallengeTutorialShown", value);

    // ---- skins ----

    /// <summary>The skin in use: always the default, for every type; nothing about skins is stored.</summary>
    public static EquippedSkin GetEquippedSkin(SkinType skinType) =>
        Enum.IsDefined(skinType) ? SkinHelper.defaultSkin : throw new ArgumentOutOfRangeException(nameof(skinType), skinType, "not a skin type");
}
