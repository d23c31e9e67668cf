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
        return Tween.To(() => transform.position, v => transform.position = v, end, duration).SetTarget(transform);
    }

    public static Tween TweenLocalPosition(this Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.To(() => transform.localPosition, v => transform.localPosition = v, end, duration).SetTarget(transform);
    }

    public static Tween TweenMoveX(this Transform transform, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.To(() => transform.position.X, x => transform.position = transform.position with { X = x }, end, duration).SetTarget(transform);
    }

    public static Tween TweenMoveY(this Transform transform, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.To(() => transform.position.Y, y => transform.position = transform.position with { Y = y }, end, duration).SetTarget(transform);
    }

    public static Tween TweenMoveZ(this Transform transform, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.To(() => transform.position.Z, z => transform.position = transform.position with { Z = z }, end, duration).SetTarget(transform);
    }

    public static Tween TweenLocalMoveX(this Transform transform, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.To(() => transform.localPosition.X, x => transform.localPosition = transform.localPosition with { X = x }, end, duration).SetTarget(transform);
    }

    public static Tween TweenLocalMoveY(this Transform transform, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.To(() => transform.localPosition.Y, y => transform.localPosition = transform.localPosition with { Y = y }, end, duration).SetTarget(transform);
    }

    public static Tween TweenLocalMoveZ(this Transform transform, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.To(() => transform.localPosition.Z, z => transform.localPosition = transform.localPosition with { Z = z }, end, duration).SetTarget(transform);
    }

    /// <summary>Local scale.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.To(() => transform.localScale, v => transform.localScale = v, end, duration).SetTarget(transform);
    }

    /// <summary>Local scale to the same factor on every axis.</summary>
    public static Tween TweenScale(this Transform transform, float end, float duration) =>
        transform.TweenScale(new Vector3(end), duration);

    /// <summary>World rotation, the short way round.</summary>
    public static Tween TweenRotation(this Transform transform, Quaternion end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.To(() => transform.rotation, q => transform.rotation = q, end, duration).SetTarget(transform);
    }

    public static Tween TweenLocalRotation(this Transform transform, Quaternion end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.To(() => transform.localRotation, q => transform.localRotation = q, end, duration).SetTarget(transform);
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
        return Tween.To(() => transform.eulerAngles, e => transform.eulerAngles = e, endEuler, duration).SetTarget(transform);
    }

    /// <inheritdoc cref="TweenRotation(Transform, Vector3, float, bool)"/>
    public static Tween TweenLocalRotation(this Transform transform, Vector3 endEuler, float duration, bool beyond360 = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (!beyond360)
        {
            return transform.TweenLocalRotation(Quat.Euler(endEuler), duration);
        }
        return Tween.To(() => transform.localEulerAngles, e => transform.localEulerAngles = e, endEuler, duration).SetTarget(transform);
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
