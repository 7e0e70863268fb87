using System.Collections;
using System.Runtime.InteropServices;
using KeraLua;
using KernoEngine.Scripting.Native;

namespace KernoEngine.Scripting.Binding;

/// <summary>
/// Moves values between the Lua stack and .NET for one state, and owns the object table: every .NET object
/// given to Lua gets a handle, and the same object always maps to the same userdata while Lua holds it.
/// </summary>
sealed class LuaMarshal
{
    // The metatables of every userdata made here carry this raw field, so a foreign userdata is never read as a handle.
    static ReadOnlySpan<byte> ObjectTag => "__kerno_object"u8;

    // Raw field of a class table's metatable holding its System.Type, so scripts pass class tables as types.
    public static ReadOnlySpan<byte> TypeTag => "__kerno_type"u8;

    readonly LuaState _state;
    readonly List<object?> _objects = [null];
    readonly Stack<int> _freeHandles = new();
    readonly Dictionary<object, int> _handles = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<int> _collected = [];
    readonly int _cacheRef;
    readonly int _objectTagKey;
    readonly int _typeTagKey;

    public LuaMarshal(LuaState state)
    {
        _state = state;
        Lua lua = state.Lua;
        lua.NewTable();
        lua.NewTable();
        LuaNative.PushString(lua, "v");
        LuaNative.RawSetField(lua, lua.GetTop() - 1, "__mode"u8);
        lua.SetMetaTable(-2);
        _cacheRef = lua.Ref(LuaRegistry.Index);
        _objectTagKey = RefKey(lua, ObjectTag);
        _typeTagKey = RefKey(lua, TypeTag);
        Rules = new ExposureRules();
        Values = new LuaValueTypes(lua);
        Binder = new TypeBinder(state, this);
        Structs = new StructValues(Binder, RefKey(lua, StructValues.ValueTag));
        Delegates = new DelegateFactory(this);
    }

    /// <summary>Holds <paramref name="key"/> as a Lua string in the registry, so that lookups by it push no new string.</summary>
    public static int RefKey(Lua lua, ReadOnlySpan<byte> key)
    {
        LuaNative.PushBytes(lua, key);
        return lua.Ref(LuaRegistry.Index);
    }

    /// <summary>Pushes the raw field under the registry-held <paramref name="key"/> of the table at <paramref name="tableIndex"/>.</summary>
    public static LuaType RawGetKey(Lua lua, int tableIndex, int key)
    {
        tableIndex = LuaStack.AbsIndex(lua, tableIndex);
        LuaStack.PushRegistryValue(lua, key);
        return LuaStack.RawGet(lua, tableIndex);
    }

    public ExposureRules Rules { get; }
    public LuaValueTypes Values { get; }
    public TypeBinder Binder { get; }
    public StructValues Structs { get; }
    public DelegateFactory Delegates { get; }

    /// <summary>Objects currently held through a handle.</summary>
    public int LiveObjectCount => _handles.Count;

    public static bool ReadBoolean(Lua lua, int index) => LuaStack.ToBoolean(lua, index);

    public static long ReadInteger(Lua lua, int index)
        => LuaStack.IsInteger(lua, index) ? LuaStack.ToInteger(lua, index) : (long)LuaStack.ToNumber(lua, index);

    public static double ReadNumber(Lua lua, int index) => LuaStack.ToNumber(lua, index);

    public static string? ReadString(Lua lua, int index)
        => LuaStack.Type(lua, index) is LuaType.Nil or LuaType.None ? null : LuaNative.ToString(lua, index);

    public static void PushString(Lua lua, string? value)
    {
        if (value == null)
            lua.PushNil();
        else
            LuaNative.PushString(lua, value);
    }

    /// <summary>The object behind our userdata at <paramref name="index"/>, or null when it is not one.</summary>
    public object? ReadHandleObject(Lua lua, int index)
    {
        int handle = ReadHandle(lua, index);
        return handle > 0 && handle < _objects.Count ? _objects[handle] : null;
    }

    public bool IsObjectUserData(Lua lua, int index)
    {
        if (LuaStack.Type(lua, index) != LuaType.UserData || !LuaStack.GetMetaTable(lua, index))
            return false;
        bool tagged = RawGetKey(lua, -1, _objectTagKey) == LuaType.Boolean;
        LuaStack.Pop(lua, 2);
        return tagged;
    }

    /// <summary>The instance a member is called on: argument 1, which must be an object of <paramref name="type"/>.</summary>
    public object ReadSelf(Lua lua, Type type)
    {
        object? self = IsObjectUserData(lua, 1) ? ReadHandleObject(lua, 1)
            : Structs.TypeAt(lua, 1) is { } valueType ? Structs.ReadBoxed(lua, 1, valueType) : null;
        if (self == null || !type.IsInstanceOfType(self))
            throw new ArgumentException($"expected a {type.Name} as self, got {lua.TypeName(1)} (use ':' to call methods)");
        return self;
    }

    /// <summary>Converts the value at <paramref name="index"/> to <paramref name="type"/> (the general, boxing path).</summary>
    public object? ToObject(Lua lua, int index, Type type)
    {
        index = lua.AbsIndex(index);
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        switch (lua.Type(index))
        {
            case LuaType.None:
            case LuaType.Nil:
                return null;
            case LuaType.Boolean:
                return lua.ToBoolean(index);
            case LuaType.Number:
                if (target == typeof(object))
                    return lua.IsInteger(index) ? (object)lua.ToInteger(index) : lua.ToNumber(index);
                if (target.IsEnum)
                    return Enum.ToObject(target, ReadInteger(lua, index));
                if (target == typeof(string))
                    return LuaNative.ToString(lua, index);
                return target == typeof(float) || target == typeof(double) || target == typeof(decimal)
                    ? Convert.ChangeType(lua.ToNumber(index), target)
                    : LuaIntegers.Read(lua, index, target, "a " + target.Name);
            case LuaType.String:
                return target == typeof(byte[]) ? LuaNative.ToBytes(lua, index).ToArray() : LuaNative.ToString(lua, index);
            case LuaType.Table:
                if (LuaValueTypes.IsValueType(target))
                    return Values.Read(lua, index, target);
                if (target.IsArray)
                    return ReadArray(lua, index, target.GetElementType()!);
                if (ListElement(target) is { } element)
                    return ReadList(lua, index, element);
                if (target == typeof(Type))
                    return ReadType(lua, index);
                lua.PushCopy(index);
                return new LuaTable(_state, lua.Ref(LuaRegistry.Index));
            case LuaType.Function:
                if (typeof(Delegate).IsAssignableFrom(target))
                    return ReadDelegate(lua, index, target);
                if (target == typeof(IEnumerator))
                    return ReadRoutine(lua, index);
                lua.PushCopy(index);
                return new LuaFunctionRef(_state, lua.Ref(LuaRegistry.Index));
            case LuaType.Thread:
                return target == typeof(IEnumerator) ? ReadRoutine(lua, index) : null;
            case LuaType.UserData:
                if (IsObjectUserData(lua, index))
                    return ReadHandleObject(lua, index);
                return Structs.TypeAt(lua, index) is { } valueType ? Structs.ReadBoxed(lua, index, valueType) : null;
            case LuaType.LightUserData:
                return lua.ToUserData(index);
            default:
                return null;
        }
    }

    public Delegate? ReadDelegate(Lua lua, int index, Type delegateType)
    {
        switch (lua.Type(index))
        {
            case LuaType.Nil or LuaType.None:
                return null;
            case LuaType.Function:
                if (!Rules.IsCallback(delegateType))
                    throw new ArgumentException($"a Lua function cannot become a {delegateType.FullName}: it is not a script callback type");
                return Delegates.FromStack(lua, index, delegateType, _state);
            default:
                return (IsObjectUserData(lua, index) ? ReadHandleObject(lua, index) : null) as Delegate
                       ?? throw new ArgumentException($"expected a function for {delegateType.Name}, got {lua.TypeName(index)}");
        }
    }

    /// <summary>A Lua function or coroutine as a stepwise routine: each MoveNext resumes it.</summary>
    public IEnumerator? ReadRoutine(Lua lua, int index)
    {
        switch (lua.Type(index))
        {
            case LuaType.Nil or LuaType.None:
                return null;
            case LuaType.Function or LuaType.Thread:
                if (!Rules.IsCallback(typeof(IEnumerator)))
                    throw new ArgumentException("a Lua function cannot become a System.Collections.IEnumerator: it is not a script callback type");
                lua.PushCopy(index);
                return new LuaRoutine(_state, lua.Ref(LuaRegistry.Index));
            default:
                return (IsObjectUserData(lua, index) ? ReadHandleObject(lua, index) : null) as IEnumerator
                       ?? throw new ArgumentException($"expected a function or coroutine for a routine, got {lua.TypeName(index)}");
        }
    }

    /// <summary>The type named by a class table or a System.Type object at <paramref name="index"/>, or null.</summary>
    public Type? ReadType(Lua lua, int index)
    {
        switch (LuaStack.Type(lua, index))
        {
            case LuaType.Table when LuaStack.GetMetaTable(lua, index):
                RawGetKey(lua, -1, _typeTagKey);
                Type? type = ReadHandleObject(lua, -1) as Type;
                LuaStack.Pop(lua, 2);
                return type;
            case LuaType.UserData:
                return (IsObjectUserData(lua, index) ? ReadHandleObject(lua, index) : null) as Type;
            default:
                return null;
        }
    }

    /// <summary>The element type when <paramref name="type"/> is a list a Lua table can fill (List&lt;T&gt; or its interfaces).</summary>
    public static Type? ListElement(Type type)
    {
        if (!type.IsGenericType)
            return null;
        Type definition = type.GetGenericTypeDefinition();
        return definition == typeof(List<>) || definition == typeof(IList<>) || definition == typeof(IReadOnlyList<>)
               || definition == typeof(IEnumerable<>) || definition == typeof(ICollection<>)
            ? type.GetGenericArguments()[0]
            : null;
    }

    IList ReadList(Lua lua, int index, Type elementType)
    {
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
        foreach (object? item in ReadArray(lua, index, elementType))
            list.Add(item);
        return list;
    }

    /// <summary>The <c>params</c> argument from slot <paramref name="first"/> on: one array (or table) as is, or the loose values.</summary>
    public Array ReadParams(Lua lua, int first, Type arrayType)
    {
        Type elementType = arrayType.GetElementType()!;
        int count = Math.Max(0, lua.GetTop() - first + 1);
        if (count == 1 && PassesAsParamsArray(lua, this, first, arrayType))
            return (Array)ToObject(lua, first, arrayType)!;
        Array array = Array.CreateInstance(elementType, count);
        for (int i = 0; i < count; i++)
            array.SetValue(ToObject(lua, first + i, elementType), i);
        return array;
    }

    /// <summary>Whether a single argument is the whole <c>params</c> array rather than its one element.</summary>
    public static bool PassesAsParamsArray(Lua lua, LuaMarshal marshal, int index, Type arrayType)
    {
        Type elementType = arrayType.GetElementType()!;
        return lua.Type(index) switch
        {
            LuaType.Table => elementType != typeof(object) && !LuaValueTypes.IsValueType(elementType) && marshal.ReadType(lua, index) == null,
            LuaType.UserData => marshal.IsObjectUserData(lua, index) && arrayType.IsInstanceOfType(marshal.ReadHandleObject(lua, index)),
            _ => false,
        };
    }

    Array ReadArray(Lua lua, int index, Type elementType)
    {
        int length = (int)lua.RawLen(index);
        Array array = Array.CreateInstance(elementType, length);
        for (int i = 0; i < length; i++)
        {
            lua.RawGetInteger(index, i + 1);
            array.SetValue(ToObject(lua, -1, elementType), i);
            lua.Pop(1);
        }
        return array;
    }

    /// <summary>Pushes any value: numbers, strings, booleans, value types, references and delegates pass as Lua values, other objects as userdata.</summary>
    public void PushObject(Lua lua, object? value)
    {
        switch (value)
        {
            case null: lua.PushNil(); return;
            case bool b: lua.PushBoolean(b); return;
            case string s: LuaNative.PushString(lua, s); return;
            case byte[] bytes: LuaNative.PushBytes(lua, bytes); return;
            case double or float or decimal: lua.PushNumber(Convert.ToDouble(value)); return;
            case Enum e: lua.PushInteger(Convert.ToInt64(e)); return;
            case sbyte or byte or short or ushort or int or uint or long: lua.PushInteger(Convert.ToInt64(value)); return;
            case ulong u: lua.PushInteger(unchecked((long)u)); return;
            case LuaReference reference: reference.Push(lua); return;
            case LuaCallback callback: _state.PushFunction(lua, callback); return;
        }
        if (Values.TryPush(lua, value))
            return;
        if (Rules.IsByValue(value.GetType()))
            Structs.PushBoxed(lua, value);
        else
            PushUserData(lua, value);
    }

    void PushUserData(Lua lua, object value)
    {
        LuaStack.PushRegistryValue(lua, _cacheRef);
        int cache = LuaStack.GetTop(lua);
        if (_handles.TryGetValue(value, out int handle))
        {
            if (LuaStack.RawGetInteger(lua, cache, handle) == LuaType.UserData)
            {
                LuaStack.Copy(lua, -1, cache);
                LuaStack.Pop(lua, 1);
                return;
            }
            LuaStack.Pop(lua, 1);
        }
        else
        {
            handle = _freeHandles.Count > 0 ? _freeHandles.Pop() : AddSlot();
            _objects[handle] = value;
            _handles[value] = handle;
        }
        IntPtr block = lua.NewUserData(sizeof(int));
        Marshal.WriteInt32(block, handle);
        Binder.PushMetatable(lua, value.GetType());
        lua.SetMetaTable(-2);
        lua.PushCopy(-1);
        lua.RawSetInteger(cache, handle);
        lua.Remove(cache);
    }

    int AddSlot()
    {
        _objects.Add(null);
        return _objects.Count - 1;
    }

    /// <summary>Marks a metatable (on top of the stack) as one whose userdata hold handles.</summary>
    public static void TagMetatable(Lua lua)
    {
        lua.PushBoolean(true);
        LuaNative.RawSetField(lua, lua.GetTop() - 1, ObjectTag);
    }

    /// <summary>The body of every object metatable's <c>__gc</c>.</summary>
    public int OnCollected(Lua lua)
    {
        int handle = ReadHandle(lua, 1);
        if (handle > 0)
            _collected.Add(handle);
        return 0;
    }

    /// <summary>Frees the handles whose userdata Lua has collected and not been given again since.</summary>
    public void ReleaseCollected(Lua lua)
    {
        if (_collected.Count == 0)
            return;
        lua.RawGetInteger(LuaRegistry.Index, _cacheRef);
        foreach (int handle in _collected)
        {
            bool alive = lua.RawGetInteger(-1, handle) != LuaType.Nil;
            lua.Pop(1);
            if (alive || _objects[handle] is not { } value)
                continue;
            _handles.Remove(value);
            _objects[handle] = null;
            _freeHandles.Push(handle);
        }
        lua.Pop(1);
        _collected.Clear();
    }

    public void Clear()
    {
        _objects.Clear();
        _handles.Clear();
        _freeHandles.Clear();
        _collected.Clear();
    }

    static int ReadHandle(Lua lua, int index)
    {
        IntPtr block = LuaStack.ToUserData(lua, index);
        return block == IntPtr.Zero ? 0 : Marshal.ReadInt32(block);
    }
}
