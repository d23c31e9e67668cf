using System.Text.Json;
using GridlockDrive.Engine.Storage;

namespace GridlockDrive.Engine.Tests.Storage;

public sealed class ResourcesTests : StorageFixture
{
    public sealed class Tier
    {
        public string name = "";
        public int[] rewards = [];
    }

    public ResourcesTests()
    {
        Application.assetsPath = PathIn("assets");
        Asset("Levels CSV/L12.csv", "3,3\n1,0,1");
        Asset("EventData/League/League_0.json", "{\"name\":\"Bronze\",\"rewards\":[50,20]}");
        Asset("plain", "no extension");
        Asset("both.txt", "txt first");
        Asset("both.json", "{}");
        Asset("exact", "exact name first");
        Asset("exact.txt", "not this");
        Asset("data.csv.txt", "double extension");
        Asset("bad.json", "{\"name\":");
        Directory.CreateDirectory(PathIn("assets", "folder.txt"));
        Asset("folder.json", "a file beside a folder of the same name");
    }

    public static TheoryData<string, string?> Lookups => new()
    {
        { "Levels CSV/L12", "3,3\n1,0,1" },
        { "Levels CSV/L12.csv", "3,3\n1,0,1" },
        { "EventData/League/League_0", "{\"name\":\"Bronze\",\"rewards\":[50,20]}" },
        { "plain", "no extension" },
        { "both", "txt first" },
        { "exact", "exact name first" },
        { "data.csv", "double extension" },
        { "folder", "a file beside a folder of the same name" },
        { "Levels CSV/L13", null },
        { "levels csv/L12", null },
        { "Levels CSV", null },
        { "EventData/League/./League_0", "{\"name\":\"Bronze\",\"rewards\":[50,20]}" },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void TextIsFoundByPathWithoutExtension(string path, string? expected)
    {
        Assert.Equal(expected, Resources.LoadText(path));
        Assert.Equal(expected != null, Resources.Exists(path));
        var full = Resources.FullPath(path);
        Assert.Equal(expected != null, full != null);
        if (full != null)
        {
            Assert.StartsWith(PathIn("assets") + Path.DirectorySeparatorChar, full, StringComparison.Ordinal);
            Assert.Equal(expected, File.ReadAllText(full));
        }
    }

    [Fact]
    public void TextJsonAndAbsencesAreCachedUntilCleared()
    {
        var tier = Resources.LoadJson<Tier>("EventData/League/League_0")!;
        Assert.Equal("Bronze", tier.name);
        Assert.Equal([50, 20], tier.rewards);
        Assert.Null(Resources.LoadText("late"));

        Asset("EventData/League/League_0.json", "{\"name\":\"Silver\"}");
        Asset("late.txt", "added later");
        Assert.Same(tier, Resources.LoadJson<Tier>("EventData/League/League_0"));
        Assert.Contains("Bronze", Resources.LoadText("EventData/League/League_0"), StringComparison.Ordinal);
        Assert.Null(Resources.LoadText("late"));

        Resources.ClearCache();
        Assert.Equal("Silver", Resources.LoadJson<Tier>("EventData/League/League_0")!.name);
        Assert.Equal("added later", Resources.LoadText("late"));
        Assert.Null(Resources.LoadJson<Tier>("no such table"));
    }

    [Fact]
    public void MalformedJsonNamesTheAsset()
    {
        var e = Assert.Throws<JsonException>(() => Resources.LoadJson<Tier>("bad"));
        Assert.Contains("'bad'", e.Message, StringComparison.Ordinal);
        Assert.Contains(PathIn("assets", "bad.json"), e.Message, StringComparison.Ordinal);
        Assert.Throws<JsonException>(() => Resources.LoadJson<Tier>("bad")); // a failure is not cached as a record
    }

    public static TheoryData<string> Escapes => ["../outside", "Levels CSV/../../outside", "..", "a\\..\\..\\outside", "/etc/passwd", "\\rooted", ""];

    [Theory]
    [MemberData(nameof(Escapes))]
    public void PathsThatLeaveTheAssetsFolderAreRefused(string path)
    {
        File.WriteAllText(PathIn("outside.txt"), "secret");
        Assert.Equal("path", Assert.Throws<ArgumentException>(() => Resources.LoadText(path)).ParamName);
        Assert.Throws<ArgumentException>(() => Resources.Exists(path));
        Assert.Throws<ArgumentException>(() => Resources.LoadJson<Tier>(path));
        Assert.Throws<ArgumentNullException>(() => Resources.LoadText(null!));
    }

    [Fact]
    public void AFileThatCannotBeReadThrowsNamingThePath()
    {
        File.CreateSymbolicLink(PathIn("assets", "dangling.txt"), PathIn("nowhere", "gone.txt"));
        var e = Assert.Throws<IOException>(() => Resources.LoadText("dangling"));
        Assert.Contains("'dangling'", e.Message, StringComparison.Ordinal);
        Assert.Contains(PathIn("assets", "dangling.txt"), e.Message, StringComparison.Ordinal);
    }

    private void Asset(string path, string text)
    {
        var file = PathIn(["assets", .. path.Split('/')]);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }
}
