namespace GridlockDrive.EndToEnd.Tests.Support;

/// <summary>Runs the scene catalogue (tests/GridlockDrive.Scenes) as a child process, in a window unless told headless.</summary>
public static class SceneCatalogue
{
    public static ProcessResult Run(IEnumerable<string> args, TimeSpan? timeout = null, bool needsDisplay = true) =>
        ChildProcess.RunApp("GridlockDrive.Scenes", args, timeout ?? TimeSpan.FromSeconds(300), needsDisplay);

    /// <summary>Runs and demands exit 0, with the whole output in the failure message.</summary>
    public static ProbeOutput Passing(params string[] args)
    {
        var result = Run(args);
        if (result.exitCode != 0)
        {
            throw new InvalidOperationException($"the scene catalogue failed: {string.Join(' ', args)}\n{result}");
        }
        return new ProbeOutput(result);
    }

    /// <summary>Where a named shot of a scene lands under --out: DIR/SCENE/SHOT.png, or DIR/SCENE.png for the unnamed one.</summary>
    public static string ShotFile(string dir, string scene, string shot = "") =>
        shot.Length == 0 ? Path.Combine(dir, Path.Combine(scene.Split('/'))) + ".png" : Path.Combine(dir, Path.Combine(scene.Split('/')), shot + ".png");
}
