namespace GridlockDrive.Engine.Rendering;

/// <summary>
/// Whether one flat opaque mesh (a ground) fills the whole view, so a backend can skip painting the
/// background under it. Under software rendering a full-screen pass costs about as much as the scene.
/// </summary>
public static class ViewCover
{
    private const float FlatTolerance = 1e-4f;

    /// <summary>
    /// True when the mesh lies flat in its own xz plane facing up (+y) and its triangles fill its
    /// bounds' rectangle (their areas add up to the rectangle's), so a point inside the rectangle is on the mesh.
    /// </summary>
    public static bool FillsFlatRectangle(in MeshData mesh)
    {
        var b = mesh.bounds;
        var size = b.size;
        var rectangle = size.X * size.Z;
        if (size.Y > FlatTolerance || rectangle <= 0f)
        {
            return false;
        }
        foreach (var n in mesh.normals)
        {
            if (n.Y < 0.99f * n.Length())
            {
                return false;
            }
        }
        var vertices = mesh.vertices;
        var area = 0.0;
        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = vertices[tris[i]];
                var e1 = vertices[tris[i + 1]] - a;
                var e2 = vertices[tris[i + 2]] - a;
                area += Math.Abs(e1.X * e2.Z - e1.Z * e2.X) * 0.5;
            }
        }
        // Overlapping triangles could add up without filling; a ground is laid edge to edge.
        return Math.Abs(area - rectangle) <= rectangle * 1e-4;
    }

    /// <summary>
    /// True when every view ray, from the near plane to the far plane, meets the flat rectangle
    /// <paramref name="localBounds"/> (in the mesh's own frame) placed by <paramref name="model"/>
    /// from above, where its faces are not culled. The rectangle is convex, so the four corner rays
    /// meeting it is enough.
    /// </summary>
    public static bool RectangleFillsView(in Matrix4x4 viewProjection, in Matrix4x4 model, Bounds localBounds)
    {
        if (!Matrix4x4.Invert(model * viewProjection, out var clipToLocal))
        {
            return false;
        }
        var min = localBounds.min;
        var max = localBounds.max;
        var planeY = localBounds.center.Y;
        for (var corner = 0; corner < 4; corner++)
        {
            var x = (corner & 1) == 0 ? -1f : 1f;
            var y = (corner & 2) == 0 ? -1f : 1f;
            if (!Unproject(x, y, -1f, clipToLocal, out var near) || !Unproject(x, y, 1f, clipToLocal, out var far))
            {
                return false;
            }
            var dy = far.Y - near.Y;
            if (!(dy < -1e-9f))
            {
                return false;
            }
            var t = (planeY - near.Y) / dy;
            if (!(t >= 0f && t <= 1f))
            {
                return false;
            }
            var hit = near + (far - near) * t;
            if (hit.X < min.X || hit.X > max.X || hit.Z < min.Z || hit.Z > max.Z)
            {
                return false;
            }
        }
        return true;
    }

    private static bool Unproject(float x, float y, float z, in Matrix4x4 clipToLocal, out Vector3 point)
    {
        var p = Vector4.Transform(new Vector4(x, y, z, 1f), clipToLocal);
        point = default;
        if (MathF.Abs(p.W) < 1e-12f)
        {
            return false;
        }
        point = new Vector3(p.X, p.Y, p.Z) / p.W;
        return true;
    }
}
