namespace Engine;

/// <summary>
/// A scene-wide list of components of one kind kept by the components themselves (a camera adds itself
/// in OnEnable and removes itself in OnDisable). Renderers, physics and UI use it to enumerate their parts
/// without walking the scene.
/// </summary>
public sealed class ComponentRegistry<T> where T : Component
{
    private readonly List<T> _items = new();

    /// <summary>In registration order. Copy it before changing the scene while enumerating.</summary>
    public IReadOnlyList<T> Items => _items;

    public int Count => _items.Count;

    public void Add(T item)
    {
        if (!_items.Contains(item))
            _items.Add(item);
    }

    public void Remove(T item) => _items.Remove(item);

    /// <summary>Appends the items to <paramref name="results"/> (no allocation when it has room).</summary>
    public void CopyTo(List<T> results) => results.AddRange(_items);
}
