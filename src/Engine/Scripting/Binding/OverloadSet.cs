using System.Linq.Expressions;
using System.Reflection;
using KeraLua;
using KernoEngine.Scripting.Native;

namespace KernoEngine.Scripting.Binding;

/// <summary>
/// The methods (or constructors) of one name. A call picks the first overload whose argument count and
/// Lua argument types fit; each overload is compiled to a typed invoker on its first use. A generic method
/// with one type parameter takes its type argument as the first Lua argument (a class table).
/// </summary>
sealed class OverloadSet
{
    readonly string _name;
    readonly ICandidate[] _candidates;

    public OverloadSet(string name, LuaMarshal marshal, IEnumerable<MethodBase> methods)
    {
        _name = name;
        _candidates = methods
            .Select(m => m.IsGenericMethodDefinition ? new GenericOverload((MethodInfo)m, marshal) : (ICandidate)new Overload(m, marshal, 0))
            .OrderBy(c => c.Arity)
            .ToArray();
    }

    public int Invoke(Lua lua)
    {
        foreach (ICandidate candidate in _candidates)
        {
            if (candidate.Match(lua) is { } invoker)
                return invoker(lua);
        }
        var types = new string[lua.GetTop()];
        for (int i = 0; i < types.Length; i++)
            types[i] = lua.TypeName(i + 1);
        throw new ArgumentException($"no overload of {_name} takes ({string.Join(", ", types)})");
    }

    interface ICandidate
    {
        int Arity { get; }

        /// <summary>The invoker when this candidate takes the arguments on the stack, else null.</summary>
        LuaCallback? Match(Lua lua);
    }

    /// <summary>A generic method definition, closed over the type its first Lua argument names.</summary>
    sealed class GenericOverload : ICandidate
    {
        readonly MethodInfo _definition;
        readonly LuaMarshal _marshal;
        readonly int _typeSlot;
        readonly Dictionary<Type, Overload?> _closed = [];

        public GenericOverload(MethodInfo definition, LuaMarshal marshal)
        {
            _definition = definition;
            _marshal = marshal;
            _typeSlot = definition.IsStatic ? 1 : 2;
            Arity = definition.GetParameters().Length + 1;
        }

        public int Arity { get; }

        public LuaCallback? Match(Lua lua)
        {
            if (_marshal.ReadType(lua, _typeSlot) is not { } argument)
                return null;
            if (!_closed.TryGetValue(argument, out Overload? overload))
                _closed[argument] = overload = Close(argument);
            return overload?.Match(lua);
        }

        Overload? Close(Type argument)
        {
            try
            {
                return new Overload(_definition.MakeGenericMethod(argument), _marshal, 1);
            }
            catch (ArgumentException)
            {
                // The type breaks the method's constraints: this candidate does not apply.
                return null;
            }
        }
    }

    sealed class Overload : ICandidate
    {
        readonly MethodBase _method;
        readonly LuaMarshal _marshal;
        readonly Type[] _argumentTypes;
        readonly int _required;
        readonly int _first;
        readonly bool _params;
        LuaCallback? _invoker;

        /// <param name="skipped">Lua arguments before the method's own (a generic method's type argument).</param>
        public Overload(MethodBase method, LuaMarshal marshal, int skipped)
        {
            _method = method;
            _marshal = marshal;
            _first = (method.IsStatic || method.IsConstructor ? 1 : 2) + skipped;
            ParameterInfo[] parameters = method.GetParameters().Where(p => !p.IsOut).ToArray();
            _argumentTypes = parameters.Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray();
            _params = parameters.Length > 0 && parameters[^1].IsDefined(typeof(ParamArrayAttribute));
            _required = parameters.Count(p => !p.HasDefaultValue) - (_params ? 1 : 0);
            Arity = _argumentTypes.Length + skipped;
        }

        public int Arity { get; }

        public LuaCallback? Match(Lua lua) => Accepts(lua) ? _invoker ??= Compile() : null;

        bool Accepts(Lua lua)
        {
            int count = LuaStack.GetTop(lua) - _first + 1;
            int fixedCount = _params ? _argumentTypes.Length - 1 : _argumentTypes.Length;
            if (count < _required || (!_params && count > fixedCount))
                return false;
            for (int i = 0; i < Math.Min(count, fixedCount); i++)
            {
                if (!LuaExpressions.Accepts(lua, _marshal, _first + i, _argumentTypes[i]))
                    return false;
            }
            if (!_params || count <= fixedCount)
                return true;
            Type arrayType = _argumentTypes[^1];
            int firstLoose = _first + fixedCount;
            if (count == fixedCount + 1 && LuaMarshal.PassesAsParamsArray(lua, _marshal, firstLoose, arrayType))
                return true;
            for (int slot = firstLoose; slot < _first + count; slot++)
            {
                if (!LuaExpressions.Accepts(lua, _marshal, slot, arrayType.GetElementType()!))
                    return false;
            }
            return true;
        }

        LuaCallback Compile()
        {
            ParameterExpression lua = Expression.Parameter(typeof(Lua), "lua");
            var locals = new List<ParameterExpression>();
            var body = new List<Expression>();
            var byRefs = new List<ParameterExpression>();
            Expression getTop = Expression.Call(typeof(LuaStack).GetMethod(nameof(LuaStack.GetTop))!, lua);

            int slot = _first;
            foreach (ParameterInfo parameter in _method.GetParameters())
            {
                Type type = parameter.ParameterType.IsByRef ? parameter.ParameterType.GetElementType()! : parameter.ParameterType;
                Expression value;
                if (parameter.IsOut)
                    value = Expression.Default(type);
                else if (parameter.IsDefined(typeof(ParamArrayAttribute)))
                    value = Expression.Convert(Expression.Call(Expression.Constant(_marshal), typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ReadParams))!,
                        lua, Expression.Constant(slot), Expression.Constant(type)), type);
                else
                {
                    Expression read = LuaExpressions.Read(lua, _marshal, Expression.Constant(slot), type);
                    value = parameter.HasDefaultValue
                        ? Expression.Condition(Expression.GreaterThanOrEqual(getTop, Expression.Constant(slot)), read, LuaExpressions.Default(parameter))
                        : read;
                    slot++;
                }
                ParameterExpression local = Expression.Variable(type, parameter.Name);
                locals.Add(local);
                body.Add(Expression.Assign(local, value));
                if (parameter.ParameterType.IsByRef)
                    byRefs.Add(local);
            }

            Expression call = _method is ConstructorInfo constructor
                ? Expression.New(constructor, locals)
                : Expression.Call(_method.IsStatic ? null : LuaExpressions.Self(lua, _marshal, _method.DeclaringType!), (MethodInfo)_method, locals);

            int results = byRefs.Count;
            if (call.Type == typeof(void))
                body.Add(call);
            else
            {
                body.Add(LuaExpressions.Push(lua, _marshal, call));
                results++;
            }
            body.AddRange(byRefs.Select(local => LuaExpressions.Push(lua, _marshal, local)));
            body.Add(Expression.Constant(results));
            return Expression.Lambda<LuaCallback>(Expression.Block(locals, body), lua).Compile();
        }
    }
}
