namespace GridlockDrive.Engine.Rendering;

/// <summary>Scene-wide look: ambient light, fog, the sky gradient and the blob-shadow tint.</summary>
public static class RenderSettings
{
    /// <summary>Ambient from above; with <see cref="ambientGroundColor"/> it makes a soft two-colour sky light.</summary>
    public static Color ambientSkyColor { get; set; }

    /// <summary>Ambient from below (faces pointing down get this one).</summary>
    public static Color ambientGroundColor { get; set; }

    /// <summary>A flat ambient: reads the sky colour, sets both.</summary>
    public static Color ambientLight
    {
        get => ambientSkyColor;
        set
        {
            ambientSkyColor = value;
            ambientGroundColor = value;
        }
    }

    public static bool fog { get; set; }

    public static Color fogColor { get; set; }

    private static float _fogStart;
    private static float _fogEnd;

    /// <summary>Linear fog starts at this distance from the camera.</summary>
    public static float fogStartDistance
    {
        get => _fogStart;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(fogStartDistance), value, "fog starts at zero or more units");
            }
            _fogStart = value;
        }
    }

    /// <summary>Beyond this distance everything is the fog colour.</summary>
    public static float fogEndDistance
    {
        get => _fogEnd;
        set
        {
            if (value <= 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(fogEndDistance), value, "fog ends at a positive distance");
            }
            _fogEnd = value;
        }
    }

    /// <summary>Top of the sky gradient drawn behind a camera that clears to the sky.</summary>
    public static Color skyTopColor { get; set; }

    /// <summary>Bottom of the sky gradient.</summary>
    public static Color skyBottomColor { get; set; }

    /// <summary>Colour and darkness (alpha) at the centre of a blob shadow.</summary>
    public static Color shadowColor { get; set; }

    /// <summary>Height of the ground plane blob shadows lie on.</summary>
    public static float shadowPlaneHeight { get; set; }

    public static void Reset()
    {
        ambientSkyColor = new Color(0.62f, 0.66f, 0.72f);
        ambientGroundColor = new Color(0.42f, 0.40f, 0.38f);
        fog = false;
        fogColor = new Color(0.75f, 0.85f, 0.95f);
        _fogStart = 50f;
        _fogEnd = 150f;
        skyTopColor = new Color(0.36f, 0.62f, 0.93f);
        skyBottomColor = new Color(0.78f, 0.90f, 0.98f);
        shadowColor = new Color(0.05f, 0.05f, 0.12f, 0.5f);
        shadowPlaneHeight = 0f;
    }

    static RenderSettings() => Reset();
}
