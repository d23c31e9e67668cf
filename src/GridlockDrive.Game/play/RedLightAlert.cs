using GridlockDrive.Engine.Tweening;

namespace GridlockDrive.Game.Play;

/// <summary>The sign over a vehicle that ran a red light: pops up, rises a little and is gone after a second.</summary>
public sealed class RedLightAlert : Component
{
    public const float Lifetime = 1f;

    /// <summary>How far the sign rises over its life.</summary>
    public float rise = 1.2f;

    protected override void Awake() => GameObject.Destroy(gameObject, Lifetime);

    protected override void Start()
    {
        var t = transform;
        var full = t.localScale;
        t.localScale = full * 0.3f;
        t.TweenScale(full, 0.25f).SetEase(Ease.OutBack).SetTarget(this);
        t.TweenPosition(t.position + new Vector3(0f, rise, 0f), Lifetime).SetEase(Ease.OutQuad).SetTarget(this);
    }
}
