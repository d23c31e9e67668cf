using GridlockDrive.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace GridlockDrive.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : StorageFixture
{
    private string DbPath => PathIn("store.db");

    private KeyValueStore Reopen(KeyValueStore store)
    {
        store.Dispose();
        return new KeyValueStore(DbPath);
    }

    [Fact]
    public void AbsentKeysReadTheCallersDefault()
    {
        using var store = new KeyValueStore(DbPath);
        Assert.Equal(0, store.GetInt("levelIndex"));
        Assert.Equal(1, store.GetInt("levelIndex", 1));
        Assert.Equal(0f, store.GetFloat("AdRevenue"));
        Assert.Equal(-1f, store.GetFloat("AdRevenue", -1f));
        Assert.Equal("", store.GetString("userID"));
        Assert.Equal("none", store.GetString("userID", "none"));
        Assert.False(store.HasKey("levelIndex"));
        Assert.Null(store.KindOf("levelIndex"));
        Assert.Empty(store.Keys);
    }

    public static TheoryData<string, object> Values => new()
    {
        { "int min", int.MinValue },
        { "int negative", -1 },
        { "int zero", 0 },
        { "int max", int.MaxValue },
        { "float tenth", 0.1f },
        { "float tiny", float.Epsilon },
        { "float max", float.MaxValue },
        { "float negative zero", -0f },
        { "float infinity", float.NegativeInfinity },
        { "float nan", float.NaN },
        { "string empty", "" },
        { "string unicode", "Ünïcødé 日本語 🚗💨 \u200d\t\r\n" },
        { "string nul inside", "a\0b" },
        { "string sql", "'); DROP TABLE entries; --" },
        { "string json", "{\"type\":1,\"amount\":50}" },
        { "string huge", string.Concat(Enumerable.Repeat("0123456789abcdef", 256 * 1024)) },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ValuesComeBackExactlyBeforeAndAfterReopening(string key, object value)
    {
        var store = new KeyValueStore(DbPath);
        Put(store, key, value);
        AssertHolds(store, key, value);
        store = Reopen(store);
        AssertHolds(store, key, value);
        Assert.Equal([key], store.Keys);
        store.Dispose();
    }

    [Fact]
    public void KeysAreCaseSensitiveAndStoredLiterally()
    {
        string[] keys = ["Coins", "coins", "COINS", "a'b", "a\"b", "%", "_", "x' OR '1'='1", "k; DELETE FROM entries; --", "seenElementNo_1", "seenElementNo_10", " spaced key "];
        var store = new KeyValueStore(DbPath);
        for (var i = 0; i < keys.Length; i++)
        {
            store.SetInt(keys[i], i + 100);
        }
        store = Reopen(store);
        Assert.Equal(keys.Order(StringComparer.Ordinal), store.Keys);
        for (var i = 0; i < keys.Length; i++)
        {
            Assert.Equal(i + 100, store.GetInt(keys[i], -1));
        }
        store.DeleteKey("%");
        store.DeleteKey("_");
        Assert.Equal(keys.Length - 2, store.count);
        store.Dispose();
    }

    [Fact]
    public void AReadOfAnotherKindGetsTheDefaultAndASetChangesTheKind()
    {
        var store = new KeyValueStore(DbPath);
        store.SetInt("i", 7);
        store.SetFloat("f", 2.5f);
        store.SetString("s", "12");
        store.SetInt("changes", 3);
        store.SetString("changes", "three");
        store = Reopen(store);

        Assert.Equal(-1f, store.GetFloat("i", -1f));
        Assert.Equal("d", store.GetString("i", "d"));
        Assert.Equal(-1, store.GetInt("f", -1));
        Assert.Equal("d", store.GetString("f", "d"));
        Assert.Equal(-1, store.GetInt("s", -1)); // "12" is a string, not a number
        Assert.Equal(-1f, store.GetFloat("s", -1f));
        Assert.Equal(-1, store.GetInt("changes", -1));
        Assert.Equal("three", store.GetString("changes"));
        Assert.Equal(StoreValueKind.String, store.KindOf("changes"));
        Assert.True(store.HasKey("i") && store.HasKey("f") && store.HasKey("s"));
        // Each damaged key says so once, however often it is read.
        Assert.Equal(
            ["'i' holds a whole number where a decimal number", "'f' holds a decimal number where a whole number", "'s' holds a text where a whole number", "'changes' holds a text where a whole number"],
            warnings.Select(w => w[(w.IndexOf("': '", StringComparison.Ordinal) + 3)..w.IndexOf(" was asked", StringComparison.Ordinal)]));
        store.Dispose();
    }

    [Fact]
    public void DeletesAreKeptAcrossReopening()
    {
        var store = new KeyValueStore(DbPath);
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.SetString("c", "3");
        store.DeleteKey("b");
        store.DeleteKey("never there");
        store = Reopen(store);
        Assert.Equal(["a", "c"], store.Keys);
        Assert.Equal(5f, store.GetFloat("b", 5f));

        store.DeleteAll();
        Assert.Empty(store.Keys);
        store.SetInt("after", 9); // the store stays usable after an erase
        store = Reopen(store);
        Assert.Equal(["after"], store.Keys);
        Assert.Equal(0, store.GetInt("a"));
        store.Dispose();
    }

    [Fact]
    public void MisuseThrowsNamingTheArgumentAndKeepsTheOldValue()
    {
        using var store = new KeyValueStore(DbPath);
        store.SetString("s", "old");
        Action<string>[] calls =
        [
            k => store.GetInt(k), k => store.GetFloat(k), k => store.GetString(k), k => store.HasKey(k),
            k => store.SetInt(k, 1), k => store.SetFloat(k, 1f), k => store.SetString(k, "v"), k => store.DeleteKey(k),
        ];
        foreach (var call in calls)
        {
            Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => call(null!)).ParamName);
            Assert.Equal("key", Assert.Throws<ArgumentException>(() => call("")).ParamName);
        }
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => store.SetString("s", null!)).ParamName);
        var lone = Assert.Throws<ArgumentException>(() => store.SetString("s", "broken \ud83d text"));
        Assert.Equal("value", lone.ParamName);
        Assert.Contains("surrogate", lone.Message, StringComparison.Ordinal);
        Assert.Equal("key", Assert.Throws<ArgumentException>(() => store.SetInt("\udc00", 1)).ParamName);
        Assert.Equal("old", store.GetString("s"));
        Assert.Single(store.Keys);

        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("s"));
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("s", 1));
    }

    public static TheoryData<string> Damages => ["garbage", "short header", "cut in half", "scrambled pages", "foreign table"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileIsSetAsideAndTheStoreStartsClean(string damage)
    {
        MakeDamaged(damage);
        var original = File.ReadAllBytes(DbPath);

        var store = new KeyValueStore(DbPath);
        Assert.Empty(store.Keys);
        var aside = DbPath + ".damaged-1";
        Assert.Equal(original, File.ReadAllBytes(aside));
        var warning = Assert.Single(warnings);
        Assert.Contains(DbPath, warning, StringComparison.Ordinal);
        Assert.Contains(aside, warning, StringComparison.Ordinal);

        store.SetInt("fresh", 1);
        store = Reopen(store);
        Assert.Equal(1, store.GetInt("fresh"));
        Assert.Single(warnings);
        store.Dispose();
    }

    [Fact]
    public void EachDamagedFileGetsItsOwnNumber()
    {
        for (var n = 1; n <= 2; n++)
        {
            File.WriteAllText(DbPath, $"not a database, take {n}");
            new KeyValueStore(DbPath).Dispose();
        }
        Assert.Equal("not a database, take 1", File.ReadAllText(DbPath + ".damaged-1"));
        Assert.Equal("not a database, take 2", File.ReadAllText(DbPath + ".damaged-2"));
        Assert.Equal(2, warnings.Count());
    }

    [Fact]
    public void AnEmptyFileIsANewStoreNotADamagedOne()
    {
        File.WriteAllBytes(DbPath, []);
        using var store = new KeyValueStore(DbPath);
        store.SetInt("a", 1);
        Assert.Empty(logged);
        Assert.False(File.Exists(DbPath + ".damaged-1"));
    }

    [Fact]
    public void AFileThatCannotBeOpenedThrowsNamingThePathAndIsNotSetAside()
    {
        File.WriteAllText(PathIn("plain file"), "x");
        var underAFile = PathIn("plain file", "store.db");
        Assert.Contains(underAFile, Assert.Throws<IOException>(() => new KeyValueStore(underAFile)).Message, StringComparison.Ordinal);

        Directory.CreateDirectory(PathIn("folder.db"));
        Assert.Contains(PathIn("folder.db"), Assert.Throws<IOException>(() => new KeyValueStore(PathIn("folder.db"))).Message, StringComparison.Ordinal);

        using var owner = new KeyValueStore(DbPath);
        owner.SetInt("kept", 5);
        var busy = Assert.Throws<IOException>(() => new KeyValueStore(DbPath));
        Assert.Contains(DbPath, busy.Message, StringComparison.Ordinal);
        Assert.Contains("in use", busy.Message, StringComparison.Ordinal);
        owner.SetInt("still writable", 6);
        Assert.Equal(5, owner.GetInt("kept"));
        Assert.Empty(Directory.GetFiles(folder, "*.damaged-*"));
        Assert.Empty(warnings);
    }

    [Fact]
    public void EntriesThatTheGameNeverWritesAreIgnoredWithOneWarning()
    {
        new KeyValueStore(DbPath).Dispose();
        using (var raw = Raw())
        {
            Exec(raw, "INSERT INTO entries VALUES ('good', 0, 42), ('bad kind', 7, 1), ('real for int', 0, 1.5), ('too big', 0, 5000000000), ('', 0, 1), ('blob', 2, x'00');");
        }
        using var store = new KeyValueStore(DbPath);
        Assert.Equal(["good"], store.Keys);
        Assert.Equal(42, store.GetInt("good"));
        Assert.Contains("ignored 5 entries", Assert.Single(warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void AnInMemoryStoreBehavesTheSameAndForgetsOnDispose()
    {
        using var store = KeyValueStore.InMemory();
        Assert.True(store.isInMemory);
        Assert.Null(store.filePath);
        store.SetInt("i", -5);
        store.SetFloat("f", 0.1f);
        store.SetString("s", "x");
        Assert.Equal(-5, store.GetInt("i"));
        Assert.Equal(0.1f, store.GetFloat("f"));
        Assert.Equal("", store.GetString("i"));
        store.DeleteAll();
        Assert.Equal(0, store.count);
        Assert.Empty(Directory.GetFiles(folder));
    }

    private void MakeDamaged(string damage)
    {
        if (damage == "garbage")
        {
            File.WriteAllBytes(DbPath, Enumerable.Range(0, 8192).Select(i => (byte)(i * 37 + 11)).ToArray());
            return;
        }
        if (damage == "foreign table")
        {
            using var raw = Raw();
            Exec(raw, "CREATE TABLE entries(id INTEGER PRIMARY KEY, payload TEXT); INSERT INTO entries VALUES (1, 'someone else''s');");
            return;
        }
        using (var store = new KeyValueStore(DbPath))
        {
            for (var i = 0; i < 300; i++)
            {
                store.SetString("key" + i, new string('x', 500));
            }
        }
        var bytes = File.ReadAllBytes(DbPath);
        Assert.True(bytes.Length > 16 * 4096, "the fixture needs a file of many pages");
        bytes = damage switch
        {
            "short header" => bytes[..40],
            "cut in half" => bytes[..(bytes.Length / 2)],
            "scrambled pages" => Scramble(bytes),
            _ => throw new ArgumentOutOfRangeException(nameof(damage), damage, "unknown damage"),
        };
        File.WriteAllBytes(DbPath, bytes);
    }

    // Overwrites the b-tree pages after the first with noise, keeping the header intact.
    private static byte[] Scramble(byte[] bytes)
    {
        var rng = new Random(7);
        for (var i = 4096; i < bytes.Length; i += 4096)
        {
            rng.NextBytes(bytes.AsSpan(i, 64));
        }
        return bytes;
    }

    private SqliteConnection Raw()
    {
        var raw = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        raw.Open();
        return raw;
    }

    private static void Exec(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static void Put(KeyValueStore store, string key, object value)
    {
        switch (value)
        {
            case int i:
                store.SetInt(key, i);
                break;
            case float f:
                store.SetFloat(key, f);
                break;
            default:
                store.SetString(key, (string)value);
                break;
        }
    }

    private static void AssertHolds(KeyValueStore store, string key, object value)
    {
        switch (value)
        {
            case int i:
                Assert.Equal(i, store.GetInt(key, i == 0 ? 1 : 0));
                Assert.Equal(StoreValueKind.Int, store.KindOf(key));
                break;
            case float f:
                Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(store.GetFloat(key, 12345f)));
                Assert.Equal(StoreValueKind.Float, store.KindOf(key));
                break;
            default:
                Assert.Equal((string)value, store.GetString(key, "<absent>"));
                Assert.Equal(StoreValueKind.String, store.KindOf(key));
                break;
        }
    }
}
