using GridlockDrive.Engine.Core;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Analytics;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.State;

namespace GridlockDrive;

/// <summary>
/// The monkey's books on what the player owns. Every frame the stored coins, boosters and tickets may move only by
/// what that frame's inventory reports (the gains and spends the screens make) say; a reward held back for its
/// fly-in reaches the counter once no screen holds it; a claim that pays once (a day's reward, a week, a race, a chest, a quest gift)
/// is never paid again; the quest stars stay within their bar and never fall within a day.
/// </summary>
public sealed class MonkeyLedger : IDisposable
{
    /// <summary>Game seconds a held-back reward may take to reach its counter.</summary>
    private const float HeldLimit = 30f;

    private readonly Action<string> _broke;
    private readonly int[] _stored;
    private readonly int[] _reported;
    private readonly float[] _heldSince;
    private readonly string[] _lastGain;
    private readonly List<string> _sources = new();
    private readonly Dictionary<string, int> _paidOnce = new(StringComparer.Ordinal);
    private (int day, int stars) _stars;

    public MonkeyLedger(Action<string> broke)
    {
        _broke = broke;
        var n = InventoryHelper.inventoryItemTypes.Count;
        _stored = new int[n];
        _reported = new int[n];
        _heldSince = Enumerable.Repeat(-1f, n).ToArray();
        _lastGain = Enumerable.Repeat("nothing", n).ToArray();
        Read(_stored);
        _stars = (DateTimeUtils.GetDayUTC(), DailyQuestHelper.GetCollectedStarCount());
        AnalyticsHelper.inventoryReported += OnReport;
    }

    /// <summary>The claims a player gets once each, by what names the one claim.</summary>
    public IReadOnlyDictionary<string, int> claims => _paidOnce;

    public void Dispose() => AnalyticsHelper.inventoryReported -= OnReport;

    private static void Read(int[] into)
    {
        for (var i = 0; i < into.Length; i++)
        {
            // The stored value itself: the getter would read damage as fresh.
            into[i] = Prefs.GetInt(MonkeyRunner.StoredKey(InventoryHelper.inventoryItemTypes[i]), MonkeyRunner.StoredDefault(InventoryHelper.inventoryItemTypes[i]));
        }
    }

    private void OnReport(string key, IReadOnlyDictionary<string, object> map)
    {
        var source = map.TryGetValue("source", out var s) ? Convert.ToString(s, CultureInfo.InvariantCulture) ?? "" : "";
        // A video's booster is reported as a gain with its amount under "spend_amount".
        var amount = map.TryGetValue("gain_amount", out var g) ? g : map.TryGetValue("spend_amount", out var sp) ? sp : null;
        var parts = (Convert.ToString(amount, CultureInfo.InvariantCulture) ?? "").Split(',');
        if (parts.Length != _reported.Length)
        {
            _broke($"an {key} from '{source}' gives no amount of each kind: '{amount}'");
            return;
        }
        var sign = key == AnalyticsHelper.INVENTORY_SPEND ? -1 : 1;
        for (var i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < 0)
            {
                _broke($"an {key} from '{source}' gives the amount '{amount}'");
                return;
            }
            _reported[i] += sign * v;
            if (sign > 0 && v > 0)
            {
                _lastGain[i] = $"{source} in frame {Time.frameCount}";
            }
        }
        _sources.Add(source);
        if (key == AnalyticsHelper.INVENTORY_GAIN && OnceKey(source, map) is { } once)
        {
            var times = _paidOnce[once] = _paidOnce.GetValueOrDefault(once) + 1;
            if (times > 1)
            {
                _broke($"the claim '{once}' was paid {times} times");
            }
        }
    }

    /// <summary>What one claim of <paramref name="source"/> is, when the game pays it once; null for those that pay each time.</summary>
    private static string? OnceKey(string source, IReadOnlyDictionary<string, object> map)
    {
        var custom = map.TryGetValue("custom", out var c) ? Convert.ToString(c, CultureInfo.InvariantCulture) : "";
        return source switch
        {
            DailyRewardScreen.SOURCE => $"daily reward of day {DateTimeUtils.GetDayUTC()}",
            LeagueResultScreen.SOURCE => $"league week before week {DateTimeUtils.GetWeekSinceEpochUTC()}",
            LevelRaceLeaderboardEndScreen.SOURCE => $"race {LevelRaceHelper.GetPersistedData().raceUuid}",
            ShopFreeChest.SOURCE => $"free chest locked since {PersistenceManager.GetLastFreeChestTime()}",
            SagaChestScreen.SOURCE_FREE or SagaChestScreen.SOURCE_AD => $"{source} of level {custom}",
            DailyQuestScreen.SOURCE => $"quest gift {custom} of day {DateTimeUtils.GetDayUTC()}",
            _ => null,
        };
    }

    /// <summary>After each frame: the stored counts against the frame's reports, the held-back rewards, the stars.</summary>
    /// <param name="screenOpen">Says whether a screen is open; a screen may hold back what it pays until it is claimed.</param>
    public void Check(float now, int frame, Func<bool> screenOpen)
    {
        var holding = new Lazy<bool>(screenOpen);
        var stored = new int[_stored.Length];
        Read(stored);
        for (var i = 0; i < stored.Length; i++)
        {
            var type = InventoryHelper.inventoryItemTypes[i];
            if (stored[i] - _stored[i] != _reported[i])
            {
                var said = _sources.Count == 0 ? "none" : string.Join(", ", _sources);
                _broke($"{type} went from {_stored[i]} to {stored[i]} in frame {frame}, but that frame's reports ({said}) say {_reported[i]:+#;-#;0}");
            }
            var held = InventoryHelper.GetDelayed(type);
            if (held <= 0 || holding.Value)
            {
                _heldSince[i] = -1f;
            }
            else if (_heldSince[i] < 0f)
            {
                _heldSince[i] = now;
            }
            else if (now - _heldSince[i] > HeldLimit)
            {
                _broke($"{held} {type} were stored but held back from the counter for {HeldLimit:F0} s with no screen open (frame {frame}; the last gain: {_lastGain[i]})");
                _heldSince[i] = -1f;
            }
        }
        Array.Copy(stored, _stored, stored.Length);
        Array.Clear(_reported);
        _sources.Clear();

        var day = DateTimeUtils.GetDayUTC();
        var stars = DailyQuestHelper.GetCollectedStarCount();
        if (stars < 0 || stars > DailyQuestHelper.MaxStarCount)
        {
            _broke($"the quest stars read {stars}, outside 0 to {DailyQuestHelper.MaxStarCount}");
        }
        else if (day == _stars.day && stars < _stars.stars)
        {
            _broke($"the quest stars fell from {_stars.stars} to {stars} within day {day} (frame {frame})");
        }
        _stars = (day, stars);
    }
}
