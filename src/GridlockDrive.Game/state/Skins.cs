using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Content;

namespace GridlockDrive.Game.State;

public enum SkinType
{
    Vehicle = 0,
    Trail = 1,
    Environment = 2,
}

public sealed class Skin
{
    /// <summary>Name of the template built for this skin.</summary>
    public string prefab = "";

    /// <summary>Name of its picture.</summary>
    public string sprite = "";

    public bool isPurchasable;
    public bool isAutoUnlock;
}

public sealed class SkinGroup
{
    public int unlockLevel;
    public Skin[] skins = Array.Empty<Skin>();
    public string groupName = "";
}

/// <summary>One skin catalogue, as authored under "Skin/".</summary>
public sealed class SkinData
{
    public SkinGroup[] skinGroups = Array.Empty<SkinGroup>();
    public SkinType type;
}

public sealed class EquippedSkin
{
    public int groupIndex;
    public int skinIndex;

    public EquippedSkin()
    {
    }

    public EquippedSkin(int groupIndex, int skinIndex)
    {
        this.groupIndex = groupIndex;
        this.skinIndex = skinIndex;
    }
}

/// <summary>
/// The skin catalogues and the skin in use, which is always the first skin of the first group:
/// choosing and buying skins is not part of this game, and nothing about skins is stored.
/// </summary>
public static class SkinHelper
{
    public const string VehicleSkinDataPath = "Skin/VehicleSkinData";
    public const string TrailSkinDataPath = "Skin/TrailSkinData";
    public const string EnvironmentSkinDataPath = "Skin/EnvironmentSkinData";

    private static EquippedSkin? _defaultSkin;
    private static SkinData? _vehicle;
    private static SkinData? _trail;
    private static SkinData? _environment;

    public static bool hasSkinFeature => false;

    public static EquippedSkin defaultSkin => _defaultSkin ??= new EquippedSkin(0, 0);

    public static SkinData vehicleSkinData => _vehicle ??= Load(VehicleSkinDataPath, SkinType.Vehicle);

    public static SkinData trailSkinData => _trail ??= Load(TrailSkinDataPath, SkinType.Trail);

    public static SkinData environmentSkinData => _environment ??= Load(EnvironmentSkinDataPath, SkinType.Environment);

    public static SkinData GetSkinDataForSkinType(SkinType skinType) => skinType switch
    {
        SkinType.Vehicle => vehicleSkinData,
        SkinType.Trail => trailSkinData,
        SkinType.Environment => environmentSkinData,
        _ => throw new ArgumentOutOfRangeException(nameof(skinType), skinType, "not a skin type"),
    };

    public static Template GetCurrentVehiclePrefab() => GetCurrentPrefab(SkinType.Vehicle);

    public static Template GetCurrentTrailPrefab() => GetCurrentPrefab(SkinType.Trail);

    public static Template GetCurrentEnvironmentPrefab() => GetCurrentPrefab(SkinType.Environment);

    /// <summary>The skin in use as "group,skin" for the analytics reports.</summary>
    public static string GetAnalyticsStringForEquippedSkin(SkinType skinType)
    {
        CheckType(skinType);
        var s = PersistenceManager.GetEquippedSkin(skinType);
        return $"{s.groupIndex},{s.skinIndex}";
    }

    /// <summary>Forgets the loaded catalogues (tests that point the assets elsewhere).</summary>
    internal static void ResetForNewRun()
    {
        _defaultSkin = null;
        _vehicle = null;
        _trail = null;
        _environment = null;
        FellBack.Clear();
    }

    /// <summary>
    /// The template of the skin in use. A catalogue that is missing or damaged costs the skins, not the
    /// level: the built-in default template stands in, with one log line per catalogue and run.
    /// </summary>
    private static Template GetCurrentPrefab(SkinType skinType)
    {
        try
        {
            return GetCatalogPrefab(skinType);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.Text.Json.JsonException or NotSupportedException)
        {
            var fallback = skinType switch
            {
                SkinType.Vehicle => ContentLibrary.DefaultCar,
                SkinType.Trail => ContentLibrary.DefaultTrail,
                _ => ContentLibrary.DefaultEnvironment,
            };
            if (FellBack.Add(skinType))
            {
                Log.Error($"[skins] {e.Message}; the built-in '{fallback}' is used");
            }
            ContentLibrary.RegisterAll();
            return Templates.Get(fallback);
        }
    }

    private static readonly HashSet<SkinType> FellBack = new();

    private static Template GetCatalogPrefab(SkinType skinType)
    {
        var data = GetSkinDataForSkinType(skinType);
        var equipped = PersistenceManager.GetEquippedSkin(skinType);
        var group = At(data.skinGroups, equipped.groupIndex, skinType, "group");
        var skin = At(group.skins, equipped.skinIndex, skinType, "skin");
        if (string.IsNullOrEmpty(skin.prefab))
        {
            throw new InvalidOperationException($"{skinType} skin {equipped.groupIndex},{equipped.skinIndex} names no {nameof(Skin.prefab)}");
        }
        ContentLibrary.RegisterAll();
        return Templates.TryGet(skin.prefab, out var template)
            ? template
            : throw new InvalidOperationException($"{skinType} skin {equipped.groupIndex},{equipped.skinIndex} names the template '{skin.prefab}', which does not exist");
    }

    private static T At<T>(T[]? items, int index, SkinType skinType, string what) =>
        items != null && (uint)index < (uint)items.Length && items[index] != null
            ? items[index]
            : throw new InvalidOperationException($"the {skinType} skin catalogue has no {what} {index}");

    private static SkinData Load(string path, SkinType expected)
    {
        var data = Resources.LoadJson<SkinData>(path) ?? throw new InvalidOperationException($"the skin catalogue '{path}' is missing");
        if (data.type != expected)
        {
            throw new InvalidOperationException($"the skin catalogue '{path}' is of type {data.type}, not {expected}");
        }
        return data;
    }

    private static void CheckType(SkinType skinType)
    {
        if (!Enum.IsDefined(skinType))
        {
            throw new ArgumentOutOfRangeException(nameof(skinType), skinType, "not a skin type");
        }
    }
}
