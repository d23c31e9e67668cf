/*
 * Draws one fixed line of text with a dark shadow; SceneRun adds it after the 3D pass for world
 * starts, in place of the UI pass.
 */
using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Raylib;
using Raylib_cs;
using Color = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace GridlockDrive.Scenes.Render;

/// <summary>A line of bold text over the world, in the bundled font (the game's UI pass does the real text).</summary>
internal sealed class TitlePass : IRenderPass, IDisposable
{
    private readonly string _text;
    private Font _font;
    private bool _loaded;

    public TitlePass(string text)
    {
        _text = text;
    }

    public void Draw(RaylibBackend backend)
    {
        // Loading waits for the first draw because raylib needs an open window to upload the glyph
        // texture.
        if (!_loaded)
        {
            var path = Path.Combine(Application.assetsPath, "Fonts", "DejaVuSans-Bold.ttf");
            if (!File.Exists(path))
            {
                throw new FileNotFoundException($"the bundled font is missing: {path}", path);
            }
            // Null with a count of 0 loads raylib's default character set. Glyphs baked at 64 are
            // drawn at 26, so bilinear filtering smooths the shrinking.
            _font = RL.LoadFontEx(path, 64, null!, 0);
            RL.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            _loaded = true;
        }
        const float size = 26f;
        var at = new Vector2(20f, 24f);
        RL.DrawTextEx(_font, _text, at + new Vector2(2f, 2f), size, 1f, new Color(0, 0, 0, 90));
        RL.DrawTextEx(_font, _text, at, size, 1f, new Color(255, 255, 255, 255));
    }

    public void Dispose()
    {
        if (_loaded)
        {
            RL.UnloadFont(_font);
            // Clearing the flag makes a second Dispose do nothing.
            _loaded = false;
        }
    }
}
