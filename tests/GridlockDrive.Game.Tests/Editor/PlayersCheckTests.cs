/*
 * Drives PlayersCheck by hand with a level version, whether that level can be won, a time in
 * seconds and a function giving its text. FakeChild stands in for the process that works out the
 * figure, so a test decides when an answer arrives and can look at the cancellation token handed
 * over. Successive Step calls play the part of frames: they start the wait, ask the child, and
 * later pick up its answer. The last tests check the text line that carries a PlayersFigure.
 */
using GridlockDrive.Game.Editor;
using GridlockDrive.Game.Simulate;

namespace GridlockDrive.Game.Tests.Editor;

/// <summary>When the editor asks its child for the players' figure, and which answers it shows.</summary>
public sealed class PlayersCheckTests
{
    private const string Line47 = "players: difficulty 47.5, win rate 89% (8 players, 9 attempts)";

    /// <summary>A child that answers only when told, remembering what it was asked.</summary>
    private sealed class FakeChild
    {
        /// <summary>
        /// Requests in the order they were made, each with the token to inspect and the source that
        /// completes its task.
        /// </summary>
        public readonly List<(string text, CancellationToken cancel, TaskCompletionSource<string?> answer)> asked = [];

        public Task<string?> Run(string text, CancellationToken cancel)
        {
            // The task stays open until the test sets a result. Cancelling the token does not end
            // it, which is what allows a late answer to be staged.
            var answer = new TaskCompletionSource<string?>();
            asked.Add((text, cancel, answer));
            return answer.Task;
        }
    }

    [Fact]
    public void AskedOnceTheEditHasSettledThenShowsTheAnswer()
    {
        var child = new FakeChild();
        var check = new PlayersCheck(child.Run);
        // The first Step for a version starts the wait. At 10.4 only 0.4 s have passed and nothing
        // is asked; at 10.5 the half second is full and the child gets its one request.
        check.Step(1, true, 10.0, () => "level one");
        check.Step(1, true, 10.4, () => "level one");
        Assert.Empty(child.asked);
        Assert.Equal("players: …", check.Text);

        check.Step(1, true, 10.5, () => "level one");
        check.Step(1, true, 10.6, () => "level one");
        Assert.Equal("level one", Assert.Single(child.asked).text);
        Assert.Equal("players: …", check.Text);

        child.asked[0].answer.SetResult(Line47);
        // Step returns true when the answer changes what is shown. The call at 20.0 returns false,
        // so a caller can tell that there is nothing new.
        Assert.True(check.Step(1, true, 10.7, () => "level one"));
        // The line's 89% becomes the fraction 0.89.
        Assert.Equal(new PlayersFigure(47.5, 0.89, 8, 9), check.figure);
        Assert.Equal("players: difficulty 47.5, win rate 89%", check.Text);
        Assert.False(check.Step(1, true, 20.0, () => "level one"));
        Assert.Single(child.asked);
    }

    [Fact]
    public void ANewerEditCancelsTheChildAndItsLateAnswerIsDropped()
    {
        var child = new FakeChild();
        var check = new PlayersCheck(child.Run);
        check.Step(1, true, 0.0, () => "old");
        check.Step(1, true, 0.5, () => "old");
        // The new version cancels the running request at once but starts its own half second at
        // 0.7, so the second request is due at 1.2.
        check.Step(2, true, 0.7, () => "new");
        Assert.True(child.asked[0].cancel.IsCancellationRequested);

        // The old child answers anyway, before the new edit has settled.
        child.asked[0].answer.SetResult(Line47);
        check.Step(2, true, 0.9, () => "new");
        // Line47 would parse well, so a figure here would mean that the answer for version 1 had
        // been credited to version 2.
        Assert.Null(check.figure);
        Assert.Equal("players: …", check.Text);

        check.Step(2, true, 1.2, () => "new");
        Assert.Equal("new", child.asked[1].text);
        child.asked[1].answer.SetResult("players: difficulty 20.0, win rate 100% (8 players, 8 attempts)");
        check.Step(2, true, 1.3, () => "new");
        Assert.Equal(20.0, check.figure!.difficulty);
    }

    [Fact]
    public void ALevelThatCannotBeWonIsNeverPlayedAndShowsNoFigure()
    {
        var child = new FakeChild();
        var check = new PlayersCheck(child.Run);
        check.Step(1, true, 0.0, () => "won");
        check.Step(1, true, 0.5, () => "won");
        child.asked[0].answer.SetResult(Line47);
        check.Step(1, true, 0.6, () => "won");
        // Version 2 cannot be won, so the figure of version 1 has to go straight away. The step at
        // 5.0 is far past the wait and still must not ask, which leaves the one request from
        // version 1.
        check.Step(2, false, 0.7, () => "jammed");
        check.Step(2, false, 5.0, () => "jammed");
        Assert.Single(child.asked);
        Assert.Null(check.figure);
        Assert.Null(check.Text);
    }

    /// <summary>
    /// The factories return tasks that are already finished: one faulted, one with unusable text
    /// and one with null. The exception's message is shown after "players: ", the other two as "no
    /// figure".
    /// </summary>
    public static TheoryData<string, Func<Task<string?>>, string> Failures => new()
    {
        { "a child that failed", () => Task.FromException<string?>(new InvalidOperationException("error: the level file is missing")), "players: error: the level file is missing" },
        { "a line that is no figure", () => Task.FromResult<string?>("hello"), "players: no figure" },
        { "no line at all", () => Task.FromResult<string?>(null), "players: no figure" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AChildWithoutAFigureSaysSoAndIsNotAskedAgain(string what, Func<Task<string?>> answer, string shown)
    {
        var calls = 0;
        var check = new PlayersCheck((_, _) =>
        {
            calls++;
            return answer();
        });
        check.Step(1, true, 0.0, () => "level");
        check.Step(1, true, 0.5, () => "level");
        check.Step(1, true, 0.6, () => "level");
        // Long after the wait the same version still must not ask again; a failed answer settles
        // it just as a figure does.
        check.Step(1, true, 9.0, () => "level");
        Assert.True(shown == check.Text, what);
        Assert.Null(check.figure);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// The whole line has to match: a missing bracket part, a word for a number, extra text at the
    /// end and a prefix in front each give null.
    /// </summary>
    [Theory]
    [InlineData(Line47, true)]
    [InlineData("players: difficulty 47.5, win rate 89%", false)]
    [InlineData("players: difficulty x, win rate 89% (8 players, 9 attempts)", false)]
    [InlineData("players: difficulty 47.5, win rate 89% (8 players, 9 attempts) more", false)]
    [InlineData("error: players: difficulty 47.5", false)]
    public void OnlyAWholeFigureLineParses(string line, bool parses) =>
        Assert.Equal(parses, PlayersFigure.Parse(line) != null);

    [Fact]
    public void AFigureReadsBackFromItsOwnLine()
    {
        // The line rounds, so the way back is not exact: 63.27 is written as 63.3, and 0.376 as
        // 38%, which reads as 0.38.
        var figure = new PlayersFigure(63.27, 0.376, 8, 16);
        var back = PlayersFigure.Parse(figure.ToLine())!;
        Assert.Equal((63.3, 0.38, 8, 16), (back.difficulty, back.winRate, back.players, back.attempts));
    }
}
