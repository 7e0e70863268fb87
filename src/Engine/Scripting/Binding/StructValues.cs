using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using KeraLua;
using KernoEngine.Scripting.Native;

namespace KernoEngine.Scripting.Binding;

/// <summary>
/// Structs of the no-allocation list that hold no references cross as a full userdata holding a copy of their
/// bytes: pushing and reading touch only Lua memory. Their metatable carries the type's index in
/// <c>__kerno_value</c>; its members, if the type is also callable, read <c>self</c> by value.
/// </summary>
sealed unsafe class StructValues
{
    public static ReadOnlySpan<byte> ValueTag => "__kerno_value"u8;

    readonly TypeBinder _binder;
    readonly int _valueTagKey;
    readonly Dictionary<Type, Func<Lua, int, object>> _boxedReaders = [];
    readonly Dictionary<Type, Action<Lua, object>> _boxedPushers = [];
    readonly Dictionary<Type, Func<Lua, int, int, bool>> _comparers = [];

    public StructValues(TypeBinder binder, int valueTagKey)
    {
        _binder = binder;
        _valueTagKey = valueTagKey;
    }

    public void Push<T>(Lua lua, T value) where T : struct
    {
        Unsafe.Write((void*)lua.NewUserData(Unsafe.SizeOf<T>()), value);
        _binder.PushValueMetatable(lua, typeof(T));
        LuaStack.SetMetaTable(lua, -2);
    }

    public T Read<T>(Lua lua, int index) where T : struct
    {
        if (!Is(lua, index, typeof(T)))
            throw new ArgumentException($"expected a {typeof(T).Name}, got {lua.TypeName(index)}");
        return Unsafe.Read<T>((void*)LuaStack.ToUserData(lua, index));
    }

    public bool Is(Lua lua, int index, Type type)
    {
        if (LuaStack.Type(lua, index) != LuaType.UserData || !LuaStack.GetMetaTable(lua, index))
            return false;
        _binder.PushValueMetatable(lua, type);
        bool same = LuaStack.RawEqual(lua, -1, -2);
        LuaStack.Pop(lua, 2);
        return same;
    }

    /// <summary>
    /// Whether the values at <paramref name="a"/> and <paramref name="b"/> are both <paramref name="type"/> and
    /// equal by the type's own equality, compared as copies, without boxing when the type is equatable.
    /// </summary>
    public bool Equal(Lua lua, int a, int b, Type type)
    {
        if (!Is(lua, a, type) || !Is(lua, b, type))
            return false;
        if (!_comparers.TryGetValue(type, out Func<Lua, int, int, bool>? comparer))
            _comparers[type] = comparer = Method(nameof(EqualAs), type).CreateDelegate<Func<Lua, int, int, bool>>(this);
        return comparer(lua, a, b);
    }

    public bool EqualAs<T>(Lua lua, int a, int b) where T : struct
        => EqualityComparer<T>.Default.Equals(Unsafe.Read<T>((void*)LuaStack.ToUserData(lua, a)), Unsafe.Read<T>((void*)LuaStack.ToUserData(lua, b)));

    /// <summary>The struct type of the value userdata at <paramref name="index"/>, or null when it is not one.</summary>
    public Type? TypeAt(Lua lua, int index)
    {
        if (LuaStack.Type(lua, index) != LuaType.UserData || !LuaStack.GetMetaTable(lua, index))
            return null;
        Type? type = LuaMarshal.RawGetKey(lua, -1, _valueTagKey) == LuaType.Number ? _binder.ValueType((int)LuaStack.ToInteger(lua, -1)) : null;
        LuaStack.Pop(lua, 2);
        return type;
    }

    public object ReadBoxed(Lua lua, int index, Type type)
    {
        if (!_boxedReaders.TryGetValue(type, out Func<Lua, int, object>? reader))
        {
            ParameterExpression l = Expression.Parameter(typeof(Lua)), i = Expression.Parameter(typeof(int));
            Expression read = Expression.Call(Expression.Constant(this), Method(nameof(Read), type), l, i);
            _boxedReaders[type] = reader = Expression.Lambda<Func<Lua, int, object>>(Expression.Convert(read, typeof(object)), l, i).Compile();
        }
        return reader(lua, index);
    }

    public void PushBoxed(Lua lua, object value)
    {
        Type type = value.GetType();
        if (!_boxedPushers.TryGetValue(type, out Action<Lua, object>? pusher))
        {
            ParameterExpression l = Expression.Parameter(typeof(Lua)), v = Expression.Parameter(typeof(object));
            Expression push = Expression.Call(Expression.Constant(this), Method(nameof(Push), type), l, Expression.Unbox(v, type));
            _boxedPushers[type] = pusher = Expression.Lambda<Action<Lua, object>>(push, l, v).Compile();
        }
        pusher(lua, value);
    }

    public static MethodInfo Method(string name, Type type)
        => typeof(StructValues).GetMethod(name)!.MakeGenericMethod(type);
}
