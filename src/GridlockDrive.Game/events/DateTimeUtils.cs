using GridlockDrive.Engine.Storage;

namespace GridlockDrive.Game.Events;

/// <summary>The wall clock of the live events: device UTC and local time. Tests replace it.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }

    /// <summary>The device's local wall-clock time.</summary>
    DateTime LocalNow { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime UtcNow => DateTime.UtcNow;

    public DateTime LocalNow => DateTime.Now;
}

/// <summary>A clock that stands still until moved; for tests and tools.</summary>
public sealed class FixedWallClock : IWallClock
{
    public FixedWallClock(DateTime utc, TimeSpan? localOffset = null)
    {
        this.utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        this.localOffset = localOffset ?? TimeSpan.Zero;
    }

    public DateTime utc { get; set; }

    public TimeSpan localOffset { get; set; }

    public DateTime UtcNow => utc;

    public DateTime LocalNow => DateTime.SpecifyKind(utc + localOffset, DateTimeKind.Unspecified);

    public void Advance(TimeSpan by) => utc += by;
}

/// <summary>
/// Seconds and days since the epoch, the game's week (Monday 00:00 UTC to Monday 00:00 UTC),
/// countdown texts, and the stored debug offset that moves the game's UTC clock.
/// </summary>
public static class DateTimeUtils
{
    public const int DAY_SECONDS = 86400;
    public const int WEEK_IN_SECONDS = 604800;
    public const int EPOCK_WEEK_FIRST_DAY_DIFF = 345600;
    private const int MONDAY_SHIFT = 259200;
    public const string TIME_OFFSET_KEY = "time_offset";

    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static IWallClock _clock = new SystemWallClock();
    private static TimeSpan? _srTimeSpanUtc;

    public static IWallClock clock
    {
        get => _clock;
        set => _clock = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The debug offset added to the UTC clock; read from the store on first use.</summary>
    public static TimeSpan SRTimeSpanUTC
    {
        get => _srTimeSpanUtc ??= TimeSpan.FromSeconds(Prefs.GetInt(TIME_OFFSET_KEY, 0));
        set => _srTimeSpanUtc = value;
    }

    public static TimeSpan SROffsetTimeSpan { get; set; }

    public static int DAY_OFFSET { get; set; }

    public static int HOUR_OFFSET { get; set; }

    public static int MINUTE_OFFSET { get; set; }

    private static DateTime GameUtcNow => _clock.UtcNow + SRTimeSpanUTC;

    /// <summary>Local wall time read as if it were UTC.</summary>
    private static DateTime LocalAsUtc => DateTime.SpecifyKind(_clock.LocalNow, DateTimeKind.Utc);

    private static int Seconds(TimeSpan span) => (int)(long)span.TotalSeconds;

    public static int GetSecondsSinceEpochUTC() => Seconds(GameUtcNow - Epoch);

    public static int GetSecondsSinceEpochLocal() => Seconds(LocalAsUtc - Epoch);

    public static int GetDayUTC() => (_clock.UtcNow - Epoch).Days;

    public static int GetDayLocal() => (LocalAsUtc - Epoch).Days;

    public static int GetDayCountSinceEpoch(DateTime date) => (DateTime.SpecifyKind(date, DateTimeKind.Utc) - Epoch).Days;

    public static int GetPlayedDayCount() => GetDayLocal() - PersistenceManager.GetInstallDayLocal();

    public static int GetWeekSinceEpoch(int time) => (time - EPOCK_WEEK_FIRST_DAY_DIFF) / WEEK_IN_SECONDS;

    public static int GetWeekSinceEpochUTC() => GetWeekSinceEpoch(GetSecondsSinceEpochUTC());

    /// <summary>Monday 00:00 UTC of week <paramref name="week"/> (as counted by <see cref="GetWeekSinceEpoch"/>).</summary>
    public static int GetWeekStartSecond(int week) => (int)Math.Clamp((long)week * WEEK_IN_SECONDS + EPOCK_WEEK_FIRST_DAY_DIFF, int.MinValue, int.MaxValue);

    public static int GetSecondsSinceDayStart() => Seconds(GameUtcNow.TimeOfDay);

    public static int GetSecondStartOfDay() => GetSecondsSinceEpochUTC() - GetSecondsSinceDayStart();

    /// <summary>Monday = 0 … Sunday = 6.</summary>
    public static int GetDayOfWeekUTC() => MondayFirst(GameUtcNow.DayOfWeek);

    public static int GetDayOfWeekFromSeconds(int seconds) => MondayFirst(GetDateTimeFromSeconds(seconds).DayOfWeek);

    private static int MondayFirst(DayOfWeek d) => ((int)d + 6) % 7;

    public static DateTime GetDateTimeFromSeconds(int seconds) => Epoch.AddSeconds(seconds);

    public static int GetStartSecondOfWeekUTC() => GetSecondsSinceEpochUTC() - GetSecondsSinceDayStart() - GetDayOfWeekUTC() * DAY_SECONDS;

    public static int GetPassedLastDayOfWeekSecondUTC() => GetStartSecondOfWeekUTC();

    public static int GetSecondsLeftForDayEnd() => DAY_SECONDS - GetSecondsSinceEpochUTC() % DAY_SECONDS;

    public static int GetSecondsLeftUntilEndOfWeek() => WEEK_IN_SECONDS - (GetSecondsSinceEpochUTC() + MONDAY_SHIFT) % WEEK_IN_SECONDS;

    public static int GetEndOfWeekTimestamp()
    {
        var now = GetSecondsSinceEpochUTC();
        return now - (now + MONDAY_SHIFT) % WEEK_IN_SECONDS + WEEK_IN_SECONDS;
    }

    /// <summary>Countdown to the end of the device's UTC day (no debug offset).</summary>
    public static string GetUntilEndOfDayString()
    {
        var a = DAY_SECONDS - _clock.UtcNow.TimeOfDay.TotalSeconds;
        if (a >= 3600)
        {
            return $"{(int)(a / 3600)}h {(int)(a % 3600 / 60)}m";
        }
        if (a >= 60)
        {
            return $"{(int)(a / 60)}m {(int)(a % 60)}s";
        }
        return $"{(int)a}s";
    }

    public static string GetUntilEndOfWeekString()
    {
        var s = GetSecondsLeftUntilEndOfWeek();
        if (s <= 0)
        {
            return "Time is Over!";
        }
        if (s < 60)
        {
            return $"{s}s";
        }
        if (s < 3600)
        {
            return $"{s / 60}m {s % 60}s";
        }
        if (s < DAY_SECONDS)
        {
            return $"{s / 3600}h {s % 3600 / 60}m";
        }
        return $"{s / DAY_SECONDS}d {s % DAY_SECONDS / 3600}h";
    }

    public static string GetSecondsString(int secondsLeft)
    {
        if (secondsLeft <= 0)
        {
            return "0s";
        }
        if (secondsLeft < 60)
        {
            return $"{secondsLeft}s";
        }
        if (secondsLeft < 3600)
        {
            return $"{secondsLeft / 60}m {secondsLeft % 60}s";
        }
        return $"{secondsLeft / 3600}h {secondsLeft % 3600 / 60}m";
    }

    /// <summary>Applies one debug offset step and stores the whole offset.</summary>
    public static void SRTimeSpanUTCAddOffsetTimeSpan()
    {
        SROffsetTimeSpan += new TimeSpan(DAY_OFFSET, HOUR_OFFSET, MINUTE_OFFSET, 0);
        SRTimeSpanUTC += SROffsetTimeSpan;
        Prefs.SetInt(TIME_OFFSET_KEY, Seconds(SRTimeSpanUTC));
        SROffsetTimeSpan = TimeSpan.Zero;
        DAY_OFFSET = HOUR_OFFSET = MINUTE_OFFSET = 0;
    }

    /// <summary>Clears the offset in memory; the stored one returns at the next start.</summary>
    public static void ResetTimeSpan()
    {
        SRTimeSpanUTC = TimeSpan.Zero;
        SROffsetTimeSpan = TimeSpan.Zero;
        DAY_OFFSET = HOUR_OFFSET = MINUTE_OFFSET = 0;
    }

    /// <summary>Forgets the in-memory offset so the next read takes the stored one (a new run).</summary>
    /// <summary>The machine's clock again, and the debug offset read afresh from the store.</summary>
    internal static void ResetForNewRun()
    {
        _clock = new SystemWallClock();
        ReloadForNewRun();
    }

    internal static void ReloadForNewRun()
    {
        _srTimeSpanUtc = null;
        SROffsetTimeSpan = TimeSpan.Zero;
        DAY_OFFSET = HOUR_OFFSET = MINUTE_OFFSET = 0;
    }
}
