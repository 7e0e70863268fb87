using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using KeraLua;

namespace KernoEngine.Scripting.Binding;

/// <summary>
/// Turns a Lua function into a delegate of any type, by a converter compiled once per delegate type from its
/// Invoke signature: arguments are pushed typed, the call goes through pcall, the first result is read typed.
/// </summary>
static class DelegateFactory
{
    static readonly ConcurrentDictionary<Type, Func<LuaFunctionRef, Delegate>> Factories = new();

    public static Delegate Create(LuaFunctionRef function, Type delegateType)
        => Factories.GetOrAdd(delegateType, Compile)(function);

    static Func<LuaFunctionRef, Delegate> Compile(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        if (invoke.GetParameters().Any(p => p.ParameterType.IsByRef))
            throw new NotSupportedException($"{delegateType.Name}: by-reference parameters cannot come from a Lua function");

        ParameterExpression function = Expression.Parameter(typeof(LuaFunctionRef), "function");
        ParameterExpression[] parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        ParameterExpression lua = Expression.Variable(typeof(Lua), "lua");
        ParameterExpression top = Expression.Variable(typeof(int), "top");
        Expression marshal = Expression.Property(Expression.Property(function, nameof(LuaReference.State)), nameof(LuaState.Marshal));

        var body = new List<Expression>
        {
            Expression.Assign(top, Expression.Call(function, typeof(LuaFunctionRef).GetMethod(nameof(LuaFunctionRef.Begin), BindingFlags.NonPublic | BindingFlags.Instance)!, lua)),
        };
        body.AddRange(parameters.Select(p => LuaExpressions.Push(lua, marshal, p)));
        bool returns = invoke.ReturnType != typeof(void);
        body.Add(Expression.Call(function, typeof(LuaFunctionRef).GetMethod(nameof(LuaFunctionRef.Execute), BindingFlags.NonPublic | BindingFlags.Instance)!,
            top, lua, Expression.Constant(parameters.Length), Expression.Constant(returns ? 1 : 0)));
        MethodInfo setTop = typeof(Lua).GetMethod(nameof(Lua.SetTop))!;
        if (returns)
        {
            ParameterExpression result = Expression.Variable(invoke.ReturnType, "result");
            body.Add(Expression.Assign(result, LuaExpressions.Read(lua, marshal, Expression.Add(top, Expression.Constant(2)), invoke.ReturnType)));
            body.Add(Expression.Call(lua, setTop, top));
            body.Add(result);
            return Build(Expression.Block(invoke.ReturnType, [lua, top, result], body));
        }
        body.Add(Expression.Call(lua, setTop, top));
        return Build(Expression.Block(typeof(void), [lua, top], body));

        Func<LuaFunctionRef, Delegate> Build(Expression block)
        {
            LambdaExpression inner = Expression.Lambda(delegateType, block, parameters);
            return Expression.Lambda<Func<LuaFunctionRef, Delegate>>(Expression.Convert(inner, typeof(Delegate)), function).Compile();
        }
    }
}
