using GridlockDrive.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace GridlockDrive.Engine.Raylib;

/// <summary>
/// Glyph atlases of one TrueType file at a few pixel sizes, made when first needed. The set of code
/// points starts with Latin-1 and common symbols and grows when a label shows a character the font
/// has but the atlases lack (they are rebuilt before the next draw).
/// </summary>
internal sealed class RaylibFontAtlas : IDisposable
{
    // Atlas heights in raylib's sense (ascender to descender, in pixels).
    private static readonly int[] Sizes = { 24, 40, 64, 96, 144 };

    private static readonly int[] Extras =
    {
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191,
        0x2192, 0x2193, 0x221E, 0x2605, 0x2606, 0x2665, 0x2713, 0x2714, 0x2715, 0x2716, 0x2764, 0x25B6,
        0x25C0, 0x25CF, 0x2630, 0x266A, 0x2699, 0x26A0, 0x26A1,
    };

    private readonly Font?[] _fonts = new Font?[Sizes.Length];
    private readonly SortedSet<int> _codepoints = new();
    private int[] _codepointArray = Array.Empty<int>();
    private bool _stale = true;

    public RaylibFontAtlas(UiFont metrics)
    {
        this.metrics = metrics;
        for (var cp = 32; cp < 127; cp++)
        {
            Add(cp);
        }
        for (var cp = 160; cp < 256; cp++)
        {
            Add(cp);
        }
        foreach (var cp in Extras)
        {
            Add(cp);
        }
    }

    public UiFont metrics { get; }

    /// <summary>Goes up each time the atlases are rebuilt, so a picture painted from the old ones is known stale.</summary>
    public int generation { get; private set; }

    /// <summary>raylib's size for an em of <paramref name="emPixels"/>: it sizes fonts by ascender-to-descender height.</summary>
    public float RaylibSize(float emPixels) => emPixels * (metrics.ascender - metrics.descender) / metrics.unitsPerEm;

    /// <summary>Makes sure <paramref name="codepoint"/> is in the atlases (when the font has it).</summary>
    public void Require(int codepoint)
    {
        if (!_codepoints.Contains(codepoint) && metrics.HasGlyph(codepoint) && Add(codepoint))
        {
            _stale = true;
        }
    }

    /// <summary>The atlas that suits glyphs drawn <paramref name="raylibSize"/> pixels tall.</summary>
    public Font Get(float raylibSize)
    {
        Refresh();
        var slot = Sizes.Length - 1;
        for (var i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= raylibSize * 0.95f)
            {
                slot = i;
                break;
            }
        }
        if (_fonts[slot] is { } loaded)
        {
            return loaded;
        }
        var font = RL.LoadFontEx(metrics.path, Sizes[slot], _codepointArray, _codepointArray.Length);
        if (!RL.IsFontValid(font))
        {
            throw new InvalidOperationException($"raylib could not load the font '{metrics.path}' at {Sizes[slot]} px");
        }
        RL.GenTextureMipmaps(ref font.Texture);
        RL.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        _fonts[slot] = font;
        return font;
    }

    /// <summary>Rebuilds the atlases now if a code point was added since they were made.</summary>
    public void Refresh()
    {
        if (_stale)
        {
            Unload();
            _codepointArray = _codepoints.ToArray();
            _stale = false;
            generation++;
        }
    }

    private bool Add(int cp) => metrics.HasGlyph(cp) && _codepoints.Add(cp);

    private void Unload()
    {
        for (var i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i] is { } f)
            {
                RL.UnloadFont(f);
                _fonts[i] = null;
            }
        }
    }

    public void Dispose() => Unload();
}
