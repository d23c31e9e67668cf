using GridlockDrive.Engine.Audio;
using AudioOut = GridlockDrive.Engine.Audio.Audio;

namespace GridlockDrive.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly GameHost _host;
    private readonly SilentAudioDevice _device;
    private readonly List<string> _warnings = new();

    // 0.5 s and 0.25 s of quiet tone at 8 kHz: cheap, and lengths that land on frame boundaries
    private static readonly AudioClip Half = AudioClip.Create("half", new float[4000], 8000);
    private static readonly AudioClip Quarter = AudioClip.Create("quarter", new float[2000], 8000);

    public AudioSourceTests()
    {
        RunState.Reset();
        ExceptionPolicy.Rethrow = true;
        _host = new GameHost(new HeadlessBackend());
        _device = (SilentAudioDevice)AudioOut.device;
        Log.Sink = (level, line) =>
        {
            if (level == LogLevel.Warning)
            {
                _warnings.Add(line);
            }
        };
    }

    public void Dispose()
    {
        _host.Dispose();
        RunState.Reset();
    }

    private void Run(float seconds)
    {
        for (var i = 0; i < (int)MathF.Round(seconds * 60f); i++)
        {
            _host.RunFrame();
        }
    }

    private static AudioSource NewSource(string name = "Speaker", bool playOnAwake = false)
    {
        var source = new GameObject(name).AddComponent<AudioSource>();
        source.playOnAwake = playOnAwake;
        return source;
    }

    private List<AudioCall> Calls(AudioCallKind kind) => _device.calls.Where(c => c.kind == kind).ToList();

    [Fact]
    public void One_shots_overlap_at_source_volume_times_their_scale()
    {
        var fx = NewSource("Effects");
        fx.volume = 0.5f;
        fx.PlayOneShot(Half, 0.8f);
        Run(0.1f);
        fx.PlayOneShot(Half, 0.4f);
        fx.PlayOneShot(Quarter);

        var plays = Calls(AudioCallKind.Play);
        Assert.Equal(new[] { "half", "half", "quarter" }, plays.Select(p => p.clip));
        Assert.Equal(new[] { 0.4f, 0.2f, 0.5f }, plays.Select(p => p.volume));
        Assert.All(plays, p => Assert.False(p.loop));
        Assert.Equal(3, _device.activeVoices.Count);
        Assert.Equal(1, _device.loadedClips.Count(c => c == Half)); // loaded once, played twice
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // sound runs on real time: a paused game does not hold a one-shot open
    public void IsPlaying_lasts_the_clip_length_on_the_unscaled_clock(float timeScale)
    {
        var fx = NewSource();
        Time.timeScale = timeScale;
        fx.PlayOneShot(Half);
        Run(0.45f);
        Assert.True(fx.isPlaying);
        Run(0.1f);
        Assert.False(fx.isPlaying);
        Assert.Empty(_device.activeVoices);
    }

    [Fact]
    public void Play_runs_the_main_voice_for_the_clip_and_replaces_itself()
    {
        var src = NewSource();
        src.clip = Half;
        src.Play();
        Run(0.3f);
        src.Play(); // restarts: the first voice stops, the new one has the whole clip ahead
        Assert.Single(Calls(AudioCallKind.Stop));
        Run(0.4f);
        Assert.True(src.isPlaying);
        Run(0.15f);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void A_music_source_loops_until_stopped()
    {
        var music = NewSource("Music");
        music.clip = Quarter;
        music.loop = true;
        music.volume = 0.6f;
        music.Play();
        Run(2f);
        Assert.True(music.isPlaying);
        var play = Assert.Single(Calls(AudioCallKind.Play));
        Assert.True(play.loop);
        Assert.Equal(0.6f, play.volume);

        music.Stop();
        Assert.False(music.isPlaying);
        Assert.Equal(play.voice, Assert.Single(Calls(AudioCallKind.Stop)).voice);
        Assert.Empty(_device.activeVoices);
    }

    [Fact]
    public void Mute_silences_without_losing_the_place()
    {
        var music = NewSource("Music");
        music.clip = Half;
        music.loop = true;
        music.volume = 0.7f;
        music.Play();
        music.mute = true;
        Run(1f);
        Assert.True(music.isPlaying);
        Assert.Equal(0f, Assert.Single(_device.activeVoices).volume);
        music.PlayOneShot(Quarter); // a muted source's one-shots are muted too
        music.mute = false;

        var volumes = Calls(AudioCallKind.SetVolume).Select(c => c.volume).ToArray();
        Assert.Equal(new[] { 0f, 0.7f, 0.7f }, volumes);
        Assert.Equal(0f, Calls(AudioCallKind.Play)[1].volume);
        Assert.Single(Calls(AudioCallKind.Play), c => c.loop); // unmuting did not restart the loop
    }

    [Fact]
    public void Volume_changes_reach_what_is_playing()
    {
        var src = NewSource();
        src.clip = Half;
        src.Play();
        src.PlayOneShot(Quarter, 0.5f);
        src.volume = 0.4f;
        var byClip = _device.activeVoices.ToDictionary(v => v.clip.name, v => v.volume);
        Assert.Equal(0.4f, byClip["half"]);
        Assert.Equal(0.2f, byClip["quarter"]);
    }

    [Fact]
    public void A_disabled_or_inactive_source_plays_nothing_and_says_so()
    {
        var off = NewSource("Off");
        off.clip = Half;
        off.enabled = false;
        off.Play();
        off.PlayOneShot(Quarter);

        var hidden = NewSource("Hidden");
        hidden.clip = Half;
        hidden.gameObject.SetActive(false);
        hidden.Play();

        Assert.Empty(Calls(AudioCallKind.Play));
        Assert.False(off.isPlaying);
        Assert.Equal(3, _warnings.Count);
        Assert.Contains("'Off'", _warnings[0], StringComparison.Ordinal);
        Assert.Contains("'Hidden'", _warnings[2], StringComparison.Ordinal);
    }

    [Fact]
    public void Hiding_the_object_stops_its_sound_and_showing_it_plays_again()
    {
        var music = NewSource("Music", playOnAwake: true);
        music.clip = Quarter;
        music.loop = true;
        music.gameObject.SetActive(false);
        music.gameObject.SetActive(true); // the first enable had no clip; this one plays
        Assert.True(music.isPlaying);

        music.PlayOneShot(Half);
        music.gameObject.SetActive(false);
        Assert.False(music.isPlaying);
        Assert.Empty(_device.activeVoices);

        music.gameObject.SetActive(true);
        Assert.True(music.isPlaying);
        Assert.Equal(2, Calls(AudioCallKind.Play).Count(c => c.loop));
    }

    [Fact]
    public void Play_on_awake_starts_a_source_built_with_its_clip()
    {
        Templates.Register("Jukebox", () =>
        {
            var go = new GameObject("Jukebox");
            var s = go.AddComponent<AudioSource>();
            s.clip = Quarter;
            s.loop = true;
            return go;
        });
        var source = GameObject.Instantiate("Jukebox").GetComponent<AudioSource>()!;
        Assert.True(source.isPlaying);
        Assert.Single(Calls(AudioCallKind.Play));

        GameObject.Destroy(source.gameObject);
        _host.RunFrame();
        Assert.Empty(_device.activeVoices);
    }

    [Fact]
    public void Pause_holds_the_remaining_time()
    {
        var src = NewSource();
        src.clip = Half;
        src.Play();
        Run(0.2f);
        src.Pause();
        Assert.False(src.isPlaying);
        Assert.True(src.isPaused);
        Run(1f);
        src.UnPause();
        Run(0.25f);
        Assert.True(src.isPlaying); // 0.45 s of the clip played
        Run(0.1f);
        Assert.False(src.isPlaying);
        Assert.Single(Calls(AudioCallKind.Pause));
        Assert.Single(Calls(AudioCallKind.Resume));
    }

    [Fact]
    public void Swapping_the_device_drops_voices_started_on_the_old_one()
    {
        var music = NewSource();
        music.clip = Quarter;
        music.loop = true;
        music.Play();
        var next = new SilentAudioDevice();
        AudioOut.device = next;
        Assert.False(music.isPlaying);
        music.Stop(); // nothing of ours on the new device to stop
        Assert.DoesNotContain(next.calls, c => c.kind == AudioCallKind.Stop);
        music.Play();
        Assert.Contains(next.calls, c => c.kind == AudioCallKind.Load && c.clip == "quarter");
        Assert.True(music.isPlaying);
    }

    [Fact]
    public void Misuse_fails_loudly()
    {
        var src = NewSource("Lonely");
        var noClip = Assert.Throws<InvalidOperationException>(() => src.Play());
        Assert.Contains("'Lonely'", noClip.Message, StringComparison.Ordinal);
        Assert.Equal("volume", Assert.Throws<ArgumentOutOfRangeException>(() => src.volume = 1.5f).ParamName);
        Assert.Equal("volumeScale", Assert.Throws<ArgumentOutOfRangeException>(() => src.PlayOneShot(Half, -0.1f)).ParamName);
        Assert.Throws<ArgumentNullException>(() => src.PlayOneShot(null!));
        Assert.Equal(1f, src.volume);
        Assert.Empty(Calls(AudioCallKind.Play));
    }
}

public sealed class AudioDeviceTests : IDisposable
{
    private static readonly AudioClip Tick = AudioClip.Create("tick", new float[800], 8000);

    public AudioDeviceTests() => RunState.Reset();

    public void Dispose() => RunState.Reset();

    /// <summary>Counts the host's per-frame calls and passes everything else to a silent device.</summary>
    private sealed class CountingDevice : IAudioDevice
    {
        private readonly SilentAudioDevice _inner = new();
        public int updates;
        public bool isAvailable => false;
        public float masterVolume { get => _inner.masterVolume; set => _inner.masterVolume = value; }
        public AudioClipHandle Load(AudioClip clip) => _inner.Load(clip);
        public void Unload(AudioClipHandle clip) => _inner.Unload(clip);
        public AudioVoice Play(AudioClipHandle clip, float volume, bool loop) => _inner.Play(clip, volume, loop);
        public void SetVolume(AudioVoice voice, float volume) => _inner.SetVolume(voice, volume);
        public void Pause(AudioVoice voice) => _inner.Pause(voice);
        public void Resume(AudioVoice voice) => _inner.Resume(voice);
        public void Stop(AudioVoice voice) => _inner.Stop(voice);
        public void StopAll() => _inner.StopAll();
        public void Update() => updates++;
        public void Dispose() => _inner.Dispose();
    }

    [Fact]
    public void The_host_feeds_the_device_every_frame_and_a_reset_puts_a_silent_one_back()
    {
        var counting = new CountingDevice();
        AudioOut.device = counting;
        using (var host = new GameHost(new HeadlessBackend()))
        {
            host.Run(5);
        }
        Assert.Equal(5, counting.updates);

        RunState.Reset();
        Assert.IsType<SilentAudioDevice>(AudioOut.device);
        Assert.NotSame(counting, AudioOut.device);
        Assert.False(AudioOut.IsLoaded(Tick));
    }

    [Fact]
    public void Clips_load_once_per_device_and_unload_on_request()
    {
        var device = (SilentAudioDevice)AudioOut.device;
        var a = AudioOut.Load(Tick);
        Assert.Equal(a, AudioOut.Load(Tick));
        AudioOut.PlayOneShot(Tick, 0.3f);
        AudioOut.Unload(Tick);
        Assert.Empty(device.loadedClips);
        Assert.Equal(new[] { AudioCallKind.Load, AudioCallKind.Play, AudioCallKind.Unload }, device.calls.Select(c => c.kind));
        Assert.Throws<ArgumentException>(() => device.Play(a, 1f, false)); // the old handle is dead
    }

    [Fact]
    public void The_silent_record_stays_bounded_over_a_long_run()
    {
        var device = new SilentAudioDevice(recordCapacity: 100);
        var h = device.Load(Tick);
        for (var i = 0; i < 1000; i++)
        {
            device.Play(h, 1f, false);
        }
        Assert.InRange(device.calls.Count, 50, 100);
        Assert.Equal(AudioCallKind.Play, device.calls[^1].kind);
    }

    [Fact]
    public void Device_misuse_is_refused_and_a_disposed_device_says_so()
    {
        var device = new SilentAudioDevice();
        var h = device.Load(Tick);
        Assert.Equal("volume", Assert.Throws<ArgumentOutOfRangeException>(() => device.Play(h, 2f, false)).ParamName);
        Assert.Equal("masterVolume", Assert.Throws<ArgumentOutOfRangeException>(() => device.masterVolume = -1f).ParamName);
        Assert.Contains("handle 99", Assert.Throws<ArgumentException>(() => device.Play(new AudioClipHandle(99), 1f, false)).Message, StringComparison.Ordinal);
        device.Stop(new AudioVoice(12345)); // an ended or unknown voice is no error
        device.Dispose();
        Assert.Throws<ObjectDisposedException>(() => device.Play(h, 1f, false));
        Assert.Throws<ArgumentNullException>(() => AudioOut.device = null!);
    }
}
