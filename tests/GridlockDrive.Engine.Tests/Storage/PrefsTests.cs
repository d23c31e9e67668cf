using GridlockDrive.Engine.Storage;

namespace GridlockDrive.Engine.Tests.Storage;

public sealed class PrefsTests : StorageFixture
{
    [Fact]
    public void FirstUseOpensTheDefaultFileInTheDataFolder()
    {
        Application.persistentDataPath = PathIn("data");
        Assert.False(Prefs.isOpen);
        Prefs.SetInt("levelIndex", 12);
        Assert.Equal(PathIn("data", "store.db"), Prefs.store.filePath);
        Prefs.Close();

        using var direct = new KeyValueStore(PathIn("data", "store.db"));
        Assert.Equal(12, direct.GetInt("levelIndex"));
    }

    [Fact]
    public void OpenSwitchesStoresAndEachKeepsItsOwnValues()
    {
        Prefs.Open(PathIn("a.db"));
        Prefs.SetString("userID", "first");
        Prefs.SetFloat("AdRevenue", 0.25f);
        Prefs.Open(PathIn("b.db"));
        Assert.False(Prefs.HasKey("userID"));
        Prefs.SetString("userID", "second");
        Prefs.Open(PathIn("a.db")); // reopening the file the facade held must not find it locked
        Assert.Equal("first", Prefs.GetString("userID"));
        Assert.Equal(0.25f, Prefs.GetFloat("AdRevenue"));
        Prefs.DeleteKey("userID");
        Assert.Equal("gone", Prefs.GetString("userID", "gone"));
        Prefs.DeleteAll();
        Assert.Equal(-1f, Prefs.GetFloat("AdRevenue", -1f));
    }

    [Fact]
    public void AnInMemoryStoreIsForgottenAtClose()
    {
        Application.persistentDataPath = PathIn("data");
        Prefs.OpenInMemory();
        Prefs.SetInt("CoinAmount", 100);
        Assert.Equal(100, Prefs.GetInt("CoinAmount"));
        Prefs.OpenInMemory();
        Assert.Equal(0, Prefs.GetInt("CoinAmount"));
        Assert.False(Directory.Exists(PathIn("data", "store.db")) || File.Exists(PathIn("data", "store.db")));
    }

    [Fact]
    public void AFailedOpenLeavesNothingOpenAndTheNextUseFallsBackToTheDefault()
    {
        Application.persistentDataPath = PathIn("data");
        Prefs.OpenInMemory();
        Prefs.SetInt("x", 1);
        Directory.CreateDirectory(PathIn("a folder"));
        Assert.Throws<IOException>(() => Prefs.Open(PathIn("a folder")));
        Assert.False(Prefs.isOpen);
        Assert.Throws<ArgumentException>(() => Prefs.Open(""));
        Assert.Equal(0, Prefs.GetInt("x"));
        Assert.Equal(PathIn("data", "store.db"), Prefs.store.filePath);
    }
}
