using Engine.Mathematics;

namespace Engine.Physics;

/// <summary>
/// Scene queries and settings of the current host's physics. Ray casts see the enabled colliders on active
/// objects whose layer is in the mask, triggers included unless told otherwise; hits farther than the maximum
/// distance do not count, and a ray starting strictly inside a collider does not hit that collider.
/// </summary>
public static class Physics
{
    /// <summary>Every layer (0 to 31).</summary>
    public const int AllLayers = -1;

    /// <summary>
    /// Acceleration of bodies that use gravity, in m/s²; (0, −9.81, 0) by default. Kept per host, so parallel
    /// hosts do not share it.
    /// </summary>
    public static Vector3 gravity
    {
        get => EngineHost.Current is { } host && PhysicsWorld.Existing(host) is { } world ? world.gravity : PhysicsWorld.DefaultGravity;
        set => PhysicsWorld.Of(EngineHost.RequireCurrent()).gravity = value;
    }

    /// <summary>The nearest hit along <paramref name="ray"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
    {
        hit = default;
        var colliders = CandidateColliders(ray);
        if (colliders is null)
            return false;
        var found = false;
        var nearest = maxDistance;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (!Accepts(collider, layerMask, triggers) || !collider.IntersectRay(ray, out var distance, out var normal) || distance > nearest)
                continue;
            // Strictly nearer replaces, so of two at the same distance the first enabled wins.
            if (found && distance == nearest)
                continue;
            nearest = distance;
            hit = new RaycastHit(collider, ray.GetPoint(distance), normal, distance);
            found = true;
        }
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
        => Raycast(ray, out _, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
        => Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, triggers);

    /// <summary>Every hit along <paramref name="ray"/>, nearest first (allocates the array).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
    {
        var colliders = CandidateColliders(ray);
        if (colliders is null)
            return [];
        var hits = new List<RaycastHit>();
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (Accepts(collider, layerMask, triggers) && collider.IntersectRay(ray, out var distance, out var normal) && distance <= maxDistance)
                hits.Add(new RaycastHit(collider, ray.GetPoint(distance), normal, distance));
        }
        var array = hits.ToArray();
        Array.Sort(array, static (a, b) => a.distance.CompareTo(b.distance));
        return array;
    }

    /// <summary>
    /// The nearest hits along <paramref name="ray"/>, as many as <paramref name="results"/> holds, nearest first;
    /// returns how many were written. Allocates nothing.
    /// </summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Collide)
    {
        ArgumentNullException.ThrowIfNull(results);
        var colliders = CandidateColliders(ray);
        if (colliders is null || results.Length == 0)
            return 0;
        var count = 0;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (!Accepts(collider, layerMask, triggers) || !collider.IntersectRay(ray, out var distance, out var normal) || distance > maxDistance)
                continue;
            if (count == results.Length && distance >= results[count - 1].distance)
                continue;
            // Insertion into the sorted prefix; when full, the farthest falls off the end.
            var slot = count < results.Length ? count++ : count - 1;
            while (slot > 0 && results[slot - 1].distance > distance)
            {
                results[slot] = results[slot - 1];
                slot--;
            }
            results[slot] = new RaycastHit(collider, ray.GetPoint(distance), normal, distance);
        }
        return count;
    }

    private static IReadOnlyList<Collider>? CandidateColliders(Ray ray)
    {
        if (ray.direction.sqrMagnitude == 0f)
            return null;
        return EngineHost.Current?.Scene.Registry<Collider>().Items;
    }

    private static bool Accepts(Collider collider, int layerMask, QueryTriggers triggers)
    {
        if (collider.isTrigger && triggers == QueryTriggers.Ignore)
            return false;
        var layer = collider.sceneObject.layer;
        return (uint)layer <= 31 && (layerMask & (1 << layer)) != 0;
    }
}
