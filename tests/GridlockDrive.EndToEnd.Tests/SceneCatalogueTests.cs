/*
 * Checks the scene runner from outside, by its exit code, its output lines and the files it
 * leaves. A test hands an argument list to SceneCatalogue.Run, with no display asked for, and
 * reads the result; the result's own text is the failure message, so a wrong exit code shows what
 * the run printed. Exit 0 stands for a finished run, 1 for a scene step that failed and 2 for a
 * command line that was refused. The _dir path is the only state, and Dispose clears whatever a
 * run wrote there.
 */
namespace GridlockDrive.EndToEnd.Tests;

/// <summary>The catalogue's command line: its list, its one-line errors with exit 2, a failed step with exit 1, a headless run.</summary>
public sealed class SceneCatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has its own path. The path is
    /// only named here, not created: BadArgumentsExitWithTwoAndOneLine needs the folder absent to
    /// tell that no round began.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridlock-scenes-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after each case, passed or failed. Directory.Delete throws on a missing folder, and a
    /// run that wrote nothing leaves none, hence the check.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void TheListNamesEveryAreaAndEveryMainLevel()
    {
        var result = SceneCatalogue.Run(["--list"], needsDisplay: false);
        Assert.True(result.exitCode == 0, result.ToString());
        // The name is the text before the first space, so "a/b some words" gives "a/b". Each
        // output line counts as a scene, which means an extra line starting with a repeated word
        // breaks the uniqueness check below.
        var names = result.lines.Select(l => l.Split(' ')[0]).ToList();
        // A sample across the areas, not the full list. A scene renamed in the catalogue has to be
        // renamed here as well.
        foreach (var name in new[] { "hud/win", "hud/offer", "menu/settings", "play/crash-rewind", "boosters/heli-and-hint", "render/lit", "level/1", "level/9", "level/676" })
        {
            Assert.Contains(name, names);
        }
        // Together with "level/676" above, this pins the last level: 676 is listed and 677 is not.
        Assert.DoesNotContain("level/677", names);
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    /// <summary>
    /// Each row holds a command line and a fragment of the expected message. Arguments are cut at
    /// spaces, so a row cannot hold an argument with a space in it; DIR stands for this case's own
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("nowhere", "no scene 'nowhere' (--list shows them)")]
    [InlineData("level/0", "no scene 'level/0'")]
    [InlineData("hud/offer --size 540", "--size takes WIDTHxHEIGHT, e.g. 540x960, not '540'")]
    [InlineData("hud/offer --size 0x960", "--size takes WIDTHxHEIGHT")]
    [InlineData("hud/offer --colour red", "--colour")]
    [InlineData("", "name a scene (--list shows them)")]
    [InlineData("hud/offer hud/settings --screenshot a.png", "--screenshot takes the picture of one scene")]
    [InlineData("hud/offer --screenshot a.png --out dir", "--screenshot and --out do not go together")]
    [InlineData("hud/offer --offline", "--offline goes with --data-dir")]
    [InlineData("--data-dir DIR wait-text:ACCEPT fly", "unknown round step 'fly'")]
    [InlineData("--data-dir DIR wait:abc", "unknown round step 'wait:abc'")]
    [InlineData("--seed x level/9", "--seed")]
    [InlineData("level/9 --ui-dump", "--ui-dump takes a FILE, or goes with --out DIR")]
    [InlineData("level/9 --ui-dump a.json --out dir", "--ui-dump FILE is one scene's last frame")]
    [InlineData("level/1 level/9 --ui-dump a.json", "--ui-dump FILE is the last frame of one scene")]
    [InlineData("level/9 --sizes 540x960", "--sizes, --all, --sample and --jobs go with --layout-check")]
    [InlineData("--all", "--sizes, --all, --sample and --jobs go with --layout-check")]
    [InlineData("--layout-check", "--layout-check checks the scenes named, or --all of them, or the --sample")]
    [InlineData("--layout-check --all level/9", "--layout-check checks the scenes named, or --all of them, or the --sample")]
    [InlineData("--layout-check --sizes 540x960,1280 level/9", "--sizes takes WIDTHxHEIGHT sizes with commas between")]
    [InlineData("--layout-check --jobs 0 level/9", "--jobs takes a whole number above 0")]
    [InlineData("--layout-check level/9 --out dir", "--layout-check takes scene names")]
    [InlineData("--layout-check nowhere", "no scene 'nowhere'")]
    public void BadArgumentsExitWithTwoAndOneLine(string args, string message)
    {
        // The replacement is case-sensitive, so "--data-dir DIR wait:abc" changes only DIR and
        // leaves the option name and the literal "dir" of other rows alone. Dropping empty entries
        // turns the "" row into no arguments at all, not one empty argument.
        var result = SceneCatalogue.Run(args.Replace("DIR", _dir, StringComparison.Ordinal).Split(' ', StringSplitOptions.RemoveEmptyEntries), TimeSpan.FromSeconds(60), needsDisplay: false);
        Assert.True(result.exitCode == 2, result.ToString());
        // Assert.Single fails on no line as well as on two, so a stack trace or a usage text after
        // the message would be caught.
        var line = Assert.Single(result.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line, StringComparison.Ordinal);
        // Only the two DIR rows pass this folder to the runner, so they are the ones that give
        // this check its force.
        Assert.False(Directory.Exists(_dir), "a bad command line must not start a round");
    }

    /// <summary>A wait that runs out ends the run with exit 1 and a line naming the scene, the step and its limit.</summary>
    [Fact]
    public void AStepThatRunsOutOfFramesFailsNamingTheSceneAndStep()
    {
        // The first wait has to succeed and the second names a text that must not appear, which
        // shows that the failure belongs to step 2, counted from one. The 120 s process limit is
        // well above the 30 s step limit, leaving room for the runner to report the failure
        // itself.
        var result = SceneCatalogue.Run(["--data-dir", _dir, "--headless", "wait-text:ACCEPT", "wait-text:NO SUCH TEXT"], TimeSpan.FromSeconds(120), needsDisplay: false);
        Assert.True(result.exitCode == 1, result.ToString());
        Assert.Contains("wait-text:ACCEPT: ok", result.stdout, StringComparison.Ordinal);
        Assert.Contains("scene round step 2 (wait-text:NO SUCH TEXT): not reached within 1800 frames (30 s): the text 'NO SUCH TEXT' on screen", result.stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Several scenes run a child each, whether the runner was started through `dotnet` or through its own
    /// app host (as `dotnet run` does); the host's dotted name once made the child read the dll as a scene.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SeveralScenesRunOneChildEachHoweverTheRunnerWasStarted(bool throughAppHost)
    {
        // Two scene names are needed here, since a single one would not exercise a run of several
        // scenes.
        string[] args = ["daily/day-1", "wheel/idle", "--headless"];
        // The app host is started directly by its file name, which ends in .exe only on Windows.
        // It is looked for beside the test assembly, which is also its working folder.
        var result = throughAppHost
            ? ChildProcess.Run(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "GridlockDrive.Scenes.exe" : "GridlockDrive.Scenes"), args, TimeSpan.FromSeconds(180), needsDisplay: false, AppContext.BaseDirectory)
            : SceneCatalogue.Run(args, TimeSpan.FromSeconds(180), needsDisplay: false);
        Assert.True(result.exitCode == 0, result.ToString());
        // This compares whole lines, not fragments, so the line must hold the scene's name and
        // nothing after it.
        Assert.Contains("scene daily/day-1", result.lines);
        Assert.Contains("scene wheel/idle", result.lines);
    }

    /// <summary>Headless, a level scene runs its steps on the same fixed step and says it took no picture.</summary>
    [Fact]
    public void ALevelSceneRunsHeadless()
    {
        var result = SceneCatalogue.Run(["level/9", "--headless", "--screenshot", Path.Combine(_dir, "nine.png")], TimeSpan.FromSeconds(120), needsDisplay: false);
        Assert.True(result.exitCode == 0, result.ToString());
        // Only the two ends are matched, because the random folder name lies between them.
        Assert.Contains(result.lines, l => l.StartsWith("shot ", StringComparison.Ordinal) && l.EndsWith("nine.png skipped: headless", StringComparison.Ordinal));
        // The message alone would not prove it, so the disk is checked too.
        Assert.False(File.Exists(Path.Combine(_dir, "nine.png")));
    }
}
