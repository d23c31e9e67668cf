namespace GridlockDrive.Engine.Rendering;

public enum LightType
{
    /// <summary>Parallel rays along the transform's forward, like the sun.</summary>
    Directional,
}

/// <summary>A light of the scene. Directional lights shine along their transform's forward.</summary>
public sealed class Light : Component
{
    /// <summary>The most lights a frame is lit by; further ones are ignored.</summary>
    public const int MaxLights = 4;

    private static readonly List<Light> Enabled = new();
    private float _intensity = 1f;

    public LightType type { get; set; } = LightType.Directional;

    public Color color { get; set; } = new(1f, 0.96f, 0.88f);

    public float intensity
    {
        get => _intensity;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(intensity), value, "light intensity is zero or more");
            }
            _intensity = value;
        }
    }

    /// <summary>The direction the light travels in, in world space.</summary>
    public Vector3 direction => transform.forward;

    /// <summary>Enabled lights on active objects.</summary>
    public static IReadOnlyList<Light> allLights => Enabled;

    protected internal override void OnEnable() => Enabled.Add(this);

    protected internal override void OnDisable() => Enabled.Remove(this);

    internal static void ResetAll() => Enabled.Clear();
}
