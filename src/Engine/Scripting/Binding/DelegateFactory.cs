/*
 * Wraps Lua functions as .NET delegates for code that expects a given delegate type. FromStack
 * first looks for a living delegate made for the same function and type; otherwise it takes a
 * registry reference and hands it to Create. Create binds that reference through a factory that
 * Compile builds from expression trees on the first use of each delegate type. Both caches belong
 * to the instance, and the compiled code embeds its marshal.
 */
using System.Linq.Expressions;
using System.Reflection;
using KeraLua;

namespace KernoEngine.Scripting.Binding;

/// <summary>
/// Turns Lua functions into delegates of one state, by a converter compiled once per delegate type from its
/// Invoke signature: arguments are pushed typed, the call goes through pcall, the first result is read typed.
/// The same live Lua function always gives the same delegate per type, so removing a handler finds it.
/// </summary>
sealed class DelegateFactory
{
    readonly LuaMarshal _marshal;
    readonly Dictionary<Type, Func<LuaFunctionRef, Delegate>> _factories = [];
    /// <summary>
    /// Weak references, so this cache does not itself keep a delegate alive; dead entries stay
    /// until Purge.
    /// </summary>
    readonly Dictionary<(IntPtr Function, Type Type), WeakReference<Delegate>> _made = [];
    int _purgeAt = 64;

    public DelegateFactory(LuaMarshal marshal) => _marshal = marshal;

    /// <summary>The delegate for the function at <paramref name="index"/> of <paramref name="lua"/>.</summary>
    public Delegate FromStack(Lua lua, int index, Type delegateType, LuaState state)
    {
        var key = (lua.ToPointer(index), delegateType);
        if (_made.TryGetValue(key, out WeakReference<Delegate>? weak) && weak.TryGetTarget(out Delegate? made))
            return made;
        // Ref pops the value it stores, so a copy is pushed to leave the caller's stack as it was.
        lua.PushCopy(index);
        made = Create(new LuaFunctionRef(state, lua.Ref(LuaRegistry.Index)), delegateType);
        _made[key] = new WeakReference<Delegate>(made);
        if (_made.Count >= _purgeAt)
            Purge();
        return made;
    }

    /// <summary>
    /// Makes a new delegate on each call; only FromStack reuses earlier ones.
    /// </summary>
    public Delegate Create(LuaFunctionRef function, Type delegateType)
    {
        if (!_factories.TryGetValue(delegateType, out Func<LuaFunctionRef, Delegate>? factory))
            _factories[delegateType] = factory = Compile(delegateType);
        return factory(function);
    }

    void Purge()
    {
        foreach (var (key, weak) in _made)
        {
            if (!weak.TryGetTarget(out _))
                _made.Remove(key);
        }
        // The threshold follows the survivors, so sweeps stay rare as the cache grows: 50 left
        // gives 100, 10 left gives 64.
        _purgeAt = Math.Max(64, _made.Count * 2);
    }

    Func<LuaFunctionRef, Delegate> Compile(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        if (invoke.GetParameters().Any(p => p.ParameterType.IsByRef))
            throw new NotSupportedException($"{delegateType.FullName}: by-reference parameters cannot come from a Lua function");

        ParameterExpression function = Expression.Parameter(typeof(LuaFunctionRef), "function");
        ParameterExpression[] parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        ParameterExpression lua = Expression.Variable(typeof(Lua), "lua");
        ParameterExpression top = Expression.Variable(typeof(int), "top");

        // Begin also fills the lua variable, which the pushes, the call and the reads below all
        // use, so it must come first.
        var body = new List<Expression>
        {
            Expression.Assign(top, Expression.Call(function, typeof(LuaFunctionRef).GetMethod(nameof(LuaFunctionRef.Begin), BindingFlags.NonPublic | BindingFlags.Instance)!, lua)),
        };
        body.AddRange(parameters.Select(p => LuaExpressions.Push(lua, _marshal, p)));
        bool returns = invoke.ReturnType != typeof(void);
        body.Add(Expression.Call(function, typeof(LuaFunctionRef).GetMethod(nameof(LuaFunctionRef.Execute), BindingFlags.NonPublic | BindingFlags.Instance)!,
            top, lua, Expression.Constant(parameters.Length), Expression.Constant(returns ? 1 : 0)));
        MethodInfo setTop = typeof(Lua).GetMethod(nameof(Lua.SetTop))!;
        if (returns)
        {
            // The result is read two slots above the saved top, a layout Begin and Execute must
            // keep. It goes into a local because SetTop then drops it from the Lua stack.
            ParameterExpression result = Expression.Variable(invoke.ReturnType, "result");
            body.Add(Expression.Assign(result, LuaExpressions.Read(lua, _marshal, Expression.Add(top, Expression.Constant(2)), invoke.ReturnType,
                $"the result of {delegateType.Name}")));
            body.Add(Expression.Call(lua, setTop, top));
            body.Add(result);
            return Build(Expression.Block(invoke.ReturnType, [lua, top, result], body));
        }
        body.Add(Expression.Call(lua, setTop, top));
        return Build(Expression.Block(typeof(void), [lua, top], body));

        // Nests two lambdas: the outer one is compiled once and takes the function, and each call
        // to it returns an inner delegate closed over that function.
        Func<LuaFunctionRef, Delegate> Build(Expression block)
        {
            LambdaExpression inner = Expression.Lambda(delegateType, block, parameters);
            return Expression.Lambda<Func<LuaFunctionRef, Delegate>>(Expression.Convert(inner, typeof(Delegate)), function).Compile();
        }
    }
}
