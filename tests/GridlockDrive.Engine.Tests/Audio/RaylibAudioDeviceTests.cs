using GridlockDrive.Engine.Audio;
using GridlockDrive.Engine.Raylib;

namespace GridlockDrive.Engine.Tests.Audio;

public sealed class RaylibAudioDeviceTests : IDisposable
{
    private readonly List<(LogLevel level, string line)> _log = new();

    public RaylibAudioDeviceTests()
    {
        RunState.Reset();
        Log.Sink = (level, line) => _log.Add((level, line));
    }

    public void Dispose()
    {
        RunState.Reset();
    }

    /// <summary>Loads, overlaps, loops, pauses, mutes and frees: the whole surface once.</summary>
    private static void Exercise(IAudioDevice device)
    {
        var blip = SoundRecipes.Blip();
        var loop = SoundRecipes.RotorLoop(seconds: 0.25f);
        var b = device.Load(blip);
        var l = device.Load(loop);
        var shots = new List<AudioVoice>();
        for (var i = 0; i < 10; i++)
        {
            shots.Add(device.Play(b, 0.5f, false)); // more than a clip's voice pool: the oldest are taken over
        }
        var music = device.Play(l, 0.8f, true);
        device.masterVolume = 0.5f;
        for (var frame = 0; frame < 5; frame++)
        {
            device.Update();
        }
        device.Pause(music);
        device.SetVolume(music, 0f);
        device.Resume(music);
        device.SetVolume(shots[0], 0.1f); // possibly taken over already: ignored then
        device.Stop(shots[^1]);
        device.Stop(music);
        device.Unload(b);
        device.StopAll();
        device.Update();
    }

    [Fact]
    public void Without_a_sound_card_it_runs_silent_after_one_log_line()
    {
        using var device = new RaylibAudioDevice();
        Exercise(device);
        if (device.isAvailable)
        {
            Assert.Null(device.silentRecord); // a machine with sound: the real path ran without error
            Assert.Empty(_log);
            return;
        }
        var line = Assert.Single(_log);
        Assert.Equal("audio: no output device, running silent", line.line);
        var record = Assert.IsType<SilentAudioDevice>(device.silentRecord);
        Assert.Equal(11, record.calls.Count(c => c.kind == AudioCallKind.Play));
        Assert.Equal(0.5f, device.masterVolume);
    }

    [Fact]
    public void Forced_silent_never_opens_the_card_and_refuses_use_after_dispose()
    {
        var device = new RaylibAudioDevice(forceSilent: true);
        Assert.False(device.isAvailable);
        Exercise(device);
        Assert.Empty(_log);
        Assert.Equal(2, device.silentRecord!.calls.Count(c => c.kind == AudioCallKind.Load));
        Assert.Equal("volume", Assert.Throws<ArgumentOutOfRangeException>(() => device.Play(new AudioClipHandle(1), 3f, false)).ParamName);
        device.Dispose();
        device.Dispose(); // twice is fine
        Assert.Throws<ObjectDisposedException>(() => device.Update());
        Assert.Throws<ArgumentOutOfRangeException>(() => new RaylibAudioDevice(maxVoicesPerClip: 0));
    }

    [Fact]
    public void Installed_as_the_engine_device_it_plays_through_sources_and_the_host_loop()
    {
        using var device = new RaylibAudioDevice();
        GridlockDrive.Engine.Audio.Audio.device = device;
        using var host = new GameHost(new HeadlessBackend());
        var music = new GameObject("Music").AddComponent<AudioSource>();
        music.clip = SoundRecipes.RotorLoop(seconds: 0.25f);
        music.loop = true;
        music.Play();
        music.PlayOneShot(SoundRecipes.Click());
        host.Run(30);
        Assert.True(music.isPlaying);
        music.gameObject.SetActive(false);
        Assert.False(music.isPlaying);
    }
}
