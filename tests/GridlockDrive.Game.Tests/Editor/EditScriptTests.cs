/*
 * Checks the line-based edit language in two stages: single cell phrases through EditScript.Code,
 * then whole scripts through EditScript.Apply on a 3 x 3 EditedLevel. Phrase results are also
 * passed through the level reader, which ties what the script writes to what a level file may
 * hold. The failure cases compare the level's text before and after, so a script counts as one
 * unit that applies whole or not at all.
 */
using GridlockDrive.Game.Editor;

namespace GridlockDrive.Game.Tests.Editor;

public sealed class EditScriptTests
{
    /// <summary>
    /// The code before matters because a new item keeps the road under it: "car up" on V ends in V,
    /// and "car up right" on C-D-S-V takes the V from the old car's last part. On an empty cell the
    /// road follows the facing, so "car left" gives H. A light without a number gets 1.
    /// </summary>
    [Theory]
    // words, the cell's code before, the code after
    [InlineData("car up", "V", "C-U-S-V")]
    [InlineData("car left", "E", "C-L-S-H")]
    [InlineData("truck down u-right", "J", "T-D-UR-J")]
    [InlineData("bulldozer right left", "H", "B-R-L-H")]
    [InlineData("car up right", "C-D-S-V", "C-U-R-V")]
    [InlineData("stones", "H", "O-H")]
    [InlineData("stones junction", "V", "O-J")]
    [InlineData("crosswalk", "E", "CW-V")]
    [InlineData("road h", "C-U-S-V", "H")]
    [InlineData("road junction", "E", "J")]
    [InlineData("light left 2", "V", "TL-L-2")]
    [InlineData("light down", "E", "TL-D-1")]
    [InlineData("crossing 3 end", "E", "P-3-E")]
    [InlineData("empty", "C-U-S-V", "E")]
    [InlineData("code C-L-UL-J", "E", "C-L-UL-J")]
    public void WordsTurnIntoTheCodeTheReaderKnows(string words, string before, string expected)
    {
        Assert.Equal(expected, EditScript.Code(words.Split(' '), before));
        // Whatever the script writes, the reader takes as the same kind of cell.
        var text = new EditedLevel(1, 1).ToText().Replace("E,", expected + ",", StringComparison.Ordinal);
        // The 1 x 1 level has a single "E," in its text, so the replacement puts the code in that
        // cell and rows[0][0] reads it back.
        Assert.Equal(expected, LevelGeneratorHelper.ParseLevelText(text, "x").rows[0][0]);
    }

    [Fact]
    public void AScriptEditsResizesSetsTheLimitAndUndoes()
    {
        var level = new EditedLevel(3, 3);
        // Order counts here: row 4, column 3 lies outside the 3 x 3 start, so both resizes must
        // come before that set. The undo takes back the stones alone, and the limit set after it
        // stays.
        EditScript.Apply(level, """
            # a comment, then a blank line

            rows 5
            cols 4
            set 4 3 car down left
            set 0 0 stones
            undo
            moves 12
            """, "script");
        Assert.Equal((5, 4, 12), (level.rows, level.cols, level.moveLimit));
        Assert.Equal("C-D-L-V", level[4, 3]);
        Assert.Equal(EditedLevel.Empty, level[0, 0]);
    }

    [Theory]
    [InlineData("rows 4\nfly 1 2", 2, "unknown command \"fly\"")]
    [InlineData("set 1 1 car sideways", 1, "\"sideways\" is not a facing")]
    [InlineData("set 1 1 car up\nset 9 0 car up", 2, "row 9, column 0 is outside the 3 x 3 grid")]
    [InlineData("set 1 x road v", 1, "\"x\" is not a column")]
    [InlineData("set 1 1", 1, "set needs a row, a column")]
    [InlineData("\n\nrows 40", 3, "1 to 30 rows")]
    [InlineData("moves -4", 1, "a move limit is a number of moves, or none")]
    [InlineData("undo", 1, "nothing to undo")]
    [InlineData("set 0 0 code A,B", 1, "cannot be a cell code")]
    [InlineData("set 0 0 light up", 1, "not a light's facing")]
    public void ABadLineIsNamedAndNothingOfTheScriptIsApplied(string script, int line, string fault)
    {
        var level = new EditedLevel(3, 3);
        // This edit is made outside the script, yet the "undo" case still reports nothing to undo:
        // a script can step back only over its own lines.
        level.Set(1, 1, "V");
        var before = level.ToText();
        var e = Assert.Throws<EditScriptException>(() => EditScript.Apply(level, script, "edits.txt"));
        Assert.StartsWith($"edits.txt line {line}: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(fault, e.Message, StringComparison.Ordinal);
        Assert.Equal(line, e.line);
        // In the two-line cases the first line is valid, so an unchanged text shows that its
        // effect was withheld or taken back as well.
        Assert.Equal(before, level.ToText());
    }
}
