using GridlockDrive.Engine.Rendering;
using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.Level;

/// <summary>
/// A debug view of the level's paths: each spline drawn as a thin bright ribbon just above the road,
/// so a level designer sees where every vehicle and pedestrian will go.
/// </summary>
public static class SplinePathView
{
    public const int Samples = 100;
    public const float Width = 0.25f;
    public const float Lift = 0.08f;

    /// <summary>Set by the --show-paths option; the game scene draws the paths after the level is built.</summary>
    public static bool enabled { get; set; }

    internal static void ResetForNewRun() => enabled = false;

    private static readonly Color VehiclePath = UiPalette.VehiclePathMagenta;
    private static readonly Color WalkerPath = UiPalette.WalkerPathYellow;

    /// <summary>One ribbon per spline under <paramref name="levelRoot"/>, gathered under a "Paths" child.</summary>
    public static GameObject Build(GameObject levelRoot, Func<BezierSpline, bool> isVehiclePath)
    {
        ArgumentNullException.ThrowIfNull(levelRoot);
        ArgumentNullException.ThrowIfNull(isVehiclePath);
        var holder = new GameObject("Paths");
        holder.transform.SetParent(levelRoot.transform, false);
        var vehicleMaterial = new Material("Vehicle path") { color = VehiclePath, unlit = true, doubleSided = true };
        var walkerMaterial = new Material("Pedestrian path") { color = WalkerPath, unlit = true, doubleSided = true };
        foreach (var spline in levelRoot.GetComponentsInChildren<BezierSpline>(true))
        {
            var go = new GameObject("Path of " + spline.gameObject.name);
            go.transform.SetParent(holder.transform, false);
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.mesh = Ribbon(spline, Samples, Width, Lift);
            renderer.sharedMaterial = isVehiclePath(spline) ? vehicleMaterial : walkerMaterial;
        }
        return holder;
    }

    /// <summary>A flat strip in world space following <paramref name="spline"/>, <paramref name="lift"/> above it.</summary>
    public static Mesh Ribbon(BezierSpline spline, int samples, float width, float lift)
    {
        ArgumentNullException.ThrowIfNull(spline);
        if (samples < 2)
        {
            throw new ArgumentOutOfRangeException(nameof(samples), samples, "a ribbon needs at least two samples");
        }
        var vertices = new Vector3[samples * 2];
        var normals = new Vector3[samples * 2];
        var triangles = new int[(samples - 1) * 6];
        var side = Vector3.UnitX;
        for (var i = 0; i < samples; i++)
        {
            var t = i / (float)(samples - 1);
            var p = spline.GetPoint(t) + new Vector3(0f, lift, 0f);
            var d = spline.GetDirection(t);
            var flat = new Vector3(d.X, 0f, d.Z);
            // Zero-length curves have no direction: keep the last good side.
            if (flat.LengthSquared() > 1e-8f)
            {
                side = Vector3.Normalize(new Vector3(flat.Z, 0f, -flat.X));
            }
            vertices[2 * i] = p - side * (width * 0.5f);
            vertices[2 * i + 1] = p + side * (width * 0.5f);
            normals[2 * i] = Vector3.UnitY;
            normals[2 * i + 1] = Vector3.UnitY;
        }
        for (var i = 0; i < samples - 1; i++)
        {
            var a = 2 * i;
            var k = i * 6;
            triangles[k] = a;
            triangles[k + 1] = a + 2;
            triangles[k + 2] = a + 1;
            triangles[k + 3] = a + 1;
            triangles[k + 4] = a + 2;
            triangles[k + 5] = a + 3;
        }
        var mesh = new Mesh("Path ribbon") { vertices = vertices, normals = normals };
        mesh.triangles = triangles;
        return mesh;
    }
}
