namespace Engine.Physics;

/// <summary>Whether a ray cast sees trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>Triggers are hit like solid colliders (the default).</summary>
    Collide,

    /// <summary>Triggers are passed through.</summary>
    Ignore,
}
