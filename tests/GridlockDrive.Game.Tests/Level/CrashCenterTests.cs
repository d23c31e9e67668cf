using GridlockDrive.Game.Play;

namespace GridlockDrive.Game.Tests.Level;

public sealed class CrashCenterTests : GameTest
{
    [Fact]
    public void RecordThenPlaybackAfterAWindowThenClearAfterAnother()
    {
        using var host = new GameHost(new HeadlessBackend());
        _ = new CrashCenter(0.5f);
        var log = new List<string>();
        Action record = () => log.Add($"record {GridlockDrive.Engine.Core.Time.frameCount}");
        Action rewind = () => log.Add($"rewind {GridlockDrive.Engine.Core.Time.frameCount}");
        CrashCenter.Subscribe(record, rewind);
        CrashCenter.Subscribe(() => log.Add("second"), () => { });
        GridlockDrive.Engine.Core.Time.timeScale = 0.25f; // the replay runs on unscaled time
        CrashCenter.TriggerCrashEvent();
        Assert.True(CrashCenter.crashExists);
        var clearedAt = -1;
        for (var i = 0; i < 90; i++)
        {
            host.RunFrame();
            if (!CrashCenter.crashExists && clearedAt < 0)
            {
                clearedAt = GridlockDrive.Engine.Core.Time.frameCount;
            }
        }
        Assert.Equal(new[] { "record 0", "second", "rewind 30" }, log);
        Assert.Equal(60, clearedAt);

        CrashCenter.Unsubscribe(record, rewind);
        _ = new CrashCenter(0.5f); // a new level forgets the rest
        CrashCenter.TriggerCrashEvent();
        for (var i = 0; i < 70; i++)
        {
            host.RunFrame();
        }
        Assert.Equal(3, log.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => new CrashCenter(0f));
    }

    [Fact]
    public void Everyone_subscribed_at_the_crash_hears_it_and_unsubscribing_takes_back_the_latest_pair()
    {
        using var host = new GameHost(new HeadlessBackend());
        _ = new CrashCenter(0.1f);
        var log = new List<string>();
        Action late = () => log.Add("late");
        Action none = () => { };
        Action early = () =>
        {
            log.Add("early");
            CrashCenter.Unsubscribe(late, none); // mid-call: the crash under way still reaches it
        };
        CrashCenter.Subscribe(early, none);
        CrashCenter.Subscribe(late, none);
        CrashCenter.Subscribe(late, none);
        CrashCenter.TriggerCrashEvent();
        Assert.Equal(new[] { "early", "late", "late" }, log);

        log.Clear();
        CrashCenter.TriggerCrashEvent(); // takes back the second pair of late, which still hears this one
        Assert.Equal(new[] { "early", "late" }, log);

        log.Clear();
        CrashCenter.TriggerCrashEvent();
        Assert.Equal(new[] { "early" }, log);

        log.Clear();
        CrashCenter.Unsubscribe(early, none);
        CrashCenter.Unsubscribe(early, none); // one too many does nothing
        CrashCenter.Unsubscribe(() => log.Add("never"), none); // nor a pair never subscribed
        CrashCenter.TriggerCrashEvent();
        Assert.Empty(log);
    }
}
