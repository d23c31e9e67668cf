using GridlockDrive.Engine.Audio;
using GridlockDrive.Game.Services;
using Nork;

namespace GridlockDrive.Game.Tests.Shell;

public sealed class SoundAndHapticsTests : GameTest
{
    private readonly GameHost _host = new(new HeadlessBackend());
    private readonly SilentAudioDevice _device = new();
    private readonly SoundManager _sound;

    public SoundAndHapticsTests()
    {
        Audio.device = _device;
        _sound = SoundManager.Create();
        _host.RunFrame();
    }

    public override void Dispose()
    {
        _host.Dispose();
        _device.Dispose();
        base.Dispose();
    }

    [Fact]
    public void EveryTypeHasItsOwnClipAndAVolume()
    {
        foreach (var t in Enum.GetValues<SoundType>())
        {
            Assert.NotNull(_sound.clips[(int)t]);
            Assert.InRange(_sound.volumeScales[(int)t], 0.01f, 1f);
        }
        // The ones the player hears all the time must be recognisably different.
        var names = new[] { SoundType.Crash, SoundType.CarStart, SoundType.CoinGainOnVehicleGone, SoundType.LevelSuccess, SoundType.Helicopter, SoundType.UITap }
            .Select(t => _sound.clips[(int)t]!.name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    [Fact]
    public void SoundOffSilencesEffectsAndHidesTheMusic()
    {
        SoundManager.PlaySound(SoundType.Crash);
        SoundManager.PlaySound(SoundType.Crash); // overlapping plays are allowed
        Assert.Equal(2, _device.PlayCount("Crash"));
        Assert.True(_sound.backgroundAudioSource!.gameObject.activeSelf);

        _sound.ToggleSoundEnabled(true); // the argument is not read: this turns sound off
        Assert.False(PersistenceManager.GetSoundEnabled());
        Assert.False(_sound.backgroundAudioSource.gameObject.activeSelf);
        foreach (var t in Enum.GetValues<SoundType>())
        {
            SoundManager.PlaySound(t);
        }
        Assert.Equal(2, _device.calls.Count(c => c.kind == AudioCallKind.Play));

        _sound.ToggleSoundEnabled(false);
        Assert.True(_sound.backgroundAudioSource.gameObject.activeSelf);
    }

    [Fact]
    public void MusicPlaysOnlyWhereUnmuted()
    {
        Assert.True(_sound.backgroundAudioSource!.mute);
        _sound.SetBackgroundMusic(true);
        Assert.False(_sound.backgroundAudioSource.mute);
        Assert.True(_sound.backgroundAudioSource.isPlaying);
        _sound.SetBackgroundMusic(false);
        Assert.True(_sound.backgroundAudioSource.mute);
    }

    [Fact]
    public void ThereIsOnlyOneSoundManager()
    {
        var other = new GridlockDrive.Engine.Core.GameObject("second").AddComponent<SoundManager>();
        Assert.True(other.gameObject.isDestroyed);
        Assert.Same(_sound, SoundManager.instance);
    }

    [Theory]
    [InlineData(HapticFeedbackType.Medium_Intensity, HapticPattern.MediumImpact)]
    [InlineData(HapticFeedbackType.High_Intensity, HapticPattern.HeavyImpact)]
    [InlineData(HapticFeedbackType.Low_Intensity, HapticPattern.LightImpact)]
    [InlineData((HapticFeedbackType)42, HapticPattern.LightImpact)]
    [InlineData(HapticFeedbackType.Failure, HapticPattern.Failure)]
    public void HapticsPlayTheirPatternWhileOn(HapticFeedbackType type, HapticPattern pattern)
    {
        var service = new RecordingHapticsService(supported: true);
        HapticsManager.service = service;
        HapticsManager.Haptic(type);
        PersistenceManager.SetHapticsEnabled(false);
        HapticsManager.Haptic(type);
        Assert.Equal(new[] { pattern }, service.played);

        var unsupported = new RecordingHapticsService(supported: false);
        HapticsManager.service = unsupported;
        PersistenceManager.SetHapticsEnabled(true);
        HapticsManager.Haptic(type);
        Assert.Empty(unsupported.played);
    }
}
