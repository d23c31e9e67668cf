namespace GridlockDrive.Engine.Rendering;

/// <summary>One part of a combined mesh: a mesh, where it goes, and an optional colour painted on its vertices.</summary>
public readonly record struct CombineInstance(Mesh mesh, Matrix4x4 transform, Color? color = null)
{
    /// <summary>A part placed by position, rotation and scale.</summary>
    public static CombineInstance At(Mesh mesh, Vector3 position, Quaternion? rotation = null, Vector3? scale = null, Color? color = null) =>
        new(mesh, Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position), color);
}

/// <summary>
/// Low-poly shapes centred on the origin, with outward normals, texture coordinates and the
/// engine's front-face winding; and <see cref="Combine(IReadOnlyList{CombineInstance}, string)"/> to make a model one mesh (one draw).
/// </summary>
public static class MeshBuilder
{
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        CheckSize(size, nameof(size));
        var b = new Builder();
        var h = size * 0.5f;
        for (var axis = 0; axis < 3; axis++)
        {
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3);
                var v = Axis((axis + 2) % 3);
                var c = n * Component(h, axis);
                var du = u * Component(h, (axis + 1) % 3);
                var dv = v * Component(h, (axis + 2) % 3);
                var i0 = b.Add(c - du - dv, n, new Vector2(0, 0));
                var i1 = b.Add(c + du - dv, n, new Vector2(1, 0));
                var i2 = b.Add(c + du + dv, n, new Vector2(1, 1));
                var i3 = b.Add(c - du + dv, n, new Vector2(0, 1));
                b.Quad(i0, i1, i2, i3);
            }
        }
        return b.ToMesh(name);
    }

    public static Mesh Box(float width, float height, float depth, string name = "Box") => Box(new Vector3(width, height, depth), name);

    /// <summary>A box whose edges and corners are rounded with <paramref name="radius"/>, in <paramref name="segments"/> steps per quarter circle.</summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 3, string name = "RoundedBox")
    {
        CheckSize(size, nameof(size));
        var h = size * 0.5f;
        var maxRadius = MathF.Min(h.X, MathF.Min(h.Y, h.Z));
        if (!(radius > 0f) || radius > maxRadius + 1e-6f)
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, $"the rounding radius is above 0 and at most half the smallest side ({maxRadius})");
        }
        if (segments is < 1 or > 32)
        {
            throw new ArgumentOutOfRangeException(nameof(segments), segments, "rounding takes 1 to 32 segments");
        }
        radius = MathF.Min(radius, maxRadius);
        var inner = Vector3.Max(h - new Vector3(radius), Vector3.Zero);
        var samples = new float[3][];
        for (var a = 0; a < 3; a++)
        {
            samples[a] = RoundedSamples(Component(inner, a), radius, segments);
        }

        var b = new Builder();
        for (var axis = 0; axis < 3; axis++)
        {
            var ua = (axis + 1) % 3;
            var va = (axis + 2) % 3;
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var su = samples[ua];
                var sv = samples[va];
                var first = b.count;
                for (var j = 0; j < sv.Length; j++)
                {
                    for (var i = 0; i < su.Length; i++)
                    {
                        var q = Axis(axis) * (sign * Component(h, axis)) + Axis(ua) * su[i] + Axis(va) * sv[j];
                        var core = Vector3.Clamp(q, -inner, inner);
                        var n = Vector3.Normalize(q - core);
                        b.Add(core + n * radius, n, new Vector2(i / (su.Length - 1f), j / (sv.Length - 1f)));
                    }
                }
                for (var j = 0; j + 1 < sv.Length; j++)
                {
                    for (var i = 0; i + 1 < su.Length; i++)
                    {
                        var i0 = first + j * su.Length + i;
                        b.Quad(i0, i0 + 1, i0 + 1 + su.Length, i0 + su.Length);
                    }
                }
            }
        }
        return b.ToMesh(name);
    }

    // Coordinates along one axis: the flat middle plus the bevel, spaced for equal angles.
    private static float[] RoundedSamples(float inner, float radius, int segments)
    {
        var list = new List<float>();
        for (var i = 0; i <= segments; i++)
        {
            list.Add(-(inner + radius * MathF.Tan(MathF.PI / 4f * (segments - i) / segments)));
        }
        for (var i = 0; i <= segments; i++)
        {
            var s = inner + radius * MathF.Tan(MathF.PI / 4f * i / segments);
            if (s - list[^1] > 1e-6f)
            {
                list.Add(s);
            }
        }
        return list.ToArray();
    }

    /// <summary>An upright cylinder (or a cone when <paramref name="topRadius"/> differs) around the y axis.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, bool caps = true, float? topRadius = null, string name = "Cylinder")
    {
        var rt = topRadius ?? radius;
        if (!(radius >= 0f) || !(rt >= 0f) || radius + rt <= 0f || !(height > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(radius), $"a cylinder needs a positive height and radii of zero or more, not both zero (got r={radius}, top={rt}, h={height})");
        }
        if (segments is < 3 or > 256)
        {
            throw new ArgumentOutOfRangeException(nameof(segments), segments, "a cylinder has 3 to 256 segments");
        }
        var b = new Builder();
        var y0 = -height * 0.5f;
        var y1 = height * 0.5f;
        var slope = (radius - rt) / height;
        var first = b.count;
        for (var i = 0; i <= segments; i++)
        {
            var a = MathF.Tau * i / segments;
            var (s, c) = MathF.SinCos(a);
            var n = Vector3.Normalize(new Vector3(c, slope, s));
            b.Add(new Vector3(c * radius, y0, s * radius), n, new Vector2((float)i / segments, 0f));
            b.Add(new Vector3(c * rt, y1, s * rt), n, new Vector2((float)i / segments, 1f));
        }
        for (var i = 0; i < segments; i++)
        {
            var k = first + i * 2;
            b.Quad(k, k + 2, k + 3, k + 1);
        }
        if (caps)
        {
            if (radius > 0f)
            {
                Cap(b, y0, radius, segments, -Vector3.UnitY);
            }
            if (rt > 0f)
            {
                Cap(b, y1, rt, segments, Vector3.UnitY);
            }
        }
        return b.ToMesh(name);
    }

    private static void Cap(Builder b, float y, float r, int segments, Vector3 n)
    {
        var centre = b.Add(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
        var rim = b.count;
        for (var i = 0; i < segments; i++)
        {
            var (s, c) = MathF.SinCos(MathF.Tau * i / segments);
            b.Add(new Vector3(c * r, y, s * r), n, new Vector2(0.5f + 0.5f * c, 0.5f + 0.5f * s));
        }
        for (var i = 0; i < segments; i++)
        {
            b.Triangle(centre, rim + i, rim + (i + 1) % segments);
        }
    }

    public static Mesh Sphere(float radius, int segments = 16, int rings = 12, string name = "Sphere")
    {
        if (!(radius > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "a sphere needs a positive radius");
        }
        if (segments is < 3 or > 256 || rings is < 2 or > 256)
        {
            throw new ArgumentOutOfRangeException(nameof(segments), $"a sphere has 3 to 256 segments and 2 to 256 rings (got {segments}, {rings})");
        }
        var b = new Builder();
        for (var j = 0; j <= rings; j++)
        {
            var lat = MathF.PI * j / rings - MathF.PI / 2f;
            var (sl, cl) = MathF.SinCos(lat);
            for (var i = 0; i <= segments; i++)
            {
                var (s, c) = MathF.SinCos(MathF.Tau * i / segments);
                var n = new Vector3(c * cl, sl, s * cl);
                if (j == 0 || j == rings)
                {
                    n = new Vector3(0f, sl, 0f); // poles exactly on the axis
                }
                b.Add(n * radius, n, new Vector2((float)i / segments, (float)j / rings));
            }
        }
        var row = segments + 1;
        for (var j = 0; j < rings; j++)
        {
            for (var i = 0; i < segments; i++)
            {
                var k = j * row + i;
                b.Quad(k, k + 1, k + 1 + row, k + row);
            }
        }
        return b.ToMesh(name);
    }

    /// <summary>A ramp: flat bottom, an upright face at +z, and a slope falling to the bottom edge at −z.</summary>
    public static Mesh Wedge(Vector3 size, string name = "Wedge")
    {
        CheckSize(size, nameof(size));
        var h = size * 0.5f;
        var b = new Builder();
        var fbl = new Vector3(-h.X, -h.Y, -h.Z);
        var fbr = new Vector3(h.X, -h.Y, -h.Z);
        var bbl = new Vector3(-h.X, -h.Y, h.Z);
        var bbr = new Vector3(h.X, -h.Y, h.Z);
        var btl = new Vector3(-h.X, h.Y, h.Z);
        var btr = new Vector3(h.X, h.Y, h.Z);
        FlatQuad(b, fbl, fbr, bbr, bbl, -Vector3.UnitY);
        FlatQuad(b, bbl, bbr, btr, btl, Vector3.UnitZ);
        FlatQuad(b, fbl, fbr, btr, btl, Vector3.Normalize(new Vector3(0f, size.Z, -size.Y)));
        FlatTriangle(b, fbl, bbl, btl, -Vector3.UnitX);
        FlatTriangle(b, fbr, bbr, btr, Vector3.UnitX);
        return b.ToMesh(name);
    }

    /// <summary>A flat card in the xy plane, facing −z (towards a camera looking along +z).</summary>
    public static Mesh Quad(Vector2 size, string name = "Quad")
    {
        CheckSize(new Vector3(size, 1f), nameof(size));
        var b = new Builder();
        var n = -Vector3.UnitZ;
        var hx = size.X * 0.5f;
        var hy = size.Y * 0.5f;
        var i0 = b.Add(new Vector3(-hx, -hy, 0f), n, new Vector2(0, 0));
        var i1 = b.Add(new Vector3(hx, -hy, 0f), n, new Vector2(1, 0));
        var i2 = b.Add(new Vector3(hx, hy, 0f), n, new Vector2(1, 1));
        var i3 = b.Add(new Vector3(-hx, hy, 0f), n, new Vector2(0, 1));
        b.Quad(i0, i1, i2, i3);
        return b.ToMesh(name);
    }

    /// <summary>A ground plane in the xz plane, facing up, split into <paramref name="subdivisions"/> cells each way.</summary>
    public static Mesh Plane(Vector2 size, int subdivisions = 1, string name = "Plane")
    {
        CheckSize(new Vector3(size, 1f), nameof(size));
        if (subdivisions is < 1 or > 254)
        {
            throw new ArgumentOutOfRangeException(nameof(subdivisions), subdivisions, "a plane has 1 to 254 subdivisions");
        }
        var b = new Builder();
        var row = subdivisions + 1;
        for (var j = 0; j <= subdivisions; j++)
        {
            for (var i = 0; i <= subdivisions; i++)
            {
                var u = (float)i / subdivisions;
                var v = (float)j / subdivisions;
                b.Add(new Vector3((u - 0.5f) * size.X, 0f, (v - 0.5f) * size.Y), Vector3.UnitY, new Vector2(u, v));
            }
        }
        for (var j = 0; j < subdivisions; j++)
        {
            for (var i = 0; i < subdivisions; i++)
            {
                var k = j * row + i;
                b.Quad(k, k + 1, k + 1 + row, k + row);
            }
        }
        return b.ToMesh(name);
    }

    /// <summary>A flat round disc in the xz plane, facing up.</summary>
    public static Mesh Disc(float radius, int segments = 24, string name = "Disc")
    {
        if (!(radius > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "a disc needs a positive radius");
        }
        if (segments is < 3 or > 256)
        {
            throw new ArgumentOutOfRangeException(nameof(segments), segments, "a disc has 3 to 256 segments");
        }
        var b = new Builder();
        Cap(b, 0f, radius, segments, Vector3.UnitY);
        return b.ToMesh(name);
    }

    /// <summary>
    /// One mesh from many parts, each moved by its matrix (row-vector convention) and, when given,
    /// painted with its colour (times any vertex colours it had). Mirroring matrices keep the faces outward.
    /// </summary>
    public static Mesh Combine(IReadOnlyList<CombineInstance> parts, string name = "Combined")
    {
        ArgumentNullException.ThrowIfNull(parts);
        var b = new Builder();
        var anyColor = false;
        for (var i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            if (p.mesh == null)
            {
                throw new ArgumentException($"part {i} of '{name}' has no mesh", nameof(parts));
            }
            anyColor |= p.color != null || p.mesh.colors.Length > 0;
        }
        foreach (var p in parts)
        {
            var m = p.mesh;
            m.Validate();
            var normalMatrix = Matrix4x4.Invert(p.transform, out var inv) ? Matrix4x4.Transpose(inv) : p.transform;
            var mirrored = p.transform.GetDeterminant() < 0f;
            var first = b.count;
            var verts = m.vertices;
            for (var i = 0; i < verts.Length; i++)
            {
                var n = m.normals.Length > 0 ? Vector3.TransformNormal(m.normals[i], normalMatrix) : Vector3.UnitY;
                n = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
                var c = m.colors.Length > 0 ? m.colors[i] : Color.white;
                if (p.color is { } tint)
                {
                    c *= tint;
                }
                b.Add(Vector3.Transform(verts[i], p.transform), n, m.uv.Length > 0 ? m.uv[i] : Vector2.Zero, anyColor ? c : null);
            }
            for (var s = 0; s < m.subMeshCount; s++)
            {
                var tris = m.GetTriangles(s);
                for (var t = 0; t < tris.Length; t += 3)
                {
                    if (mirrored)
                    {
                        b.RawTriangle(first + tris[t], first + tris[t + 2], first + tris[t + 1]);
                    }
                    else
                    {
                        b.RawTriangle(first + tris[t], first + tris[t + 1], first + tris[t + 2]);
                    }
                }
            }
        }
        return b.ToMesh(name);
    }

    public static Mesh Combine(params CombineInstance[] parts) => Combine((IReadOnlyList<CombineInstance>)parts);

    private static void FlatQuad(Builder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n)
    {
        var i0 = b.Add(p0, n, new Vector2(0, 0));
        var i1 = b.Add(p1, n, new Vector2(1, 0));
        var i2 = b.Add(p2, n, new Vector2(1, 1));
        var i3 = b.Add(p3, n, new Vector2(0, 1));
        b.Quad(i0, i1, i2, i3);
    }

    private static void FlatTriangle(Builder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 n)
    {
        var i0 = b.Add(p0, n, new Vector2(0, 0));
        var i1 = b.Add(p1, n, new Vector2(1, 0));
        var i2 = b.Add(p2, n, new Vector2(1, 1));
        b.Triangle(i0, i1, i2);
    }

    private static Vector3 Axis(int a) => a switch
    {
        0 => Vector3.UnitX,
        1 => Vector3.UnitY,
        _ => Vector3.UnitZ,
    };

    private static float Component(Vector3 v, int a) => a switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

    private static void CheckSize(Vector3 size, string paramName)
    {
        if (!(size.X > 0f && size.Y > 0f && size.Z > 0f) || !float.IsFinite(size.X + size.Y + size.Z))
        {
            throw new ArgumentOutOfRangeException(paramName, size, "every side must be positive and finite");
        }
    }

    /// <summary>Collects vertices and triangles; every triangle is turned so its front faces along its vertices' normals.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uvs = new();
        private readonly List<Color> _colors = new();
        private readonly List<int> _indices = new();

        public int count => _positions.Count;

        public int Add(Vector3 position, Vector3 normal, Vector2 uv, Color? color = null)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uvs.Add(uv);
            if (color is { } c)
            {
                _colors.Add(c);
            }
            return _positions.Count - 1;
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        /// <summary>Adds a triangle turned to face along its normals; drops it when it has no area.</summary>
        public void Triangle(int a, int b, int c)
        {
            var pa = _positions[a];
            var face = Vector3.Cross(_positions[b] - pa, _positions[c] - pa);
            if (face.LengthSquared() < 1e-14f)
            {
                return;
            }
            if (Vector3.Dot(face, _normals[a] + _normals[b] + _normals[c]) < 0f)
            {
                (b, c) = (c, b);
            }
            RawTriangle(a, b, c);
        }

        public void RawTriangle(int a, int b, int c)
        {
            _indices.Add(a);
            _indices.Add(b);
            _indices.Add(c);
        }

        public Mesh ToMesh(string name)
        {
            var m = new Mesh(name)
            {
                vertices = _positions.ToArray(),
                normals = _normals.ToArray(),
                uv = _uvs.ToArray(),
            };
            if (_colors.Count == _positions.Count && _colors.Count > 0)
            {
                m.colors = _colors.ToArray();
            }
            m.triangles = _indices.ToArray();
            return m;
        }
    }
}
