/// <summary>
/// The client's normal send queue: a list by position whose removals move the shorter side of the gap, so that taking
/// a frame's worth of messages off the front of a deep queue costs that many moves, not the whole queue's.
/// </summary>
internal sealed class SendQueue
{
    SendProtoMsg[] _items = new SendProtoMsg[64];
    int _head;

    public int Count { get; private set; }

    public SendProtoMsg this[int index]
    {
        get => _items[_head + index];
        set => _items[_head + index] = value;
    }

    public void Add(SendProtoMsg message)
    {
        if (_head + Count == _items.Length)
        {
            // Growing only when full keeps the array as large as the deepest queue, as a list's would be.
            var target = Count == _items.Length ? new SendProtoMsg[_items.Length * 2] : _items;
            Array.Copy(_items, _head, target, 0, Count);
            if (ReferenceEquals(target, _items)) Array.Clear(_items, Count, _head);
            _items = target;
            _head = 0;
        }
        _items[_head + Count++] = message;
    }

    /// <summary>Removes <paramref name="count"/> messages from <paramref name="index"/> on.</summary>
    public void RemoveRange(int index, int count)
    {
        if (count == 0) return;
        var after = Count - index - count;
        if (index <= after)
        {
            Array.Copy(_items, _head, _items, _head + count, index);
            Array.Clear(_items, _head, count);
            _head += count;
        }
        else
        {
            Array.Copy(_items, _head + index + count, _items, _head + index, after);
            Array.Clear(_items, _head + Count - count, count);
        }
        Count -= count;
        if (Count == 0) _head = 0;
    }

    public void Clear()
    {
        Array.Clear(_items, _head, Count);
        _head = 0;
        Count = 0;
    }

    /// <summary>The position of the first message with serial <paramref name="serial"/>, or -1.</summary>
    public int IndexOfSerial(long serial)
    {
        for (var i = 0; i < Count; i++)
        {
            if (_items[_head + i].UlSn == serial) return i;
        }
        return -1;
    }
}
