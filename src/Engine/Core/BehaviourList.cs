/*
 * Keeps behaviours in insertion order with a slot index, so that Remove can blank a slot in place
 * and a loop between BeginIteration and EndIteration keeps its position. Blanks are squeezed out
 * when a later outermost iteration begins.
 */
namespace KernoEngine.Core;

/// <summary>A list that tolerates additions and removals while it is being iterated; removed slots are compacted afterwards.</summary>
internal sealed class BehaviourList
{
    readonly List<Behaviour?> _items = [];
    readonly Dictionary<Behaviour, int> _index = new(ReferenceEqualityComparer.Instance);
    int _iterating;
    bool _holes;

    public int Count => _items.Count;
    public Behaviour? this[int i] => _items[i];

    public void Add(Behaviour b)
    {
        if (_index.ContainsKey(b)) return;
        _index[b] = _items.Count;
        _items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        if (!_index.Remove(b, out var slot)) return;
        _items[slot] = null;
        _holes = true;
    }

    public void BeginIteration()
    {
        // Only the outermost pass compacts, because moving items would shift the slots under a
        // loop already running.
        if (_iterating++ == 0 && _holes) Compact();
    }

    public void EndIteration() => _iterating--;

    void Compact()
    {
        _items.RemoveAll(static b => b is null);
        for (var i = 0; i < _items.Count; i++) _index[_items[i]!] = i;
        _holes = false;
    }
}
