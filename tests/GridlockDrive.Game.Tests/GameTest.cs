using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Events;

namespace GridlockDrive.Game.Tests;

/// <summary>A clean engine, an in-memory store and a clock fixed at a known instant, per test.</summary>
public abstract class GameTest : IDisposable
{
    /// <summary>Wednesday 2026-12-23 12:00:00 UTC.</summary>
    protected static readonly DateTime Noon = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);

    protected GameTest()
    {
        RunState.Reset();
        ExceptionPolicy.Rethrow = true;
        Prefs.OpenInMemory();
        clock = new FixedWallClock(Noon);
        DateTimeUtils.clock = clock;
    }

    protected FixedWallClock clock { get; }

    public virtual void Dispose()
    {
        RunState.Reset();
        GC.SuppressFinalize(this);
    }
}
