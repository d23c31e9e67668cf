using GridlockDrive.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace GridlockDrive.Engine.Raylib;

/// <summary>
/// Outlined or shadowed text paints every glyph up to 22 times over, and software GL pays for each of those
/// pixels: a title of a dozen glyphs blends about as many pixels as the whole window. A run that is drawn the
/// same way two frames running is painted once into a texture of its own and then drawn as one quad, until it
/// changes (new text, colour, place or size) or goes unused.
/// </summary>
public sealed partial class RaylibUiPass
{
    private const int GL_ONE = 1;
    private const int GL_SRC_ALPHA = 0x0302;
    private const int GL_ONE_MINUS_SRC_ALPHA = 0x0303;
    private const int GL_FUNC_ADD = 0x8006;

    /// <summary>Frames a painted run is kept without being drawn.</summary>
    private const int RunKeepFrames = 120;

    private const int MaxRunSide = 4096;

    /// <summary>
    /// Each painting waits for software GL to finish it before it is read back, so a screen that opens with
    /// forty outlined texts paints a few a frame rather than stalling one frame on all of them.
    /// </summary>
    private const int MaxPaintsPerFrame = 6;

    private readonly Dictionary<object, TextRun> _runs = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _unusedRuns = new();
    private int _frameIndex;
    private int _paintsThisFrame;
    private RenderTexture2D _paintTarget;

    /// <summary>Paint a run that holds still once and draw it as one quad (the default); false draws every glyph every frame.</summary>
    public bool paintsSteadyRunsOnce { get; set; } = true;

    /// <summary>Times a run was drawn from its painted texture, since the pass was made.</summary>
    public int runsDrawnPainted { get; private set; }

    /// <summary>Times a run was painted into its texture, since the pass was made.</summary>
    public int runsPainted { get; private set; }

    private sealed class TextRun
    {
        public UiGlyph[] glyphs = [];
        public int count;
        public UiFont? font;
        public int generation;
        public Vector2 scale;
        public Engine.Core.Color shadowColor;
        public Vector2 shadowOffset;
        public Engine.Core.Color outlineColor;
        public float outlineWidth;
        public float ox;
        public float oy;
        public int lastFrame = int.MinValue;
        public bool painted;
        public Texture2D texture;
        public int left;
        public int top;
        public int width;
        public int height;
    }

    /// <summary>Draws a many-pass run from its painted texture; false when it is to be drawn glyph by glyph.</summary>
    private bool DrawCachedRun(in UiDrawCommand cmd, RaylibFontAtlas atlas, float ox, float oy)
    {
        var manyPasses = cmd.shadowColor.a > 0f || (cmd.outlineWidth > 0f && cmd.outlineColor.a > 0f);
        if (!paintsSteadyRunsOnce || !manyPasses || cmd.source is not { } source)
        {
            return false;
        }
        atlas.Refresh();
        if (!_runs.TryGetValue(source, out var run))
        {
            run = new TextRun();
            _runs[source] = run;
        }
        var steady = run.lastFrame == _frameIndex - 1 && Same(run, cmd, atlas, ox, oy);
        run.lastFrame = _frameIndex;
        if (!steady)
        {
            // New or changing (a tween, a count going up): drawn directly until it holds still.
            Store(run, cmd, atlas, ox, oy);
            return false;
        }
        if (!run.painted)
        {
            if (_paintsThisFrame >= MaxPaintsPerFrame || !Paint(run, cmd, atlas, ox, oy))
            {
                return false;
            }
            _paintsThisFrame++;
        }
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        RL.DrawTexturePro(run.texture, new Rectangle(0, 0, run.width, run.height), new Rectangle(run.left, run.top, run.width, run.height),
            Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
        Rlgl.SetBlendMode(BlendMode.Alpha);
        runsDrawnPainted++;
        return true;
    }

    /// <summary>
    /// Paints the run with premultiplied colour, so one quad over the screen blends as all its passes did. It is
    /// painted in the one shared target and copied into a plain texture of its own: software GL finishes the
    /// frame's pending drawing whenever a render target's texture is drawn from, so drawing from targets would
    /// split every frame in two.
    /// </summary>
    private bool Paint(TextRun run, in UiDrawCommand cmd, RaylibFontAtlas atlas, float ox, float oy)
    {
        if (!Bounds(cmd, atlas, ox, oy, out var left, out var top, out var width, out var height))
        {
            return false;
        }
        if (_paintTarget.Id == 0 || _paintTarget.Texture.Width < width || _paintTarget.Texture.Height < height)
        {
            if (_paintTarget.Id != 0)
            {
                RL.UnloadRenderTexture(_paintTarget);
            }
            _paintTarget = RL.LoadRenderTexture(Math.Max(width, 512), Math.Max(height, 128));
        }
        if (_clips.Count > 0)
        {
            RL.EndScissorMode();
        }
        RL.BeginTextureMode(_paintTarget);
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        // Painted in the target's bottom rows: GL keeps textures bottom up, so those come first when read back.
        PaintRun(cmd, atlas, ox, oy, left, top - (_paintTarget.Texture.Height - height), true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        RL.EndTextureMode();
        if (_clips.Count > 0)
        {
            Scissor(_clips.Peek());
        }
        var whole = RL.LoadImageFromTexture(_paintTarget.Texture);
        var image = RL.ImageFromImage(whole, new Rectangle(0, 0, width, height));
        RL.UnloadImage(whole);
        RL.ImageFlipVertical(ref image);
        if (run.texture.Id != 0)
        {
            RL.UnloadTexture(run.texture);
        }
        run.texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        run.left = left;
        run.top = top;
        run.width = width;
        run.height = height;
        run.painted = true;
        runsPainted++;
        return true;
    }

    /// <summary>The whole pixels every pass of the run can touch, from raylib's own glyph rectangles.</summary>
    private unsafe bool Bounds(in UiDrawCommand cmd, RaylibFontAtlas atlas, float ox, float oy, out int left, out int top, out int width, out int height)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = cmd.glyphStart; i < cmd.glyphStart + cmd.glyphCount; i++)
        {
            var g = _list.glyphs[i];
            var (x, y, em) = GlyphOrigin(atlas, g, ox, oy, cmd.scale.X, cmd.scale.Y, false);
            var rlSize = atlas.RaylibSize(em);
            var font = atlas.Get(rlSize);
            var index = RL.GetGlyphIndex(font, g.codepoint);
            var k = rlSize / font.BaseSize;
            var pad = font.GlyphPadding;
            var info = font.Glyphs[index];
            var rec = font.Recs[index];
            var gx = x + (info.OffsetX - pad) * k;
            var gy = y + (info.OffsetY - pad) * k;
            var bold = g.bold ? TextLayout.BoldEmbolden * em : 0f;
            x0 = MathF.Min(x0, gx);
            y0 = MathF.Min(y0, gy);
            x1 = MathF.Max(x1, gx + (rec.Width + 2 * pad) * k + bold);
            y1 = MathF.Max(y1, gy + (rec.Height + 2 * pad) * k);
        }
        // Outline rings and the shadow reach past the face; two pixels cover the face's snap to whole pixels.
        var reach = (cmd.outlineColor.a > 0f ? cmd.outlineWidth : 0f) + (cmd.shadowColor.a > 0f ? MathF.Max(MathF.Abs(cmd.shadowOffset.X), MathF.Abs(cmd.shadowOffset.Y)) : 0f) + 2f;
        left = (int)MathF.Floor(x0 - reach);
        top = (int)MathF.Floor(y0 - reach);
        width = (int)MathF.Ceiling(x1 + reach) - left;
        height = (int)MathF.Ceiling(y1 + reach) - top;
        return x1 > x0 && y1 > y0 && width is > 0 and <= MaxRunSide && height is > 0 and <= MaxRunSide;
    }

    private bool Same(TextRun run, in UiDrawCommand cmd, RaylibFontAtlas atlas, float ox, float oy)
    {
        if (run.count != cmd.glyphCount || run.font != cmd.font || run.generation != atlas.generation || run.scale != cmd.scale
            || run.shadowColor != cmd.shadowColor || run.shadowOffset != cmd.shadowOffset || run.outlineColor != cmd.outlineColor
            || run.outlineWidth != cmd.outlineWidth || run.ox != ox || run.oy != oy)
        {
            return false;
        }
        for (var i = 0; i < run.count; i++)
        {
            var a = run.glyphs[i];
            var b = _list.glyphs[cmd.glyphStart + i];
            if (a.codepoint != b.codepoint || a.x != b.x || a.baseline != b.baseline || a.size != b.size || a.color != b.color || a.bold != b.bold)
            {
                return false;
            }
        }
        return true;
    }

    private void Store(TextRun run, in UiDrawCommand cmd, RaylibFontAtlas atlas, float ox, float oy)
    {
        if (run.glyphs.Length < cmd.glyphCount)
        {
            run.glyphs = new UiGlyph[cmd.glyphCount];
        }
        _list.glyphs.CopyTo(cmd.glyphStart, run.glyphs, 0, cmd.glyphCount);
        run.count = cmd.glyphCount;
        run.font = cmd.font;
        run.generation = atlas.generation;
        run.scale = cmd.scale;
        run.shadowColor = cmd.shadowColor;
        run.shadowOffset = cmd.shadowOffset;
        run.outlineColor = cmd.outlineColor;
        run.outlineWidth = cmd.outlineWidth;
        run.ox = ox;
        run.oy = oy;
        run.painted = false;
    }

    /// <summary>Frees the textures of runs not drawn for a while (a closed pop-up's title).</summary>
    private void ForgetUnusedRuns()
    {
        _unusedRuns.Clear();
        foreach (var (source, run) in _runs)
        {
            if (_frameIndex - run.lastFrame > RunKeepFrames)
            {
                _unusedRuns.Add(source);
            }
        }
        foreach (var source in _unusedRuns)
        {
            if (_runs.Remove(source, out var run) && run.texture.Id != 0)
            {
                RL.UnloadTexture(run.texture);
            }
        }
    }

    private void DisposeRuns()
    {
        foreach (var run in _runs.Values)
        {
            if (run.texture.Id != 0)
            {
                RL.UnloadTexture(run.texture);
            }
        }
        _runs.Clear();
        if (_paintTarget.Id != 0)
        {
            RL.UnloadRenderTexture(_paintTarget);
            _paintTarget = default;
        }
    }
}
