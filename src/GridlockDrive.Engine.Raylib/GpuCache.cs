using System.Buffers;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace GridlockDrive.Engine.Raylib;

/// <summary>A mesh as uploaded: one interleaved vertex buffer, indices for every sub-mesh.</summary>
internal sealed class GpuMesh
{
    public uint vao;
    public uint vbo;
    public uint ebo;
    public int version;
    public int lastUsedFrame;
    public int vertexCount;
    public int triangleCount;

    /// <summary>Index offset and count of each sub-mesh (vertex offset and count when not indexed).</summary>
    public int[] subOffset = Array.Empty<int>();
    public int[] subCount = Array.Empty<int>();

    /// <summary>False for meshes past 65535 vertices: raylib draws 16-bit indices only, so those are expanded.</summary>
    public bool indexed;

    /// <summary>The mesh's own bounds, and whether it is a flat rectangle facing up that fills them (a ground).</summary>
    public Core.Bounds bounds;
    public bool fillsRectangle;
}

internal sealed class GpuTexture
{
    public Texture2D texture;
    public int version;
    public int lastUsedFrame;
    public Rendering.FilterMode filter;
    public TextureWrapMode wrap;
}

/// <summary>
/// Meshes and textures on the GPU, keyed by the engine's views of them (equal views are the same object). Changed ones (a new version) are uploaded
/// again; ones not drawn for a while are freed.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private const int SweepEvery = 120;
    private const int ForgetAfter = 600;

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Vertex
    {
        public Vector3 position;
        public Vector2 uv;
        public Vector3 normal;
        public uint color;
    }

    private static readonly int Stride = sizeof(Vertex);

    private readonly Dictionary<MeshData, GpuMesh> _meshes = new();
    private readonly Dictionary<TextureData, GpuTexture> _textures = new();
    private readonly List<MeshData> _deadMeshes = new();
    private readonly List<TextureData> _deadTextures = new();
    private int _frame;

    public int meshCount => _meshes.Count;

    public int textureCount => _textures.Count;

    public int uploads { get; private set; }

    public void BeginFrame(int frame) => _frame = frame;

    public GpuMesh GetMesh(in MeshData mesh)
    {
        if (_meshes.TryGetValue(mesh, out var gpu))
        {
            if (gpu.version == mesh.version)
            {
                gpu.lastUsedFrame = _frame;
                return gpu;
            }
            Unload(gpu);
        }
        else
        {
            gpu = new GpuMesh();
            _meshes[mesh] = gpu;
        }
        Upload(mesh, gpu);
        gpu.lastUsedFrame = _frame;
        return gpu;
    }

    private void Upload(in MeshData mesh, GpuMesh gpu)
    {
        mesh.Validate();
        uploads++;
        var verts = mesh.vertices;
        var subCount = mesh.subMeshCount;
        var totalIndices = 0;
        for (var s = 0; s < subCount; s++)
        {
            totalIndices += mesh.GetTriangles(s).Length;
        }
        gpu.version = mesh.version;
        gpu.bounds = mesh.bounds;
        gpu.fillsRectangle = subCount == 1 && ViewCover.FillsFlatRectangle(mesh);
        gpu.vertexCount = verts.Length;
        gpu.triangleCount = totalIndices / 3;
        gpu.indexed = verts.Length <= ushort.MaxValue;
        gpu.subOffset = new int[subCount];
        gpu.subCount = new int[subCount];

        var vertexTotal = gpu.indexed ? verts.Length : totalIndices;
        var vbuf = ArrayPool<Vertex>.Shared.Rent(Math.Max(1, vertexTotal));
        var ibuf = gpu.indexed ? ArrayPool<ushort>.Shared.Rent(Math.Max(1, totalIndices)) : null;
        try
        {
            if (gpu.indexed)
            {
                for (var i = 0; i < verts.Length; i++)
                {
                    vbuf[i] = Make(mesh, i);
                }
            }
            var at = 0;
            for (var s = 0; s < subCount; s++)
            {
                var tris = mesh.GetTriangles(s);
                gpu.subOffset[s] = at;
                gpu.subCount[s] = tris.Length;
                for (var k = 0; k < tris.Length; k++)
                {
                    if (ibuf != null)
                    {
                        ibuf[at + k] = (ushort)tris[k];
                    }
                    else
                    {
                        vbuf[at + k] = Make(mesh, tris[k]);
                    }
                }
                at += tris.Length;
            }

            gpu.vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(gpu.vao);
            fixed (Vertex* v = vbuf)
            {
                gpu.vbo = Rlgl.LoadVertexBuffer(v, vertexTotal * Stride, false);
            }
            Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, Stride, 0);
            Rlgl.EnableVertexAttribute(0);
            Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, false, Stride, 12);
            Rlgl.EnableVertexAttribute(1);
            Rlgl.SetVertexAttribute(2, 3, Rlgl.FLOAT, false, Stride, 20);
            Rlgl.EnableVertexAttribute(2);
            Rlgl.SetVertexAttribute(3, 4, Rlgl.UNSIGNED_BYTE, true, Stride, 32);
            Rlgl.EnableVertexAttribute(3);
            if (ibuf != null)
            {
                fixed (ushort* i = ibuf)
                {
                    gpu.ebo = Rlgl.LoadVertexBufferElement(i, totalIndices * sizeof(ushort), false);
                }
            }
            Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
            Rlgl.DisableVertexBufferElement();
        }
        finally
        {
            ArrayPool<Vertex>.Shared.Return(vbuf);
            if (ibuf != null)
            {
                ArrayPool<ushort>.Shared.Return(ibuf);
            }
        }
    }

    private static Vertex Make(in MeshData mesh, int i)
    {
        var normals = mesh.normals;
        var uvs = mesh.uv;
        var colors = mesh.colors;
        return new Vertex
        {
            position = mesh.vertices[i],
            normal = normals.Length > 0 ? normals[i] : Vector3.UnitY,
            uv = uvs.Length > 0 ? uvs[i] : Vector2.Zero,
            color = colors.Length > 0 ? Pack(colors[i]) : 0xFFFFFFFFu,
        };
    }

    private static uint Pack(Core.Color c)
    {
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return B(c.r) | (B(c.g) << 8) | (B(c.b) << 16) | (B(c.a) << 24);
    }

    private static void Unload(GpuMesh gpu)
    {
        if (gpu.vao != 0)
        {
            Rlgl.UnloadVertexArray(gpu.vao);
        }
        if (gpu.vbo != 0)
        {
            Rlgl.UnloadVertexBuffer(gpu.vbo);
        }
        if (gpu.ebo != 0)
        {
            Rlgl.UnloadVertexBuffer(gpu.ebo);
        }
        gpu.vao = gpu.vbo = gpu.ebo = 0;
    }

    public Texture2D GetTexture(in TextureData texture)
    {
        if (!_textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture();
            _textures[texture] = gpu;
            Load(texture, gpu);
        }
        else if (gpu.version != texture.version && texture.isReadable)
        {
            Update(texture, gpu);
        }
        if (gpu.filter != texture.filterMode || gpu.wrap != texture.wrapMode)
        {
            ApplySampling(texture, gpu);
        }
        gpu.lastUsedFrame = _frame;
        return gpu.texture;
    }

    private void Load(in TextureData texture, GpuTexture gpu)
    {
        uploads++;
        gpu.version = texture.version;
        if (texture.filePath != null)
        {
            gpu.texture = RL.LoadTexture(texture.filePath);
            if (!RL.IsTextureValid(gpu.texture))
            {
                Core.Log.Error($"could not load texture '{texture.filePath}'; drawing it white");
                gpu.texture = default;
            }
        }
        else
        {
            var flipped = FlipRows(texture);
            try
            {
                fixed (byte* p = flipped)
                {
                    var id = Rlgl.LoadTexture(p, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
                    gpu.texture = new Texture2D { Id = id, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(flipped);
            }
        }
        ApplySampling(texture, gpu);
    }

    private void Update(in TextureData texture, GpuTexture gpu)
    {
        uploads++;
        gpu.version = texture.version;
        var flipped = FlipRows(texture);
        try
        {
            fixed (byte* p = flipped)
            {
                RL.UpdateTexture(gpu.texture, p);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(flipped);
        }
    }

    // The engine keeps row 0 at the bottom; GPU rows run from the top, as image files do.
    private static byte[] FlipRows(in TextureData texture)
    {
        var src = texture.pixels;
        var row = texture.width * 4;
        var dst = ArrayPool<byte>.Shared.Rent(src.Length);
        for (var y = 0; y < texture.height; y++)
        {
            src.Slice(y * row, row).CopyTo(dst.AsSpan((texture.height - 1 - y) * row, row));
        }
        return dst;
    }

    private static void ApplySampling(in TextureData texture, GpuTexture gpu)
    {
        gpu.filter = texture.filterMode;
        gpu.wrap = texture.wrapMode;
        if (gpu.texture.Id == 0)
        {
            return;
        }
        RL.SetTextureFilter(gpu.texture, texture.filterMode == Rendering.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(gpu.texture, texture.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    /// <summary>Frees what has not been drawn for a while.</summary>
    public void EndFrame()
    {
        if (_frame % SweepEvery != 0)
        {
            return;
        }
        foreach (var (mesh, gpu) in _meshes)
        {
            if (_frame - gpu.lastUsedFrame > ForgetAfter)
            {
                _deadMeshes.Add(mesh);
            }
        }
        foreach (var mesh in _deadMeshes)
        {
            Unload(_meshes[mesh]);
            _meshes.Remove(mesh);
        }
        _deadMeshes.Clear();
        foreach (var (texture, gpu) in _textures)
        {
            if (_frame - gpu.lastUsedFrame > ForgetAfter)
            {
                _deadTextures.Add(texture);
            }
        }
        foreach (var texture in _deadTextures)
        {
            UnloadTexture(_textures[texture]);
            _textures.Remove(texture);
        }
        _deadTextures.Clear();
    }

    private static void UnloadTexture(GpuTexture gpu)
    {
        if (gpu.texture.Id != 0)
        {
            RL.UnloadTexture(gpu.texture);
            gpu.texture = default;
        }
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values)
        {
            Unload(gpu);
        }
        _meshes.Clear();
        foreach (var gpu in _textures.Values)
        {
            UnloadTexture(gpu);
        }
        _textures.Clear();
    }
}
