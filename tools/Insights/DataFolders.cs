namespace Insights;

/// <summary>The analytics files of the game's data folders, as the explorer reads them.</summary>
public static class DataFolders
{
    public const string AppFile = "app_analytics.jsonl";
    public const string GameFile = "game_analytics.jsonl";
    public const string QueueFile = "nork_anx_firebase";

    /// <summary>Each file the game writes and the source name the queries know it by.</summary>
    public static readonly (string file, string source)[] Files = [(AppFile, "app"), (GameFile, "game"), (QueueFile, "queue")];

    public static bool IsDataFolder(string dir) => Files.Any(f => File.Exists(Path.Combine(dir, f.file)));

    /// <summary>
    /// The data folders under each path given: the path itself when it holds analytics files, otherwise every
    /// folder below it that does (a folder of many players' folders), in name order. Each folder once.
    /// </summary>
    public static List<string> Find(IEnumerable<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var found = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            if (!Directory.Exists(path))
            {
                throw new DirectoryNotFoundException($"'{path}' is not a folder");
            }
            var candidates = IsDataFolder(path)
                ? [path]
                : Directory.EnumerateDirectories(path, "*", SearchOption.AllDirectories).Where(IsDataFolder).Order(StringComparer.Ordinal).ToList();
            if (candidates.Count == 0)
            {
                throw new FileNotFoundException($"'{path}' holds no analytics files ({string.Join(", ", Files.Select(f => f.file))}), nor does any folder in it");
            }
            foreach (var dir in candidates)
            {
                if (seen.Add(Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir))))
                {
                    found.Add(dir);
                }
            }
        }
        return found;
    }
}
