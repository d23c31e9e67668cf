using GridlockDrive.Engine.Core;
using RL = Raylib_cs.Raylib;
using Texture = GridlockDrive.Engine.Rendering.Texture;

namespace GridlockDrive.Engine.Raylib;

/// <summary>What the last frame of the 3D pass drew.</summary>
public struct WorldPassStats
{
    public int meshDraws;
    public int triangles;
    public int culled;
    public int quads;
    public int uploads;

    /// <summary>True when the ground filled the view, so no sky was painted.</summary>
    public bool skySkipped;

    /// <summary>Time spent issuing the pass's work (the GPU may still be drawing it).</summary>
    public double submitMs;

    /// <summary>Managed memory the pass allocated (nothing, once meshes and textures are uploaded).</summary>
    public long allocatedBytes;
}

/// <summary>
/// Draws the main camera's view of the world: the sky, lit meshes (opaque front to back), blob
/// shadows, see-through meshes back to front, then sprites, trails and particles. It loads the
/// camera's own matrices into rlgl, so what is drawn at a pixel is what the camera's rays hit.
/// Everything it reads comes from the engine's read-only <see cref="RenderView"/>.
/// </summary>
public sealed unsafe class Raylib3DPass : IRenderPass, IDisposable
{
    private const float ShadowLift = 0.015f;
    private const float RendererShadowFade = 8f;

    private readonly GpuCache _gpu = new();
    private readonly List<MeshItem> _opaque = new();
    private readonly List<MeshItem> _transparent = new();
    private readonly List<SpriteItem> _sprites = new();
    private Vector3[] _trailPoints = new Vector3[64];
    private float[] _trailAges = new float[64];
    // Flat or not, unlit or not, 0 to MaxLights lights.
    private const int VariantCount = 2 * 2 * (LitShader.MaxLights + 1);

    // Every variant drawn with so far, by Variant's index; each is given the scene once per run of meshes.
    private readonly LitShader?[] _variants = new LitShader?[VariantCount];
    private readonly bool[] _variantHasScene = new bool[VariantCount];
    private LitShader? _boundShader;
    private int _lightCount;
    private Vector3 _camPos;
    private TextureData? _softCircle;
    private int _frame;

    // Per-frame draw state, so unchanged state is not sent again.
    private MaterialView? _boundMaterial;
    private uint _boundVao;
    private int _cullState; // 0 unknown, 1 on, 2 off

    public WorldPassStats lastStats { get; private set; }

    private WorldPassStats _stats;

    private struct MeshItem
    {
        public GpuMesh gpu;
        public MaterialView material;
        public Matrix4x4 model;
        public int subMesh;
        public float distance;
        public bool flat;
    }

    private struct SpriteItem
    {
        public SpriteDraw renderer;
        public float distance;
    }

    public void Draw(RaylibBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (RenderView.camera is not { } cam)
        {
            return;
        }
        _softCircle ??= new TextureData(Texture.CreateSoftCircle(64, 0.3f, "BlobShadow"));
        _frame++;
        _gpu.BeginFrame(_frame);
        _stats = default;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var uploadsBefore = _gpu.uploads;

        var frustum = cam.frustum;
        var camPos = cam.position;
        Collect(cam, frustum, camPos);
        var (drawWidth, drawHeight) = BeginScaledTarget(backend);
        // The backend's clear already holds a solid background; the sky is painted only where the
        // ground leaves some of the view open.
        if (cam.clearFlags == CameraClearFlags.Skybox && !GroundFillsView(cam.viewProjectionMatrix))
        {
            var look = RenderView.look;
            RL.DrawRectangleGradientV(0, 0, drawWidth, drawHeight, RaylibBackend.ToRl(look.skyTopColor), RaylibBackend.ToRl(look.skyBottomColor));
        }
        else
        {
            _stats.skySkipped = cam.clearFlags == CameraClearFlags.Skybox;
        }

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        // rlgl takes column-vector matrices; the camera's are row-vector, hence the transposes.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.projectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.worldToCameraMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Engine fronts wind clockwise and the view's z mirror keeps them clockwise on screen, which
        // OpenGL calls back-facing: so the faces to cull are the ones OpenGL calls front.
        Rlgl.SetCullFace(0);
        Rlgl.EnableBackfaceCulling();
        _cullState = 1;

        BeginMeshes(cam, camPos);
        foreach (var item in _opaque)
        {
            DrawMesh(item);
        }
        EndMeshes();

        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _cullState = 2;
        DrawShadows(cam, frustum);
        Rlgl.DrawRenderBatchActive();

        if (_transparent.Count > 0)
        {
            BeginMeshes(cam, camPos);
            foreach (var item in _transparent)
            {
                DrawMesh(item);
            }
            EndMeshes();
            Rlgl.DisableBackfaceCulling();
            _cullState = 2;
        }

        DrawSprites(cam, frustum, camPos);
        DrawTrails(cam, camPos);
        DrawParticles(cam, frustum);
        Rlgl.DrawRenderBatchActive();

        Rlgl.SetTexture(0);

        // Leave rlgl as 2D drawing expects it.
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        EndScaledTarget(backend);

        _gpu.EndFrame();
        _stats.uploads = _gpu.uploads - uploadsBefore;
        _stats.submitMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        _stats.allocatedBytes = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        lastStats = _stats;
    }

    /// <summary>
    /// The share of the window's width and height the world is drawn at, then scaled up (the UI
    /// stays sharp at full size); 1 draws at full resolution. Null, the default, picks it from the
    /// window's size: full resolution up to <see cref="AutoScalePixels"/>, that many pixels beyond.
    /// </summary>
    public float? renderScale
    {
        get => _renderScale;
        set => _renderScale = value is null or (> 0f and <= 1f)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(renderScale), value, "the render scale is above 0 and at most 1");
    }

    /// <summary>
    /// Software GL shades every pixel on the CPU, so the world's cost grows with the window's area:
    /// above about a million pixels (a 720 × 1280 window has 0.92 million) it is drawn at that many
    /// and scaled up, which softens its edges a little and leaves the UI untouched.
    /// </summary>
    public const int AutoScalePixels = 1_000_000;

    private float? _renderScale;
    private RenderTexture2D _target;
    private bool _drawingToTarget;

    /// <summary>Size of the world's picture for a window of the given size.</summary>
    public (int width, int height) DrawSize(int windowWidth, int windowHeight)
    {
        var pixels = (double)windowWidth * windowHeight;
        var scale = _renderScale ?? (pixels > AutoScalePixels ? (float)Math.Sqrt(AutoScalePixels / pixels) : 1f);
        return scale >= 1f
            ? (windowWidth, windowHeight)
            : (Math.Max(1, (int)MathF.Round(windowWidth * scale)), Math.Max(1, (int)MathF.Round(windowHeight * scale)));
    }

    private (int width, int height) BeginScaledTarget(RaylibBackend backend)
    {
        var (w, h) = DrawSize(backend.width, backend.height);
        _drawingToTarget = w < backend.width || h < backend.height;
        if (!_drawingToTarget)
        {
            return (w, h);
        }
        if (_target.Id == 0 || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            if (_target.Id != 0)
            {
                RL.UnloadRenderTexture(_target);
            }
            _target = RL.LoadRenderTexture(w, h);
            RL.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }
        Rlgl.DrawRenderBatchActive();
        RL.BeginTextureMode(_target);
        RL.ClearBackground(RaylibBackend.ToRl(RenderView.camera is { clearFlags: CameraClearFlags.SolidColor } c ? c.backgroundColor : backend.clearColor));
        return (w, h);
    }

    private void EndScaledTarget(RaylibBackend backend)
    {
        if (!_drawingToTarget)
        {
            return;
        }
        RL.EndTextureMode();
        // Copied as it is: the target's alpha is not the picture's coverage, so no blending.
        Rlgl.DisableColorBlend();
        var t = _target.Texture;
        RL.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, backend.width, backend.height), Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private bool GroundFillsView(in Matrix4x4 viewProjection)
    {
        foreach (var item in _opaque)
        {
            if (item.gpu.fillsRectangle && ViewCover.RectangleFillsView(viewProjection, item.model, item.gpu.bounds))
            {
                return true;
            }
        }
        return false;
    }

    private void Collect(in CameraView cam, in Frustum frustum, Vector3 camPos)
    {
        _opaque.Clear();
        _transparent.Clear();
        var fog = RenderView.look.fog;
        var meshes = RenderView.meshes;
        for (var i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            if (r.mesh is not { } mesh || mesh.vertexCount == 0 || !cam.Draws(r.layer))
            {
                continue;
            }
            var model = r.localToWorldMatrix;
            var radius = r.GetBoundingSphere(model, out var centre);
            if (!frustum.Intersects(centre, radius))
            {
                _stats.culled++;
                continue;
            }
            var gpu = _gpu.GetMesh(mesh);
            var distance = Vector3.DistanceSquared(centre, camPos);
            for (var s = 0; s < gpu.subCount.Length; s++)
            {
                if (gpu.subCount[s] == 0)
                {
                    continue;
                }
                var mat = r.GetMaterial(s);
                var flat = !fog && mat.mainTexture == null && !mat.doubleSided;
                var item = new MeshItem { gpu = gpu, material = mat, model = model, subMesh = s, distance = distance, flat = flat };
                (mat.transparent ? _transparent : _opaque).Add(item);
            }
        }
        _opaque.Sort(ByState.Compare);
        _transparent.Sort(FarFirst.Compare);
    }

    private void BeginMeshes(in CameraView cam, Vector3 camPos)
    {
        _lightCount = Math.Min(RenderView.lights.Count, LitShader.MaxLights);
        _camPos = camPos;
        // A shader set up before (the opaque meshes) is set up again for the see-through ones: cheap, and it
        // keeps this pass's state its own.
        Array.Clear(_variantHasScene);
        _boundShader = null;
        _boundMaterial = null;
        _boundVao = 0;
        Rlgl.ActiveTextureSlot(0);
        _viewProjection = cam.viewProjectionMatrix;
    }

    /// <summary>Binds the shader and gives it the frame's lights, camera and look.</summary>
    private static void SetScene(LitShader sh, Vector3 camPos)
    {
        Rlgl.EnableShader(sh.id);
        var lights = RenderView.lights;
        var count = Math.Min(lights.Count, LitShader.MaxLights);
        var dirs = stackalloc Vector3[LitShader.MaxLights];
        var cols = stackalloc Vector3[LitShader.MaxLights];
        for (var i = 0; i < count; i++)
        {
            var l = lights[i];
            var d = l.direction;
            dirs[i] = d.LengthSquared() > 0f ? Vector3.Normalize(d) : -Vector3.UnitY;
            cols[i] = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
        }
        if (count > 0)
        {
            Rlgl.SetUniform(sh.lightDirection, dirs, (int)ShaderUniformDataType.Vec3, count);
            Rlgl.SetUniform(sh.lightColor, cols, (int)ShaderUniformDataType.Vec3, count);
        }
        var look = RenderView.look;
        SetVec3(sh.viewPosition, camPos);
        SetVec3(sh.ambientSky, Rgb(look.ambientSkyColor));
        SetVec3(sh.ambientGround, Rgb(look.ambientGroundColor));
        SetVec4(sh.fogParams, new Vector4(look.fogStartDistance, look.fogEndDistance, look.fog ? 1f : 0f, 0f));
        SetVec3(sh.fogColor, Rgb(look.fogColor));
        SetInt(sh.texture0, 0);
    }

    private Matrix4x4 _viewProjection;

    /// <summary>The shader for a material, made on first use and given this pass's scene on its first draw.</summary>
    private LitShader Variant(bool flat, bool unlit)
    {
        var lights = unlit ? 0 : _lightCount;
        var index = (flat ? 1 : 0) + (unlit ? 2 : 0) + lights * 4;
        var sh = _variants[index] ??= new LitShader(flat, unlit, lights);
        if (!_variantHasScene[index])
        {
            _variantHasScene[index] = true;
            SetScene(sh, _camPos);
        }
        return sh;
    }

    private void DrawMesh(in MeshItem item)
    {
        var mat = item.material;
        var sh = Variant(item.flat, mat.unlit);
        if (sh != _boundShader)
        {
            Rlgl.EnableShader(sh.id);
            _boundShader = sh;
            _boundMaterial = null;
        }
        if (mat != _boundMaterial)
        {
            _boundMaterial = mat;
            var c = mat.color;
            SetVec4(sh.baseColor, new Vector4(c.r, c.g, c.b, c.a));
            SetVec3(sh.specularColor, Rgb(mat.specularColor));
            SetVec3(sh.emissionColor, Rgb(mat.emissionColor));
            SetFloat(sh.shininess, mat.shininess);
            SetInt(sh.opaque, mat.transparent ? 0 : 1);
            SetInt(sh.doubleSided, mat.doubleSided ? 1 : 0);
            var st = mat.mainTextureScale;
            var off = mat.mainTextureOffset;
            SetVec4(sh.uvTransform, new Vector4(st.X, st.Y, off.X, off.Y));
            if (!sh.flat)
            {
                var tex = mat.mainTexture;
                Rlgl.EnableTexture(tex is { } t ? TextureId(t) : Rlgl.GetTextureIdDefault());
            }
            SetCulling(!mat.doubleSided);
        }
        var model = item.model;
        Rlgl.SetUniformMatrix(sh.mvp, Matrix4x4.Transpose(model * _viewProjection));
        Rlgl.SetUniformMatrix(sh.matModel, Matrix4x4.Transpose(model));
        // Normals go through the inverse transpose; transposed once more for rlgl, that is the inverse.
        Rlgl.SetUniformMatrix(sh.matNormal, Matrix4x4.Invert(model, out var inverse) ? inverse : Matrix4x4.Identity);

        var gpu = item.gpu;
        if (gpu.vao != _boundVao)
        {
            Rlgl.EnableVertexArray(gpu.vao);
            _boundVao = gpu.vao;
        }
        var offset = gpu.subOffset[item.subMesh];
        var count = gpu.subCount[item.subMesh];
        if (gpu.indexed)
        {
            Rlgl.DrawVertexArrayElements(offset, count, null);
        }
        else
        {
            Rlgl.DrawVertexArray(offset, count);
        }
        _stats.meshDraws++;
        _stats.triangles += count / 3;
    }

    private void EndMeshes()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _boundVao = 0;
        _boundMaterial = null;
    }

    private void SetCulling(bool on)
    {
        var want = on ? 1 : 2;
        if (_cullState == want)
        {
            return;
        }
        _cullState = want;
        if (on)
        {
            Rlgl.EnableBackfaceCulling();
        }
        else
        {
            Rlgl.DisableBackfaceCulling();
        }
    }

    private void DrawShadows(in CameraView cam, in Frustum frustum)
    {
        var look = RenderView.look;
        var baseColor = look.shadowColor;
        var plane = look.shadowPlaneHeight;
        var started = false;
        var meshes = RenderView.meshes;
        for (var i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            if (!r.castShadow || !cam.Draws(r.layer))
            {
                continue;
            }
            var size = r.shadowSize;
            if (size.X <= 0f || size.Y <= 0f)
            {
                continue;
            }
            ShadowQuad(r.position, r.forward, r.shadowOffset, size, 1f, RendererShadowFade, baseColor, plane, frustum, ref started);
        }
        var shadows = RenderView.blobShadows;
        for (var i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            if (!cam.Draws(s.layer))
            {
                continue;
            }
            ShadowQuad(s.position, s.forward, s.offset, s.size, s.opacity, s.fadeHeight, baseColor, plane, frustum, ref started);
        }
        if (started)
        {
            Rlgl.SetTexture(0);
        }
    }

    private void ShadowQuad(Vector3 position, Vector3 forward, Vector3 offset, Vector2 size, float opacity, float fadeHeight, Core.Color color, float plane, in Frustum frustum, ref bool started)
    {
        var pos = position + offset;
        var fade = 1f - Mathf.Clamp01((pos.Y - plane) / fadeHeight);
        var alpha = color.a * opacity * fade;
        if (alpha <= 0.003f)
        {
            return;
        }
        var centre = new Vector3(pos.X, plane + ShadowLift, pos.Z);
        if (!frustum.Intersects(centre, MathF.Max(size.X, size.Y) * 0.5f))
        {
            return;
        }
        // Turned with the object's heading, so long vehicles get long shadows.
        var fwd = new Vector3(forward.X, 0f, forward.Z);
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        var hx = right * (size.X * 0.5f);
        var hz = fwd * (size.Y * 0.5f);
        if (!started)
        {
            Rlgl.SetTexture(TextureId(_softCircle!.Value));
            started = true;
        }
        Quad(centre - hx - hz, centre + hx - hz, centre + hx + hz, centre - hx + hz, new Vector4(0, 0, 1, 1), color.WithAlpha(alpha));
    }

    private void DrawSprites(in CameraView cam, in Frustum frustum, Vector3 camPos)
    {
        _sprites.Clear();
        var list = RenderView.sprites;
        for (var i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (!s.hasSprite || !cam.Draws(s.layer))
            {
                continue;
            }
            var b = s.bounds;
            if (!frustum.Intersects(b.center, b.extents.X))
            {
                _stats.culled++;
                continue;
            }
            _sprites.Add(new SpriteItem { renderer = s, distance = Vector3.DistanceSquared(b.center, camPos) });
        }
        if (_sprites.Count == 0)
        {
            return;
        }
        _sprites.Sort(SpriteOrder.Compare);
        var camRight = cam.right;
        var camUp = cam.up;
        foreach (var item in _sprites)
        {
            var s = item.renderer;
            var m = s.localToWorldMatrix;
            var pivot = s.pivot;
            var w = s.size.X;
            var h = s.size.Y;
            float x0 = -pivot.X * w, x1 = (1f - pivot.X) * w, y0 = -pivot.Y * h, y1 = (1f - pivot.Y) * h;
            Vector3 a, b, c, d;
            switch (s.alignment)
            {
                case SpriteAlignment.Billboard:
                {
                    var origin = new Vector3(m.M41, m.M42, m.M43);
                    var sx = new Vector3(m.M11, m.M12, m.M13).Length();
                    var sy = new Vector3(m.M21, m.M22, m.M23).Length();
                    a = origin + camRight * (x0 * sx) + camUp * (y0 * sy);
                    b = origin + camRight * (x1 * sx) + camUp * (y0 * sy);
                    c = origin + camRight * (x1 * sx) + camUp * (y1 * sy);
                    d = origin + camRight * (x0 * sx) + camUp * (y1 * sy);
                    break;
                }
                case SpriteAlignment.Flat:
                    a = Vector3.Transform(new Vector3(x0, 0f, y0), m);
                    b = Vector3.Transform(new Vector3(x1, 0f, y0), m);
                    c = Vector3.Transform(new Vector3(x1, 0f, y1), m);
                    d = Vector3.Transform(new Vector3(x0, 0f, y1), m);
                    break;
                default:
                    a = Vector3.Transform(new Vector3(x0, y0, 0f), m);
                    b = Vector3.Transform(new Vector3(x1, y0, 0f), m);
                    c = Vector3.Transform(new Vector3(x1, y1, 0f), m);
                    d = Vector3.Transform(new Vector3(x0, y1, 0f), m);
                    break;
            }
            var uv = s.uvRect;
            if (s.flipX)
            {
                uv = new Vector4(uv.Z, uv.Y, uv.X, uv.W);
            }
            if (s.flipY)
            {
                uv = new Vector4(uv.X, uv.W, uv.Z, uv.Y);
            }
            Rlgl.SetTexture(TextureId(s.texture));
            Quad(a, b, c, d, uv, s.tint);
        }
        Rlgl.SetTexture(0);
    }

    private void DrawTrails(in CameraView cam, Vector3 camPos)
    {
        var list = RenderView.trails;
        for (var i = 0; i < list.Count; i++)
        {
            var trail = list[i];
            if (!cam.Draws(trail.layer))
            {
                continue;
            }
            var n = trail.positionCount + (trail.emitting ? 1 : 0);
            if (n < 2)
            {
                continue;
            }
            if (_trailPoints.Length < n)
            {
                _trailPoints = new Vector3[Math.Max(n, _trailPoints.Length * 2)];
                _trailAges = new float[_trailPoints.Length];
            }
            // Newest first: the object itself while emitting, then the laid points back in time.
            var k = 0;
            if (trail.emitting)
            {
                _trailPoints[k] = trail.position;
                _trailAges[k++] = 0f;
            }
            for (var p = trail.positionCount - 1; p >= 0; p--)
            {
                _trailPoints[k] = trail.GetPosition(p);
                _trailAges[k++] = trail.GetAge(p);
            }
            DrawRibbon(in trail, n, camPos);
        }
    }

    private void DrawRibbon(in TrailDraw trail, int n, Vector3 camPos)
    {
        var mat = trail.material;
        var tex = mat.mainTexture;
        Rlgl.SetTexture(tex is { } ribbonTexture ? TextureId(ribbonTexture) : Rlgl.GetTextureIdDefault());
        var scale = mat.mainTextureScale;
        var offset = mat.mainTextureOffset;
        var tint = mat.color;
        var life = trail.time;
        var flat = trail.alignment == TrailAlignment.Flat;
        var distance = 0f;
        Vector3 prevL = default, prevR = default;
        var prevU = 0f;
        var prevColor = default(Core.Color);
        for (var i = 0; i < n; i++)
        {
            var p = _trailPoints[i];
            var tangent = _trailPoints[Math.Max(0, i - 1)] - _trailPoints[Math.Min(n - 1, i + 1)];
            if (tangent.LengthSquared() < 1e-10f)
            {
                tangent = Vector3.UnitZ;
            }
            var normal = flat ? Vector3.UnitY : camPos - p;
            var side = Vector3.Cross(tangent, normal);
            side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : Vector3.UnitX;
            var t = Mathf.Clamp01(_trailAges[i] / life);
            var half = Mathf.LerpUnclamped(trail.startWidth, trail.endWidth, t) * 0.5f;
            var l = p + side * half;
            var r = p - side * half;
            if (i > 0)
            {
                distance += Vector3.Distance(p, _trailPoints[i - 1]);
            }
            var u = distance * scale.X + offset.X;
            var color = trail.ColorAt(t) * tint;
            if (i > 0)
            {
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Vertex(prevL, prevU, 0f + offset.Y, prevColor);
                Vertex(prevR, prevU, scale.Y + offset.Y, prevColor);
                Vertex(r, u, scale.Y + offset.Y, color);
                Vertex(l, u, 0f + offset.Y, color);
                Rlgl.End();
                _stats.quads++;
            }
            prevL = l;
            prevR = r;
            prevU = u;
            prevColor = color;
        }
        Rlgl.SetTexture(0);
    }

    private void DrawParticles(in CameraView cam, in Frustum frustum)
    {
        var list = RenderView.particles;
        if (list.Count == 0)
        {
            return;
        }
        var camRight = cam.right;
        var camUp = cam.up;
        for (var i = 0; i < list.Count; i++)
        {
            var burst = list[i];
            if (burst.particleCount == 0 || !cam.Draws(burst.layer))
            {
                continue;
            }
            var mat = burst.material;
            var tint = mat.color;
            Rlgl.SetBlendMode(burst.additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(TextureId(mat.mainTexture ?? _softCircle!.Value));
            var particles = burst.particles;
            for (var p = 0; p < particles.Length; p++)
            {
                ref readonly var part = ref particles[p];
                var half = burst.SizeOf(part) * 0.5f;
                if (half <= 0f || !frustum.Intersects(part.position, half))
                {
                    continue;
                }
                var rx = camRight * half;
                var uy = camUp * half;
                var c = part.position;
                Quad(c - rx - uy, c + rx - uy, c + rx + uy, c - rx + uy, new Vector4(0, 0, 1, 1), burst.ColorOf(part) * tint);
            }
            Rlgl.SetTexture(0);
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>One textured quad into rlgl's batch; uv is (u0, v0, u1, v1) with v up from the bottom.</summary>
    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector4 uv, Core.Color color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Vertex(a, uv.X, 1f - uv.Y, color);
        Vertex(b, uv.Z, 1f - uv.Y, color);
        Vertex(c, uv.Z, 1f - uv.W, color);
        Vertex(d, uv.X, 1f - uv.W, color);
        Rlgl.End();
        _stats.quads++;
    }

    private static void Vertex(Vector3 p, float s, float t, Core.Color color)
    {
        Rlgl.Color4ub(Byte(color.r), Byte(color.g), Byte(color.b), Byte(color.a));
        Rlgl.TexCoord2f(s, t);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private uint TextureId(in TextureData texture)
    {
        var id = _gpu.GetTexture(texture).Id;
        return id != 0 ? id : Rlgl.GetTextureIdDefault();
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private static Vector3 Rgb(Core.Color c) => new(c.r, c.g, c.b);

    private static void SetInt(int loc, int value)
    {
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Int, 1);
        }
    }

    private static void SetFloat(int loc, float value)
    {
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Float, 1);
        }
    }

    private static void SetVec3(int loc, Vector3 value)
    {
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Vec3, 1);
        }
    }

    private static void SetVec4(int loc, Vector4 value)
    {
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    public void Dispose()
    {
        if (_target.Id != 0)
        {
            RL.UnloadRenderTexture(_target);
            _target = default;
        }
        _gpu.Dispose();
        for (var i = 0; i < _variants.Length; i++)
        {
            _variants[i]?.Dispose();
            _variants[i] = null;
        }
    }

    // Sorting through cached delegates allocates nothing per frame.

    /// <summary>Opaque order: by shader, by material, then by mesh, so state changes are few; near first within those.</summary>
    private static class ByState
    {
        public static readonly Comparison<MeshItem> Compare = static (x, y) =>
        {
            // A ground goes last: whatever stands on it has claimed its pixels by then, and the
            // depth test turns the ground's fragments there away before they are shaded.
            if (x.gpu.fillsRectangle != y.gpu.fillsRectangle)
            {
                return x.gpu.fillsRectangle ? 1 : -1;
            }
            if (x.flat != y.flat)
            {
                return x.flat ? -1 : 1;
            }
            var m = x.material.sortKey.CompareTo(y.material.sortKey);
            if (m != 0)
            {
                return m;
            }
            var v = x.gpu.vao.CompareTo(y.gpu.vao);
            return v != 0 ? v : x.distance.CompareTo(y.distance);
        };
    }

    private static class FarFirst
    {
        public static readonly Comparison<MeshItem> Compare = static (x, y) =>
        {
            var q = x.material.renderQueue.CompareTo(y.material.renderQueue);
            return q != 0 ? q : y.distance.CompareTo(x.distance);
        };
    }

    private static class SpriteOrder
    {
        public static readonly Comparison<SpriteItem> Compare = static (x, y) =>
        {
            var o = x.renderer.sortingOrder.CompareTo(y.renderer.sortingOrder);
            return o != 0 ? o : y.distance.CompareTo(x.distance);
        };
    }
}
