/*
 * Builds the Lua tables and metatables through which scripts reach .NET types, and keeps them in
 * the registry for reuse. Expose records the rules and extension methods, then puts a class or
 * enum table under the type's dotted global name. Instance and by-value metatables are built on
 * the first push of a type, by PushMetatable and PushValueMetatable, and reused from then on.
 * Their members are therefore fixed by the exposures made up to that moment. Methods become
 * OverloadSet calls, properties and fields become compiled accessors, and PushAccessors joins
 * these into __index and __newindex. The helpers pass absolute stack indices and rely on each
 * other leaving the stack balanced.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using KeraLua;
using KernoEngine.Scripting.Native;

namespace KernoEngine.Scripting.Binding;

/// <summary>
/// Exposes .NET types to Lua. A class becomes a global table (static members, <c>New</c> and a call metamethod for
/// constructors) plus a metatable for its instances; an enum becomes a table of names to integers. The extension
/// methods of an exposed static class are also methods of the instances they extend.
/// Member lookup happens in Lua tables (methods, getters, setters), so no key string crosses into C#.
/// </summary>
sealed class TypeBinder
{
    // Builds __index and __newindex over the member tables. Unknown names read as nil and fail when written.
    const string IndexBuilder = """
        local methods, getters, setters, fallget, fallset, tname = ...
        local error, tostring = error, tostring
        local function index(self, k)
          local m = methods[k]
          if m ~= nil then return m end
          local g = getters[k]
          if g ~= nil then return g(self) end
          if fallget ~= nil then return fallget(self, k) end
          return nil
        end
        local function newindex(self, k, v)
          local s = setters[k]
          if s ~= nil then return s(self, v) end
          if fallset ~= nil then return fallset(self, k, v) end
          error("cannot set '" .. tostring(k) .. "' on " .. tname, 2)
        end
        return index, newindex
        """;

    const BindingFlags InstanceMembers = BindingFlags.Public | BindingFlags.Instance;
    /// <summary>
    /// FlattenHierarchy adds the public static members inherited from base classes.
    /// </summary>
    const BindingFlags StaticMembers = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    readonly LuaState _state;
    readonly LuaMarshal _marshal;
    /// <summary>
    /// Registry references by runtime type; a type bound to its base, or an array type, shares the
    /// reference of the type it is bound to.
    /// </summary>
    readonly Dictionary<Type, int> _metatables = [];
    /// <summary>
    /// Decides whether FillMembers gives a type its members. BoundType also adds list types here
    /// that have no global table.
    /// </summary>
    readonly HashSet<Type> _exposed = [];
    readonly Dictionary<Type, int> _valueMetatables = [];
    /// <summary>
    /// A type's position is the number stored in its metatable under ValueTag, so entries must not
    /// be moved or removed.
    /// </summary>
    readonly List<Type> _valueTypes = [];
    readonly List<MethodInfo> _extensions = [];

    public TypeBinder(LuaState state, LuaMarshal marshal)
    {
        _state = state;
        _marshal = marshal;
    }

    public void Expose(LuaExposure exposure)
    {
        // Must come before any member is collected, because Hidden consults these rules.
        _marshal.Rules.Add(exposure);
        // Collected first: binding a class table already builds instance metatables (of System.Type, say).
        _extensions.AddRange(exposure.CallableTypes.Where(t => !_exposed.Contains(t)).SelectMany(ExtensionMethods));
        foreach (Type type in exposure.CallableTypes)
        {
            if (!_exposed.Add(type))
                continue;
            Lua lua = _state.Lua;
            int top = lua.GetTop();
            if (type.IsEnum)
                PushEnumTable(lua, type);
            else
                PushClassTable(lua, type);
            // Takes the table that either push method left on top of the stack.
            SetGlobalPath(lua, LuaName(type));
            lua.SetTop(top);
        }
    }

    /// <summary>
    /// Pushes the instance metatable for <paramref name="runtimeType"/>: its own if exposed, else the nearest exposed
    /// base's; arrays share one, and an unexposed list type gets its own so that scripts can index and walk it.
    /// </summary>
    public void PushMetatable(Lua lua, Type runtimeType)
    {
        if (!_metatables.TryGetValue(runtimeType, out int reference))
        {
            // Two lookups let related types share one table: an unexposed class derived from an
            // exposed one finds the base's reference, or builds it, and then stores it under its
            // own type so that the next push needs one lookup.
            Type bound = BoundType(runtimeType);
            if (!_metatables.TryGetValue(bound, out reference))
                _metatables[bound] = reference = BuildInstanceMetatable(lua, bound);
            _metatables[runtimeType] = reference;
        }
        LuaStack.PushRegistryValue(lua, reference);
    }

    /// <summary>
    /// Picks the type whose members stand in for the runtime type. The list test comes before the
    /// walk up the base classes, since an exposed base would otherwise hide the list's own binding.
    /// </summary>
    Type BoundType(Type runtimeType)
    {
        if (runtimeType.IsArray)
            return typeof(Array);
        if (typeof(IList).IsAssignableFrom(runtimeType) && !_exposed.Contains(runtimeType))
        {
            // Marks the type as exposed so that FillMembers binds its members.
            _exposed.Add(runtimeType);
            return runtimeType;
        }
        Type bound = runtimeType;
        while (!_exposed.Contains(bound) && bound.BaseType != null)
            bound = bound.BaseType;
        // The walk can end without a match; object then serves, and FillMembers binds its members
        // even when it is not exposed.
        return _exposed.Contains(bound) ? bound : typeof(object);
    }

    /// <summary>Pushes the metatable of the by-value struct <paramref name="type"/>.</summary>
    public void PushValueMetatable(Lua lua, Type type)
    {
        // One metatable per type is a rule here, not just a saving: StructValues.Is recognises a
        // type by comparing metatables for identity.
        if (!_valueMetatables.TryGetValue(type, out int reference))
            _valueMetatables[type] = reference = BuildValueMetatable(lua, type);
        LuaStack.PushRegistryValue(lua, reference);
    }

    /// <summary>
    /// The id is read back from a Lua table, so one out of range gives null instead of an
    /// exception.
    /// </summary>
    public Type? ValueType(int id) => id >= 0 && id < _valueTypes.Count ? _valueTypes[id] : null;

    bool Hidden(MemberInfo member) => _marshal.Rules.IsHidden(member);

    static string LuaName(Type type)
    {
        // A generic name is cut at the tick and its argument names are appended:
        // Dictionary<string, int> becomes System.Collections.Generic.Dictionary_String_Int32. The
        // plus sign of a nested type becomes a dot, which SetGlobalPath treats as one more level.
        string name = type.FullName ?? type.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0)
            name = name[..tick] + "_" + string.Join("_", type.GetGenericArguments().Select(a => a.Name));
        return name.Replace('+', '.');
    }

    void PushEnumTable(Lua lua, Type type)
    {
        lua.NewTable();
        int table = lua.GetTop();
        foreach (string name in Enum.GetNames(type))
        {
            // Parsing by name gives each name its own entry, also where two names share a value.
            lua.PushInteger(Convert.ToInt64(Enum.Parse(type, name)));
            LuaNative.RawSetField(lua, table, Encoding.UTF8.GetBytes(name));
        }
    }

    void PushClassTable(Lua lua, Type type)
    {
        lua.NewTable();
        int table = lua.GetTop();
        // Static methods are stored in the table itself, so Lua finds them without going through
        // __index.
        foreach (IGrouping<string, MethodInfo> group in Methods(type, StaticMembers))
            SetFunction(lua, table, group.Key, new OverloadSet($"{type.Name}.{group.Key}", _marshal, group).Invoke);

        // Static classes count as abstract, so they get neither New nor __call.
        ConstructorInfo[] constructors = type.IsAbstract ? [] : type.GetConstructors().Where(c => Bindable(c) && !Hidden(c)).ToArray();
        OverloadSet? construct = constructors.Length > 0 ? new OverloadSet($"{type.Name}.New", _marshal, constructors) : null;
        if (construct != null)
            SetFunction(lua, table, "New", construct.Invoke);

        lua.NewTable();
        int metatable = lua.GetTop();
        _marshal.PushObject(lua, type);
        LuaNative.RawSetField(lua, metatable, LuaMarshal.TypeTag);
        // Only properties and fields pass through this metatable; without a methods index, the
        // method table in __index is empty.
        PushAccessors(lua, type, StaticMembers, metatable, null);
        if (construct != null)
        {
            // T(...) is T.New(...): drop the class table argument.
            SetFunction(lua, metatable, "__call", l =>
            {
                // The construct set reads its first argument from slot 1, while Lua puts the
                // called table there: T(5) arrives as (T, 5) and must become (5).
                l.Remove(1);
                return construct.Invoke(l);
            });
        }
        lua.SetMetaTable(table);
    }

    int BuildInstanceMetatable(Lua lua, Type type)
    {
        lua.NewTable();
        int metatable = lua.GetTop();
        LuaMarshal.TagMetatable(lua);
        // Lua marks a userdata for finalization when its metatable is attached, so __gc has to be
        // in place before the first instance uses this table.
        SetFunction(lua, metatable, "__gc", _marshal.OnCollected);
        bool list = typeof(IList).IsAssignableFrom(type) || type == typeof(Array);
        if (list)
        {
            SetFunction(lua, metatable, "__len", ListLength);
            SetFunction(lua, metatable, "__pairs", ListPairs);
        }
        FillMembers(lua, type, metatable, list);
        // Ref pops the metatable, so the build leaves the stack as it found it.
        return lua.Ref(LuaRegistry.Index);
    }

    int BuildValueMetatable(Lua lua, Type type)
    {
        lua.NewTable();
        int metatable = lua.GetTop();
        // The count before the Add below is the index the type is about to get, so the two must
        // stay paired.
        lua.PushInteger(_valueTypes.Count);
        LuaNative.RawSetField(lua, metatable, StructValues.ValueTag);
        _valueTypes.Add(type);
        // Field equality, not byte equality: padding bytes are undefined.
        SetFunction(lua, metatable, "__eq", l =>
        {
            l.PushBoolean(_marshal.Structs.Equal(l, 1, 2, type));
            return 1;
        });
        FillMembers(lua, type, metatable, list: false);
        return lua.Ref(LuaRegistry.Index);
    }

    /// <summary>Gives the metatable on top its name, <c>tostring</c> and, for an exposed type, the instance members.</summary>
    void FillMembers(Lua lua, Type type, int metatable, bool list)
    {
        // Lua's own error messages use __name to say what kind of value they met.
        LuaNative.PushString(lua, LuaName(type));
        LuaNative.RawSetField(lua, metatable, "__name"u8);
        SetFunction(lua, metatable, "__tostring", l =>
        {
            LuaMarshal.PushString(l, _marshal.ReadSelf(l, typeof(object)).ToString() ?? LuaName(type));
            return 1;
        });
        lua.NewTable();
        int methods = lua.GetTop();
        // BoundType can answer object or Array without either being exposed, so both are let
        // through here.
        if (_exposed.Contains(type) || type == typeof(object) || type == typeof(Array))
        {
            // An extension method is static, so its OverloadSet reads from slot 1, where
            // obj:Name(x) puts obj: the object becomes the first parameter with no special
            // handling.
            IEnumerable<MethodInfo> extensions = _extensions.Where(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(type));
            // Regrouping puts instance and extension methods of one name into a single set. For
            // the same Lua arguments the instance method has an arity one lower, so it is tried
            // first.
            foreach (IGrouping<string, MethodInfo> group in Methods(type, InstanceMembers).SelectMany(g => g).Concat(extensions).GroupBy(m => m.Name))
                SetFunction(lua, methods, group.Key, new OverloadSet($"{type.Name}:{group.Key}", _marshal, group).Invoke);
            PushAccessors(lua, type, InstanceMembers, metatable, list ? type : null, methodsIndex: methods);
        }
        lua.Pop(1);
    }

    int ListLength(Lua lua)
    {
        // The length is the element count, while indices start at 0: the last element of a list
        // with #list == 3 is list[2].
        lua.PushInteger(((ICollection)_marshal.ReadSelf(lua, typeof(ICollection))).Count);
        return 1;
    }

    // pairs(list) walks index 0..Count-1 with the list's values.
    int ListPairs(Lua lua)
    {
        _marshal.ReadSelf(lua, typeof(IList));
        // Lua's generic for expects an iterator, a state and a first control value. The nil makes
        // ListNext start at 0.
        _state.PushFunction(lua, ListNext);
        lua.PushCopy(1);
        lua.PushNil();
        return 3;
    }

    int ListNext(Lua lua)
    {
        var items = (IList)_marshal.ReadSelf(lua, typeof(IList));
        // Slot 2 holds the previous index. For two items the steps are nil to 0, 0 to 1, then 2,
        // which reaches Count and returns the nil that ends the loop. Count is read anew at each
        // step, so a list that shrinks during the walk ends it early.
        long next = lua.IsInteger(2) ? lua.ToInteger(2) + 1 : 0;
        if (next >= items.Count)
        {
            lua.PushNil();
            return 1;
        }
        lua.PushInteger(next);
        _marshal.PushObject(lua, items[(int)next]);
        return 2;
    }

    /// <summary>
    /// Fills <c>__index</c> and <c>__newindex</c> of the table at <paramref name="metatable"/> with property and
    /// field accessors; with <paramref name="listType"/> integer keys index the list from 0.
    /// </summary>
    void PushAccessors(Lua lua, Type type, BindingFlags flags, int metatable, Type? listType, int methodsIndex = 0)
    {
        int top = lua.GetTop();
        // The handler goes below the chunk, at top + 1, where PCall expects it. The six arguments
        // must then follow in the order IndexBuilder unpacks them: methods, getters, setters,
        // fallget, fallset, tname.
        _state.PushHandler(lua);
        lua.LoadString(IndexBuilder, "=binder");
        if (methodsIndex != 0)
            lua.PushCopy(methodsIndex);
        else
            lua.NewTable();
        lua.NewTable();
        int getters = lua.GetTop();
        lua.NewTable();
        int setters = lua.GetTop();

        foreach (PropertyInfo property in type.GetProperties(flags))
        {
            // Indexers need arguments that a getter lacks, and by-ref-like or pointer values
            // cannot cross into Lua.
            if (property.GetIndexParameters().Length > 0 || property.PropertyType.IsByRefLike || property.PropertyType.IsPointer || Hidden(property))
                continue;
            if (property.GetMethod is { IsPublic: true })
                SetFunction(lua, getters, property.Name, CompileGetter(property, property.PropertyType, flags));
            // An instance property of a struct gets no setter: self is read by value, so the write
            // would change only a copy. Writing such a name raises the "cannot set" error.
            if (property.SetMethod is { IsPublic: true } && !(property.DeclaringType!.IsValueType && !property.SetMethod.IsStatic))
                SetFunction(lua, setters, property.Name, CompileSetter(property, property.PropertyType, flags));
        }
        foreach (FieldInfo field in type.GetFields(flags))
        {
            if (field.FieldType.IsByRefLike || field.FieldType.IsPointer || Hidden(field))
                continue;
            SetFunction(lua, getters, field.Name, CompileGetter(field, field.FieldType, flags));
            // Constants and readonly fields can be read only, and so can instance fields of a
            // struct, for the same reason as its properties.
            if (!field.IsLiteral && !field.IsInitOnly && !(field.DeclaringType!.IsValueType && !field.IsStatic))
                SetFunction(lua, setters, field.Name, CompileSetter(field, field.FieldType, flags));
        }

        if (listType != null)
        {
            // The index functions try these last, so a method or property name is found before
            // ListGet sees the key.
            _state.PushFunction(lua, ListGet);
            _state.PushFunction(lua, ListSet);
        }
        else
        {
            // Two nils fill the fallback places; without them the type name would arrive as
            // fallget.
            lua.PushNil();
            lua.PushNil();
        }
        LuaNative.PushString(lua, LuaName(type));
        if (lua.PCall(6, 2, top + 1) != LuaStatus.OK)
            throw _state.PopError(lua, top);
        // The chunk returns index and then newindex, so newindex is on top and has to be stored
        // first.
        LuaNative.RawSetField(lua, metatable, "__newindex"u8);
        LuaNative.RawSetField(lua, metatable, "__index"u8);
        lua.SetTop(top);
    }

    int ListGet(Lua lua)
    {
        var list = (IList)_marshal.ReadSelf(lua, typeof(IList));
        // No results reads as nil in Lua, so an unknown name on a list behaves as on other
        // objects.
        if (!lua.IsInteger(2))
            return 0;
        long i = lua.ToInteger(2);
        // Checked as a long, before the cast, so a large Lua integer cannot wrap round into the
        // valid range.
        if (i < 0 || i >= list.Count)
            throw new IndexOutOfRangeException($"index {i} is outside 0..{list.Count - 1}");
        _marshal.PushObject(lua, list[(int)i]);
        return 1;
    }

    int ListSet(Lua lua)
    {
        var list = (IList)_marshal.ReadSelf(lua, typeof(IList));
        if (!lua.IsInteger(2))
            throw new ArgumentException($"cannot set '{lua.ToString(2)}' on a list");
        // The value is converted to the array's element type or to the first generic argument,
        // such as int for List<int>. A list type with neither takes object.
        Type element = list.GetType().IsArray ? list.GetType().GetElementType()! : list.GetType().GetGenericArguments().FirstOrDefault() ?? typeof(object);
        list[(int)lua.ToInteger(2)] = _marshal.ToObject(lua, 3, element);
        return 0;
    }

    LuaCallback CompileGetter(MemberInfo member, Type valueType, BindingFlags flags)
    {
        ParameterExpression lua = Expression.Parameter(typeof(Lua), "lua");
        // A constant is written into the compiled code as its value, so no instance or field
        // access is involved.
        Expression value = member is FieldInfo { IsLiteral: true } literal
            ? Expression.Constant(literal.GetValue(null), valueType)
            : Expression.MakeMemberAccess(Self(lua, member, flags), member);
        Expression body = Expression.Block(LuaExpressions.Push(lua, _marshal, value), Expression.Constant(1));
        return Expression.Lambda<LuaCallback>(body, lua).Compile();
    }

    LuaCallback CompileSetter(MemberInfo member, Type valueType, BindingFlags flags)
    {
        ParameterExpression lua = Expression.Parameter(typeof(Lua), "lua");
        // The value is in slot 2 because newindex calls s(self, v). That holds for static members
        // too, where slot 1 is the class table.
        Expression assign = Expression.Assign(Expression.MakeMemberAccess(Self(lua, member, flags), member),
            LuaExpressions.Read(lua, _marshal, Expression.Constant(2), valueType, $"{member.DeclaringType!.Name}.{member.Name}"));
        return Expression.Lambda<LuaCallback>(Expression.Block(assign, Expression.Constant(0)), lua).Compile();
    }

    /// <summary>
    /// A null instance is how an expression tree states a static access.
    /// </summary>
    Expression? Self(Expression lua, MemberInfo member, BindingFlags flags)
        => (flags & BindingFlags.Static) != 0 ? null : LuaExpressions.Self(lua, _marshal, member.DeclaringType!);

    /// <summary>The bindable methods by name; an event adds its <c>add_</c> and <c>remove_</c> accessors.</summary>
    IEnumerable<IGrouping<string, MethodInfo>> Methods(Type type, BindingFlags flags)
    {
        // Event accessors have special names, which the filter below drops along with property
        // accessors and operators, so they are collected separately and added back.
        IEnumerable<MethodInfo> accessors = type.GetEvents(flags)
            .Where(e => !Hidden(e))
            .SelectMany(e => new[] { e.AddMethod, e.RemoveMethod })
            .OfType<MethodInfo>()
            .Where(m => m.IsPublic);
        return type.GetMethods(flags).Where(m => !m.IsSpecialName && !Hidden(m) && !IsAsyncInvoke(m)).Concat(accessors).Where(Bindable).GroupBy(m => m.Name);
    }

    // A delegate's BeginInvoke and EndInvoke only throw on this runtime.
    static bool IsAsyncInvoke(MethodInfo method)
        => method.Name is "BeginInvoke" or "EndInvoke" && typeof(Delegate).IsAssignableFrom(method.DeclaringType);

    /// <summary>The bindable, non-generic extension methods a static class declares.</summary>
    IEnumerable<MethodInfo> ExtensionMethods(Type type)
        => type.IsAbstract && type.IsSealed && type.IsDefined(typeof(ExtensionAttribute))
            ? type.GetMethods(BindingFlags.Public | BindingFlags.Static)
                .Where(m => m.IsDefined(typeof(ExtensionAttribute)) && !m.IsGenericMethodDefinition && !Hidden(m) && Bindable(m))
            : [];

    /// <summary>
    /// A generic method qualifies only with a single type parameter and a closed declaring type,
    /// since GenericOverload supplies one type. Parameters that are pointers or spans, by reference
    /// or not, rule a method out, as do pointer, span and by-reference returns.
    /// </summary>
    static bool Bindable(MethodBase method)
        => (!method.ContainsGenericParameters || (method.IsGenericMethodDefinition && method.GetGenericArguments().Length == 1 && !method.DeclaringType!.ContainsGenericParameters))
           && method.GetParameters().All(p => !p.ParameterType.IsPointer && !(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).IsByRefLike)
           && !(method is MethodInfo m && (m.ReturnType.IsByRefLike || m.ReturnType.IsPointer || m.ReturnType.IsByRef));

    void SetFunction(Lua lua, int table, string name, LuaCallback function)
    {
        // The function is pushed before the table is used, so the table index must be absolute.
        _state.PushFunction(lua, function);
        LuaNative.RawSetField(lua, table, Encoding.UTF8.GetBytes(name));
    }

    void SetGlobalPath(Lua lua, string path)
    {
        // Stores the value on top under a dotted path: for "Game.Ui.Panel" it walks or creates
        // Game, then Ui, and sets Panel there. The value is still on top at the end.
        int value = lua.GetTop();
        lua.PushGlobalTable();
        string[] parts = path.Split('.');
        for (int i = 0; i < parts.Length - 1; i++)
        {
            byte[] key = Encoding.UTF8.GetBytes(parts[i]);
            // An existing table is reused, so types of one namespace share it; anything else under
            // that name is replaced by a new table.
            if (LuaNative.RawGetField(lua, lua.GetTop(), key) != LuaType.Table)
            {
                lua.Pop(1);
                lua.NewTable();
                lua.PushCopy(-1);
                // The stack is now parent, new table, copy, so the parent lies two below the top.
                // Storing the copy leaves the new table on top as the next level.
                LuaNative.RawSetField(lua, lua.GetTop() - 2, key);
            }
            // Drops the parent, so only the current level lies above the value.
            lua.Remove(-2);
        }
        lua.PushCopy(value);
        LuaNative.RawSetField(lua, lua.GetTop() - 1, Encoding.UTF8.GetBytes(parts[^1]));
        lua.Pop(1);
    }
}
