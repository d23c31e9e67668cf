namespace Insights.Tests;

public sealed class ChartTests
{
    [Fact]
    public void TheMovingMeanIsCentredShrinksAtTheEdgesAndSkipsGaps()
    {
        var means = Charts.MovingMean([1, 2, double.NaN, 6, 10], 3);

        // Each value with one neighbour either side where there is one; the gap counts for nothing.
        Assert.Equal([1.5, 1.5, 4.0, 8.0, 8.0], means);
        Assert.True(double.IsNaN(Charts.MovingMean([double.NaN, double.NaN], 3)[0]));
        Assert.Throws<ArgumentOutOfRangeException>(() => Charts.MovingMean([1], 0));
    }
}
