using System.Text;
using System.Text.Json;
using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Level;

namespace GridlockDrive.Game.Challenge;

/// <summary>
/// The rules of challenge mode: the two info files, the stored progress of both difficulties, what can
/// be bought, the badges and where a tab first scrolls to. Files and maps are read once and kept.
/// </summary>
public static class ChallengeModeHelper
{
    public const int LEVEL_COUNT = 75;
    /// <summary>
    /// Both info files must hold exactly this many entries or CheckEntries rejects them, and it is
    /// also the highest challenge number a stored map may contain.
    /// </summary>
    public const int ITEM_COUNT = 225;
    /// <summary>
    /// Nothing in this class tests it: what opens a hard challenge is the required_main_level_index
    /// of its own entry. ChallengeModeButton compares the level index with it to show its hand.
    /// </summary>
    public const int OPEN_LEVEL = 16;
    /// <summary>
    /// Far larger than any challenge number, so the ranges cannot meet: challenge 12 is reported as
    /// 1000012 when hard and 2000012 when super hard.
    /// </summary>
    public const int HARD_LEVEL_OFFSET = 1000000;
    public const int SUPER_HARD_LEVEL_OFFSET = 2000000;

    public const string HARD_INFO_PATH = "ChallengeLevels/HardLevelInfo";
    public const string SUPER_HARD_INFO_PATH = "ChallengeLevels/SuperHardLevelInfo";

    private static Dictionary<int, ChallengeModeItemState>? _hard;
    private static Dictionary<int, ChallengeModeItemState>? _superHard;
    /// <summary>
    /// Two kinds of null: the field itself is null until the first read, while a null data inside
    /// it means the file was read and refused. The second kind is kept too, so a bad file is
    /// neither reloaded nor logged again on each access.
    /// </summary>
    private static (string root, HardChallengeInfo? data)? _hardInfo;
    private static (string root, SuperHardChallengeInfo? data)? _superHardInfo;

    /// <summary>
    /// Hands out the cached dictionary itself, not a copy. An entry changed by a caller would be
    /// seen by the whole class but not saved; UpdateChallengeProgress does both.
    /// </summary>
    public static Dictionary<int, ChallengeModeItemState> hardChallengeProgressData =>
        _hard ??= ReadMap(PersistenceManager.GetHardChallengeProgressData(), "hardChallengeProgress");

    public static Dictionary<int, ChallengeModeItemState> superHardChallengeProgressData =>
        _superHard ??= ReadMap(PersistenceManager.GetSuperHardChallengeProgressData(), "superHardChallengeProgress");

    /// <summary>The hard info file, or null (with one error line) when it is missing or broken.</summary>
    public static HardChallengeInfo? hardChallengeInfo
    {
        get
        {
            // Reloads when nothing is cached or when the assets path has changed since the load,
            // as the entries belong to the folder they came from. The progress maps do not follow
            // the path.
            if (_hardInfo is not { } c || c.root != Application.assetsPath)
            {
                _hardInfo = c = (Application.assetsPath, LoadInfo<HardChallengeInfo, HardLevelInfo>(HARD_INFO_PATH, f => f.info, CheckHard));
            }
            return c.data;
        }
    }

    public static SuperHardChallengeInfo? superHardChallengeInfo
    {
        get
        {
            if (_superHardInfo is not { } c || c.root != Application.assetsPath)
            {
                _superHardInfo = c = (Application.assetsPath, LoadInfo<SuperHardChallengeInfo, SuperHardLevelInfo>(SUPER_HARD_INFO_PATH, f => f.info, CheckSuperHard));
            }
            return c.data;
        }
    }

    /// <summary>The hard entries, position k describing challenge k + 1; empty when the file is unusable.</summary>
    public static HardLevelInfo[] GetHardLevelInfo() => hardChallengeInfo?.info ?? Array.Empty<HardLevelInfo>();

    /// <summary>
    /// Position k holds challenge k + 1 here as well. A missing or refused file gives an empty
    /// array, so callers can loop over it without a null test.
    /// </summary>
    public static SuperHardLevelInfo[] GetSuperHardLevelInfo() => superHardChallengeInfo?.info ?? Array.Empty<SuperHardLevelInfo>();

    /// <summary>The entry of challenge <paramref name="challengeIndex"/> (the first with that level_index), or null.</summary>
    public static HardLevelInfo? FindHardInfo(int challengeIndex) => GetHardLevelInfo().FirstOrDefault(e => e.level_index == challengeIndex);

    public static SuperHardLevelInfo? FindSuperHardInfo(int challengeIndex) => GetSuperHardLevelInfo().FirstOrDefault(e => e.level_index == challengeIndex);

    private static Dictionary<int, ChallengeModeItemState> Map(bool isSuperHard) =>
        isSuperHard ? superHardChallengeProgressData : hardChallengeProgressData;

    /// <summary>
    /// A number with no entry reads as locked, and that includes numbers off the list such as 0,
    /// which GetScrollIndex relies on when it starts counting there.
    /// </summary>
    public static ChallengeModeItemState GetStateForChallengeIndex(int challengeIndex, bool isSuperHard) =>
        Map(isSuperHard).TryGetValue(challengeIndex, out var s) ? s : ChallengeModeItemState.Locked;

    /// <summary>Sets a challenge's state and writes that difficulty's whole map at once.</summary>
    public static void UpdateChallengeProgress(int challengeIndex, ChallengeModeItemState challengeState, bool isSuperHard)
    {
        // Both argument checks come before the map is touched, so a refused call leaves memory and
        // store as they were.
        if (challengeIndex is < 1 or > ITEM_COUNT)
        {
            throw new ArgumentOutOfRangeException(nameof(challengeIndex), challengeIndex, $"challenges are numbered 1 to {ITEM_COUNT}");
        }
        if (challengeState == ChallengeModeItemState.Locked || !Enum.IsDefined(challengeState))
        {
            // No challenge goes back to locked, and a locked one has no entry.
            throw new ArgumentOutOfRangeException(nameof(challengeState), challengeState, "a challenge is stored as available, failed or completed");
        }
        // This is the cached map, so later questions see the new state at once without reading the
        // store again.
        var map = Map(isSuperHard);
        map[challengeIndex] = challengeState;
        var text = WriteMap(map);
        if (isSuperHard)
        {
            PersistenceManager.SetSuperHardChallengeProgressData(text);
        }
        else
        {
            PersistenceManager.SetHardChallengeProgressData(text);
        }
    }

    /// <summary>Not bought yet, its requirement met, and the player's coins cover its price.</summary>
    public static bool IsChallengeLevelUnlockable(int challengeIndex, bool isSuperHard)
    {
        // Having an entry at all means bought, whatever its state: available, failed and completed
        // challenges are all refused here.
        if (Map(isSuperHard).ContainsKey(challengeIndex))
        {
            return false;
        }
        ChallengeLevelInfo? entry;
        if (isSuperHard)
        {
            var all = GetSuperHardLevelInfo();
            // Looks up by position, which works because CheckEntries made sure that entry k
            // describes challenge k + 1. The range test turns 0, 226 or an empty array into null
            // instead of an index error.
            var e = challengeIndex >= 1 && challengeIndex <= all.Length ? all[challengeIndex - 1] : null;
            if (e == null || GetCompletedHardLevelCount() < e.required_hard_level_count)
            {
                return false;
            }
            entry = e;
        }
        else
        {
            var all = GetHardLevelInfo();
            var e = challengeIndex >= 1 && challengeIndex <= all.Length ? all[challengeIndex - 1] : null;
            // The requirement must be passed, not just reached: with a required level index of 20,
            // a player at 20 is refused and one at 21 is let through. CanBeBought and
            // AnyUnlockable use the same strict comparison and have to change together with this
            // one.
            if (e == null || e.required_main_level_index >= PersistenceManager.GetLevelIndex())
            {
                return false;
            }
            entry = e;
        }
        // Exactly enough is enough: 500 coins cover a price of 500.
        return PersistenceManager.GetInventoryItem(InventoryItemType.Coins) >= entry.required_coin;
    }

    /// <summary>
    /// Failed and available challenges do not count. The map is walked on each call, so loops
    /// should take the number once beforehand, as AnyUnlockable does.
    /// </summary>
    public static int GetCompletedHardLevelCount() =>
        hardChallengeProgressData.Count(e => e.Value == ChallengeModeItemState.Completed);

    public static bool IsNotificationHardAvailable() => AnyUnlockable(false);

    public static bool IsNotificationSuperHardAvailable() => AnyUnlockable(true);

    public static bool IsNotificationAvailable() => IsNotificationSuperHardAvailable() || IsNotificationHardAvailable();

    // The badges ask once a second: the store is read once per question, not once per challenge.
    private static bool AnyUnlockable(bool isSuperHard)
    {
        // Applies the same three tests as IsChallengeLevelUnlockable (no entry, requirement met,
        // price covered) to a whole list, stopping at the first hit. A rule changed in one place
        // must be changed in the other, or a badge will disagree with the list.
        var coins = PersistenceManager.GetInventoryItem(InventoryItemType.Coins);
        var map = Map(isSuperHard);
        if (isSuperHard)
        {
            var completed = GetCompletedHardLevelCount();
            var all = GetSuperHardLevelInfo();
            for (var k = 0; k < all.Length; k++)
            {
                // The map is keyed by challenge number and the array by position, hence k + 1
                // beside all[k].
                if (!map.ContainsKey(k + 1) && completed >= all[k].required_hard_level_count && coins >= all[k].required_coin)
                {
                    return true;
                }
            }
            return false;
        }
        var level = PersistenceManager.GetLevelIndex();
        var hard = GetHardLevelInfo();
        for (var k = 0; k < hard.Length; k++)
        {
            if (!map.ContainsKey(k + 1) && hard[k].required_main_level_index < level && coins >= hard[k].required_coin)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether a hard challenge's requirement is met at the current main level.</summary>
    public static bool CanBeBought(HardLevelInfo info) => info.required_main_level_index < PersistenceManager.GetLevelIndex();

    /// <summary>
    /// Looks at the requirement alone, like the hard overload: coins and stored state play no part,
    /// so a challenge already bought or too dear can still give true. Here reaching the number
    /// suffices: with 5 required, 5 completed passes and 4 does not.
    /// </summary>
    public static bool CanBeBought(SuperHardLevelInfo info, int completedHardLevelCount) => completedHardLevelCount >= info.required_hard_level_count;

    /// <summary>The hard tab's list: one record a challenge, 1 to 225; empty when the info file is unusable.</summary>
    public static List<ChallengeDataBase> BuildHardItems()
    {
        var items = new List<ChallengeDataBase>(ITEM_COUNT);
        // Besides giving the empty list, this makes the null-forgiving lookup below hold: a file
        // that loaded has passed CheckEntries, so each number from 1 to 225 is found.
        if (hardChallengeInfo == null)
        {
            return items;
        }
        for (var i = 1; i <= ITEM_COUNT; i++)
        {
            var info = FindHardInfo(i)!;
            // The record is a snapshot. Its state and flags do not follow later purchases, wins or
            // coin changes; the list has to be built again for those.
            items.Add(new ChallengeHardData
            {
                index = i,
                state = GetStateForChallengeIndex(i, false),
                isUnlockable = IsChallengeLevelUnlockable(i, false),
                info = info,
                canBeBought = CanBeBought(info),
            });
        }
        return items;
    }

    /// <summary>The super-hard tab's list, built only once the first super-hard challenge's requirement is met.</summary>
    public static List<ChallengeDataBase> BuildSuperHardItems()
    {
        var items = new List<ChallengeDataBase>(ITEM_COUNT);
        if (superHardChallengeInfo == null || IsSuperHardTabLocked())
        {
            return items;
        }
        var completed = GetCompletedHardLevelCount();
        for (var i = 1; i <= ITEM_COUNT; i++)
        {
            var info = FindSuperHardInfo(i)!;
            items.Add(new ChallengeSuperHardData
            {
                index = i,
                state = GetStateForChallengeIndex(i, true),
                isUnlockable = IsChallengeLevelUnlockable(i, true),
                info = info,
                completedHardLevelCount = completed,
                canBeBought = CanBeBought(info, completed),
            });
        }
        return items;
    }

    /// <summary>Fewer hard challenges are completed than the first super-hard one asks for.</summary>
    public static bool IsSuperHardTabLocked()
    {
        var all = GetSuperHardLevelInfo();
        // Entry 0 is challenge 1. If it asks for 10 hard wins, 9 keep the tab locked and 10 open
        // it; an unusable file counts as locked.
        return all.Length == 0 || GetCompletedHardLevelCount() < all[0].required_hard_level_count;
    }

    /// <summary>
    /// The challenge a tab opens on: the first one being played (available or failed), else the first
    /// locked one whose next can be bought, else the first locked one whose next cannot, else the last.
    /// </summary>
    public static int GetScrollIndex(bool isSuperHard, IReadOnlyList<ChallengeDataBase> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        // The lowest number in play wins. Challenge 0 has no entry and so falls through as locked,
        // and the result of the whole method lies between 0 and 224.
        for (var k = 0; k < ITEM_COUNT; k++)
        {
            var s = GetStateForChallengeIndex(k, isSuperHard);
            if (s is ChallengeModeItemState.Available or ChallengeModeItemState.Failed)
            {
                return k;
            }
        }
        var unlockable = GetFirstUnlockableItemIndex(isSuperHard, items);
        if (unlockable >= 0)
        {
            return unlockable;
        }
        var locked = GetFirstLockedItemIndex(isSuperHard, items);
        // Reached with neither kind found, for instance when items is empty and no challenge is in
        // play; the answer is then 224.
        return locked >= 0 ? locked : ITEM_COUNT - 1;
    }

    private static int GetFirstUnlockableItemIndex(bool isSuperHard, IReadOnlyList<ChallengeDataBase> items)
    {
        // Here k is a challenge number for the state but a zero-based position in items, so
        // items[k] is challenge k + 1. With challenges 1 to 4 completed and 6 within reach, k = 5
        // is the first locked number and 5 is returned. The bound on items.Count keeps a short or
        // empty list from being overrun.
        for (var k = 1; k < ITEM_COUNT && k < items.Count; k++)
        {
            if (GetStateForChallengeIndex(k, isSuperHard) == ChallengeModeItemState.Locked && items[k].canBeBought)
            {
                return k;
            }
        }
        return -1;
    }

    private static int GetFirstLockedItemIndex(bool isSuperHard, IReadOnlyList<ChallengeDataBase> items)
    {
        for (var k = 0; k < ITEM_COUNT && k < items.Count; k++)
        {
            if (GetStateForChallengeIndex(k, isSuperHard) == ChallengeModeItemState.Locked && !items[k].canBeBought)
            {
                return k;
            }
        }
        return -1;
    }

    /// <summary>The level number of a challenge's analytics reports: the index plus 1000000 (hard) or 2000000 (super hard).</summary>
    public static int AnalyticsLevelIndex(LevelStartType type, int challengeIndex) => type switch
    {
        LevelStartType.Hard => challengeIndex + HARD_LEVEL_OFFSET,
        LevelStartType.SuperHard => challengeIndex + SUPER_HARD_LEVEL_OFFSET,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not a challenge level"),
    };

    /// <summary>
    /// The challenge level being played ended: a win stores it completed, a loss (or leaving it through the
    /// settings' home button) failed. A challenge opened from the command line has no promised reward and
    /// leaves the stored progress alone, as a main level opened that way does.
    /// </summary>
    public static void RecordPlayedChallenge(bool completed)
    {
        var type = GameStartParameters.levelStartType;
        if (type == LevelStartType.Normal || GameStartParameters.levelSuccessReward == null)
        {
            return;
        }
        var index = GameStartParameters.challengeIndex;
        // Checked here so that a bad number ends in a warning, because UpdateChallengeProgress
        // would throw for it while the level is ending.
        if (index is < 1 or > ITEM_COUNT)
        {
            Log.Warning($"[challenge] challenge {index} is not on the list; its result is not stored");
            return;
        }
        UpdateChallengeProgress(index, completed ? ChallengeModeItemState.Completed : ChallengeModeItemState.Failed, type == LevelStartType.SuperHard);
    }

    // ---- the stored maps: {"3":1,"7":3}, member names the indexes, values the states ----

    internal static string WriteMap(Dictionary<int, ChallengeModeItemState> map)
    {
        var sb = new StringBuilder("{");
        var first = true;
        // Sorting by number makes the text depend on the content alone, not on the order in which
        // challenges were bought. An empty map gives {}, which reads back as empty.
        foreach (var (index, state) in map.OrderBy(e => e.Key))
        {
            // Locked is expressed by absence, so such an entry is dropped instead of written.
            if (state == ChallengeModeItemState.Locked)
            {
                continue;
            }
            if (!first)
            {
                sb.Append(',');
            }
            first = false;
            sb.Append('"').Append(index.ToString(CultureInfo.InvariantCulture)).Append("\":").Append(((int)state).ToString(CultureInfo.InvariantCulture));
        }
        return sb.Append('}').ToString();
    }

    /// <summary>A stored map; empty text is an empty map, and a damaged one reads as empty with one log line.</summary>
    internal static Dictionary<int, ChallengeModeItemState> ReadMap(string text, string key)
    {
        var map = new Dictionary<int, ChallengeModeItemState>();
        if (string.IsNullOrWhiteSpace(text))
        {
            return map;
        }
        string? fault = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                fault = "it is not an object";
            }
            else
            {
                foreach (var member in doc.RootElement.EnumerateObject())
                {
                    // NumberStyles.None takes digits only, so names like "-3", "+3" or " 3" count
                    // as damage, as do 0 and 226.
                    if (!int.TryParse(member.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index is < 1 or > ITEM_COUNT)
                    {
                        fault = $"'{member.Name}' is not a challenge number";
                        break;
                    }
                    // The kind is tested first because TryGetInt32 throws on a value that is not a
                    // number; for a fraction such as 1.5 it returns false.
                    if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out var s) ||
                        s is < (int)ChallengeModeItemState.Available or > (int)ChallengeModeItemState.Completed)
                    {
                        fault = $"challenge {index} has the state {member.Value.GetRawText()}";
                        break;
                    }
                    // If a number occurs twice, the later value replaces the earlier one.
                    map[index] = (ChallengeModeItemState)s;
                }
            }
        }
        catch (JsonException e)
        {
            fault = e.Message;
        }
        if (fault != null)
        {
            Log.Error($"[challenge] the stored '{key}' is damaged ({fault}); it reads as no progress");
            // One bad member discards everything, including what was read before it:
            // {"3":1,"400":1} gives no progress at all, not challenge 3 alone. The stored text
            // stays as it is until the next UpdateChallengeProgress writes over it.
            map.Clear();
        }
        return map;
    }

    // ---- the info files ----

    private static TFile? LoadInfo<TFile, TEntry>(string path, Func<TFile, TEntry[]?> entries, Func<TEntry, string?> check)
        where TFile : class
        where TEntry : ChallengeLevelInfo
    {
        string? fault = null;
        TFile? file = null;
        try
        {
            file = Resources.LoadJson<TFile>(path);
            if (file == null)
            {
                fault = "the file is missing";
            }
            else
            {
                fault = CheckEntries(entries(file), check);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            // Broken JSON, read errors and unsupported types become a logged fault and a null
            // result. Other exceptions go on to the caller, and nothing is cached then.
            fault = e.Message;
        }
        if (fault != null)
        {
            Log.Error($"[challenge] '{path}' is unusable ({fault}); its challenges are left out");
            return null;
        }
        return file;
    }

    /// <summary>
    /// Returns the first fault found, or null for a usable list. The rest of the class leans on
    /// what it proves: 225 entries, none null, in order, each with a reward.
    /// </summary>
    private static string? CheckEntries<TEntry>(TEntry[]? info, Func<TEntry, string?> check)
        where TEntry : ChallengeLevelInfo
    {
        if (info == null)
        {
            return "it has no info list";
        }
        if (info.Length != ITEM_COUNT)
        {
            return $"it has {info.Length} entries, {ITEM_COUNT} are needed";
        }
        for (var k = 0; k < info.Length; k++)
        {
            var e = info[k];
            if (e == null)
            {
                return $"entry {k} is empty";
            }
            // Forces list order and rules out gaps and duplicates in one test: position 3 must
            // describe challenge 4. Lookups by position depend on it.
            if (e.level_index != k + 1)
            {
                return $"entry {k} describes challenge {e.level_index}, not {k + 1}";
            }
            if (e.reward_data == null)
            {
                return $"challenge {e.level_index} has no reward";
            }
            if (e.reward_data.type is not (InventoryItemType.Coins or InventoryItemType.RemoveVehicleBooster or InventoryItemType.GiveHintBooster))
            {
                return $"challenge {e.level_index} rewards the kind {(int)e.reward_data.type}; coins (1) and boosters (3, 4) are allowed";
            }
            if (e.reward_data.amount <= 0)
            {
                return $"challenge {e.level_index} rewards {e.reward_data.amount}";
            }
            // A price of 0 is allowed and makes the challenge free once its requirement is met.
            if (e.required_coin < 0)
            {
                return $"challenge {e.level_index} costs {e.required_coin} coins";
            }
            // The rule for the one difficulty runs last, so it can count on an entry that is not
            // null.
            var own = check(e);
            if (own != null)
            {
                return own;
            }
        }
        return null;
    }

    private static string? CheckHard(HardLevelInfo e) =>
        e.required_main_level_index < 0 ? $"challenge {e.level_index} asks for main level {e.required_main_level_index}" : null;

    /// <summary>
    /// There are only 225 hard challenges, so a higher demand could never be met; 0 means no hard
    /// win is needed.
    /// </summary>
    private static string? CheckSuperHard(SuperHardLevelInfo e) =>
        e.required_hard_level_count is < 0 or > ITEM_COUNT ? $"challenge {e.level_index} asks for {e.required_hard_level_count} hard wins" : null;

    /// <summary>Forgets the maps and files read (a new run, a test with its own store).</summary>
    internal static void ResetForNewRun()
    {
        // The fields are dropped, not emptied: a dictionary already handed out keeps its entries,
        // and the next access reads store and files afresh. Nothing stored is erased.
        _hard = null;
        _superHard = null;
        _hardInfo = null;
        _superHardInfo = null;
    }
}
