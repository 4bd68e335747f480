namespace Engine;

/// <summary>
/// The behaviours of a scene that are enabled and active, in the order they were enabled. Removal
/// leaves a hole so iterating phases see stable indices; holes are compacted when no phase iterates.
/// </summary>
internal sealed class EnabledBehaviours
{
    private readonly List<Behaviour?> _slots = new();
    private int _holes;
    private int _iterating;

    public int SlotCount => _slots.Count;

    public int Count => _slots.Count - _holes;

    public Behaviour? this[int slot] => _slots[slot];

    public void Add(Behaviour behaviour)
    {
        behaviour.EnabledSlot = _slots.Count;
        _slots.Add(behaviour);
    }

    public void Remove(Behaviour behaviour)
    {
        var slot = behaviour.EnabledSlot;
        if (slot < 0 || slot >= _slots.Count || !ReferenceEquals(_slots[slot], behaviour))
            return;
        _slots[slot] = null;
        behaviour.EnabledSlot = -1;
        _holes++;
        if (_iterating == 0)
            Compact();
    }

    public void BeginIteration() => _iterating++;

    public void EndIteration()
    {
        _iterating--;
        if (_iterating == 0 && _holes > 0)
            Compact();
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _slots.Count; read++)
        {
            var behaviour = _slots[read];
            if (behaviour is null)
                continue;
            behaviour.EnabledSlot = write;
            _slots[write++] = behaviour;
        }
        _slots.RemoveRange(write, _slots.Count - write);
        _holes = 0;
    }
}
