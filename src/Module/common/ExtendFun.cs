using Engine;
using Engine.Mathematics;

namespace Quolm.Common;

/// <summary>Small helpers on scene objects, texts and lists.</summary>
public static class ExtendFun
{
    /// <summary>Changes the active state only when the hierarchy state differs (under an inactive parent it is set again).</summary>
    public static void SetActive2(this SceneObject obj, bool value)
    {
        if (obj.activeInHierarchy != value)
            obj.SetActive(value);
    }

    /// <summary>The object at the slash-separated child path below <paramref name="obj"/>, or null.</summary>
    public static SceneObject? FindChild(this SceneObject obj, string path) => obj.transform.Find(path)?.sceneObject;

    public static T? GetChildComponent<T>(this SceneObject obj, string path) where T : Component =>
        obj.FindChild(path)?.GetComponent<T>();

    /// <summary>Null for an absent object; otherwise its component, added when missing.</summary>
    public static T? AddOrGetComponent<T>(SceneObject? go) where T : Component =>
        go.IsAbsent() ? null : go.AddOrGetComponent<T>();

    public static T? AddOrGetChildComponent<T>(this SceneObject obj, string path) where T : Component =>
        AddOrGetComponent<T>(obj.FindChild(path));

    public static bool IsNullOrEmpty(this string? str) => string.IsNullOrEmpty(str);

    public static void InitParent(this SceneObject obj, Transform parent) => obj.transform.InitParent(parent, Vector3.one);

    public static void InitParent(this SceneObject obj, Transform parent, Vector3 scale) => obj.transform.InitParent(parent, scale);

    public static void InitParent(this Transform transform, Transform parent) => transform.InitParent(parent, Vector3.one);

    /// <summary>Attaches to <paramref name="parent"/> with no offset, no rotation and the given local scale.</summary>
    public static void InitParent(this Transform transform, Transform parent, Vector3 scale)
    {
        transform.SetParent(parent, false);
        transform.localPosition = Vector3.zero;
        transform.localRotation = Quaternion.identity;
        transform.localScale = scale;
    }

    /// <summary>The element at <paramref name="index"/> taken round the list: −1 is the last, Count the first.</summary>
    public static T GetItemInCircle<T>(this IReadOnlyList<T> list, int index)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0)
            throw new ArgumentException("The list is empty.", nameof(list));
        return list[(index + list.Count) % list.Count];
    }
}
