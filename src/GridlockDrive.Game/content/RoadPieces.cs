using GridlockDrive.Engine.Physics;
using GridlockDrive.Engine.Rendering;

namespace GridlockDrive.Game.Content;

/// <summary>The road surface, kerbs, lane markings, crossings and ground: one still mesh each, so they batch.</summary>
internal static class RoadPieces
{
    public const float KerbWidth = 0.34f;
    public const float KerbHeight = 0.22f;

    /// <summary>Ground reach from its origin: a 9 × 20 grid with 45 units of trailing road each way, and the view around it.</summary>
    public static readonly Vector2 GroundSize = new(420f, 520f);

    /// <summary>The grid starts at z = 0 and grows up the screen, so the ground's middle lies ahead of its origin.</summary>
    public const float GroundCentreZ = 45f;

    /// <summary>Top of the ground's collider in its own frame (the ground lies 0.1 below the road).</summary>
    public const float FloorTop = 0.05f;

    private static Mesh? _road;
    private static Mesh? _kerb;
    private static Mesh? _line;
    private static Mesh? _zebra;
    private static Mesh? _ground;

    public static GameObject BuildRoadUnit()
    {
        var go = new GameObject(ContentLibrary.RoadUnit);
        _road ??= MeshBuilder.Plane(new Vector2(ContentLibrary.CellSize, ContentLibrary.CellSize), 1, "Road Unit");
        ContentLibrary.Draw(go, _road, Palette.Matte("Asphalt", Palette.Asphalt));
        return go;
    }

    /// <summary>Centred on the cell border it marks, running along z.</summary>
    public static GameObject BuildKerb()
    {
        var go = new GameObject(ContentLibrary.Edge);
        _kerb ??= MeshBuilder.Combine(CombineInstance.At(MeshBuilder.Box(new Vector3(KerbWidth, KerbHeight, ContentLibrary.CellSize)), new Vector3(0f, KerbHeight * 0.5f, 0f)));
        ContentLibrary.Draw(go, _kerb, Palette.Matte("Kerb", Palette.Kerb));
        return go;
    }

    /// <summary>Two dashes per cell, spaced so that pieces in a row make one even dashed line.</summary>
    public static GameObject BuildMiddleLine()
    {
        var go = new GameObject(ContentLibrary.MiddleLine);
        if (_line == null)
        {
            var dash = MeshBuilder.Box(new Vector3(0.2f, 0.02f, 1.3f));
            var quarter = ContentLibrary.CellSize * 0.25f;
            _line = MeshBuilder.Combine(CombineInstance.At(dash, new Vector3(0f, 0.02f, -quarter)), CombineInstance.At(dash, new Vector3(0f, 0.02f, quarter)));
        }
        ContentLibrary.Draw(go, _line, Palette.Matte("Road Marking", Palette.Marking));
        return go;
    }

    /// <summary>
    /// Zebra stripes for one cell. Unrotated the crossing runs along x over a vertical road, its stripes
    /// parallel to the traffic. The generator lifts the root 0.1 off the road; the stripes sit back on it.
    /// </summary>
    public static GameObject BuildCrosswalk()
    {
        var go = new GameObject(ContentLibrary.Crosswalk);
        if (_zebra == null)
        {
            const int stripes = 5;
            const float width = 0.52f;
            const float gap = 0.34f;
            var stripe = MeshBuilder.Box(new Vector3(width, 0.02f, 2.8f));
            var parts = new CombineInstance[stripes];
            var first = -(stripes - 1) * (width + gap) * 0.5f;
            for (var i = 0; i < stripes; i++)
            {
                parts[i] = CombineInstance.At(stripe, new Vector3(first + i * (width + gap), -0.085f, 0f));
            }
            _zebra = MeshBuilder.Combine(parts);
        }
        ContentLibrary.Draw(go, _zebra, Palette.Matte("Road Marking", Palette.Marking));
        return go;
    }

    public static GameObject BuildGround()
    {
        var go = new GameObject(ContentLibrary.DefaultEnvironment);
        _ground ??= MeshBuilder.Combine(CombineInstance.At(MeshBuilder.Plane(GroundSize, 1, "Ground"), new Vector3(0f, 0f, GroundCentreZ)));
        ContentLibrary.Draw(go, _ground, Palette.Matte("Ground", Palette.GroundColor));
        // What a crash throws lands on this, just below the road; nothing standing or driving touches it.
        var floor = go.AddComponent<BoxCollider>();
        floor.size = new Vector3(GroundSize.X, 1f, GroundSize.Y);
        floor.center = new Vector3(0f, FloorTop - 0.5f, GroundCentreZ);
        return go;
    }
}
