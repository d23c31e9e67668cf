/*
 * Replays one frozen picture of the level through raylib and times each frame. Run calls Capture
 * before it opens the window; Capture runs the real game headless, copies out meshes, shadow
 * quads, matrices and light as a Scene, and shuts the engine down. Upload turns the copied meshes
 * into raylib ones, and the loop then draws the same data every frame with no game logic. The
 * figures go out through Percentiles in the wording that VersusReference parses.
 */
using System.Diagnostics;
using System.Numerics;
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Shell;
using Raylib_cs;
using Mesh = Raylib_cs.Mesh;
using RL = Raylib_cs.Raylib;

namespace GridlockDrive.Bench;

/// <summary>
/// The floor a frame of the busiest level can reach: raylib alone drawing what the game's first frames of that
/// level draw (every mesh the camera sees, with the same triangles and matrices, one light; the blob-shadow quads;
/// one line of text), uncapped. The game is measured against this, since absolute times on a shared machine move
/// with its load.
/// </summary>
internal static unsafe class RawReference
{
    /// <summary>
    /// The attribute names, mvp, matNormal and the fragment shader's colDiffuse are raylib's
    /// default names, which it binds by itself when the shader loads. Renaming one leaves it unset
    /// without an error.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragNormal = mat3(matNormal) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Brightness runs from 0.45 on faces turned away from the light to 1.05 on faces square to it.
    /// lightDirection points the way the light travels, hence the minus sign, and must arrive
    /// normalised.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        out vec4 finalColor;
        void main()
        {
            float nl = max(dot(normalize(fragNormal), -lightDirection), 0.0);
            finalColor = vec4(colDiffuse.rgb * fragColor.rgb * (0.45 + 0.6 * nl), 1.0);
        }
        """;

    /// <summary>One mesh as the game's frame draws it: a sub-mesh's triangles, where and in what colour.</summary>
    private sealed record Item(Vector3[] positions, Vector3[] normals, Engine.Core.Color[] colors, int[] indices, Matrix4x4 model, Engine.Core.Color tint);

    /// <summary>
    /// The matrices stay in System.Numerics' row-vector layout here; Run transposes them for
    /// raylib, which expects translation in the last column.
    /// </summary>
    private sealed record Scene(List<Item> items, List<Vector3[]> shadows, Matrix4x4 view, Matrix4x4 projection, Vector3 light);

    /// <summary>Opens the reference window and prints its frame figures in the game's --perf format.</summary>
    public static int Run(string levelFile, int width, int height, int frames, string? screenshot, TextWriter output)
    {
        var scene = Capture(levelFile, width, height);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // This method sets neither a vsync flag nor a target frame rate. Adding either would make
        // the times show the cap instead of the cost of drawing.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(width, height, "raw reference");
        if (!RL.IsWindowReady())
        {
            output.WriteLine("reference: the window could not be opened (is there a display? try xvfb-run)");
            return 1;
        }
        var shader = RL.LoadShaderFromMemory(VertexSource, FragmentSource);
        var lightLoc = RL.GetShaderLocation(shader, "lightDirection");
        // A local copy, because the call below needs an address and a record's property has none.
        // The uniform keeps its value in the shader program, so setting it once is enough.
        var light = scene.light;
        RL.SetShaderValue(shader, lightLoc, &light, ShaderUniformDataType.Vec3);
        var material = RL.LoadMaterialDefault();
        material.Shader = shader;
        var meshes = new List<(Mesh mesh, Matrix4x4 model, Raylib_cs.Color tint)>();
        var triangles = 0;
        foreach (var item in scene.items)
        {
            var mesh = Upload(item);
            triangles += mesh.TriangleCount;
            meshes.Add((mesh, Matrix4x4.Transpose(item.model), ToRl(item.tint)));
        }
        // White in the middle, fading to clear at the rim. The shadow tint multiplies it, so a
        // blob is black at 90/255, about 35% opaque, at its darkest.
        var circle = RL.GenImageGradientRadial(64, 64, 0.3f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        var circleTexture = RL.LoadTextureFromImage(circle);
        RL.UnloadImage(circle);

        var times = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        // Negative means that measuring has not begun; a real start is at least 1000.
        var measuredFrom = -1.0;
        var shadowTint = new Raylib_cs.Color(0, 0, 0, 90);
        for (var f = 0; f < frames && !RL.WindowShouldClose(); f++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(120, 170, 110, 255));
            // Batched vertices are drawn with the matrices in force when the batch is flushed, so
            // it is emptied before the 3D matrices replace the 2D ones.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(scene.projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(scene.view));
            Rlgl.EnableDepthTest();
            // Mode 0 culls front faces, which are counter-clockwise in raylib, so the triangles
            // kept are those wound clockwise on screen. Mode 1, set again after the shadows, is
            // raylib's default of back faces.
            Rlgl.SetCullFace(0);
            Rlgl.EnableBackfaceCulling();
            foreach (var (mesh, model, tint) in meshes)
            {
                // Maps is a pointer, so this write is seen through the copy of the material that
                // DrawMesh receives. The colour reaches the shader as colDiffuse.
                material.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
                RL.DrawMesh(mesh, material, model);
            }
            // Shadow quads are still depth-tested, so meshes can hide them, but they write no
            // depth and so cannot cut holes in one another where they overlap.
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            Rlgl.SetTexture(circleTexture.Id);
            foreach (var q in scene.shadows)
            {
                // Flushes first if four more vertices would not fit; it has to come before Begin
                // so that a quad is never split.
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(shadowTint.R, shadowTint.G, shadowTint.B, shadowTint.A);
                Rlgl.TexCoord2f(0f, 1f);
                Rlgl.Vertex3f(q[0].X, q[0].Y, q[0].Z);
                Rlgl.TexCoord2f(1f, 1f);
                Rlgl.Vertex3f(q[1].X, q[1].Y, q[1].Z);
                Rlgl.TexCoord2f(1f, 0f);
                Rlgl.Vertex3f(q[2].X, q[2].Y, q[2].Z);
                Rlgl.TexCoord2f(0f, 0f);
                Rlgl.Vertex3f(q[3].X, q[3].Y, q[3].Z);
                Rlgl.End();
            }
            // Draws the waiting quads while the 3D matrices and shadow state still hold. Without
            // this flush they would come out under the text's projection.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.SetCullFace(1);
            // One unit per pixel with the origin at the top left, as DrawText expects.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, width, height, 0, -1, 1)));
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            RL.DrawText($"Level {Repo.busiest.index}", 20, 20, 40, new Raylib_cs.Color(255, 255, 255, 255));
            if (screenshot != null && f == frames - 1)
            {
                // The text is still in the batch, so it must be flushed to appear in the picture,
                // and the read must precede EndDrawing, which swaps the buffers.
                Rlgl.DrawRenderBatchActive();
                var image = RL.LoadImageFromScreen();
                RL.ExportImage(image, screenshot);
                RL.UnloadImage(image);
            }
            RL.EndDrawing();

            var now = clock.Elapsed.TotalMilliseconds;
            // The first second is warm-up. If frames end at 990, 1004 and 1010 ms, the one at 1004
            // only starts the measurement and the one at 1010 adds the first time, 6 ms.
            if (now >= 1000)
            {
                if (measuredFrom < 0)
                {
                    measuredFrom = now;
                }
                else
                {
                    times.Add(now - last);
                }
            }
            last = now;
        }
        // Reached when too few frames end after the first second: 600 frames of 0.5 ms take only
        // 300 ms. Returning here also keeps an empty list from the division and percentiles below.
        if (times.Count == 0)
        {
            output.WriteLine("reference: the run was too short to measure (under a second)");
            return 1;
        }
        // The recorded times add up to exactly this span, so 300 of them between 1004 and 2504 ms
        // give 200 fps.
        var seconds = (last - measuredFrom) / 1000.0;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"perf: {times.Count} frames at {width}x{height}, {times.Count / seconds:F1} fps ({meshes.Count} meshes, {triangles} triangles, {scene.shadows.Count} shadow quads)"));
        output.WriteLine("perf: frame         " + Percentiles.Format(times));

        // GPU objects go before CloseWindow, which destroys the context they live in.
        foreach (var (mesh, _, _) in meshes)
        {
            RL.UnloadMesh(mesh);
        }
        RL.UnloadTexture(circleTexture);
        RL.UnloadShader(shader);
        RL.CloseWindow();
        return 0;
    }

    /// <summary>Builds the level headless at the window's size and copies what its first second draws.</summary>
    private static Scene Capture(string levelFile, int width, int height)
    {
        Repo.StartEngine();
        // The same seed that VersusReference passes to the game.
        Rng.Seed(1);
        var host = new GameHost(new HeadlessBackend(width, height), width, height);
        GameScenes.RegisterAll();
        LevelSelection.overrideFile = levelFile;
        GameScenes.StartAtLevel();
        host.RunFrame();
        // A level in a window merges its still road pieces; a headless build leaves them apart.
        LevelPool.instance!.CombineInUse();
        for (var i = 0; i < 60; i++)
        {
            host.RunFrame();
        }
        var cam = RenderView.camera ?? throw new InvalidOperationException("the level has no main camera");
        var frustum = cam.frustum;
        var items = new List<Item>();
        var meshes = RenderView.meshes;
        for (var i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            // Leaves out renderers with no mesh, an empty mesh, or a layer this camera does not
            // draw.
            if (r.mesh is not { } mesh || mesh.vertexCount == 0 || !cam.Draws(r.layer))
            {
                continue;
            }
            var model = r.localToWorldMatrix;
            var radius = r.GetBoundingSphere(model, out var centre);
            if (!frustum.Intersects(centre, radius))
            {
                continue;
            }
            // Upload looks up normals and colours by vertex index, so a mesh without them gets one
            // per vertex: straight up, and white, which leaves the tint unchanged.
            var normals = mesh.normals.Length > 0 ? mesh.normals.ToArray() : Enumerable.Repeat(Vector3.UnitY, mesh.vertexCount).ToArray();
            var colors = mesh.colors.Length > 0 ? mesh.colors.ToArray() : Enumerable.Repeat(Engine.Core.Color.white, mesh.vertexCount).ToArray();
            for (var s = 0; s < mesh.subMeshCount; s++)
            {
                var tris = mesh.GetTriangles(s);
                if (tris.Length > 0)
                {
                    // Each non-empty sub-mesh becomes its own draw with the whole vertex array,
                    // since its indices refer to that array. A mesh with three counts as three in
                    // the printed figure.
                    items.Add(new Item(mesh.vertices.ToArray(), normals, colors, tris.ToArray(), model, r.GetMaterial(s).color));
                }
            }
        }
        var shadows = new List<Vector3[]>();
        var plane = RenderView.look.shadowPlaneHeight + 0.015f;
        for (var i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            // Shadows get the layer test but no frustum test, so quads outside the view are drawn
            // and counted too.
            if (r.castShadow && cam.Draws(r.layer) && r.shadowSize is { X: > 0f, Y: > 0f } size)
            {
                shadows.Add(ShadowQuad(r.position + r.shadowOffset, r.forward, size, plane));
            }
        }
        var blobs = RenderView.blobShadows;
        for (var i = 0; i < blobs.Count; i++)
        {
            var b = blobs[i];
            if (cam.Draws(b.layer))
            {
                shadows.Add(ShadowQuad(b.position + b.offset, b.forward, b.size, plane));
            }
        }
        var lights = RenderView.lights;
        // Only the first light is used; with none, light falls straight down.
        var light = lights.Count > 0 ? Vector3.Normalize(lights[0].direction) : -Vector3.UnitY;
        var scene = new Scene(items, shadows, cam.worldToCameraMatrix, cam.projectionMatrix, light);
        host.Dispose();
        GameHost.ResetEngine();
        return scene;
    }

    /// <summary>
    /// Lays a flat rectangle at height plane under pos, turned to the heading. Forward (0,0,1) and
    /// size (2,4) give half-axes (1,0,0) and (0,0,2), so the corners are at (-1,-2), (1,-2), (1,2)
    /// and (-1,2) in X and Z; Run's texture coordinates rely on that order. A vertical forward has
    /// no heading and falls back to Z, as normalising a zero vector would give NaN.
    /// </summary>
    private static Vector3[] ShadowQuad(Vector3 pos, Vector3 forward, Vector2 size, float plane)
    {
        var centre = new Vector3(pos.X, plane, pos.Z);
        var fwd = new Vector3(forward.X, 0f, forward.Z);
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var hx = new Vector3(fwd.Z, 0f, -fwd.X) * (size.X * 0.5f);
        var hz = fwd * (size.Y * 0.5f);
        return [centre - hx - hz, centre + hx - hz, centre + hx + hz, centre - hx + hz];
    }

    /// <summary>raylib's own mesh: indexed when 16-bit indices reach every vertex, a plain triangle list otherwise.</summary>
    private static Mesh Upload(Item item)
    {
        // This limit makes the ushort cast below lossless. Above it vertices are repeated per
        // index: 70,000 vertices with 90,000 indices upload as 90,000 vertices.
        var indexed = item.positions.Length <= ushort.MaxValue;
        var vertexCount = indexed ? item.positions.Length : item.indices.Length;
        var mesh = new Mesh(vertexCount, item.indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var c = mesh.ColorsAs<Raylib_cs.Color>();
        for (var k = 0; k < vertexCount; k++)
        {
            var src = indexed ? k : item.indices[k];
            v[k] = item.positions[src];
            n[k] = item.normals[src];
            c[k] = ToRl(item.colors[src]);
        }
        if (indexed)
        {
            mesh.AllocIndices();
            var idx = mesh.IndicesAs<ushort>();
            for (var k = 0; k < item.indices.Length; k++)
            {
                idx[k] = (ushort)item.indices[k];
            }
        }
        // False asks for static buffers, which suits vertices that do not change after upload. The
        // call writes the GPU ids into mesh, so it must precede the return.
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Clamps before the cast because a byte would wrap: 1.2 scales to 306, which becomes 255 and
    /// not 50.
    /// </summary>
    private static Raylib_cs.Color ToRl(Engine.Core.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));
}

internal static class Percentiles
{
    /// <summary>
    /// Nearest rank, without interpolation: of 10 values, p 0.95 gives ceil(9.5) = 10, so index 9.
    /// The input must be in ascending order and hold at least one value.
    /// </summary>
    public static double At(IReadOnlyList<double> sorted, double p) =>
        sorted[Math.Min(sorted.Count - 1, Math.Max(0, (int)Math.Ceiling(p * sorted.Count) - 1))];

    /// <summary>
    /// VersusReference's FrameLine matches this wording, so the two must change together.
    /// </summary>
    public static string Format(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return string.Create(CultureInfo.InvariantCulture,
            $"p50 {At(sorted, 0.50):F2} ms, p95 {At(sorted, 0.95):F2} ms, p99 {At(sorted, 0.99):F2} ms");
    }
}
