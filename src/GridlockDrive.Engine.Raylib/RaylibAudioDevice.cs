using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using GridlockDrive.Engine.Audio;
using GridlockDrive.Engine.Core;
using RL = Raylib_cs.Raylib;

namespace GridlockDrive.Engine.Raylib;

/// <summary>
/// The sound card through raylib (it needs no window). One-shots play on a small pool of sound aliases per
/// clip so the same clip overlaps itself; looping voices are audio streams this device feeds from the
/// clip in <see cref="Update"/>, wrapping at the clip's end so the loop has no seam. With no output device
/// (or when forced) it runs silent and behaves exactly as <see cref="SilentAudioDevice"/>.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Frames per half of a looping voice's double buffer: about 0.19 s at 44.1 kHz, so a slow frame does not starve it.</summary>
    public const int StreamBufferFrames = 8192;

    private readonly SilentAudioDevice? _silent;
    private readonly bool _opened;
    private readonly Dictionary<int, ClipEntry> _clips = new();
    private readonly Dictionary<int, Slot> _oneShots = new();
    private readonly List<LoopVoice> _loops = new();
    private int _nextClip;
    private int _nextVoice;
    private long _playSerial;
    private float _masterVolume = 1f;
    private bool _disposed;

    private sealed class ClipEntry
    {
        public required AudioClip clip;
        public Sound source;
        public readonly List<Sound> voices = new(); // voices[0] is the source sound, the rest aliases of it
        public readonly List<int> voiceIds = new();
        public readonly List<long> startedAt = new();
        public readonly List<bool> paused = new();
        public bool valid;
    }

    private readonly record struct Slot(ClipEntry entry, int index);

    private sealed class LoopVoice
    {
        public required int id;
        public required ClipEntry entry;
        public AudioStream stream;
        public int cursor;   // next frame of the clip to queue
        public required float[] scratch;
        public bool paused;
    }

    /// <param name="forceSilent">Do not open the sound card at all.</param>
    /// <param name="maxVoicesPerClip">How many plays of one clip may sound at once; a further play takes over the oldest.</param>
    public RaylibAudioDevice(bool forceSilent = false, int maxVoicesPerClip = 6)
    {
        if (maxVoicesPerClip < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(maxVoicesPerClip), maxVoicesPerClip, "at least one voice per clip");
        }
        this.maxVoicesPerClip = maxVoicesPerClip;
        if (forceSilent)
        {
            _silent = new SilentAudioDevice();
            return;
        }
        // raylib's own warning and ALSA's chatter would add a dozen lines for one fact; we log it once below.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        using (AlsaQuiet.Begin())
        {
            RL.InitAudioDevice();
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (RL.IsAudioDeviceReady())
        {
            _opened = true;
            return;
        }
        Log.Info("audio: no output device, running silent");
        _silent = new SilentAudioDevice();
    }

    public int maxVoicesPerClip { get; }

    public bool isAvailable => _opened && !_disposed;

    /// <summary>Set when the device is silent: what it was asked, for tools and tests.</summary>
    public SilentAudioDevice? silentRecord => _silent;

    public float masterVolume
    {
        get => _silent?.masterVolume ?? _masterVolume;
        set
        {
            ThrowIfDisposed();
            if (_silent != null)
            {
                _silent.masterVolume = value;
                return;
            }
            AudioChecks.Volume(value, nameof(masterVolume));
            _masterVolume = value;
            RL.SetMasterVolume(value);
        }
    }

    public AudioClipHandle Load(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ThrowIfDisposed();
        if (_silent != null)
        {
            return _silent.Load(clip);
        }
        var entry = new ClipEntry { clip = clip };
        var pcm = new short[clip.samples.Length];
        clip.CopyToPcm16(pcm);
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.frameCount, // raylib 5.5 reads this field as frames
                SampleRate = (uint)clip.sampleRate,
                SampleSize = 16,
                Channels = (uint)clip.channels,
                Data = data,
            };
            entry.source = RL.LoadSoundFromWave(wave); // copies the samples into the device's format
        }
        entry.valid = RL.IsSoundValid(entry.source);
        if (entry.valid)
        {
            AddVoice(entry, entry.source);
        }
        else
        {
            Log.Warning($"audio: clip '{clip.name}' could not be loaded; it plays silent");
        }
        var handle = new AudioClipHandle(++_nextClip);
        _clips[handle.id] = entry;
        return handle;
    }

    public void Unload(AudioClipHandle clip)
    {
        ThrowIfDisposed();
        if (_silent != null)
        {
            _silent.Unload(clip);
            return;
        }
        if (_clips.Remove(clip.id, out var entry))
        {
            Free(entry);
        }
    }

    public AudioVoice Play(AudioClipHandle clip, float volume, bool loop)
    {
        ThrowIfDisposed();
        if (_silent != null)
        {
            return _silent.Play(clip, volume, loop);
        }
        AudioChecks.Volume(volume, nameof(volume));
        if (!_clips.TryGetValue(clip.id, out var entry))
        {
            throw new ArgumentException($"no clip is loaded under handle {clip.id}", nameof(clip));
        }
        var voice = new AudioVoice(++_nextVoice);
        if (!entry.valid)
        {
            return voice;
        }
        if (loop)
        {
            StartLoop(entry, voice.id, volume);
        }
        else
        {
            StartOneShot(entry, voice.id, volume);
        }
        return voice;
    }

    public void SetVolume(AudioVoice voice, float volume)
    {
        ThrowIfDisposed();
        if (_silent != null)
        {
            _silent.SetVolume(voice, volume);
            return;
        }
        AudioChecks.Volume(volume, nameof(volume));
        if (TryOneShot(voice, out var slot))
        {
            RL.SetSoundVolume(slot.entry.voices[slot.index], volume);
        }
        else if (FindLoop(voice) is { } l)
        {
            RL.SetAudioStreamVolume(l.stream, volume);
        }
    }

    public void Pause(AudioVoice voice) => SetPaused(voice, true);

    public void Resume(AudioVoice voice) => SetPaused(voice, false);

    public void Stop(AudioVoice voice)
    {
        ThrowIfDisposed();
        if (_silent != null)
        {
            _silent.Stop(voice);
            return;
        }
        if (TryOneShot(voice, out var slot))
        {
            RL.StopSound(slot.entry.voices[slot.index]);
            slot.entry.paused[slot.index] = false;
            _oneShots.Remove(voice.id);
            slot.entry.voiceIds[slot.index] = 0;
        }
        else if (FindLoop(voice) is { } l)
        {
            StopLoop(l);
        }
    }

    public void StopAll()
    {
        ThrowIfDisposed();
        if (_silent != null)
        {
            _silent.StopAll();
            return;
        }
        foreach (var entry in _clips.Values)
        {
            for (var i = 0; i < entry.voices.Count; i++)
            {
                RL.StopSound(entry.voices[i]);
                entry.paused[i] = false;
                entry.voiceIds[i] = 0;
            }
        }
        _oneShots.Clear();
        for (var i = _loops.Count - 1; i >= 0; i--)
        {
            StopLoop(_loops[i]);
        }
    }

    /// <summary>Call once a frame (the host does): tops up every looping voice's buffers.</summary>
    public void Update()
    {
        ThrowIfDisposed();
        if (_silent != null)
        {
            return;
        }
        foreach (var l in _loops)
        {
            Feed(l);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        if (_silent == null)
        {
            StopAll();
            foreach (var entry in _clips.Values)
            {
                Free(entry);
            }
            _clips.Clear();
        }
        _silent?.Dispose();
        _disposed = true;
        if (_opened)
        {
            RL.CloseAudioDevice();
        }
    }

    // ---- one-shots ----

    private void StartOneShot(ClipEntry entry, int id, float volume)
    {
        var index = FreeVoice(entry);
        var sound = entry.voices[index];
        var old = entry.voiceIds[index];
        if (old != 0)
        {
            _oneShots.Remove(old); // taken over: its holder's later calls fall on nothing
            RL.StopSound(sound);
        }
        entry.voiceIds[index] = id;
        entry.startedAt[index] = ++_playSerial;
        entry.paused[index] = false;
        _oneShots[id] = new Slot(entry, index);
        RL.SetSoundVolume(sound, volume);
        RL.PlaySound(sound);
    }

    /// <summary>A voice that is not sounding, a new alias while the pool may grow, else the oldest play.</summary>
    private int FreeVoice(ClipEntry entry)
    {
        for (var i = 0; i < entry.voices.Count; i++)
        {
            if (!entry.paused[i] && !RL.IsSoundPlaying(entry.voices[i]))
            {
                return i;
            }
        }
        if (entry.voices.Count < maxVoicesPerClip)
        {
            var alias = RL.LoadSoundAlias(entry.source);
            if (RL.IsSoundValid(alias))
            {
                return AddVoice(entry, alias);
            }
        }
        var oldest = 0;
        for (var i = 1; i < entry.voices.Count; i++)
        {
            if (entry.startedAt[i] < entry.startedAt[oldest])
            {
                oldest = i;
            }
        }
        return oldest;
    }

    private static int AddVoice(ClipEntry entry, Sound sound)
    {
        entry.voices.Add(sound);
        entry.voiceIds.Add(0);
        entry.startedAt.Add(0);
        entry.paused.Add(false);
        return entry.voices.Count - 1;
    }

    private bool TryOneShot(AudioVoice voice, out Slot slot) =>
        _oneShots.TryGetValue(voice.id, out slot) && slot.entry.voiceIds[slot.index] == voice.id;

    private void SetPaused(AudioVoice voice, bool pause)
    {
        ThrowIfDisposed();
        if (_silent != null)
        {
            if (pause)
            {
                _silent.Pause(voice);
            }
            else
            {
                _silent.Resume(voice);
            }
            return;
        }
        if (TryOneShot(voice, out var slot))
        {
            var sound = slot.entry.voices[slot.index];
            if (pause && !slot.entry.paused[slot.index] && RL.IsSoundPlaying(sound))
            {
                RL.PauseSound(sound);
                slot.entry.paused[slot.index] = true;
            }
            else if (!pause && slot.entry.paused[slot.index])
            {
                RL.ResumeSound(sound);
                slot.entry.paused[slot.index] = false;
            }
        }
        else if (FindLoop(voice) is { } l && l.paused != pause)
        {
            l.paused = pause;
            if (pause)
            {
                RL.PauseAudioStream(l.stream);
            }
            else
            {
                RL.ResumeAudioStream(l.stream);
            }
        }
    }

    // ---- loops ----

    private void StartLoop(ClipEntry entry, int id, float volume)
    {
        var clip = entry.clip;
        // The sub-buffer size is read when a stream is made; set it, make ours, and put raylib's default back.
        RL.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        var stream = RL.LoadAudioStream((uint)clip.sampleRate, 32, (uint)clip.channels);
        RL.SetAudioStreamBufferSizeDefault(0);
        if (!RL.IsAudioStreamValid(stream))
        {
            Log.Warning($"audio: no stream for looping '{clip.name}'; it plays silent");
            return;
        }
        var l = new LoopVoice { id = id, entry = entry, stream = stream, scratch = new float[StreamBufferFrames * clip.channels] };
        _loops.Add(l);
        RL.SetAudioStreamVolume(stream, volume);
        Feed(l);
        RL.PlayAudioStream(stream);
    }

    /// <summary>Fills whichever halves of the stream's buffer have been played, wrapping around the clip.</summary>
    private static void Feed(LoopVoice l)
    {
        for (var round = 0; round < 2 && RL.IsAudioStreamProcessed(l.stream); round++)
        {
            l.cursor = l.entry.clip.ReadLooped(l.cursor, l.scratch);
            fixed (float* data = l.scratch)
            {
                RL.UpdateAudioStream(l.stream, data, StreamBufferFrames);
            }
        }
    }

    private LoopVoice? FindLoop(AudioVoice voice)
    {
        foreach (var l in _loops)
        {
            if (l.id == voice.id)
            {
                return l;
            }
        }
        return null;
    }

    private void StopLoop(LoopVoice l)
    {
        RL.StopAudioStream(l.stream);
        RL.UnloadAudioStream(l.stream);
        _loops.Remove(l);
    }

    private void Free(ClipEntry entry)
    {
        for (var i = _loops.Count - 1; i >= 0; i--)
        {
            if (_loops[i].entry == entry)
            {
                StopLoop(_loops[i]);
            }
        }
        for (var i = 0; i < entry.voices.Count; i++)
        {
            if (entry.voiceIds[i] != 0)
            {
                _oneShots.Remove(entry.voiceIds[i]);
            }
            RL.StopSound(entry.voices[i]);
        }
        // aliases share the source's samples: let go of them before the source
        for (var i = entry.voices.Count - 1; i >= 1; i--)
        {
            RL.UnloadSoundAlias(entry.voices[i]);
        }
        if (entry.valid)
        {
            RL.UnloadSound(entry.source);
        }
        entry.voices.Clear();
        entry.voiceIds.Clear();
        entry.startedAt.Clear();
        entry.paused.Clear();
        entry.valid = false;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    /// <summary>
    /// ALSA prints its failed look-ups for a missing card straight to stderr. While the device opens, its
    /// error handler is pointed at a no-op; afterwards the default is put back.
    /// </summary>
    private readonly struct AlsaQuiet : IDisposable
    {
        private readonly delegate* unmanaged[Cdecl]<nint, int> _setHandler;
        private readonly nint _library;

        private AlsaQuiet(nint library, delegate* unmanaged[Cdecl]<nint, int> setHandler)
        {
            _library = library;
            _setHandler = setHandler;
        }

        public static AlsaQuiet Begin()
        {
            if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib))
            {
                return default;
            }
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn))
            {
                NativeLibrary.Free(lib);
                return default;
            }
            var set = (delegate* unmanaged[Cdecl]<nint, int>)fn;
            set((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore);
            return new AlsaQuiet(lib, set);
        }

        public void Dispose()
        {
            if (_library == 0)
            {
                return;
            }
            _setHandler(0);
            NativeLibrary.Free(_library);
        }

        // ALSA's handler is variadic; the extra arguments are simply never read.
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        private static void Ignore(nint file, int line, nint function, int err, nint fmt)
        {
        }
    }
}
