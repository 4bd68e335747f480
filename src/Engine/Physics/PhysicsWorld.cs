using System.Runtime.CompilerServices;
using Engine.Mathematics;
using Engine.Timing;

namespace Engine.Physics;

/// <summary>
/// The physics of one host: its gravity and the frame stage that moves its bodies. Created, and plugged into
/// the host's physics stage, the first time a body is enabled there (or gravity is set), once per host.
/// </summary>
internal sealed class PhysicsWorld : IFrameStage
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private static readonly ConditionalWeakTable<EngineHost, PhysicsWorld> s_worlds = new();

    public Vector3 gravity { get; set; } = DefaultGravity;

    public static PhysicsWorld Of(EngineHost host) => s_worlds.GetValue(host, static h =>
    {
        var world = new PhysicsWorld();
        h.AddStage(FrameStage.Physics, world);
        return world;
    });

    public static PhysicsWorld? Existing(EngineHost host) => s_worlds.TryGetValue(host, out var world) ? world : null;

    public void Run(EngineHost host)
    {
        var deltaTime = FrameClock.ToSeconds(host.FrameClock.DeltaTicks);
        var bodies = host.Scene.Registry<PhysicsBody>().Items;
        // Stepping runs no user code, so the registry cannot change under the loop.
        for (var i = 0; i < bodies.Count; i++)
            bodies[i].Step(deltaTime, gravity);
    }
}
