namespace GridlockDrive.Engine.Tweening;

/// <summary>
/// Tweens of a transform. Each has the transform as its target, so <see cref="Tween.Kill(object, bool)"/>
/// with the transform stops them, and they stop quietly once its object is destroyed.
/// </summary>
public static class TransformTweens
{
    public static Tween TweenPosition(this Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new ValueTween<Vector3>(transform, static t => t.position, static (t, v) => t.position = v, end, duration).SetTarget(transform);
    }

    public static Tween TweenLocalPosition(this Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new ValueTween<Vector3>(transform, static t => t.localPosition, static (t, v) => t.localPosition = v, end, duration).SetTarget(transform);
    }

    public static Tween TweenMoveX(this Transform transform, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new ValueTween<float>(transform, static t => t.position.X, static (t, x) => t.position = t.position with { X = x }, end, duration).SetTarget(transform);
    }

    public static Tween TweenMoveY(this Transform transform, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new ValueTween<float>(transform, static t => t.position.Y, static (t, y) => t.position = t.position with { Y = y }, end, duration).SetTarget(transform);
    }

    public static Tween TweenMoveZ(this Transform transform, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new ValueTween<float>(transform, static t => t.position.Z, static (t, z) => t.position = t.position with { Z = z }, end, duration).SetTarget(transform);
    }

    public static Tween TweenLocalMoveX(this Transform transform, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new ValueTween<float>(transform, static t => t.localPosition.X, static (t, x) => t.localPosition = t.localPosition with { X = x }, end, duration).SetTarget(transform);
    }

    public static Tween TweenLocalMoveY(this Transform transform, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new ValueTween<float>(transform, static t => t.localPosition.Y, static (t, y) => t.localPosition = t.localPosition with { Y = y }, end, duration).SetTarget(transform);
    }

    /// <summary>
    /// Moves this transform's local height to <paramref name="end"/> and <paramref name="with"/>'s to
    /// <paramref name="withEnd"/>, on one clock and ease: the same as two local Y tweens side by side, at one's cost.
    /// The target is this transform; <paramref name="with"/> stays still once destroyed while this one moves on.
    /// </summary>
    public static Tween TweenLocalMoveY(this Transform transform, float end, Transform with, float withEnd, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new LocalMoveYPairTween(transform, end, with, withEnd, duration);
    }

    public static Tween TweenLocalMoveZ(this Transform transform, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new ValueTween<float>(transform, static t => t.localPosition.Z, static (t, z) => t.localPosition = t.localPosition with { Z = z }, end, duration).SetTarget(transform);
    }

    /// <summary>Local scale.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new ValueTween<Vector3>(transform, static t => t.localScale, static (t, v) => t.localScale = v, end, duration).SetTarget(transform);
    }

    /// <summary>Local scale to the same factor on every axis.</summary>
    public static Tween TweenScale(this Transform transform, float end, float duration) =>
        transform.TweenScale(new Vector3(end), duration);

    /// <summary>World rotation, the short way round.</summary>
    public static Tween TweenRotation(this Transform transform, Quaternion end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new ValueTween<Quaternion>(transform, static t => t.rotation, static (t, q) => t.rotation = q, end, duration).SetTarget(transform);
    }

    public static Tween TweenLocalRotation(this Transform transform, Quaternion end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new ValueTween<Quaternion>(transform, static t => t.localRotation, static (t, q) => t.localRotation = q, end, duration).SetTarget(transform);
    }

    /// <summary>
    /// World rotation to Euler angles in degrees. Normally the short way round; with
    /// <paramref name="beyond360"/> each angle runs from its current value to <paramref name="endEuler"/> as
    /// numbers, so -1080 makes three whole turns (and with SetRelative it turns by that much).
    /// </summary>
    public static Tween TweenRotation(this Transform transform, Vector3 endEuler, float duration, bool beyond360 = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (!beyond360)
        {
            return transform.TweenRotation(Quat.Euler(endEuler), duration);
        }
        return new ValueTween<Vector3>(transform, static t => t.eulerAngles, static (t, e) => t.eulerAngles = e, endEuler, duration).SetTarget(transform);
    }

    /// <inheritdoc cref="TweenRotation(Transform, Vector3, float, bool)"/>
    public static Tween TweenLocalRotation(this Transform transform, Vector3 endEuler, float duration, bool beyond360 = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (!beyond360)
        {
            return transform.TweenLocalRotation(Quat.Euler(endEuler), duration);
        }
        return new ValueTween<Vector3>(transform, static t => t.localEulerAngles, static (t, e) => t.localEulerAngles = e, endEuler, duration).SetTarget(transform);
    }

    /// <summary>A kick of the local scale that swings back to where it was.</summary>
    public static Tween TweenPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.Punch(() => transform.localScale, v => transform.localScale = v, punch, duration, vibrato, elasticity).SetTarget(transform);
    }

    public static Tween TweenPunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.Punch(() => transform.localPosition, v => transform.localPosition = v, punch, duration, vibrato, elasticity).SetTarget(transform);
    }

    public static Tween TweenShakePosition(this Transform transform, Vector3 strength, float duration, int vibrato = 10, int seed = 0)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.Shake(() => transform.localPosition, v => transform.localPosition = v, strength, duration, vibrato, seed).SetTarget(transform);
    }
}
