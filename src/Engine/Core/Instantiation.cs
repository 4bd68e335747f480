using Engine.Mathematics;

namespace Engine;

/// <summary>
/// Cloning of scene-object trees. The clone is built detached (no hooks), every component's fields are
/// copied (<see cref="FieldCopier"/>), references into the source tree are remapped to the clones, and
/// only then is the clone placed in the scene, where Awake/OnEnable run on its active parts.
/// </summary>
public static class Instantiation
{
    internal static SceneObject Clone(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsAbsent())
            throw new ArgumentException("Cannot instantiate a destroyed object.", nameof(original));
        if (parent is not null && parent.IsAbsent())
            throw new ArgumentException("The parent is destroyed.", nameof(parent));
        var targetScene = parent is not null ? parent.sceneObject.scene : (original.scene ?? EngineHost.RequireCurrent().Scene);

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Clone)>();
        var clone = CloneStructure(original, map, pairs);
        foreach (var (source, target) in pairs)
            FieldCopier.Copy(source, target, map);

        if (parent is not null)
        {
            // Attach first: a rect transform places itself from its anchored position when it gets a parent,
            // and a given world placement must win over that.
            clone.transform.Reparent(parent.transform);
            if (position is { } p)
                clone.transform.position = p;
            if (rotation is { } r)
                clone.transform.rotation = r;
        }
        else
        {
            if (position is { } p)
                clone.transform.localPosition = p;
            if (rotation is { } r)
                clone.transform.localRotation = r;
        }
        if (targetScene is not null)
            Activation.MoveToScene(clone, targetScene);
        return clone;
    }

    internal static T CloneComponent<T>(T original, Transform? parent) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsAbsent())
            throw new ArgumentException("Cannot instantiate a destroyed component.", nameof(original));
        var owner = original.sceneObject;
        var index = owner.ComponentList.IndexOf(original);
        var clone = Clone(owner, parent, null, null);
        return (T)clone.ComponentList[index];
    }

    private static SceneObject CloneStructure(SceneObject source, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var clone = new SceneObject(source.name, null, source.transform.GetType())
        {
            tag = source.tag,
            layer = source.layer,
        };
        clone.SetActiveSelfSilently(source.activeSelf);
        clone.transform.CopyPlacementFrom(source.transform);
        map[source] = clone;
        map[source.transform] = clone.transform;

        foreach (var component in source.ComponentList)
        {
            if (component is Transform || component.IsDestroyed)
                continue;
            var copy = Component.Create(component.GetType(), clone);
            clone.ComponentList.Add(copy);
            if (component is Behaviour sourceBehaviour && copy is Behaviour copyBehaviour)
                copyBehaviour.enabled = sourceBehaviour.enabled;
            map[component] = copy;
            pairs.Add((component, copy));
        }

        foreach (var child in source.transform.Children)
        {
            if (child.IsDestroyed)
                continue;
            var childClone = CloneStructure(child.sceneObject, map, pairs);
            childClone.transform.Reparent(clone.transform);
        }
        return clone;
    }
}
