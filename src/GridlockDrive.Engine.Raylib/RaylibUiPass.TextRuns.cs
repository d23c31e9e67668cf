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

    private readonly Dictionary<object, TextRun> _runs = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _unusedRuns = new();
    private int _frameIndex;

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
        public RenderTexture2D target;
        public int left;
        public int top;
        public int width;
        public int height;
    }

    /// <summary>Draws a many-pass run from its painted texture; false when it is to be drawn glyph by glyph.</summary>
    private bool DrawCachedRun(in UiDrawCommand cmd, RaylibFontAtlas atlas, float ox, float oy)
    {
        var passes = (cmd.shadowColor.a > 0f ? 1 : 0) + (cmd.outlineWidth > 0f && cmd.outlineColor.a > 0f ? 1 : 0);
        if (!paintsSteadyRunsOnce || passes == 0 || cmd.source is not { } source)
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
        if (!run.painted && !Paint(run, cmd, atlas, ox, oy))
        {
            return false;
        }
        var t = run.target.Texture;
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        RL.DrawTexturePro(t, new Rectangle(0, 0, run.width, -run.height), new Rectangle(run.left, run.top, run.width, run.height),
            Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
        Rlgl.SetBlendMode(BlendMode.Alpha);
        runsDrawnPainted++;
        return true;
    }

    /// <summary>Paints the run into its texture with premultiplied colour, so one quad over the screen blends as all its passes did.</summary>
    private bool Paint(TextRun run, in UiDrawCommand cmd, RaylibFontAtlas atlas, float ox, float oy)
    {
        if (!Bounds(cmd, atlas, ox, oy, out var left, out var top, out var width, out var height))
        {
            return false;
        }
        if (run.target.Id == 0 || run.target.Texture.Width < width || run.target.Texture.Height < height)
        {
            if (run.target.Id != 0)
            {
                RL.UnloadRenderTexture(run.target);
            }
            // A little room to spare, so a count that gains a digit keeps its texture.
            run.target = RL.LoadRenderTexture(Math.Min(MaxRunSide, width + 32), Math.Min(MaxRunSide, height + 8));
            RL.SetTextureFilter(run.target.Texture, TextureFilter.Point);
        }
        run.left = left;
        run.top = top;
        run.width = width;
        run.height = height;
        if (_clips.Count > 0)
        {
            RL.EndScissorMode();
        }
        RL.BeginTextureMode(run.target);
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        // The texture's part that is drawn is its bottom rows (GL keeps textures bottom up).
        PaintRun(cmd, atlas, ox, oy, left, top - (run.target.Texture.Height - height), true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        RL.EndTextureMode();
        if (_clips.Count > 0)
        {
            Scissor(_clips.Peek());
        }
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
        return x1 > x0 && y1 > y0 && width is > 0 and <= MaxRunSide - 32 && height is > 0 and <= MaxRunSide - 8;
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
            if (_runs.Remove(source, out var run) && run.target.Id != 0)
            {
                RL.UnloadRenderTexture(run.target);
            }
        }
    }

    private void DisposeRuns()
    {
        foreach (var run in _runs.Values)
        {
            if (run.target.Id != 0)
            {
                RL.UnloadRenderTexture(run.target);
            }
        }
        _runs.Clear();
    }
}
