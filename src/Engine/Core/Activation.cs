namespace Engine;

/// <summary>
/// Keeps hooks in step with activity: when an object becomes active in a scene its enabled behaviours
/// get Awake (first time) and OnEnable; when it stops being active they get OnDisable. State is
/// re-read between hooks, because a hook may change it again.
/// </summary>
internal static class Activation
{
    /// <summary>Recomputes activeInHierarchy for <paramref name="root"/> and its subtree and runs the hooks of what changed.</summary>
    public static void Refresh(SceneObject root)
    {
        if (root.IsDestroyed)
            return;
        var parent = root.transform.parent;
        var now = root.scene is not null && root.ActiveSelfField && (parent is null || parent.sceneObject.ActiveInHierarchy);
        if (now == root.ActiveInHierarchy)
            return;
        root.ActiveInHierarchy = now;
        foreach (var component in root.ComponentList.ToArray())
        {
            if (component is not Behaviour behaviour || behaviour.IsDestroyed)
                continue;
            if (root.ActiveInHierarchy != now)
                break;
            if (now)
            {
                if (behaviour.enabled)
                    EnableBehaviour(behaviour);
            }
            else
            {
                DisableBehaviour(behaviour);
            }
        }
        if (root.ActiveInHierarchy != now)
            return;
        foreach (var child in root.transform.Children.ToArray())
            Refresh(child.sceneObject);
    }

    /// <summary>Awake (once) and OnEnable, if the behaviour is enabled on an object active in a scene.</summary>
    public static void EnableBehaviour(Behaviour behaviour)
    {
        var owner = behaviour.sceneObject;
        if (behaviour.IsEnabledInScene || !behaviour.enabled || behaviour.IsDestroyed || !owner.ActiveInHierarchy)
            return;
        if (!behaviour.IsAwake)
        {
            behaviour.IsAwake = true;
            behaviour.InvokeAwake();
            if (behaviour.IsEnabledInScene || !behaviour.enabled || behaviour.IsDestroyed || !owner.ActiveInHierarchy)
                return;
        }
        var scene = owner.scene!;
        scene.Register(behaviour);
        behaviour.InvokeOnEnable();
    }

    /// <summary>OnDisable, after unregistering and stopping the behaviour's timed tasks.</summary>
    public static void DisableBehaviour(Behaviour behaviour)
    {
        var scene = behaviour.ActiveScene;
        if (scene is null)
            return;
        scene.Unregister(behaviour);
        behaviour.StopAllTasks();
        behaviour.InvokeOnDisable();
    }

    /// <summary>Moves a subtree into another scene or out of any (becoming a template), with the hooks that implies.</summary>
    public static void MoveToScene(SceneObject root, Scene? target)
    {
        var source = root.scene;
        if (source is not null)
        {
            // Leave the old scene inactive first so OnDisable runs while it is still reachable.
            SetSceneOfTree(root, null);
            Refresh(root);
            source.RemoveRoot(root);
        }
        SetSceneOfTree(root, target);
        if (target is not null && root.transform.parent is null)
            target.AddRoot(root);
        Refresh(root);
    }

    private static void SetSceneOfTree(SceneObject node, Scene? scene)
    {
        node.scene = scene;
        foreach (var child in node.transform.Children)
            SetSceneOfTree(child.sceneObject, scene);
    }
}
