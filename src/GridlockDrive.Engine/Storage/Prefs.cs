using GridlockDrive.Engine.Hosting;

namespace GridlockDrive.Engine.Storage;

/// <summary>
/// The game's one key-value store behind static calls. Used before <see cref="Open"/>, it opens
/// "store.db" in <see cref="Application.persistentDataPath"/>.
/// </summary>
public static class Prefs
{
    public const string DefaultFileName = "store.db";

    private static KeyValueStore? _store;

    /// <summary>The store in use, opening the default file on first use.</summary>
    public static KeyValueStore store => _store ??= new KeyValueStore(defaultFilePath);

    public static bool isOpen => _store != null;

    public static string defaultFilePath => Path.Combine(Application.persistentDataPath, DefaultFileName);

    /// <summary>Closes the current store (if any) and opens the file; on failure nothing is open.</summary>
    public static void Open(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        Close();
        _store = new KeyValueStore(filePath);
    }

    /// <summary>A fresh store that forgets everything at <see cref="Close"/> (tests).</summary>
    public static void OpenInMemory()
    {
        Close();
        _store = KeyValueStore.InMemory();
    }

    public static void Close()
    {
        var old = _store;
        _store = null;
        old?.Dispose();
    }

    public static int GetInt(string key, int defaultValue = 0) => store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => store.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => store.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => store.SetString(key, value);

    public static bool HasKey(string key) => store.HasKey(key);

    public static void DeleteKey(string key) => store.DeleteKey(key);

    public static void DeleteAll() => store.DeleteAll();

    /// <summary>Writes everything <paramref name="changes"/> writes as one commit (see <see cref="KeyValueStore.Batch"/>).</summary>
    public static void Batch(Action changes) => store.Batch(changes);
}
