namespace GridlockDrive.Game.Tests.Shell;

/// <summary>The new-element list read from an assets folder of its own: good, broken or missing.</summary>
public sealed class ElementListTests : GameTest
{
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "gd-elements-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogLevel level, string line)> _log = new();

    public ElementListTests()
    {
        Directory.CreateDirectory(_assets);
        Application.assetsPath = _assets;
        Log.Sink = (level, line) => _log.Add((level, line));
    }

    public override void Dispose()
    {
        Directory.Delete(_assets, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void TheListIsReadInOrder()
    {
        File.WriteAllText(Path.Combine(_assets, "NewElementUnlockData.json"), """{"items":[{"firstLevel":3,"elementName":"Turns"},{"firstLevel":5,"elementName":"Trucks"}]}""");
        var items = NewElementUnlockData.Load().items;
        Assert.Equal(new[] { (3, "Turns"), (5, "Trucks") }, items.Select(i => (i.firstLevel, i.elementName)));
        Assert.DoesNotContain(_log, l => l.level == LogLevel.Error);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{\"items\": [")]
    [InlineData("{\"items\": null}")]
    [InlineData("{\"items\": [null]}")]
    [InlineData("{\"items\": [{\"firstLevel\": \"three\"}]}")]
    public void ABrokenOrMissingListMeansNoPopUpsAndOneErrorLine(string? text)
    {
        if (text != null)
        {
            File.WriteAllText(Path.Combine(_assets, "NewElementUnlockData.json"), text);
        }
        Assert.Empty(NewElementUnlockData.Load().items);
        var error = Assert.Single(_log, l => l.level == LogLevel.Error);
        Assert.Contains("NewElementUnlockData", error.line, StringComparison.Ordinal);
    }
}
