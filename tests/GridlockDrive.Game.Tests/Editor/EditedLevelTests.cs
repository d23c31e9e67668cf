/*
 * Covers the level being edited as a document: its text form, its undo history, the limits on its
 * size and codes, and saving it to disk. ToText serves as the snapshot for comparing states, while
 * LevelGeneratorHelper.ParseLevelText acts as the independent judge of what was written. Tests
 * that touch the disk work in a temporary folder belonging to the test instance, which Dispose
 * removes with its contents.
 */
using GridlockDrive.Game.Editor;

namespace GridlockDrive.Game.Tests.Editor;

public sealed class EditedLevelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with an empty folder;
    /// the check for leftover files relies on that.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("editor-save-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Pairs a folder with the number of levels the game expects in it.
    /// </summary>
    public static TheoryData<string, int> ShippedFolders => new()
    {
        { LevelGeneratorHelper.NormalRoot, LevelSelection.levelCount },
        { LevelGeneratorHelper.HardRoot, LevelSelection.challengeCount },
        { LevelGeneratorHelper.SuperHardRoot, LevelSelection.challengeCount },
    };

    [Theory]
    [MemberData(nameof(ShippedFolders))]
    public void EveryShippedFileSavedReadsBackAsTheSameLevel(string folder, int count)
    {
        var files = Directory.GetFiles(Path.Combine(RepoAssets.path, folder), "L*");
        // Without this count, an empty folder or a wrong pattern would let the loop below pass
        // without checking a level.
        Assert.Equal(count, files.Length);
        foreach (var file in files)
        {
            // Parsed levels are compared, not raw text, so a saved file may differ in layout as
            // long as the reader gets the same limit and cells from it.
            var original = LevelGeneratorHelper.ParseLevelText(File.ReadAllText(file), file);
            var saved = Path.Combine(_dir, Path.GetFileName(file));
            EditedLevel.Load(file).Save(saved);
            var back = LevelGeneratorHelper.ParseLevelText(File.ReadAllText(saved), saved);
            Assert.True(original.moveLimit == back.moveLimit, $"{file}: move limit {original.moveLimit} came back as {back.moveLimit}");
            Assert.True(original.rows.Count == back.rows.Count, $"{file}: {original.rows.Count} rows came back as {back.rows.Count}");
            for (var r = 0; r < original.rows.Count; r++)
            {
                Assert.True(original.rows[r].SequenceEqual(back.rows[r]), $"{file} row {r}: {string.Join(",", original.rows[r])} came back as {string.Join(",", back.rows[r])}");
            }
        }
    }

    [Fact]
    public void TheTextKeepsTheFormatTheReaderReadsTopRowFirstWithTheLimitOnTop()
    {
        var level = new EditedLevel(2, 3, 4);
        level.Set(0, 1, "C-U-S-V");
        // Row 0 is the bottom row, so the car set at (0, 1) lands on the second line. The limit 4
        // follows the "---" of the top line, and the other row leaves that field empty.
        Assert.Equal("E,E,E,---,4\nE,C-U-S-V,E,---,\n---\n", level.ToText());
        level.SetMoveLimit(EditedLevel.NoLimit);
        var data = LevelGeneratorHelper.ParseLevelText(level.ToText(), "x");
        // A level without a limit leaves the field blank, and the reader reports that as -1.
        Assert.Equal(-1, data.moveLimit);
        Assert.Equal("C-U-S-V", data.rows[0][1]);
    }

    [Fact]
    public void UndoAndRedoWalkEveryKindOfChangeBackAndForth()
    {
        var level = new EditedLevel(3, 3);
        // texts[i] holds the level after i changes, so the four edits give five snapshots that
        // undo and redo can be matched against by index.
        var texts = new List<string> { level.ToText() };
        Assert.True(level.Set(2, 2, "C-D-L-V"));
        texts.Add(level.ToText());
        Assert.True(level.SetMoveLimit(6));
        texts.Add(level.ToText());
        // Shrinking cuts the car off; undo must bring it back, not an empty cell.
        Assert.True(level.Resize(2, 2));
        texts.Add(level.ToText());
        Assert.True(level.Resize(4, 5));
        texts.Add(level.ToText());
        Assert.Equal((4, 5), (level.rows, level.cols));
        // Growing the grid fills new cells with Empty; the car cut off by the shrink comes back
        // through undo, not through a larger size.
        Assert.Equal(EditedLevel.Empty, level[2, 2]);

        // Starts at the last snapshot but one, since the level already stands at the last. Four
        // undos reach texts[0], and a fifth has to return false.
        for (var i = texts.Count - 2; i >= 0; i--)
        {
            Assert.True(level.Undo());
            Assert.Equal(texts[i], level.ToText());
        }
        Assert.False(level.Undo());
        for (var i = 1; i < texts.Count; i++)
        {
            Assert.True(level.Redo());
            Assert.Equal(texts[i], level.ToText());
        }
        Assert.False(level.Redo());

        // A new edit after an undo drops what could have been redone.
        level.Undo();
        level.Set(0, 0, "V");
        Assert.False(level.canRedo);
    }

    [Fact]
    public void AnEditThatChangesNothingLeavesNoUndoStepAndNoNewVersion()
    {
        // Setting a value that is already there must return false. Otherwise an undo would appear
        // to do nothing, and a raised version would mark the level as changed.
        var level = new EditedLevel(2, 2);
        Assert.False(level.Set(0, 0, EditedLevel.Empty));
        Assert.False(level.Resize(2, 2));
        Assert.False(level.SetMoveLimit(EditedLevel.NoLimit));
        Assert.False(level.canUndo);
        Assert.Equal(0, level.version);
    }

    /// <summary>
    /// Zero is refused on both sides, as are 31 rows and 16 columns. The size must still be 3 x 3
    /// after the exception, so the check has to come before any change.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(31, 3)]
    [InlineData(3, 0)]
    [InlineData(3, 16)]
    public void AGridOutsideWhatTheReaderTakesIsRefused(int rows, int cols)
    {
        var level = new EditedLevel(3, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => level.Resize(rows, cols));
        Assert.Equal((3, 3), (level.rows, level.cols));
    }

    /// <summary>
    /// A comma separates cells, a line break separates rows and "---" ends the cells of a row, so a
    /// code holding one of them would be read back as a different grid.
    /// </summary>
    [Theory]
    [InlineData("C-U-S-V,V")]
    [InlineData("V\nV")]
    [InlineData("V---")]
    public void ACodeThatWouldBreakTheLinesIsRefused(string code)
    {
        var level = new EditedLevel(2, 2);
        Assert.Throws<ArgumentException>(() => level.Set(0, 0, code));
        Assert.False(level.canUndo);
    }

    [Fact]
    public void SavingOverAFileReplacesItWholeAndLeavesNoTemporaryFileBehind()
    {
        var path = Path.Combine(_dir, "level.txt");
        // The old text is longer than the new one, so writing over it without cutting the rest
        // would leave a tail that the comparison finds.
        File.WriteAllText(path, "old contents that are longer than the new level file will be, by quite a lot of text");
        var level = new EditedLevel(1, 2);
        level.Save(path);
        Assert.Equal(level.ToText(), File.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(_dir));
    }
}
