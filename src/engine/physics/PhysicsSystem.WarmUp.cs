namespace Tarvex.Engine.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>
    /// Makes the current world's body stock now if it has none yet (otherwise the first body, collider
    /// or joint makes it): its scene runs the contact solver, joints, a triangle ground's rebuild and a
    /// tree query for the first time, which a level's first contacts would otherwise do inside a frame.
    /// Call it on the main thread before play (a level load, the boot).
    /// </summary>
    public static void WarmUp() => EngineRuntime.Current.GetSystem<PhysicsSystem>().EnsureStocked();
}
