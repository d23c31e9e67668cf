namespace GridlockDrive.Engine.Rendering;

/// <summary>
/// Triangles with per-vertex positions, normals, texture coordinates and optional colours.
/// A triangle's front is the side its vertices run clockwise on (left-handed world), so
/// (b − a) × (c − a) points out of it. Assigning any array bumps <see cref="version"/>; the
/// backend uploads the mesh again when it changes. Arrays are kept, not copied: assign again after
/// editing one in place.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };
    private Bounds _bounds;

    public Mesh(string name = "Mesh")
    {
        this.name = name;
    }

    public string name { get; set; }

    public int version { get; private set; }

    public int vertexCount => _vertices.Length;

    public Vector3[] vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? throw new ArgumentNullException(nameof(vertices));
            RecalculateBounds();
            version++;
        }
    }

    /// <summary>One unit normal per vertex, or empty (the mesh is then lit as if facing up).</summary>
    public Vector3[] normals
    {
        get => _normals;
        set
        {
            _normals = value ?? throw new ArgumentNullException(nameof(normals));
            version++;
        }
    }

    /// <summary>Texture coordinates, (0, 0) the bottom left of the texture; or empty.</summary>
    public Vector2[] uv
    {
        get => _uv;
        set
        {
            _uv = value ?? throw new ArgumentNullException(nameof(uv));
            version++;
        }
    }

    /// <summary>Vertex colours that multiply the material's base colour; or empty (white).</summary>
    public Color[] colors
    {
        get => _colors;
        set
        {
            _colors = value ?? throw new ArgumentNullException(nameof(colors));
            version++;
        }
    }

    public int subMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 1)
            {
                throw new ArgumentOutOfRangeException(nameof(subMeshCount), value, $"mesh '{name}' needs at least one sub-mesh");
            }
            while (_subMeshes.Count < value)
            {
                _subMeshes.Add(Array.Empty<int>());
            }
            if (_subMeshes.Count > value)
            {
                _subMeshes.RemoveRange(value, _subMeshes.Count - value);
            }
            version++;
        }
    }

    /// <summary>Every sub-mesh's triangles in one list (get); one sub-mesh with these triangles (set).</summary>
    public int[] triangles
    {
        get
        {
            if (_subMeshes.Count == 1)
            {
                return _subMeshes[0];
            }
            var all = new List<int>();
            foreach (var s in _subMeshes)
            {
                all.AddRange(s);
            }
            return all.ToArray();
        }
        set
        {
            subMeshCount = 1;
            SetTriangles(value, 0);
        }
    }

    public int[] GetTriangles(int subMesh) => _subMeshes[CheckSubMesh(subMesh)];

    /// <summary>Sets the triangles of one sub-mesh; indices must name existing vertices (set the vertices first).</summary>
    public void SetTriangles(int[] indices, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(indices);
        CheckSubMesh(subMesh);
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"mesh '{name}': triangle indices come in threes (got {indices.Length})", nameof(indices));
        }
        for (var i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)_vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), $"mesh '{name}': index {indices[i]} at {i} is outside its {_vertices.Length} vertices");
            }
        }
        _subMeshes[subMesh] = indices;
        version++;
    }

    public Bounds bounds => _bounds;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
            return;
        }
        var lo = _vertices[0];
        var hi = lo;
        foreach (var v in _vertices)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        _bounds = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Normals from the triangles, averaged over the triangles that share a vertex.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
        {
            for (var i = 0; i < tris.Length; i += 3)
            {
                var a = _vertices[tris[i]];
                var face = Vector3.Cross(_vertices[tris[i + 1]] - a, _vertices[tris[i + 2]] - a);
                n[tris[i]] += face;
                n[tris[i + 1]] += face;
                n[tris[i + 2]] += face;
            }
        }
        for (var i = 0; i < n.Length; i++)
        {
            n[i] = n[i].LengthSquared() > 0f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        }
        normals = n;
    }

    /// <summary>Marks the mesh changed after its arrays were edited in place.</summary>
    public void MarkModified()
    {
        RecalculateBounds();
        version++;
    }

    /// <summary>Throws when the arrays do not fit together (the backend checks before uploading).</summary>
    public void Validate()
    {
        void Check(int length, string what)
        {
            if (length != 0 && length != _vertices.Length)
            {
                throw new InvalidOperationException($"mesh '{name}' has {_vertices.Length} vertices but {length} {what}");
            }
        }

        Check(_normals.Length, nameof(normals));
        Check(_uv.Length, nameof(uv));
        Check(_colors.Length, nameof(colors));
        for (var s = 0; s < _subMeshes.Count; s++)
        {
            foreach (var index in _subMeshes[s])
            {
                if ((uint)index >= (uint)_vertices.Length)
                {
                    throw new InvalidOperationException($"mesh '{name}' sub-mesh {s} names vertex {index} of {_vertices.Length}");
                }
            }
        }
    }

    private int CheckSubMesh(int subMesh) =>
        (uint)subMesh < (uint)_subMeshes.Count
            ? subMesh
            : throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"mesh '{name}' has {_subMeshes.Count} sub-meshes");

    public override string ToString() => $"Mesh '{name}' ({vertexCount} vertices)";
}
