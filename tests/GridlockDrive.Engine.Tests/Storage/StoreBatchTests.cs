using GridlockDrive.Engine.Storage;

namespace GridlockDrive.Engine.Tests.Storage;

/// <summary>Writes that belong together reach the disk in one commit, or not at all.</summary>
public sealed class StoreBatchTests : StorageFixture
{
    private string DbPath => PathIn("store.db");

    [Fact]
    public void ABatchCommitsEveryWriteTogetherAndNestedBatchesJoinIt()
    {
        using (var store = new KeyValueStore(DbPath))
        {
            store.SetInt("coins", 5);
            store.Batch(() =>
            {
                store.SetInt("coins", 12);
                store.Batch(() => store.SetInt("level", 8));
                Assert.True(store.isInBatch);
                store.DeleteKey("missing");
                store.SetString("note", "won");
            });
            Assert.False(store.isInBatch);
        }
        using var reopened = new KeyValueStore(DbPath);
        Assert.Equal((12, 8, "won"), (reopened.GetInt("coins"), reopened.GetInt("level"), reopened.GetString("note")));
    }

    [Fact]
    public void ABatchThatThrowsLeavesDiskAndReadsAsTheyWere()
    {
        using (var store = new KeyValueStore(DbPath))
        {
            store.SetInt("coins", 5);
            store.SetString("gone", "kept");
            var e = Assert.Throws<InvalidOperationException>(() => store.Batch(() =>
            {
                store.SetInt("coins", 12);
                store.SetInt("level", 8);
                store.DeleteKey("gone");
                Assert.Equal(12, store.GetInt("coins")); // reads inside see the batch
                throw new InvalidOperationException("the panel failed");
            }));
            Assert.Equal("the panel failed", e.Message);
            Assert.Equal((5, false, "kept"), (store.GetInt("coins"), store.HasKey("level"), store.GetString("gone")));
            // The store goes on working after the rollback.
            store.SetInt("coins", 6);
        }
        using var reopened = new KeyValueStore(DbPath);
        Assert.Equal((6, false, "kept"), (reopened.GetInt("coins"), reopened.HasKey("level"), reopened.GetString("gone")));
    }

    [Fact]
    public void AWriteCutOffInsideItsTransactionKeepsTheOldValue()
    {
        var seen = new List<string>();
        try
        {
            using (var store = new KeyValueStore(DbPath))
            {
                store.SetInt("coins", 5);
                KeyValueStore.insideWrite = key =>
                {
                    seen.Add(key);
                    throw new IOException("power cut");
                };
                Assert.Throws<IOException>(() => store.SetInt("coins", 9));
                Assert.Throws<IOException>(() => store.DeleteAll());
                Assert.Equal(5, store.GetInt("coins"));
                KeyValueStore.insideWrite = null;
            }
            using var reopened = new KeyValueStore(DbPath);
            Assert.Equal(5, reopened.GetInt("coins"));
            Assert.Equal(["coins", "*"], seen);
        }
        finally
        {
            KeyValueStore.insideWrite = null;
        }
    }
}
