using GridlockDrive.Engine.Core;
using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Level;

namespace GridlockDrive.Game.Tests;

/// <summary>A clean engine, an in-memory store and a clock fixed at a known instant, per test.</summary>
public abstract class GameTest : IDisposable
{
    /// <summary>Wednesday 2026-12-23 12:00:00 UTC.</summary>
    protected static readonly DateTime Noon = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);

    protected GameTest()
    {
        GameHost.ResetEngine();
        ExceptionPolicy.Rethrow = true;
        Prefs.OpenInMemory();
        clock = new FixedWallClock(Noon);
        DateTimeUtils.clock = clock;
        DateTimeUtils.ReloadForNewRun();
        GameStartParameters.Reset();
        GridlockDrive.Game.State.InventoryHelper.ResetForNewRun();
        GridlockDrive.Game.Challenge.ChallengeModeHelper.ResetForNewRun();
        GridlockDrive.Game.Challenge.MultiplierHelper.ResetForNewRun();
        GridlockDrive.Game.Challenge.LeagueLink.ResetForNewRun();
        Nork.HapticsManager.service = new GridlockDrive.Game.Services.RecordingHapticsService();
    }

    protected FixedWallClock clock { get; }

    public virtual void Dispose()
    {
        ExceptionPolicy.Rethrow = false;
        DateTimeUtils.clock = new SystemWallClock();
        DateTimeUtils.ReloadForNewRun();
        GameHost.ResetEngine();
        GC.SuppressFinalize(this);
    }
}
