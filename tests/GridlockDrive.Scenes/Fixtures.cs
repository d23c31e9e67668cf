namespace GridlockDrive.Scenes;

/// <summary>The hand-made level files under tests/fixtures/levels, found from the runner's folder upwards.</summary>
public static class Fixtures
{
    /// <summary>An absolute path as it is; a bare name under tests/fixtures/levels.</summary>
    public static string Level(string nameOrPath)
    {
        if (Path.IsPathRooted(nameOrPath))
        {
            return nameOrPath;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "fixtures", "levels", nameOrPath);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException($"the level fixture '{nameOrPath}' was not found above {AppContext.BaseDirectory}", nameOrPath);
    }
}
