using GridlockDrive.Engine.Animation;
using GridlockDrive.Engine.Tweening;
using GridlockDrive.Game.Play;

namespace GridlockDrive.Game.Content;

/// <summary>The animation states of the vehicle and pedestrian templates.</summary>
internal static class VehicleAnimations
{
    /// <summary>How high the blade carries a heap while lifting; the carry point's rest height is the template's.</summary>
    public const float LiftHeight = 1.1f;

    /// <summary>An idle sway of the body on its springs; a bulldozer also lowers its blade.</summary>
    /// <param name="arrow">Rises and sinks with the body, so the roof never swallows it.</param>
    public static void Add(Animator animator, Transform model, Transform arrow, Transform? carry)
    {
        const float sway = 0.05f;
        var carryRest = carry?.localPosition.Y ?? 0f;
        var arrowRest = arrow.localPosition.Y;
        animator.AddState(Vehicle.IdleState, 1.4f, s =>
        {
            // Body and arrow in one tween each way: every vehicle builds this at the level's start.
            s.Insert(0f, model.TweenLocalMoveY(sway, arrow, arrowRest + sway, 0.7f).SetEase(Ease.InOutSine));
            s.Insert(0.7f, model.TweenLocalMoveY(0f, arrow, arrowRest, 0.7f).SetEase(Ease.InOutSine));
            if (carry != null)
            {
                s.Insert(0f, carry.TweenLocalMoveY(carryRest, 0.3f).SetEase(Ease.OutQuad));
            }
        }, loop: true);
        if (carry != null)
        {
            animator.AddState(Vehicle.LiftState, 0.4f, s =>
            {
                s.Insert(0f, carry.TweenLocalMoveY(carryRest + LiftHeight, 0.4f).SetEase(Ease.OutBack));
                s.Insert(0f, model.TweenLocalMoveY(0f, 0.15f));
                s.Insert(0f, arrow.TweenLocalMoveY(arrowRest, 0.15f));
            });
        }
        animator.defaultState = Vehicle.IdleState;
    }
}

internal static class PedestrianAnimations
{
    /// <summary>A bouncy step, and the tumble when a vehicle hits.</summary>
    public static void Add(Animator animator, Transform figure)
    {
        animator.AddState(Pedestrian.WalkState, 0.44f, s =>
        {
            s.Insert(0f, figure.TweenLocalRotation(Quat.Euler(0f, 0f, 0f), 0.15f));
            s.Insert(0f, figure.TweenLocalMoveY(0.16f, 0.22f).SetEase(Ease.OutQuad));
            s.Insert(0.22f, figure.TweenLocalMoveY(0f, 0.22f).SetEase(Ease.InQuad));
        }, loop: true);
        animator.AddState(Pedestrian.HitState, 0.5f, s =>
        {
            s.Insert(0f, figure.TweenLocalRotation(Quat.Euler(80f, 0f, 20f), 0.35f).SetEase(Ease.OutQuad));
            s.Insert(0f, figure.TweenLocalMoveY(1.1f, 0.2f).SetEase(Ease.OutQuad));
            s.Insert(0.2f, figure.TweenLocalMoveY(0.3f, 0.3f).SetEase(Ease.OutBounce));
        });
        animator.defaultState = Pedestrian.WalkState;
    }
}
