using GridlockDrive.Engine.Storage;

namespace Nork.Framework.Analytics;

/// <summary>The framework's own player identifier, separate from the game's.</summary>
public static class AnalyticsNorkIdHelper
{
    public const string Key = "NorkUserId";

    public static string GetID()
    {
        var id = GridlockDrive.Game.State.StoredValues.Bounded(Key, Prefs.GetString(Key, ""), 128);
        if (!string.IsNullOrEmpty(id))
        {
            return id;
        }
        id = Rng.NewGuid().ToString("D");
        Prefs.SetString(Key, id);
        return id;
    }
}
