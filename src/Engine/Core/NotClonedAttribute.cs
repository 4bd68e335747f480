namespace Engine;

/// <summary>
/// Marks a component field that <see cref="EngineObject.Instantiate(SceneObject, Transform?)"/> leaves as the clone's
/// constructor set it (e.g. an event or listener list that belongs to one instance only).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute
{
}
