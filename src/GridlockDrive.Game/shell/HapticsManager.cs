using GridlockDrive.Game.Services;

namespace Nork;

public enum HapticFeedbackType
{
    Low_Intensity = 0,
    High_Intensity = 1,
    Medium_Intensity = 2,
    Selection = 3,
    Success = 4,
    Warning = 5,
    Failure = 6,
    Rigid = 7,
    Soft = 8,
}

/// <summary>Short vibrations, when the device has them and the player has not turned them off.</summary>
public static class HapticsManager
{
    private static IHapticsService _service = new RecordingHapticsService();

    public static IHapticsService service
    {
        get => _service;
        set => _service = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static void ResetForNewRun() => _service = new RecordingHapticsService();

    public static bool IsHapticsSupported() => _service.isSupported;

    public static void Haptic(HapticFeedbackType type)
    {
        if (!IsHapticsSupported() || !PersistenceManager.GetHapticsEnabled())
        {
            return;
        }
        _service.Play(PatternFor(type));
    }

    public static HapticPattern PatternFor(HapticFeedbackType type) => type switch
    {
        HapticFeedbackType.High_Intensity => HapticPattern.HeavyImpact,
        HapticFeedbackType.Medium_Intensity => HapticPattern.MediumImpact,
        HapticFeedbackType.Selection => HapticPattern.Selection,
        HapticFeedbackType.Success => HapticPattern.Success,
        HapticFeedbackType.Warning => HapticPattern.Warning,
        HapticFeedbackType.Failure => HapticPattern.Failure,
        HapticFeedbackType.Rigid => HapticPattern.RigidImpact,
        HapticFeedbackType.Soft => HapticPattern.SoftImpact,
        _ => HapticPattern.LightImpact,
    };
}
