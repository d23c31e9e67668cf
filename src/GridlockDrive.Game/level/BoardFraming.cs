using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Rendering;

namespace GridlockDrive.Game.Level;

/// <summary>
/// Places the camera so the whole grid, and whatever stands on it up to a truck's roof, lies inside the part
/// of the window the HUD leaves free, as large as that part allows and centred in it. The camera keeps its
/// angle and field of view; only its position changes, so a wide window frames by its height and a narrow
/// one by its width.
/// </summary>
public static class BoardFraming
{
    /// <summary>The tallest thing a cell carries (a truck is 2.8).</summary>
    public const float BoardHeight = 3f;

    /// <summary>Window pixels kept clear between the board and the HUD or the window's edge, per 1000 pixels of the window's smaller side.</summary>
    public const float GapPerThousand = 12f;

    /// <summary>
    /// Moves <paramref name="camera"/> so the box from <paramref name="min"/> to <paramref name="max"/> fits
    /// <paramref name="free"/> (window pixels, origin bottom left) on the window of
    /// <paramref name="width"/> × <paramref name="height"/>.
    /// </summary>
    public static void Frame(Camera camera, Vector3 min, Vector3 max, Rect free, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (width <= 0 || height <= 0)
        {
            return;
        }
        var gap = MathF.Min(width, height) * GapPerThousand / 1000f;
        var target = new Rect(
            (MathF.Max(free.xMin, 0f) + gap) / width,
            (MathF.Max(free.yMin, 0f) + gap) / height,
            MathF.Max(1f, MathF.Min(free.xMax, width) - MathF.Max(free.xMin, 0f) - 2f * gap) / width,
            MathF.Max(1f, MathF.Min(free.yMax, height) - MathF.Max(free.yMin, 0f) - 2f * gap) / height);

        var corners = new Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            corners[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        }
        var t = camera.transform;
        var rotation = t.rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var centre = (min + max) * 0.5f;
        var tanHalf = MathF.Tan(camera.fieldOfView * Mathf.Deg2Rad * 0.5f);
        var aspect = (float)width / height;
        float side = 0f, lift = 0f;

        // For a distance, shift the camera sideways until the picture sits in the middle of the free area
        // (nearly linear, so a few rounds do); the picture shrinks as the distance grows, so the nearest
        // distance that fits is found by halving.
        Rect Place(float distance)
        {
            var box = default(Rect);
            for (var round = 0; round < 8; round++)
            {
                t.position = centre - forward * distance + right * side + up * lift;
                box = Project(camera, corners);
                var dx = box.center.X - target.center.X;
                var dy = box.center.Y - target.center.Y;
                if (MathF.Abs(dx) < 1e-5f && MathF.Abs(dy) < 1e-5f)
                {
                    break;
                }
                side += dx * 2f * distance * tanHalf * aspect;
                lift += dy * 2f * distance * tanHalf;
            }
            return box;
        }

        bool Fits(Rect box) => box.xMin >= target.xMin && box.xMax <= target.xMax && box.yMin >= target.yMin && box.yMax <= target.yMax;

        var extent = (max - min).Length();
        var near = extent * 0.5f + camera.nearClipPlane;
        var far = extent + 1f;
        while (!Fits(Place(far)) && far < 1e5f)
        {
            far *= 2f;
        }
        for (var round = 0; round < 40 && far - near > 1e-3f; round++)
        {
            var mid = (near + far) * 0.5f;
            if (Fits(Place(mid)))
            {
                far = mid;
            }
            else
            {
                near = mid;
            }
        }
        for (var round = 0; round < 20 && !Fits(Place(far)); round++)
        {
            far *= 1.001f;
        }
    }

    /// <summary>The window, less what the HUD covers; the whole window without a HUD.</summary>
    public static Rect FreeArea(ILevelHud? hud) => hud?.BoardArea() ?? new Rect(0f, 0f, Screen.width, Screen.height);

    private static Rect Project(Camera camera, ReadOnlySpan<Vector3> corners)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var v = camera.WorldToViewportPoint(c);
            x0 = MathF.Min(x0, v.X);
            x1 = MathF.Max(x1, v.X);
            y0 = MathF.Min(y0, v.Y);
            y1 = MathF.Max(y1, v.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>Frames the board again when the window changes shape, since the HUD and the picture change with it.</summary>
public sealed class BoardFrame : Component
{
    public Vector3 min;
    public Vector3 max;
    public ILevelHud? hud;

    private int _width;
    private int _height;

    /// <summary>Frames the main camera for the window as it is now.</summary>
    public void Apply()
    {
        if (Camera.main is not { } camera)
        {
            return;
        }
        _width = Screen.width;
        _height = Screen.height;
        BoardFraming.Frame(camera, min, max, BoardFraming.FreeArea(hud), _width, _height);
    }

    protected override void LateUpdate()
    {
        if (Screen.width != _width || Screen.height != _height)
        {
            Apply();
        }
    }
}
