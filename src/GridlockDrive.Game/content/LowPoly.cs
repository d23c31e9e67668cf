using GridlockDrive.Engine.Rendering;

namespace GridlockDrive.Game.Content;

/// <summary>Shape helpers on top of <see cref="MeshBuilder"/> for the faceted toy look.</summary>
internal static class LowPoly
{
    /// <summary>
    /// A box whose top face is <paramref name="top"/> (x, z) instead of the bottom's size, shifted by
    /// <paramref name="topShiftZ"/>: cabins, roofs, torsos. Flat-shaded.
    /// </summary>
    public static Mesh Tapered(Vector3 bottom, Vector2 top, float topShiftZ = 0f, string name = "Tapered")
    {
        var m = MeshBuilder.Box(bottom, name);
        var v = m.vertices;
        var sx = top.X / bottom.X;
        var sz = top.Y / bottom.Z;
        for (var i = 0; i < v.Length; i++)
        {
            if (v[i].Y > 0f)
            {
                v[i] = new Vector3(v[i].X * sx, v[i].Y, v[i].Z * sz + topShiftZ);
            }
        }
        m.vertices = v;
        m.RecalculateNormals(); // every face has its own four corners, so this stays flat
        return m;
    }

    /// <summary>
    /// A wheel lying across x, centred on the origin, capped only on its outer face (<paramref name="side"/>
    /// −1 for the left of the vehicle, +1 for the right): the inner face is never seen.
    /// </summary>
    public static Mesh Wheel(float radius, float width, int segments, int side) =>
        MeshBuilder.Combine(
            CombineInstance.At(MeshBuilder.Cylinder(radius, width, segments, caps: false), Vector3.Zero, Quat.Euler(0f, 0f, 90f)),
            CombineInstance.At(MeshBuilder.Disc(radius, segments), new Vector3(side * width * 0.5f, 0f, 0f), Quat.Euler(0f, 0f, side < 0 ? 90f : -90f)));

    /// <summary>A lumpy faceted rock: a coarse sphere pushed in and out by a fixed hash of each corner.</summary>
    public static Mesh Rock(float radius, int seed, string name = "Rock")
    {
        var sphere = MeshBuilder.Sphere(radius, 6, 4);
        var src = sphere.vertices;
        var tris = sphere.triangles;
        var verts = new Vector3[tris.Length];
        for (var i = 0; i < tris.Length; i++)
        {
            var p = src[tris[i]];
            // Seam and pole copies of one corner hash alike, so the rock stays closed.
            var h = Hash(MathF.Round(p.X * 100f), MathF.Round(p.Y * 100f), MathF.Round(p.Z * 100f), seed);
            var squash = new Vector3(1f, 0.72f, 1f);
            verts[i] = p * squash * (0.82f + 0.36f * h);
        }
        var m = new Mesh(name) { vertices = verts };
        var indices = new int[verts.Length];
        for (var i = 0; i < indices.Length; i++)
        {
            indices[i] = i;
        }
        m.triangles = indices;
        m.RecalculateNormals();
        return m;
    }

    private static float Hash(float x, float y, float z, int seed)
    {
        var h = (uint)seed * 0x9E3779B1u;
        h ^= (uint)(int)x * 0x85EBCA77u;
        h = (h << 13 | h >> 19) * 5u + 0xE6546B64u;
        h ^= (uint)(int)y * 0xC2B2AE3Du;
        h = (h << 13 | h >> 19) * 5u + 0xE6546B64u;
        h ^= (uint)(int)z * 0x27D4EB2Fu;
        h ^= h >> 16;
        h *= 0x85EBCA6Bu;
        h ^= h >> 13;
        return (h & 0xFFFF) / 65535f;
    }

    public static int TriangleCount(Mesh mesh)
    {
        var n = 0;
        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            n += mesh.GetTriangles(s).Length / 3;
        }
        return n;
    }
}

/// <summary>
/// Collects a model as two parts: the paint (sub-mesh 0, coloured by its material, so one mesh serves
/// every colour and a tint reaches the whole body) and the trim (sub-mesh 1, coloured per vertex).
/// </summary>
internal sealed class ModelBuilder
{
    private readonly List<CombineInstance> _paint = new();
    private readonly List<CombineInstance> _trim = new();

    public ModelBuilder Paint(Mesh mesh, Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
    {
        _paint.Add(CombineInstance.At(mesh, position, rotation, scale));
        return this;
    }

    public ModelBuilder Trim(Mesh mesh, Vector3 position, Color color, Quaternion? rotation = null, Vector3? scale = null)
    {
        _trim.Add(CombineInstance.At(mesh, position, rotation, scale, color));
        return this;
    }

    public Mesh Build(string name)
    {
        if (_paint.Count == 0 || _trim.Count == 0)
        {
            throw new InvalidOperationException($"model '{name}' needs paint and trim parts");
        }
        var paint = MeshBuilder.Combine(_paint, name + " paint");
        var trim = MeshBuilder.Combine(_trim, name + " trim");
        var n = paint.vertexCount;
        var colors = new Color[n + trim.vertexCount];
        Array.Fill(colors, Color.white, 0, n);
        trim.colors.CopyTo(colors, n);
        var mesh = new Mesh(name)
        {
            vertices = [.. paint.vertices, .. trim.vertices],
            normals = [.. paint.normals, .. trim.normals],
            uv = [.. paint.uv, .. trim.uv],
            colors = colors,
            subMeshCount = 2,
        };
        mesh.SetTriangles(paint.triangles, 0);
        var trimTris = trim.triangles;
        var shifted = new int[trimTris.Length];
        for (var i = 0; i < shifted.Length; i++)
        {
            shifted[i] = trimTris[i] + n;
        }
        mesh.SetTriangles(shifted, 1);
        mesh.Validate();
        return mesh;
    }
}
