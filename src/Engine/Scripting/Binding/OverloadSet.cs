using System.Linq.Expressions;
using System.Reflection;
using KeraLua;

namespace KernoEngine.Scripting.Binding;

/// <summary>
/// The methods (or constructors) of one name. A call picks the first overload whose argument count and
/// Lua argument types fit; each overload is compiled to a typed invoker on its first use.
/// </summary>
sealed class OverloadSet
{
    readonly string _name;
    readonly LuaMarshal _marshal;
    readonly Overload[] _overloads;

    public OverloadSet(string name, LuaMarshal marshal, IEnumerable<MethodBase> methods)
    {
        _name = name;
        _marshal = marshal;
        _overloads = methods.OrderBy(m => m.GetParameters().Length).Select(m => new Overload(m, marshal)).ToArray();
    }

    public int Invoke(Lua lua)
    {
        foreach (Overload overload in _overloads)
        {
            if (overload.Accepts(lua, _marshal))
                return overload.Invoker(lua);
        }
        var types = new string[lua.GetTop()];
        for (int i = 0; i < types.Length; i++)
            types[i] = lua.TypeName(i + 1);
        throw new ArgumentException($"no overload of {_name} takes ({string.Join(", ", types)})");
    }

    sealed class Overload
    {
        readonly MethodBase _method;
        readonly LuaMarshal _marshal;
        readonly Type[] _argumentTypes;
        readonly int _required;
        readonly int _first;
        LuaCallback? _invoker;

        public Overload(MethodBase method, LuaMarshal marshal)
        {
            _method = method;
            _marshal = marshal;
            _first = method.IsStatic || method.IsConstructor ? 1 : 2;
            ParameterInfo[] parameters = method.GetParameters().Where(p => !p.IsOut).ToArray();
            _argumentTypes = parameters.Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray();
            _required = parameters.Count(p => !p.HasDefaultValue);
        }

        public LuaCallback Invoker => _invoker ??= Compile();

        public bool Accepts(Lua lua, LuaMarshal marshal)
        {
            int count = lua.GetTop() - _first + 1;
            if (count < _required || count > _argumentTypes.Length)
                return false;
            for (int i = 0; i < count; i++)
            {
                if (!LuaExpressions.Accepts(lua, marshal, _first + i, _argumentTypes[i]))
                    return false;
            }
            return true;
        }

        LuaCallback Compile()
        {
            ParameterExpression lua = Expression.Parameter(typeof(Lua), "lua");
            Expression marshal = Expression.Constant(_marshal);
            var locals = new List<ParameterExpression>();
            var body = new List<Expression>();
            var arguments = new List<Expression>();
            var byRefs = new List<ParameterExpression>();
            Expression getTop = Expression.Call(lua, typeof(Lua).GetMethod(nameof(Lua.GetTop))!);

            int slot = _first;
            foreach (ParameterInfo parameter in _method.GetParameters())
            {
                Type type = parameter.ParameterType.IsByRef ? parameter.ParameterType.GetElementType()! : parameter.ParameterType;
                Expression value;
                if (parameter.IsOut)
                    value = Expression.Default(type);
                else
                {
                    Expression read = LuaExpressions.Read(lua, marshal, Expression.Constant(slot), type);
                    value = parameter.HasDefaultValue
                        ? Expression.Condition(Expression.GreaterThanOrEqual(getTop, Expression.Constant(slot)), read, LuaExpressions.Default(parameter))
                        : read;
                    slot++;
                }
                ParameterExpression local = Expression.Variable(type, parameter.Name);
                locals.Add(local);
                body.Add(Expression.Assign(local, value));
                arguments.Add(local);
                if (parameter.ParameterType.IsByRef)
                    byRefs.Add(local);
            }

            Expression call;
            if (_method is ConstructorInfo constructor)
                call = Expression.New(constructor, arguments);
            else
            {
                var method = (MethodInfo)_method;
                Expression? self = method.IsStatic
                    ? null
                    : Expression.Convert(Expression.Call(marshal, typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ReadSelf))!, lua,
                        Expression.Constant(method.DeclaringType!, typeof(Type))), method.DeclaringType!);
                call = Expression.Call(self, method, arguments);
            }

            int results = byRefs.Count;
            if (call.Type == typeof(void))
                body.Add(call);
            else
            {
                body.Add(LuaExpressions.Push(lua, marshal, call));
                results++;
            }
            body.AddRange(byRefs.Select(local => LuaExpressions.Push(lua, marshal, local)));
            body.Add(Expression.Constant(results));
            return Expression.Lambda<LuaCallback>(Expression.Block(locals, body), lua).Compile();
        }
    }
}
