using GridlockDrive.Engine.Rendering;

namespace GridlockDrive.Game.State;

/// <summary>The truck paints of the level scene, three per skin group.</summary>
public sealed class TruckSkinHelper : Component
{
    public const int MaterialsPerGroup = 3;

    public static TruckSkinHelper? instance { get; private set; }


    internal static void ResetForNewRun() => instance = null;

    public Material[] truckMaterials = Array.Empty<Material>();

    private Material? _current;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public Material GetTruckMaterialForSkin()
    {
        if (_current != null)
        {
            return _current;
        }
        var skin = PersistenceManager.GetEquippedSkin(SkinType.Vehicle);
        var index = skin.skinIndex + skin.groupIndex * MaterialsPerGroup;
        if ((uint)index >= (uint)truckMaterials.Length || truckMaterials[index] == null)
        {
            throw new InvalidOperationException($"{nameof(truckMaterials)} of '{name}' has no material {index} (it holds {truckMaterials.Length})");
        }
        return _current = truckMaterials[index];
    }
}
