using GridlockDrive.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace GridlockDrive.Engine.Raylib;

/// <summary>
/// Paints the engine's UI draw list: every enabled canvas in order, rounded rects and sprites
/// (tint × group alpha), glyph runs where the engine's layout put them (outline and shadow as offset
/// copies), scissor clips for lists. The engine's pixels have the origin at the bottom left; raylib's at the top left.
/// </summary>
public sealed partial class RaylibUiPass : IRenderPass, IDisposable
{
    private readonly UiDrawList _list = new();
    private readonly Dictionary<UiFont, RaylibFontAtlas> _atlases = new();
    private readonly Dictionary<UiSprite, (Texture2D texture, int version)> _textures = new();
    private readonly Stack<Engine.Core.Rect> _clips = new();
    private float _height;

    /// <summary>The list drawn last frame (for tools that check what was drawn).</summary>
    public UiDrawList lastList => _list;

    public void Draw(RaylibBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        UiRenderer.Build(_list);
        _height = backend.height;
        _frameIndex++;
        _paintsThisFrame = 0;
        PrepareGlyphs();
        _clips.Clear();
        foreach (var cmd in _list.commands)
        {
            switch (cmd.kind)
            {
                case UiDrawKind.Quad:
                    DrawQuad(cmd);
                    break;
                case UiDrawKind.Radial:
                    DrawRadial(cmd);
                    break;
                case UiDrawKind.Text:
                    DrawText(cmd);
                    break;
                case UiDrawKind.PushClip:
                    _clips.Push(cmd.clip);
                    Scissor(cmd.clip);
                    break;
                case UiDrawKind.PopClip:
                    _clips.TryPop(out _);
                    if (_clips.Count > 0)
                    {
                        Scissor(_clips.Peek());
                    }
                    else
                    {
                        RL.EndScissorMode();
                    }
                    break;
            }
        }
        if (_clips.Count > 0)
        {
            RL.EndScissorMode();
        }
        // Flush the batch: a screenshot read right after the passes must see the whole UI.
        Rlgl.DrawRenderBatchActive();
        ForgetUnusedRuns();
    }

    /// <summary>The atlas set for a font (made on first use).</summary>
    internal RaylibFontAtlas Atlas(UiFont font)
    {
        if (!_atlases.TryGetValue(font, out var atlas))
        {
            atlas = new RaylibFontAtlas(font);
            _atlases[font] = atlas;
        }
        return atlas;
    }

    private void PrepareGlyphs()
    {
        foreach (var cmd in _list.commands)
        {
            if (cmd.kind != UiDrawKind.Text || cmd.font == null)
            {
                continue;
            }
            var atlas = Atlas(cmd.font);
            for (var i = cmd.glyphStart; i < cmd.glyphStart + cmd.glyphCount; i++)
            {
                atlas.Require(_list.glyphs[i].codepoint);
            }
        }
    }

    private void Scissor(Engine.Core.Rect r)
    {
        var x0 = (int)MathF.Floor(r.xMin);
        var x1 = (int)MathF.Ceiling(r.xMax);
        var top = (int)MathF.Floor(_height - r.yMax);
        var bottom = (int)MathF.Ceiling(_height - r.yMin);
        RL.BeginScissorMode(x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
    }

    private void DrawQuad(in UiDrawCommand cmd)
    {
        var color = ToRl(cmd.color);
        var w = cmd.size.X;
        var h = cmd.size.Y;
        var cx = cmd.center.X;
        var cy = _height - cmd.center.Y;
        if (cmd.sprite != null)
        {
            var tex = Texture(cmd.sprite);
            var src = new Rectangle(cmd.uv.x * tex.Width, cmd.uv.y * tex.Height, cmd.uv.width * tex.Width, cmd.uv.height * tex.Height);
            RL.DrawTexturePro(tex, src, new Rectangle(cx, cy, w, h), new Vector2(w * 0.5f, h * 0.5f), -cmd.rotation, color);
            return;
        }
        var rotated = MathF.Abs(cmd.rotation) > 0.01f;
        if (rotated)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(cx, cy, 0f);
            Rlgl.Rotatef(-cmd.rotation, 0f, 0f, 1f);
            cx = 0f;
            cy = 0f;
        }
        var rect = new Rectangle(cx - w * 0.5f, cy - h * 0.5f, w, h);
        if (cmd.radius > 0.5f)
        {
            var roundness = Math.Clamp(cmd.radius * 2f / MathF.Min(w, h), 0f, 1f);
            RL.DrawRectangleRounded(rect, roundness, 0, color);
        }
        else
        {
            RL.DrawRectangleRec(rect, color);
        }
        if (rotated)
        {
            Rlgl.PopMatrix();
        }
    }

    private void DrawRadial(in UiDrawCommand cmd)
    {
        var color = ToRl(cmd.color);
        var center = new Vector2(cmd.center.X, _height - cmd.center.Y);
        // raylib measures angles from +x, clockwise on screen; 12 o'clock is -90.
        var start = -90f + cmd.fillStart - cmd.rotation;
        var end = start + cmd.fillSweep;
        if (cmd.sprite == null)
        {
            var radius = MathF.Min(cmd.size.X, cmd.size.Y) * 0.5f;
            RL.DrawCircleSector(center, radius, MathF.Min(start, end), MathF.Max(start, end), 0, color);
            return;
        }
        // A textured pie over the ellipse inscribed in the rect.
        var tex = Texture(cmd.sprite);
        var rx = cmd.size.X * 0.5f;
        var ry = cmd.size.Y * 0.5f;
        var from = MathF.Min(start, end) * MathF.PI / 180f;
        var to = MathF.Max(start, end) * MathF.PI / 180f;
        var segments = Math.Max(4, (int)MathF.Ceiling((to - from) / (MathF.PI / 48f)));
        var step = (to - from) / segments;
        var rot = -cmd.rotation * MathF.PI / 180f;
        // rlBegin resets the texture when the draw mode changes, so the texture goes on after it.
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 0; i < segments; i++)
        {
            var a0 = from + step * i;
            var a1 = a0 + step;
            Vertex(center, rx, ry, rot, 0f, 0f, true, cmd.uv);
            Vertex(center, rx, ry, rot, MathF.Cos(a1), MathF.Sin(a1), false, cmd.uv);
            Vertex(center, rx, ry, rot, MathF.Cos(a0), MathF.Sin(a0), false, cmd.uv);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 c, float rx, float ry, float rot, float ux, float uy, bool isCenter, Engine.Core.Rect uv)
    {
        var u = isCenter ? 0.5f : 0.5f + ux * 0.5f;
        var v = isCenter ? 0.5f : 0.5f + uy * 0.5f;
        Rlgl.TexCoord2f(uv.x + u * uv.width, uv.y + v * uv.height);
        var lx = ux * rx;
        var ly = uy * ry;
        var cos = MathF.Cos(rot);
        var sin = MathF.Sin(rot);
        Rlgl.Vertex2f(c.X + lx * cos - ly * sin, c.Y + lx * sin + ly * cos);
    }

    private void DrawText(in UiDrawCommand cmd)
    {
        if (cmd.font == null || cmd.glyphCount == 0)
        {
            return;
        }
        var atlas = Atlas(cmd.font);
        var rotated = MathF.Abs(cmd.rotation) > 0.01f;
        var ox = cmd.origin.X;
        var oy = _height - cmd.origin.Y;
        if (!rotated && DrawCachedRun(cmd, atlas, ox, oy))
        {
            return;
        }
        if (rotated)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(ox, oy, 0f);
            Rlgl.Rotatef(-cmd.rotation, 0f, 0f, 1f);
            ox = 0f;
            oy = 0f;
        }
        PaintRun(cmd, atlas, ox, oy, 0, 0, !rotated);
        if (rotated)
        {
            Rlgl.PopMatrix();
        }
    }

    /// <summary>
    /// The run's shadow, outline rings and face, from a raylib-space origin; everything lands
    /// <paramref name="shiftX"/>, <paramref name="shiftY"/> whole pixels up and left of where it would on screen.
    /// </summary>
    private void PaintRun(in UiDrawCommand cmd, RaylibFontAtlas atlas, float ox, float oy, int shiftX, int shiftY, bool snap)
    {
        if (cmd.shadowColor.a > 0f)
        {
            GlyphPass(cmd, atlas, ox + cmd.shadowOffset.X, oy - cmd.shadowOffset.Y, cmd.shadowColor, snap, shiftX, shiftY);
        }
        if (cmd.outlineWidth > 0f && cmd.outlineColor.a > 0f)
        {
            var w = cmd.outlineWidth;
            var rings = OutlineRings(w);
            for (var ring = 1; ring <= rings; ring++)
            {
                var d = w * ring / rings;
                var n = ring == rings ? 12 : 8;
                for (var k = 0; k < n; k++)
                {
                    var a = k * MathF.PI * 2f / n;
                    GlyphPass(cmd, atlas, ox + MathF.Cos(a) * d, oy + MathF.Sin(a) * d, cmd.outlineColor, false, shiftX, shiftY);
                }
            }
        }
        GlyphPass(cmd, atlas, ox, oy, null, snap, shiftX, shiftY);
    }

    private static int OutlineRings(float width) => width > 2.5f ? 2 : 1;

    /// <summary>Every glyph of the run once, from a raylib-space origin (y down); a null colour uses each glyph's own.</summary>
    private void GlyphPass(in UiDrawCommand cmd, RaylibFontAtlas atlas, float ox, float oy, Engine.Core.Color? over, bool snap, int shiftX, int shiftY)
    {
        var sx = cmd.scale.X;
        var sy = cmd.scale.Y;
        for (var i = cmd.glyphStart; i < cmd.glyphStart + cmd.glyphCount; i++)
        {
            var g = _list.glyphs[i];
            var (x, y, em) = GlyphOrigin(atlas, g, ox, oy, sx, sy, snap);
            // Shifted after the snap, by whole pixels, so a run painted elsewhere has the same pixels.
            x -= shiftX;
            y -= shiftY;
            var rlSize = atlas.RaylibSize(em);
            var font = atlas.Get(rlSize);
            var c = over ?? g.color;
            if (over != null)
            {
                c = c with { a = c.a * g.color.a };
            }
            var color = ToRl(c);
            RL.DrawTextCodepoint(font, g.codepoint, new Vector2(x, y), rlSize, color);
            if (g.bold)
            {
                // Faux bold: smear the glyph right by the amount the layout added to its advance.
                var extra = TextLayout.BoldEmbolden * em;
                var steps = BoldSteps(extra);
                for (var s = 1; s <= steps; s++)
                {
                    RL.DrawTextCodepoint(font, g.codepoint, new Vector2(x + extra * s / steps, y), rlSize, color);
                }
            }
        }
    }

    private static int BoldSteps(float extra) => Math.Max(1, (int)MathF.Ceiling(extra));

    /// <summary>Where raylib is asked to draw a glyph (its top left, in raylib pixels) and its em in pixels.</summary>
    private static (float x, float y, float em) GlyphOrigin(RaylibFontAtlas atlas, in UiGlyph g, float ox, float oy, float sx, float sy, bool snap)
    {
        var em = g.size * sy;
        var x = ox + g.x * sx;
        var y = oy + g.baseline * sy - atlas.metrics.Ascent(em);
        return snap ? (MathF.Round(x), MathF.Round(y), em) : (x, y, em);
    }

    private Texture2D Texture(UiSprite sprite)
    {
        if (_textures.TryGetValue(sprite, out var entry) && entry.version == sprite.version)
        {
            return entry.texture;
        }
        if (_textures.TryGetValue(sprite, out entry))
        {
            RL.UnloadTexture(entry.texture);
        }
        Texture2D tex;
        if (sprite.hasPixels)
        {
            tex = Upload(sprite);
        }
        else
        {
            tex = RL.LoadTexture(sprite.path!);
            if (!RL.IsTextureValid(tex))
            {
                throw new InvalidOperationException($"raylib could not load the sprite '{sprite.path}'");
            }
        }
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        _textures[sprite] = (tex, sprite.version);
        return tex;
    }

    private static unsafe Texture2D Upload(UiSprite sprite)
    {
        fixed (byte* p = sprite.pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = sprite.width,
                Height = sprite.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return RL.LoadTextureFromImage(image);
        }
    }

    private static Raylib_cs.Color ToRl(Engine.Core.Color c) => RaylibBackend.ToRl(c);

    public void Dispose()
    {
        foreach (var a in _atlases.Values)
        {
            a.Dispose();
        }
        _atlases.Clear();
        foreach (var (tex, _) in _textures.Values)
        {
            RL.UnloadTexture(tex);
        }
        _textures.Clear();
        DisposeRuns();
    }
}
