using GridlockDrive.Game.Level;

namespace GridlockDrive.Game.Editor;

/// <summary>
/// The editor without a window: open a level, apply an edit script, print the live check, save. The editor
/// scene is loaded as in the window, so the check is the one the designer sees.
/// </summary>
public static class EditorBatch
{
    /// <returns>0 when done, 1 with one line on standard error for a bad level file, script or save.</returns>
    public static int Run(string? file, string? script, string? saveAs, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        try
        {
            EditorScene.Open(file);
        }
        catch (LevelFileException e)
        {
            stderr.WriteLine($"the level file cannot be edited: {e.Message}");
            return 1;
        }
        var editor = LevelEditor.instance ?? throw new InvalidOperationException("the editor scene made no editor");
        if (script != null)
        {
            try
            {
                EditScript.ApplyFile(editor.level, script);
            }
            catch (EditScriptException e)
            {
                stderr.WriteLine($"the edit script stops: {e.Message}");
                return 1;
            }
        }
        var check = editor.CheckNow();
        stdout.WriteLine(check.Summary());
        if (check.builds)
        {
            stdout.WriteLine(FormattableString.Invariant($"board built in {check.buildMs:F1} ms, swept in {check.sweepMs:F1} ms, solved in {check.solveMs:F1} ms"));
        }
        if (saveAs != null)
        {
            try
            {
                editor.level.Save(saveAs);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"the level could not be saved to '{saveAs}': {e.Message}");
                return 1;
            }
            stdout.WriteLine($"saved {saveAs}");
        }
        return 0;
    }
}
