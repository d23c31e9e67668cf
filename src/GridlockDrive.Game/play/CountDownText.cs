using GridlockDrive.Engine.Rendering;
using GridlockDrive.Game.Content;

namespace GridlockDrive.Game.Play;

/// <summary>
/// A short text in the world, drawn as lit dots like a traffic light's display ("STOP!", "GO!", the seconds).
/// The sprite of each text is made once and shared.
/// </summary>
public sealed class CountDownText : Component
{
    public SpriteRenderer sprite = null!;

    /// <summary>Height of the letters themselves; the width follows from the number of characters.</summary>
    public float height = 1f;

    public Color color = Color.white;

    private string _text = "";
    private bool _shown = true;

    public string text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (v == _text)
            {
                return;
            }
            _text = v;
            Redraw();
        }
    }

    public bool isShown => _shown;

    protected override void Awake()
    {
        if (sprite == null)
        {
            throw new InvalidOperationException($"count-down text '{name}' has no {nameof(sprite)}");
        }
        Redraw();
    }

    public void SetShown(bool shown)
    {
        _shown = shown;
        Redraw();
    }

    private void Redraw()
    {
        if (sprite == null)
        {
            return;
        }
        var visible = _shown && _text.Length > 0;
        sprite.enabled = visible;
        if (!visible)
        {
            return;
        }
        var s = DotMatrixFont.GetSprite(_text);
        sprite.sprite = s;
        sprite.color = color;
        var h = height * DotMatrixFont.HeightPerGlyphHeight;
        sprite.size = new Vector2(h * s.texture.width / s.texture.height, h);
    }
}
