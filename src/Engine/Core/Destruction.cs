namespace Engine;

/// <summary>
/// Destroying a scene object: OnDisable for the whole subtree, then OnDestroy for every behaviour that
/// woke, then the tree is detached and marked destroyed (objects and components alike).
/// </summary>
internal static class Destruction
{
    public static void DestroyTree(SceneObject root)
    {
        if (root.IsDestroyed)
            return;
        var objects = new List<SceneObject>();
        Collect(root, objects);

        foreach (var node in objects)
            node.ActiveInHierarchy = false;
        foreach (var node in objects)
        {
            foreach (var component in node.ComponentList.ToArray())
            {
                if (component is Behaviour behaviour)
                    Activation.DisableBehaviour(behaviour);
            }
        }
        foreach (var node in objects)
        {
            foreach (var component in node.ComponentList.ToArray())
            {
                if (component is Behaviour behaviour)
                    Finish(behaviour);
            }
        }

        root.transform.DetachFromParentList();
        if (root.transform.parent is null)
            root.scene?.RemoveRoot(root);
        foreach (var node in objects)
        {
            foreach (var component in node.ComponentList)
            {
                if (!component.IsDestroyed)
                    component.MarkDestroyedWithObject();
            }
            node.MarkDestroyed();
        }
    }

    /// <summary>Destroys one behaviour: OnDisable, OnDestroy (if it woke), calls cancelled, removed from its object.</summary>
    public static void DestroyBehaviour(Behaviour behaviour)
    {
        Activation.DisableBehaviour(behaviour);
        Finish(behaviour);
    }

    private static void Finish(Behaviour behaviour)
    {
        if (behaviour.IsDestroyed)
            return;
        behaviour.StopAllTasks();
        behaviour.CancelAllCalls();
        if (behaviour.IsAwake)
        {
            behaviour.IsAwake = false;
            behaviour.InvokeOnDestroy();
        }
        // A hook may have started tasks or calls again; they must not outlive the behaviour.
        behaviour.StopAllTasks();
        behaviour.CancelAllCalls();
    }

    private static void Collect(SceneObject node, List<SceneObject> into)
    {
        into.Add(node);
        foreach (var child in node.transform.Children)
            Collect(child.sceneObject, into);
    }
}
