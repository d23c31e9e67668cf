using System.Text.Json;
using GridlockDrive.Engine.Hosting;

namespace GridlockDrive.Engine.Storage;

/// <summary>
/// Text and JSON assets by path without extension ("Levels CSV/L12"), under
/// <see cref="Application.assetsPath"/>. Results, absences included, are cached for the process:
/// assets do not change while the game runs.
/// </summary>
public static class Resources
{
    /// <summary>Tried in this order after the exact name.</summary>
    public static readonly IReadOnlyList<string> Extensions = [".txt", ".json", ".csv"];

    private static readonly Dictionary<string, string?> FullPaths = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string?> Texts = new(StringComparer.Ordinal);
    private static readonly Dictionary<(string, Type), object?> Records = [];

    public static bool Exists(string path) => FullPath(path) != null;

    /// <summary>How many texts the cache holds, and their characters (soak figures: this grows with each new file read, and only then).</summary>
    public static (int texts, long characters) cached
    {
        get => (Texts.Count, Texts.Values.Sum(t => (long)(t?.Length ?? 0)));
    }

    /// <summary>The file an asset path names, or null when there is none.</summary>
    public static string? FullPath(string path)
    {
        var root = Root();
        var candidate = Candidate(root, path);
        if (FullPaths.TryGetValue(candidate, out var found))
        {
            return found;
        }
        found = File.Exists(candidate) ? candidate : null;
        for (var i = 0; found == null && i < Extensions.Count; i++)
        {
            var withExtension = candidate + Extensions[i];
            if (File.Exists(withExtension))
            {
                found = withExtension;
            }
        }
        FullPaths[candidate] = found;
        return found;
    }

    /// <summary>The asset's text, or null when it does not exist.</summary>
    public static string? LoadText(string path)
    {
        var file = FullPath(path);
        if (file == null)
        {
            return null;
        }
        if (Texts.TryGetValue(file, out var cached))
        {
            return cached;
        }
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"asset '{path}' ({file}) could not be read: {e.Message}", e);
        }
        Texts[file] = text;
        return text;
    }

    /// <summary>
    /// The asset read as <typeparamref name="T"/> (see <see cref="Json"/>), or null when it does not exist.
    /// Every call returns the same object, so callers treat it as read-only.
    /// </summary>
    public static T? LoadJson<T>(string path)
        where T : class
    {
        var file = FullPath(path);
        if (file == null)
        {
            return null;
        }
        if (Records.TryGetValue((file, typeof(T)), out var cached))
        {
            return (T?)cached;
        }
        var text = LoadText(path)!;
        T value;
        try
        {
            value = Json.Deserialize<T>(text);
        }
        catch (JsonException e)
        {
            throw new JsonException($"asset '{path}' ({file}): {e.Message}", e.Path, e.LineNumber, e.BytePositionInLine, e);
        }
        Records[(file, typeof(T))] = value;
        return value;
    }

    /// <summary>Forgets every cached look-up, text and record (tests, or after the assets folder changed).</summary>
    public static void ClearCache()
    {
        FullPaths.Clear();
        Texts.Clear();
        Records.Clear();
    }

    private static string Root()
    {
        var root = Path.GetFullPath(Application.assetsPath);
        return Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
    }

    private static string Candidate(string root, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0)
        {
            throw new ArgumentException("an asset path must not be empty", nameof(path));
        }
        if (Path.IsPathRooted(path) || path[0] is '/' or '\\')
        {
            throw new ArgumentException($"asset path '{path}' is rooted; asset paths are relative to the assets folder", nameof(path));
        }
        var segments = path.Split('/', '\\');
        if (segments.Any(s => s == ".."))
        {
            throw new ArgumentException($"asset path '{path}' leaves the assets folder", nameof(path));
        }
        if (path.Contains('\0', StringComparison.Ordinal))
        {
            throw new ArgumentException($"asset path '{path}' holds a NUL character", nameof(path));
        }
        var candidate = Path.GetFullPath(Path.Combine(root, Path.Combine(segments)));
        // The segment check already refuses "..": this guards whatever a platform's path rules add.
        if (!candidate.StartsWith(root, StringComparison.Ordinal))
        {
            throw new ArgumentException($"asset path '{path}' leaves the assets folder", nameof(path));
        }
        return candidate;
    }
}
