/*
 * Drives the level editor without a window: it opens a level file or a new grid, applies an edit
 * script, prints whether the level can be won and saves the result. The tests compare exit codes,
 * messages and the saved file, which must not exist after a failed script. Runs go through Run,
 * which adds the headless options and resets the engine's run state; only the tests of faulty
 * command lines call the launcher directly. The class shares its collection with the other
 * in-process tests, so xUnit does not run them at the same time.
 */
namespace GridlockDrive.EndToEnd.Tests;

/// <summary>The editor from the command line, without a window: options, opening, scripts and saving.</summary>
[Collection(InProcess.Name)]
public sealed class EditorCommandLineTests : IDisposable
{
    /// <summary>
    /// Created at once, and anew for each test, because xUnit builds a new instance of the class
    /// per test.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("gd-editor-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static string Level300 => Path.GetFullPath(Path.Combine(GridlockDrive.Engine.Hosting.Application.assetsPath, "Levels CSV", "L300"));

    [Theory]
    [InlineData("--save-as out.txt", "--save-as and --edit-script work only with --editor")]
    [InlineData("--edit-script e.txt", "--save-as and --edit-script work only with --editor")]
    [InlineData("--editor --level 3", "--editor opens a level of its own")]
    [InlineData("--editor a.txt --autoplay", "--editor opens a level of its own")]
    [InlineData("--editor a.txt --save-as b.txt", "--save-as works with --editor --headless")]
    [InlineData("--editor a.txt --headless", "--editor --headless needs --save-as OUT")]
    [InlineData("--editor a.txt --headless --save-as", "--save-as needs the path to save the level to")]
    [InlineData("--editor --edit-script", "--edit-script needs the path of an edit script")]
    public void BadEditorLinesExitTwoWithOneLine(string line, string expected)
    {
        var err = new StringWriter();
        // Not through Run, which would add --headless and change the verdict: "--editor a.txt
        // --save-as b.txt" is faulty only because that option is absent.
        Assert.Equal(2, GameLauncher.Run(line.Split(' '), TextWriter.Null, err));
        Assert.StartsWith(expected, err.ToString(), StringComparison.Ordinal);
        Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void AShippedLevelLoadedAndSavedIsTheSameFileAndItsCheckIsPrinted()
    {
        var output = Path.Combine(_dir, "L300.txt");
        var (code, stdout, stderr) = Run("--editor", Level300, "--save-as", output);
        Assert.True(code == 0, stderr);
        // The text ends in a space after (9,2), so further vehicles must follow in the order.
        Assert.StartsWith("can be won: 22 vehicles, depth 6, 5 free at start; order (9,2) ", stdout, StringComparison.Ordinal);
        Assert.Contains("saved " + output, stdout, StringComparison.Ordinal);
        // Nothing was edited, so loading and saving must keep the text character for character.
        Assert.Equal(File.ReadAllText(Level300), File.ReadAllText(output));
    }

    [Fact]
    public void AScriptEditsANewGridThatTheReaderThenReads()
    {
        // A script names row, column and content, counted from 0. Row 3 lies above row 2, so the
        // car at (2,1) drives up into the junction and turns right onto the road at (3,2).
        var script = Write("edits.txt", """
            rows 4
            cols 3
            set 0 1 road v
            set 1 1 road v
            set 2 1 car up right
            set 3 1 road junction
            set 3 2 road h
            moves 2
            """);
        var output = Path.Combine(_dir, "new.txt");
        var (code, stdout, stderr) = Run("--editor", "--edit-script", script, "--save-as", output);
        Assert.True(code == 0, stderr);
        Assert.StartsWith("can be won: 1 vehicle, depth 1, 1 free at start; order (2,1)", stdout, StringComparison.Ordinal);
        // Reads the saved file with the game's own parser, which shows that the game can load what
        // the editor writes.
        var data = Game.Level.LevelGeneratorHelper.ParseLevelText(File.ReadAllText(output), output);
        Assert.Equal((4, 3, 2), (data.rowCount, data.columnCount, data.moveLimit));
        // The script never sets cell (3,0), so a new grid must start out with empty cells.
        Assert.Equal(new[] { "E", "J", "H" }, data.rows[3]);
        Assert.Equal("C-U-R-V", data.rows[2][1]);
    }

    [Fact]
    public void ABadScriptLineExitsOneNamingItsLineAndSavesNothing()
    {
        // The first line is valid and only the second is not: the script stops there, and the good
        // edit before it must not be saved either.
        var script = Write("bad.txt", "set 16 1 stones\nset 2 2 plane up\n");
        var output = Path.Combine(_dir, "out.txt");
        var (code, stdout, stderr) = Run("--editor", Level300, "--edit-script", script, "--save-as", output);
        Assert.Equal(1, code);
        Assert.Equal($"the edit script stops: {script} line 2: \"plane\" is nothing a cell can take (empty, road, car, truck, bulldozer, stones, crosswalk, light, crossing, code)", stderr.Trim());
        Assert.Equal("", stdout);
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void ALevelFileTheReaderRefusesExitsOneWithItsReason()
    {
        var broken = Write("broken.txt", "E,V,---,\nE,V,V,---,\n---\n");
        var (code, _, stderr) = Run("--editor", broken, "--save-as", Path.Combine(_dir, "out.txt"));
        Assert.Equal(1, code);
        Assert.Equal($"the level file cannot be edited: {broken} line 1: the row has 2 cells but the bottom row has 3", stderr.Trim());
    }

    [Fact]
    public void AnUnwinnableEditIsSavedAndSaysSo()
    {
        // A line starting with '#' is a comment. Row 16 is the top row of this level, as rows
        // count upwards from the bottom.
        var script = Write("jam.txt", "# stones where column 1 leaves the top\nset 16 1 stones\n");
        var output = Path.Combine(_dir, "jammed.txt");
        var (code, stdout, stderr) = Run("--editor", Level300, "--edit-script", script, "--save-as", output);
        // A level that cannot be won is a finding and not an error: the run still exits with 0 and
        // saves.
        Assert.True(code == 0, stderr);
        // The shipped level has 22 vehicles; 21 are left because the single edited cell took one
        // away.
        Assert.StartsWith("cannot be won: 1 of 21 vehicles never get free", stdout, StringComparison.Ordinal);
        // The first line of the file is the top row, so the stones set at row 16, column 1 are its
        // second cell.
        Assert.Equal("O-V", File.ReadAllLines(output)[0].Split(',')[1]);
    }

    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The data folder lies inside the test's own folder, so Dispose removes it together with the
    /// scripts and saved levels.
    /// </summary>
    private (int code, string stdout, string stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        try
        {
            var code = GameLauncher.Run(new[] { "--headless", "--data-dir", Path.Combine(_dir, "data") }.Concat(args).ToArray(), stdout, stderr);
            return (code, stdout.ToString(), stderr.ToString());
        }
        finally
        {
            GridlockDrive.Engine.Core.RunState.Reset();
        }
    }
}
