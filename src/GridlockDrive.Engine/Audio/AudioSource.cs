namespace GridlockDrive.Engine.Audio;

/// <summary>
/// Plays clips on <see cref="Audio.device"/>: one main voice (<see cref="Play"/>; loops when <see cref="loop"/>
/// is set, which makes it a music source) plus any number of overlapping one-shots. Disabling the
/// component or its object stops everything it plays; enabling it again replays the clip when
/// <see cref="playOnAwake"/> is set. Playing time follows the engine's unscaled clock, as sound does.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _mute;

    private AudioVoice _main;
    private double _mainEnd;       // engine time the main voice runs out; +∞ while looping
    private double _mainRemaining; // seconds left when paused
    private bool _paused;
    private int _generation;
    private readonly List<OneShot> _oneShots = new();

    private struct OneShot
    {
        public AudioVoice voice;
        public float scale;
        public double end;
        public double remaining;
    }

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the main voice.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip))
            {
                return;
            }
            StopMain();
            _clip = value;
        }
    }

    /// <summary>0..1; applies at once to everything this source is playing.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            AudioChecks.Volume(value, nameof(volume));
            _volume = value;
            ApplyVolumes();
        }
    }

    /// <summary>A muted source keeps playing (a loop keeps its place) at zero volume.</summary>
    public bool mute
    {
        get => _mute;
        set
        {
            if (_mute == value)
            {
                return;
            }
            _mute = value;
            ApplyVolumes();
        }
    }

    /// <summary>Read by <see cref="Play"/>: the main voice loops until stopped.</summary>
    public bool loop { get; set; }

    /// <summary>Plays <see cref="clip"/> whenever the source becomes enabled and active.</summary>
    public bool playOnAwake { get; set; } = true;

    /// <summary>True while the main voice or any one-shot is still sounding (muted counts; paused does not).</summary>
    public bool isPlaying
    {
        get
        {
            DropStaleVoices();
            if (_paused)
            {
                return false;
            }
            var now = Now;
            if (_main.isValid && now < _mainEnd)
            {
                return true;
            }
            foreach (var s in _oneShots)
            {
                if (now < s.end)
                {
                    return true;
                }
            }
            return false;
        }
    }

    public bool isPaused => _paused;

    /// <summary>Starts <see cref="clip"/> from the beginning on the main voice (replacing what it played).</summary>
    public void Play()
    {
        if (_clip == null)
        {
            throw new InvalidOperationException($"the AudioSource on '{gameObject.name}' has no clip to play");
        }
        if (!CanPlay(nameof(Play)))
        {
            return;
        }
        StopMain();
        Resume();
        _main = Audio.device.Play(Audio.Load(_clip), Effective(1f), loop);
        _mainEnd = loop ? double.PositiveInfinity : Now + _clip.length;
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once at <see cref="volume"/> × <paramref name="volumeScale"/>, over whatever is playing.</summary>
    public void PlayOneShot(AudioClip oneShotClip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(oneShotClip);
        AudioChecks.Volume(volumeScale, nameof(volumeScale));
        if (!CanPlay(nameof(PlayOneShot)))
        {
            return;
        }
        DropStaleVoices();
        Resume();
        var now = Now;
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (_oneShots[i].end <= now)
            {
                _oneShots.RemoveAt(i);
            }
        }
        var voice = Audio.device.Play(Audio.Load(oneShotClip), Effective(volumeScale), false);
        _oneShots.Add(new OneShot { voice = voice, scale = volumeScale, end = now + oneShotClip.length });
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        StopOneShots();
        _paused = false;
    }

    /// <summary>Holds everything in place; <see cref="UnPause"/> carries on from there.</summary>
    public void Pause()
    {
        DropStaleVoices();
        if (_paused)
        {
            return;
        }
        _paused = true;
        var now = Now;
        var device = Audio.device;
        if (_main.isValid)
        {
            _mainRemaining = _mainEnd - now;
            device.Pause(_main);
        }
        for (var i = 0; i < _oneShots.Count; i++)
        {
            var s = _oneShots[i];
            s.remaining = s.end - now;
            _oneShots[i] = s;
            device.Pause(s.voice);
        }
    }

    public void UnPause() => Resume();

    protected internal override void OnEnable()
    {
        if (playOnAwake && _clip != null)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    private static double Now => Time.unscaledTimeAsDouble;

    private float Effective(float scale) => _mute ? 0f : _volume * scale;

    private bool CanPlay(string what)
    {
        if (isActiveAndEnabled)
        {
            return true;
        }
        Log.Warning($"AudioSource on '{gameObject.name}' is disabled or inactive: {what} ignored");
        return false;
    }

    private void Resume()
    {
        if (!_paused)
        {
            return;
        }
        _paused = false;
        DropStaleVoices();
        var now = Now;
        var device = Audio.device;
        if (_main.isValid)
        {
            _mainEnd = now + _mainRemaining;
            device.Resume(_main);
        }
        for (var i = 0; i < _oneShots.Count; i++)
        {
            var s = _oneShots[i];
            s.end = now + s.remaining;
            _oneShots[i] = s;
            device.Resume(s.voice);
        }
    }

    private void ApplyVolumes()
    {
        DropStaleVoices();
        var device = Audio.device;
        if (_main.isValid)
        {
            device.SetVolume(_main, Effective(1f));
        }
        foreach (var s in _oneShots)
        {
            device.SetVolume(s.voice, Effective(s.scale));
        }
    }

    private void StopMain()
    {
        DropStaleVoices();
        if (_main.isValid)
        {
            Audio.device.Stop(_main);
            _main = default;
        }
    }

    private void StopOneShots()
    {
        DropStaleVoices();
        var device = Audio.device;
        foreach (var s in _oneShots)
        {
            device.Stop(s.voice);
        }
        _oneShots.Clear();
    }

    /// <summary>Voices started on a device that has since been swapped out are not ours to touch.</summary>
    private void DropStaleVoices()
    {
        if (_generation == Audio.generation)
        {
            return;
        }
        _main = default;
        _oneShots.Clear();
        _paused = false;
        _generation = Audio.generation;
    }
}
