using GridlockDrive.Game.Editor;

namespace GridlockDrive.Game.Tests.Editor;

public sealed class LiveCheckTests : EditorTest
{
    // Two cars in column 1 facing up: the top one leaves first, then the one behind it.
    private const string Column = """
        E V E
        E C-U-S-V E
        E V E
        E C-U-S-V E
        E V E
        """;

    [Fact]
    public void OneEditMakesItUnwinnableAndTheNextMakesItWinnableAgain()
    {
        var editor = Open(Column);
        var start = editor.CheckNow();
        Assert.True(start.winnable, start.Summary());
        Assert.Equal((2, 2, 1), (start.vehicles, start.depth, start.freeAtStart));
        Assert.Equal(new[] { new Place(3, 1), new Place(1, 1) }, start.order);

        // The top car turned round: head to head, neither can ever go.
        editor.level.Set(3, 1, "C-D-S-V");
        var broken = editor.CheckNow();
        Assert.True(broken.builds);
        Assert.False(broken.winnable);
        Assert.Equal(new[] { new Place(1, 1), new Place(3, 1) }, broken.stuck.OrderBy(p => p.row));

        // The bottom car turned round too: it leaves downwards first and takes the other's way out with it.
        editor.level.Set(1, 1, "C-D-S-V");
        var again = editor.CheckNow();
        Assert.True(again.winnable, again.Summary());
        Assert.Equal((2, 2, 1), (again.vehicles, again.depth, again.freeAtStart));
        Assert.Equal(new[] { new Place(1, 1), new Place(3, 1) }, again.order);
    }

    [Fact]
    public void StonesStopACarButABulldozerLiftsThemAndOpensTheWayBehindIt()
    {
        var editor = Open("""
            E V E
            E O-V E
            E C-U-S-V E
            E V E
            """);
        Assert.False(editor.CheckNow().winnable);
        editor.level.Set(1, 1, "B-U-S-V");
        var bulldozer = editor.CheckNow();
        Assert.True(bulldozer.winnable, bulldozer.Summary());
        // A car behind the bulldozer drives where the stones were once it has gone.
        editor.level.Set(0, 1, "C-U-S-V");
        var both = editor.CheckNow();
        Assert.True(both.winnable, both.Summary());
        Assert.Equal(new[] { new Place(1, 1), new Place(0, 1) }, both.order);
        Assert.Equal(2, both.depth);
    }

    public static TheoryData<int, int, string, int, int, string> BadCells => new()
    {
        // place, code, where the fault is reported, what it says
        { 1, 1, "C-X-S-V", 1, 1, "unknown facing \"X\"" },
        { 3, 2, "Q-U-S-V", 3, 2, "unknown vehicle type \"Q\"" },
        { 0, 0, "P-x-S", 0, 0, "no whole crossing number" },
        { 2, 0, "P-4-S", 2, 0, "crossing 4 has no end" },
    };

    [Theory]
    [MemberData(nameof(BadCells))]
    public void ABadCellIsReportedAtItsPlaceWithTheReadersReason(int row, int col, string code, int atRow, int atCol, string fault)
    {
        var editor = Open(Column);
        editor.level.Set(row, col, code);
        var check = editor.CheckNow();
        Assert.False(check.builds);
        Assert.Contains(fault, check.fault, StringComparison.Ordinal);
        Assert.Equal(new Place(atRow, atCol), check.faultCell);
        Assert.Null(editor.board);
        Assert.Contains("does not build", check.Summary(), StringComparison.Ordinal);
    }

    [Fact]
    public void UndoAndRedoBringBackTheCheckOfEachVersion()
    {
        var editor = Open(Column);
        var first = editor.CheckNow().Summary();
        editor.level.Set(3, 1, "C-D-S-V");
        var second = editor.CheckNow().Summary();
        Assert.NotEqual(first, second);
        Assert.True(editor.level.Undo());
        Assert.Equal(first, editor.CheckNow().Summary());
        Assert.True(editor.level.Redo());
        Assert.Equal(second, editor.CheckNow().Summary());
    }

    [Fact]
    public void Level300OpensWinnableWithItsOrderAndAnEditBreaksIt()
    {
        var editor = OpenFile(ShippedLevel("Levels CSV", 300));
        var check = editor.CheckNow();
        Assert.True(check.winnable, check.Summary());
        Assert.Equal(editor.board!.vehicles.Count, check.order.Count);
        Assert.Equal(check.order.Count, check.order.Distinct().Count());
        Assert.All(check.order, p => Assert.Contains(editor.level[p.row, p.col][..1], new[] { "C", "T", "B" }));

        // Stones where column 1 leaves the top: the car driving out that way can never go.
        editor.level.Set(16, 1, "O-V");
        var broken = editor.CheckNow();
        Assert.True(broken.builds);
        Assert.False(broken.winnable);
        Assert.Contains(new Place(3, 1), broken.stuck);
        // A bulldozer just below the stones lifts them on its way out.
        editor.level.Set(15, 1, "B-U-S-V");
        var mended = editor.CheckNow();
        Assert.True(mended.winnable, mended.Summary());
        Assert.Equal(check.vehicles, mended.vehicles);
    }

    [Fact]
    public void EditsWithinOneFrameBuildTheBoardOnceAndAStaleSolveIsDropped()
    {
        var editor = Open(Column);
        editor.CheckNow();
        var builds = editor.builds;
        editor.level.Set(3, 1, "C-D-S-V");
        editor.level.Set(1, 1, "C-D-S-V");
        editor.level.Set(3, 1, "C-U-S-V");
        host.RunFrame();
        Assert.Equal(builds + 1, editor.builds);
        // Changed again before the solve was taken: only a check of the level as it is now counts.
        editor.level.Set(1, 1, "C-U-S-V");
        for (var i = 0; i < 600 && editor.check == null; i++)
        {
            host.RunFrame();
            Thread.Sleep(1);
        }
        Assert.Equal(editor.level.version, editor.check!.version);
        Assert.True(editor.check.winnable);
        Assert.Equal(2, editor.check.depth);
    }
}
