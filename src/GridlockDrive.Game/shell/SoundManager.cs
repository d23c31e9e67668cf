using GridlockDrive.Engine.Audio;
using GridlockDrive.Game.Content;

namespace GridlockDrive.Game.Shell;

/// <summary>Every sound effect of the game; the value is the index into the clip and volume tables.</summary>
public enum SoundType
{
    CoinGainOnVehicleGone = 0,
    Crash = 1,
    LevelFail = 2,
    LevelSuccess = 3,
    UITap = 4,
    CarStart = 5,
    BulldozerStart = 6,
    CoinGainOnSuccessHud = 7,
    RedLightAlert = 8,
    PedestrianHit = 9,
    Helicopter = 10,
    Hint = 11,
    SagaChestClaim = 12,
    NewElementIntro = 13,
    DailyRewardClaim = 14,
    LevelRaceWin = 15,
    x2Fly = 16,
    LeagueSuccessScreenOpen = 17,
    x2Sticker = 18,
    SitRight = 19,
    x2Activation = 20,
    LeagueRankUp = 21,
    LeagugeRankDown = 22,
    CoinCollect = 23,
    CoinSpend = 24,
    NewSkinUnlocked = 25,
    NewSkinClaimed = 26,
    SkinPercentageHundred = 27,
    FortuneWheelClaim = 28,
    FortuneWheelSpin = 29,
    DailyQuestGiftOpen = 30,
}

/// <summary>
/// Plays the game's effects by type on one effects source and owns the level music. Kept across
/// loads; a second manager removes itself.
/// </summary>
public sealed class SoundManager : Component
{
    public static SoundManager? instance { get; private set; }

    internal static void ResetForNewRun() => instance = null;

    public AudioClip?[] clips = Array.Empty<AudioClip?>();
    public float[] volumeScales = Array.Empty<float>();
    public AudioSource? backgroundAudioSource;
    public AudioSource? audioSource;

    /// <summary>Makes the manager with the game's synthesised clips and music, once per run.</summary>
    public static SoundManager Create()
    {
        if (instance != null && instance.isAlive)
        {
            return instance;
        }
        var go = new GameObject("SoundManager");
        var manager = go.AddComponent<SoundManager>();
        return manager;
    }

    protected override void Awake()
    {
        if (instance != null && instance != this && instance.isAlive)
        {
            GameObject.DestroyImmediate(gameObject);
            return;
        }
        instance = this;
        if (transform.parent == null)
        {
            GameObject.DontDestroyOnLoad(gameObject);
        }
        if (clips.Length == 0)
        {
            (clips, volumeScales) = GameSounds.Build();
        }
        audioSource ??= GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        audioSource.playOnAwake = false;
        if (backgroundAudioSource == null)
        {
            var music = new GameObject("Music");
            music.transform.SetParent(transform, false);
            backgroundAudioSource = music.AddComponent<AudioSource>();
            backgroundAudioSource.clip = GameSounds.LevelMusic();
            backgroundAudioSource.loop = true;
            backgroundAudioSource.volume = GameSounds.MusicVolume;
            backgroundAudioSource.mute = true; // scenes unmute it where music belongs
        }
        backgroundAudioSource.gameObject.SetActive(PersistenceManager.GetSoundEnabled());
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public static void PlaySound(SoundType type) => instance?.Play(type);

    private void Play(SoundType type)
    {
        if (!PersistenceManager.GetSoundEnabled() || audioSource == null)
        {
            return;
        }
        var i = (int)type;
        if (i < 0 || i >= clips.Length || clips[i] == null)
        {
            return;
        }
        if (!audioSource.isActiveAndEnabled)
        {
            return;
        }
        audioSource.PlayOneShot(clips[i]!, i < volumeScales.Length ? volumeScales[i] : 1f);
    }

    /// <summary>Flips the stored sound flag (the argument is not read) and shows or hides the music with it.</summary>
    public void ToggleSoundEnabled(bool ignored)
    {
        var enabledNow = !PersistenceManager.GetSoundEnabled();
        PersistenceManager.SetSoundEnabled(enabledNow);
        backgroundAudioSource?.gameObject.SetActive(enabledNow);
    }

    public void SetBackgroundMusic(bool isEnabled)
    {
        if (backgroundAudioSource == null)
        {
            return;
        }
        backgroundAudioSource.mute = !isEnabled;
        if (isEnabled && backgroundAudioSource.isActiveAndEnabled && !backgroundAudioSource.isPlaying)
        {
            backgroundAudioSource.Play();
        }
    }
}
