namespace GridlockDrive.Engine.Rendering;

/// <summary>A region of a texture with a pivot, drawn by a <see cref="SpriteRenderer"/> (or an image of the UI).</summary>
public sealed class Sprite
{
    private Sprite(Texture texture, Rect rect, Vector2 pivot, string name)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.name = name;
    }

    public string name { get; set; }

    public Texture texture { get; }

    /// <summary>The region in pixels, origin at the bottom left of the texture.</summary>
    public Rect rect { get; }

    /// <summary>The point the sprite is placed and turned about, 0..1 across the region (0.5, 0.5 is the centre).</summary>
    public Vector2 pivot { get; }

    /// <summary>Texture coordinates of the region: (u0, v0) bottom left to (u1, v1) top right.</summary>
    public Vector4 uvRect => new(rect.x / texture.width, rect.y / texture.height, rect.xMax / texture.width, rect.yMax / texture.height);

    /// <summary>The whole texture, or a region of it, with the pivot at the centre unless given.</summary>
    public static Sprite Create(Texture texture, Rect? rect = null, Vector2? pivot = null, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var r = rect ?? new Rect(0, 0, texture.width, texture.height);
        if (r.width <= 0 || r.height <= 0 || r.x < 0 || r.y < 0 || r.xMax > texture.width || r.yMax > texture.height)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite region {r} does not fit in {texture}");
        }
        return new Sprite(texture, r, pivot ?? new Vector2(0.5f, 0.5f), name ?? texture.name);
    }

    public override string ToString() => $"Sprite '{name}'";
}
