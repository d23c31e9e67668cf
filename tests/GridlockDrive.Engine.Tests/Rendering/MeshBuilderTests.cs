using GridlockDrive.Engine.Rendering;

namespace GridlockDrive.Engine.Tests.Rendering;

public sealed class MeshBuilderTests
{
    private static float SignedVolume(Mesh m)
    {
        var v = m.vertices;
        var t = m.triangles;
        var sum = 0f;
        for (var i = 0; i < t.Length; i += 3)
        {
            sum += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]]));
        }
        return sum / 6f;
    }

    private static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));

    /// <summary>Every edge, by position, is met once each way: no holes, no flipped triangles.</summary>
    private static void AssertWatertight(Mesh m)
    {
        var v = m.vertices;
        var t = m.triangles;
        var edges = new Dictionary<((int, int, int), (int, int, int)), int>();
        for (var i = 0; i < t.Length; i += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var a = Key(v[t[i + k]]);
                var b = Key(v[t[i + (k + 1) % 3]]);
                edges[(a, b)] = edges.GetValueOrDefault((a, b)) + 1;
            }
        }
        foreach (var ((a, b), count) in edges)
        {
            Assert.True(edges.GetValueOrDefault((b, a)) == count, $"{m.name}: edge {a}->{b} appears {count} times but its reverse {edges.GetValueOrDefault((b, a))} times");
        }
    }

    /// <summary>Unit normals, and every triangle's front (b − a) × (c − a) facing the same way as its vertices' normals.</summary>
    private static void AssertFrontsAgreeWithNormals(Mesh m)
    {
        Assert.Equal(m.vertexCount, m.normals.Length);
        foreach (var n in m.normals)
        {
            Assert.Equal(1f, n.Length(), 3);
        }
        var v = m.vertices;
        var t = m.triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var n = m.normals[t[i]] + m.normals[t[i + 1]] + m.normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, n) > 0f, $"{m.name}: triangle {i / 3} faces against its normals");
        }
    }

    private static Mesh MirroredPair()
    {
        var box = MeshBuilder.Box(new Vector3(1f, 1f, 1f));
        // The second copy is mirrored (negative x scale): its winding must be turned back outward.
        return MeshBuilder.Combine(
            CombineInstance.At(box, new Vector3(-2f, 0f, 0f)),
            CombineInstance.At(box, new Vector3(2f, 0f, 0f), Quat.Euler(0f, 30f, 0f), new Vector3(-1f, 2f, 1f)));
    }

    private static float RoundedVolume(Vector3 size, float r)
    {
        var a = size.X - 2f * r;
        var b = size.Y - 2f * r;
        var c = size.Z - 2f * r;
        return a * b * c + 2f * r * (a * b + b * c + c * a) + MathF.PI * r * r * (a + b + c) + 4f / 3f * MathF.PI * r * r * r;
    }

    public static TheoryData<string, Func<Mesh>, float, float> ClosedShapes => new()
    {
        // name, build, exact volume of the ideal shape, how far below it the facets may fall
        { "box", () => MeshBuilder.Box(new Vector3(2f, 1.2f, 3f)), 7.2f, 1e-4f },
        { "rounded box, chamfer", () => MeshBuilder.RoundedBox(new Vector3(2f, 1.2f, 1.6f), 0.3f, 1), RoundedVolume(new Vector3(2f, 1.2f, 1.6f), 0.3f), 0.04f },
        { "rounded box", () => MeshBuilder.RoundedBox(new Vector3(2f, 1.2f, 1.6f), 0.3f, 4), RoundedVolume(new Vector3(2f, 1.2f, 1.6f), 0.3f), 0.005f },
        { "rounded box, full radius", () => MeshBuilder.RoundedBox(new Vector3(1f, 1f, 1f), 0.5f, 6), 4f / 3f * MathF.PI * 0.125f, 0.02f },
        { "cylinder", () => MeshBuilder.Cylinder(0.7f, 1.6f, 32), MathF.PI * 0.49f * 1.6f, 0.01f },
        { "cone", () => MeshBuilder.Cylinder(1f, 2f, 32, topRadius: 0f), MathF.PI * 2f / 3f, 0.01f },
        { "sphere", () => MeshBuilder.Sphere(0.8f, 32, 24), 4f / 3f * MathF.PI * 0.512f, 0.02f },
        { "wedge", () => MeshBuilder.Wedge(new Vector3(2f, 1f, 3f)), 3f, 1e-4f },
        { "mirrored pair", MirroredPair, 3f, 1e-4f },
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void ClosedShapesAreWatertightWithOutwardFaces(string name, Func<Mesh> build, float volume, float shortfall)
    {
        var m = build();
        m.Validate();
        AssertWatertight(m);
        AssertFrontsAgreeWithNormals(m);
        var measured = SignedVolume(m);
        Assert.True(measured <= volume * 1.0001f && measured >= volume * (1f - shortfall), $"{name}: volume {measured}, the shape's is {volume}");
    }

    [Fact]
    public void BoxHasSixFlatFacesAndItsSizeAsBounds()
    {
        var m = MeshBuilder.Box(new Vector3(2f, 1f, 4f));
        Assert.Equal(24, m.vertexCount);
        Assert.Equal(36, m.triangles.Length);
        Assert.Equal(new Vector3(2f, 1f, 4f), m.bounds.size);
        Assert.Equal(Vector3.Zero, m.bounds.center);
        // Each normal points out of its face: along the axis whose coordinate is at the surface.
        for (var i = 0; i < m.vertexCount; i++)
        {
            var n = m.normals[i];
            Assert.Equal(1f, MathF.Abs(n.X) + MathF.Abs(n.Y) + MathF.Abs(n.Z), 5);
            Assert.True(Vector3.Dot(n, m.vertices[i]) > 0f);
        }
    }

    public static TheoryData<string, Func<Mesh>, Vector3, int, int> FlatShapes => new()
    {
        { "quad", () => MeshBuilder.Quad(new Vector2(2f, 1f)), -Vector3.UnitZ, 4, 2 },
        { "plane", () => MeshBuilder.Plane(new Vector2(10f, 6f), 3), Vector3.UnitY, 16, 18 },
        { "disc", () => MeshBuilder.Disc(1.5f, 20), Vector3.UnitY, 21, 20 },
    };

    [Theory]
    [MemberData(nameof(FlatShapes))]
    public void FlatShapesFaceTheirSide(string name, Func<Mesh> build, Vector3 facing, int vertices, int triangles)
    {
        var m = build();
        Assert.Equal(vertices, m.vertexCount);
        Assert.Equal(triangles * 3, m.triangles.Length);
        Assert.All(m.normals, n => Assert.Equal(facing, n));
        AssertFrontsAgreeWithNormals(m);
        Assert.True(m.uv.All(uv => uv.X is >= 0f and <= 1f && uv.Y is >= 0f and <= 1f), $"{name}: texture coordinates leave 0..1");
    }

    [Fact]
    public void CombinePaintsPartsAndKeepsEveryVertex()
    {
        var box = MeshBuilder.Box(Vector3.One);
        var wheel = MeshBuilder.Cylinder(0.3f, 0.2f, 8);
        var red = new Color(1f, 0f, 0f);
        var m = MeshBuilder.Combine(
            CombineInstance.At(box, new Vector3(0f, 1f, 0f), color: red),
            CombineInstance.At(wheel, new Vector3(0.5f, 0.3f, 0f), Quat.Euler(0f, 0f, 90f)));

        Assert.Equal(box.vertexCount + wheel.vertexCount, m.vertexCount);
        Assert.Equal(box.triangles.Length + wheel.triangles.Length, m.triangles.Length);
        Assert.All(m.colors.Take(box.vertexCount), c => Assert.Equal(red, c));
        Assert.All(m.colors.Skip(box.vertexCount), c => Assert.Equal(Color.white, c));
        Assert.Equal(1.5f, m.bounds.max.Y, 5);
        // The turned wheel's axis now runs along x, so its caps face ±x.
        Assert.Contains(m.normals.Skip(box.vertexCount), n => Vector3.Distance(n, -Vector3.UnitX) < 1e-4f);
    }

    public static TheoryData<string, Action> BadShapes => new()
    {
        { "size", () => MeshBuilder.Box(new Vector3(1f, 0f, 1f)) },
        { "radius", () => MeshBuilder.RoundedBox(new Vector3(1f, 1f, 2f), 0.6f) },
        { "radius", () => MeshBuilder.RoundedBox(new Vector3(1f, 1f, 2f), 0f) },
        { "segments", () => MeshBuilder.RoundedBox(new Vector3(1f, 1f, 2f), 0.2f, 0) },
        { "segments", () => MeshBuilder.Cylinder(1f, 1f, 2) },
        { "radius", () => MeshBuilder.Cylinder(0f, 1f, 8, topRadius: 0f) },
        { "radius", () => MeshBuilder.Sphere(-1f) },
        { "subdivisions", () => MeshBuilder.Plane(Vector2.One, 0) },
    };

    [Theory]
    [MemberData(nameof(BadShapes))]
    public void BadShapeArgumentsAreRefusedByName(string parameter, Action build)
    {
        Assert.Equal(parameter, Assert.Throws<ArgumentOutOfRangeException>(build).ParamName);
    }

    [Fact]
    public void MeshRefusesIndicesItCannotDrawAndCountsChanges()
    {
        var m = new Mesh("strip") { vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        var v = m.version;
        var bad = Assert.Throws<ArgumentOutOfRangeException>(() => m.triangles = new[] { 0, 1, 3 });
        Assert.Contains("strip", bad.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => m.triangles = new[] { 0, 1 });
        Assert.Empty(m.triangles);
        m.triangles = new[] { 0, 2, 1 };
        Assert.True(m.version > v);

        m.normals = new[] { Vector3.UnitY };
        Assert.Contains("normals", Assert.Throws<InvalidOperationException>(m.Validate).Message, StringComparison.Ordinal);
        m.RecalculateNormals();
        m.Validate();
        Assert.All(m.normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void SubMeshesKeepTheirOwnTriangles()
    {
        var m = new Mesh("two") { vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One } };
        m.subMeshCount = 2;
        m.SetTriangles(new[] { 0, 1, 2 }, 0);
        m.SetTriangles(new[] { 1, 3, 2 }, 1);
        Assert.Equal(new[] { 1, 3, 2 }, m.GetTriangles(1));
        Assert.Equal(new[] { 0, 1, 2, 1, 3, 2 }, m.triangles);
        Assert.Equal("subMesh", Assert.Throws<ArgumentOutOfRangeException>(() => m.GetTriangles(2)).ParamName);
    }
}
