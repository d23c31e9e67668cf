using GridlockDrive.Engine.Physics;
using GridlockDrive.Engine.Tweening;

namespace GridlockDrive.Engine.Hosting;

/// <summary>How much the engine holds right now: for soak runs that look for what grows across scene loads.</summary>
public readonly record struct EngineStats(int objects, int bodies, int routines, int timers, int tweens)
{
    public static EngineStats Now() =>
        new(World.ObjectCount, PhysicsSystem.registeredBodies.Count, Routines.Count, Timers.Count, Tween.activeCount);
}
