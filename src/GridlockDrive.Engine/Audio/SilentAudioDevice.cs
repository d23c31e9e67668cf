namespace GridlockDrive.Engine.Audio;

public enum AudioCallKind
{
    Load,
    Unload,
    Play,
    SetVolume,
    Pause,
    Resume,
    Stop,
    StopAll,
    MasterVolume,
}

/// <summary>One request a device received, with the engine time it came at.</summary>
public readonly record struct AudioCall(AudioCallKind kind, string? clip, AudioVoice voice, float volume, bool loop, double time);

/// <summary>A voice as the silent device pictures it: what would be sounding now.</summary>
public readonly record struct SilentVoice(AudioVoice voice, AudioClip clip, float volume, bool loop, bool paused, double startedAt);

/// <summary>
/// Plays nothing and remembers what it was asked: the device of headless runs and tests. Voices end on the
/// engine's unscaled clock after their clip's length, as they would on a sound card.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, AudioClip> _clips = new();
    private readonly List<VoiceState> _voices = new();
    private readonly List<AudioCall> _calls = new();
    private int _nextClip;
    private int _nextVoice;
    private float _masterVolume = 1f;
    private bool _disposed;

    private struct VoiceState
    {
        public AudioVoice voice;
        public AudioClip clip;
        public float volume;
        public bool loop;
        public bool paused;
        public double startedAt;
        public double remaining; // seconds of a one-shot left when paused, or from startedAt when not
    }

    public SilentAudioDevice(int recordCapacity = 4096)
    {
        if (recordCapacity < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(recordCapacity), recordCapacity, "keep at least one call");
        }
        this.recordCapacity = recordCapacity;
    }

    /// <summary>Calls past this many drop the oldest half, so a long headless run does not grow without end.</summary>
    public int recordCapacity { get; }

    public bool isAvailable => false;

    public float masterVolume
    {
        get => _masterVolume;
        set
        {
            ThrowIfDisposed();
            AudioChecks.Volume(value, nameof(masterVolume));
            _masterVolume = value;
            Record(AudioCallKind.MasterVolume, null, default, value, false);
        }
    }

    /// <summary>Every request in order (the oldest dropped past <see cref="recordCapacity"/>).</summary>
    public IReadOnlyList<AudioCall> calls => _calls;

    public IReadOnlyCollection<AudioClip> loadedClips => _clips.Values;

    /// <summary>Voices that would be sounding now (paused ones included).</summary>
    public IReadOnlyList<SilentVoice> activeVoices
    {
        get
        {
            Prune();
            var list = new List<SilentVoice>(_voices.Count);
            foreach (var v in _voices)
            {
                list.Add(new SilentVoice(v.voice, v.clip, v.volume, v.loop, v.paused, v.startedAt));
            }
            return list;
        }
    }

    /// <summary>Plays of <paramref name="clipName"/> still in the record.</summary>
    public int PlayCount(string clipName)
    {
        var n = 0;
        foreach (var c in _calls)
        {
            if (c.kind == AudioCallKind.Play && c.clip == clipName)
            {
                n++;
            }
        }
        return n;
    }

    public bool IsSounding(AudioVoice voice)
    {
        Prune();
        var i = IndexOf(voice);
        return i >= 0 && !_voices[i].paused;
    }

    public void ClearRecord() => _calls.Clear();

    public AudioClipHandle Load(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ThrowIfDisposed();
        var handle = new AudioClipHandle(++_nextClip);
        _clips[handle.id] = clip;
        Record(AudioCallKind.Load, clip.name, default, 0f, false);
        return handle;
    }

    public void Unload(AudioClipHandle clip)
    {
        ThrowIfDisposed();
        if (!_clips.Remove(clip.id, out var c))
        {
            return;
        }
        _voices.RemoveAll(v => ReferenceEquals(v.clip, c));
        Record(AudioCallKind.Unload, c.name, default, 0f, false);
    }

    public AudioVoice Play(AudioClipHandle clip, float volume, bool loop)
    {
        ThrowIfDisposed();
        AudioChecks.Volume(volume, nameof(volume));
        if (!_clips.TryGetValue(clip.id, out var c))
        {
            throw new ArgumentException($"no clip is loaded under handle {clip.id}", nameof(clip));
        }
        Prune();
        var voice = new AudioVoice(++_nextVoice);
        _voices.Add(new VoiceState
        {
            voice = voice,
            clip = c,
            volume = volume,
            loop = loop,
            startedAt = Time.unscaledTimeAsDouble,
            remaining = c.length,
        });
        Record(AudioCallKind.Play, c.name, voice, volume, loop);
        return voice;
    }

    public void SetVolume(AudioVoice voice, float volume)
    {
        ThrowIfDisposed();
        AudioChecks.Volume(volume, nameof(volume));
        Change(voice, AudioCallKind.SetVolume, (ref VoiceState v) => v.volume = volume);
    }

    public void Pause(AudioVoice voice)
    {
        ThrowIfDisposed();
        var now = Time.unscaledTimeAsDouble;
        Change(voice, AudioCallKind.Pause, (ref VoiceState v) =>
        {
            if (!v.paused)
            {
                v.paused = true;
                v.remaining -= now - v.startedAt;
            }
        });
    }

    public void Resume(AudioVoice voice)
    {
        ThrowIfDisposed();
        var now = Time.unscaledTimeAsDouble;
        Change(voice, AudioCallKind.Resume, (ref VoiceState v) =>
        {
            if (v.paused)
            {
                v.paused = false;
                v.startedAt = now;
            }
        });
    }

    public void Stop(AudioVoice voice)
    {
        ThrowIfDisposed();
        Prune();
        var i = IndexOf(voice);
        if (i < 0)
        {
            return;
        }
        var v = _voices[i];
        _voices.RemoveAt(i);
        Record(AudioCallKind.Stop, v.clip.name, voice, v.volume, v.loop);
    }

    public void StopAll()
    {
        ThrowIfDisposed();
        _voices.Clear();
        Record(AudioCallKind.StopAll, null, default, 0f, false);
    }

    public void Update() => ThrowIfDisposed();

    public void Dispose()
    {
        _disposed = true;
        _voices.Clear();
        _clips.Clear();
    }

    private delegate void VoiceChange(ref VoiceState v);

    private void Change(AudioVoice voice, AudioCallKind kind, VoiceChange change)
    {
        Prune();
        var i = IndexOf(voice);
        if (i < 0)
        {
            return;
        }
        var v = _voices[i];
        change(ref v);
        _voices[i] = v;
        Record(kind, v.clip.name, voice, v.volume, v.loop);
    }

    private int IndexOf(AudioVoice voice)
    {
        if (!voice.isValid)
        {
            return -1;
        }
        for (var i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].voice == voice)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Forgets one-shots whose clip has run out on the engine clock.</summary>
    private void Prune()
    {
        var now = Time.unscaledTimeAsDouble;
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!v.loop && !v.paused && now - v.startedAt >= v.remaining - 1e-9)
            {
                _voices.RemoveAt(i);
            }
        }
    }

    private void Record(AudioCallKind kind, string? clip, AudioVoice voice, float volume, bool loop)
    {
        if (_calls.Count >= recordCapacity)
        {
            _calls.RemoveRange(0, Math.Max(1, recordCapacity / 2));
        }
        _calls.Add(new AudioCall(kind, clip, voice, volume, loop, Time.unscaledTimeAsDouble));
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
