namespace GridlockDrive.Engine.Audio;

/// <summary>A clip loaded into a device. Zero is "none".</summary>
public readonly record struct AudioClipHandle(int id)
{
    public bool isValid => id != 0;
}

/// <summary>One playing instance of a clip. Zero is "none"; a voice that ended or was replaced is simply ignored.</summary>
public readonly record struct AudioVoice(int id)
{
    public bool isValid => id != 0;
}

/// <summary>
/// What the engine needs from a sound card: clips loaded once, then played as voices. One-shots of the
/// same clip overlap; looping voices (music, engine hums) run until stopped. Volumes are 0..1.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False when nothing can be heard (no output device, or forced silent); every call still works.</summary>
    bool isAvailable { get; }

    /// <summary>Scales every voice.</summary>
    float masterVolume { get; set; }

    AudioClipHandle Load(AudioClip clip);

    /// <summary>Stops the clip's voices and frees it; the handle is dead afterwards.</summary>
    void Unload(AudioClipHandle clip);

    /// <summary>Starts a new voice of <paramref name="clip"/>; earlier voices of the same clip keep playing.</summary>
    AudioVoice Play(AudioClipHandle clip, float volume, bool loop);

    void SetVolume(AudioVoice voice, float volume);

    void Pause(AudioVoice voice);

    void Resume(AudioVoice voice);

    void Stop(AudioVoice voice);

    void StopAll();

    /// <summary>Once a frame from the host: keeps looping voices fed.</summary>
    void Update();
}

/// <summary>Argument checks every device makes, so a misuse fails the same way with or without a sound card.</summary>
public static class AudioChecks
{
    public static void Volume(float volume, string paramName)
    {
        if (!(volume >= 0f && volume <= 1f))
        {
            throw new ArgumentOutOfRangeException(paramName, volume, "a volume is 0 to 1");
        }
    }
}
