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
}
