using System.Globalization;
using GridlockDrive.Engine.Storage;

namespace GridlockDrive.Engine.Hosting;

/// <summary>
/// Where the window was and how big, kept in a small file between runs. A file that cannot be read
/// is reported and ignored (the window opens at its default size); the next save replaces it.
/// </summary>
public readonly record struct WindowPlacement(int x, int y, int width, int height)
{
    public const string FileName = "window.txt";

    /// <summary>The smallest window the game lays out (the command line's own floor).</summary>
    public const int MinimumSide = 200;

    /// <summary>The stored placement, or null when there is none or it is damaged (<paramref name="error"/> says why).</summary>
    public static WindowPlacement? Load(string path, out string? error)
    {
        error = null;
        string? text;
        try
        {
            text = AtomicFile.ReadAllTextOrNull(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
        if (text == null)
        {
            return null;
        }
        var parts = text.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4 || !Int(parts[0], out var x) || !Int(parts[1], out var y)
            || !Int(parts[2], out var w) || !Int(parts[3], out var h) || w < MinimumSide || h < MinimumSide)
        {
            error = $"'{path}' is not a window placement (want 'X Y WIDTH HEIGHT', each side at least {MinimumSide})";
            return null;
        }
        return new WindowPlacement(x, y, w, h);
    }

    public void Save(string path) => AtomicFile.WriteAllText(path, string.Create(CultureInfo.InvariantCulture, $"{x} {y} {width} {height}\n"));

    /// <summary>
    /// The placement moved and shrunk to lie wholly inside the screen area (a monitor that got
    /// smaller or went away); never smaller than <see cref="MinimumSide"/>.
    /// </summary>
    public WindowPlacement ClampTo(int screenX, int screenY, int screenWidth, int screenHeight)
    {
        var w = Math.Max(MinimumSide, Math.Min(width, screenWidth));
        var h = Math.Max(MinimumSide, Math.Min(height, screenHeight));
        var nx = Math.Clamp(x, screenX, Math.Max(screenX, screenX + screenWidth - w));
        var ny = Math.Clamp(y, screenY, Math.Max(screenY, screenY + screenHeight - h));
        return new WindowPlacement(nx, ny, w, h);
    }

    /// <summary>Loads the placement at <paramref name="path"/>; a damaged file goes to the log as one warning.</summary>
    public static WindowPlacement? LoadOrWarn(string path)
    {
        var p = Load(path, out var error);
        if (error != null)
        {
            Log.Warning($"window placement ignored: {error}");
        }
        return p;
    }

    private static bool Int(string s, out int v) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);
}
