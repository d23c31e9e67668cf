using System.Text.Json;
using GridlockDrive.Engine.Storage;

namespace GridlockDrive.Engine.Tests.Storage;

public sealed class JsonTests
{
    public enum Item
    {
        Coins = 1,
        Hint = 4,
    }

    public sealed class Reward
    {
        public Item type;
        public int amount;
    }

    public sealed class Record
    {
        public int levelIndex;
        public float coinsLeft;
        public string? botName;
        public List<Reward> rewards = [];
        public int[] scores = [];
        public bool isOver;
        public int Property { get; set; }
        // Writable on purpose: the reader must leave it alone because it is private, not because it is read-only.
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0044", Justification = "the reader must skip it for being private")]
        private int hidden = 5;

        public int Hidden() => hidden;
    }

    [Fact]
    public void WritesPublicFieldsByNameEnumsAsNumbersCompactly()
    {
        var record = new Record
        {
            levelIndex = 12,
            coinsLeft = 0.1f,
            botName = "Ana \"Zoom\"",
            rewards = [new Reward { type = Item.Hint, amount = 2 }],
            scores = [3, -1],
            isOver = true,
            Property = 9,
        };
        Assert.Equal(
            "{\"Property\":9,\"levelIndex\":12,\"coinsLeft\":0.1,\"botName\":\"Ana \\u0022Zoom\\u0022\",\"rewards\":[{\"type\":4,\"amount\":2}],\"scores\":[3,-1],\"isOver\":true}",
            Json.Serialize(record));
        Assert.Equal("{\"type\":1,\"amount\":50}", Json.Serialize((object)new Reward { type = Item.Coins, amount = 50 }));
    }

    [Fact]
    public void ReadsBackWhatItWroteAndLeavesMissingMembersAtTheirDefaults()
    {
        var back = Json.Deserialize<Record>(Json.Serialize(new Record { levelIndex = 3, coinsLeft = 1.5f, rewards = [new Reward { type = Item.Coins, amount = 7 }] }));
        Assert.Equal(3, back.levelIndex);
        Assert.Equal(1.5f, back.coinsLeft);
        Assert.Equal(Item.Coins, Assert.Single(back.rewards).type);
        Assert.Equal(7, back.rewards[0].amount);

        var partial = Json.Deserialize<Record>("{\"levelIndex\":4,\"unknownLater\":{\"x\":1}}");
        Assert.Equal(4, partial.levelIndex);
        Assert.Empty(partial.rewards);
        Assert.Equal(5, partial.Hidden());
        Assert.Equal((Item)2, Json.Deserialize<Reward>("{\"type\":2,\"amount\":1}").type); // unnamed numbers pass through
    }

    public static TheoryData<string, string> BadTexts => new()
    {
        { "", "empty" },
        { "  \n", "empty" },
        { "null", "literal null" },
        { "{\"levelIndex\":", "Record" },
        { "{\"levelIndex\":\"twelve\"}", "$.levelIndex" },
        { "{\"rewards\":[{\"type\":\"Coins\"}]}", "$.rewards[0].type" },
        { "[1,2]", "Record" },
        { "{\"levelIndex\":1} {\"levelIndex\":2}", "Record" },
        { "{'levelIndex':1}", "Record" },
        { "{\"levelIndex\":1,}", "Record" },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void BadTextIsAnErrorThatSaysWhatAndWhere(string text, string mentioned)
    {
        var e = Assert.Throws<JsonException>(() => Json.Deserialize<Record>(text));
        Assert.Contains("Record", e.Message, StringComparison.Ordinal);
        Assert.Contains(mentioned, e.Message, StringComparison.Ordinal);

        Assert.False(Json.TryDeserialize<Record>(text, out var value, out var error));
        Assert.Null(value);
        Assert.Equal(e.Message, error);
    }

    [Fact]
    public void TryDeserializeHandsBackTheRecordOrTheReason()
    {
        Assert.True(Json.TryDeserialize<Reward>("{\"type\":4,\"amount\":3}", out var reward, out var error));
        Assert.Null(error);
        Assert.Equal(3, reward.amount);
        Assert.False(Json.TryDeserialize<Reward>(null, out _, out error));
        Assert.Contains("Reward", error, StringComparison.Ordinal);
    }

    [Fact]
    public void NullValuesAndUnwritableNumbersAreRefused()
    {
        Assert.Throws<ArgumentNullException>(() => Json.Serialize(null!));
        Assert.Throws<ArgumentNullException>(() => Json.Deserialize<Record>(null!));
        Assert.Throws<ArgumentException>(() => Json.Serialize(new Record { coinsLeft = float.NaN }));
        Assert.True(Json.options.IsReadOnly);
    }
}
