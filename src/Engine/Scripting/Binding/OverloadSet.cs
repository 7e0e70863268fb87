/*
 * Runs a Lua call as a .NET method or constructor call by trying candidates in order of arity
 * until one answers with a result count. Invoke asks each candidate in turn; a plain one compiles
 * an expression tree on first use, while a generic one first closes its definition over the type
 * named in Lua and hands on to a plain one. The check (Fits, ParamsFit) and the reads (Compile)
 * count stack slots from the same _first, so a change to the slot layout must be made in both. A
 * candidate that does not fit never calls its method, and Invoke throws when none fits.
 */
using System.Linq.Expressions;
using System.Reflection;
using KeraLua;
using KernoEngine.Scripting.Native;

namespace KernoEngine.Scripting.Binding;

/// <summary>
/// The methods (or constructors) of one name. A call runs the first overload whose argument count and Lua
/// argument types fit. Each overload is compiled on its first use into one typed thunk that checks the arguments
/// (count, then each Lua type tag against the tags its parameter takes, looking at the value only for userdata
/// and class tables) and, when they fit, reads them straight from the stack, calls and pushes the results;
/// otherwise it returns <see cref="Mismatch"/> and the next overload is tried. A generic method with one type
/// parameter takes its type argument as the first Lua argument (a class table).
/// </summary>
sealed class OverloadSet
{
    /// <summary>
    /// Negative, so it cannot be confused with a result count, which is zero or more.
    /// </summary>
    const int Mismatch = -1;

    readonly string _name;
    readonly ICandidate[] _candidates;

    public OverloadSet(string name, LuaMarshal marshal, IEnumerable<MethodBase> methods)
    {
        _name = name;
        // The first fit wins, so this order decides between overloads: with f(int) and f(int, int
        // = 0), the call f(5) runs f(int). The sort is stable, so candidates of equal arity stay
        // in the order they were given.
        _candidates = methods
            .Select(m => m.IsGenericMethodDefinition ? new GenericOverload((MethodInfo)m, marshal) : (ICandidate)new Overload(m, marshal, 0))
            .OrderBy(c => c.Arity)
            .ToArray();
    }

    public int Invoke(Lua lua)
    {
        if (_candidates.Length == 1)
        {
            int only = _candidates[0].TryInvoke(lua);
            if (only != Mismatch)
                return only;
            throw NoOverload(lua);
        }
        foreach (ICandidate candidate in _candidates)
        {
            int results = candidate.TryInvoke(lua);
            if (results != Mismatch)
                return results;
        }
        throw NoOverload(lua);
    }

    ArgumentException NoOverload(Lua lua)
    {
        // Lua slots count from 1. The list covers the whole stack, so for an instance call it
        // starts with the self argument: obj:Move("x") reports (userdata, string).
        var types = new string[lua.GetTop()];
        for (int i = 0; i < types.Length; i++)
            types[i] = lua.TypeName(i + 1);
        return new ArgumentException($"no overload of {_name} takes ({string.Join(", ", types)})");
    }

    interface ICandidate
    {
        int Arity { get; }

        /// <summary>Runs this candidate and returns its result count, or <see cref="Mismatch"/> when the arguments do not fit.</summary>
        int TryInvoke(Lua lua);
    }

    /// <summary>A generic method definition, closed over the type its first Lua argument names.</summary>
    sealed class GenericOverload : ICandidate
    {
        readonly MethodInfo _definition;
        readonly LuaMarshal _marshal;
        readonly int _typeSlot;
        /// <summary>
        /// Holds null for a type that broke the constraints, so the failed closing and its
        /// exception happen once per type.
        /// </summary>
        readonly Dictionary<Type, Overload?> _closed = [];

        public GenericOverload(MethodInfo definition, LuaMarshal marshal)
        {
            _definition = definition;
            _marshal = marshal;
            // An instance method has self in slot 1, which moves the type argument to slot 2.
            _typeSlot = definition.IsStatic ? 1 : 2;
            // The type argument counts as one more, to match the Arity of an Overload built with
            // one skipped argument.
            Arity = definition.GetParameters().Length + 1;
        }

        public int Arity { get; }

        public int TryInvoke(Lua lua)
        {
            if (_marshal.ReadType(lua, _typeSlot) is not { } argument)
                return Mismatch;
            if (!_closed.TryGetValue(argument, out Overload? overload))
                _closed[argument] = overload = Close(argument);
            // A null overload becomes Mismatch, so the search goes on to the next candidate.
            return overload?.TryInvoke(lua) ?? Mismatch;
        }

        Overload? Close(Type argument)
        {
            try
            {
                // Skipping one argument makes a static method's own arguments start at slot 2 and
                // an instance method's at slot 3.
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
        static readonly MethodInfo GetTopMethod = typeof(LuaStack).GetMethod(nameof(LuaStack.GetTop))!;
        static readonly MethodInfo TypeMethod = typeof(LuaStack).GetMethod(nameof(LuaStack.Type))!;
        static readonly MethodInfo AcceptsByValueMethod = typeof(LuaExpressions).GetMethod(nameof(LuaExpressions.AcceptsByValue))!;
        static readonly MethodInfo ParamsFitMethod = typeof(Overload).GetMethod(nameof(ParamsFit), BindingFlags.NonPublic | BindingFlags.Instance)!;

        readonly MethodBase _method;
        readonly LuaMarshal _marshal;
        readonly Type[] _argumentTypes;
        readonly int _required;
        /// <summary>
        /// Stack slot of the first argument that belongs to the method itself, after self and a
        /// type argument.
        /// </summary>
        readonly int _first;
        readonly bool _params;
        LuaCallback? _thunk;

        /// <param name="skipped">Lua arguments before the method's own (a generic method's type argument).</param>
        public Overload(MethodBase method, LuaMarshal marshal, int skipped)
        {
            _method = method;
            _marshal = marshal;
            // Reflection reports a constructor as not static, yet its call has no self argument,
            // so it is tested separately.
            _first = (method.IsStatic || method.IsConstructor ? 1 : 2) + skipped;
            // An out parameter takes no Lua argument and is left out of the counts; a ref
            // parameter does take one and is read as its element type.
            ParameterInfo[] parameters = method.GetParameters().Where(p => !p.IsOut).ToArray();
            _argumentTypes = parameters.Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray();
            _params = parameters.Length > 0 && parameters[^1].IsDefined(typeof(ParamArrayAttribute));
            // A params array has no default value, so it is counted and then taken off again:
            // f(int a, int b = 2, params int[] c) counts a and c, less one, and requires 1
            // argument.
            _required = parameters.Count(p => !p.HasDefaultValue) - (_params ? 1 : 0);
            Arity = _argumentTypes.Length + skipped;
        }

        public int Arity { get; }

        int FixedCount => _params ? _argumentTypes.Length - 1 : _argumentTypes.Length;

        public int TryInvoke(Lua lua) => (_thunk ??= Compile())(lua);

        /// <summary>Whether the <paramref name="count"/> arguments from the first loose slot on fill the <c>params</c> array.</summary>
        bool ParamsFit(Lua lua, int count)
        {
            Type arrayType = _argumentTypes[^1];
            int firstLoose = _first + FixedCount;
            // One loose argument may be the whole array itself; otherwise each loose argument must
            // fit the element type.
            if (count == 1 && LuaMarshal.PassesAsParamsArray(lua, _marshal, firstLoose, arrayType))
                return true;
            for (int slot = firstLoose; slot < firstLoose + count; slot++)
            {
                if (!LuaExpressions.Accepts(lua, _marshal, slot, arrayType.GetElementType()!))
                    return false;
            }
            return true;
        }

        /// <summary>Whether the arguments fit, given <paramref name="top"/>, the stack top.</summary>
        Expression Fits(ParameterExpression lua, ParameterExpression top)
        {
            // With _first 2 and a stack top of 4, the method has 4 - 1 = 3 arguments of its own. A
            // call that lacks self gives -1 and fails the check below.
            Expression count = Expression.Subtract(top, Expression.Constant(_first - 1));
            Expression fits = Expression.GreaterThanOrEqual(count, Expression.Constant(_required));
            if (!_params)
                fits = Expression.AndAlso(fits, Expression.LessThanOrEqual(count, Expression.Constant(FixedCount)));
            for (int i = 0; i < FixedCount; i++)
            {
                Type type = _argumentTypes[i];
                Expression slot = Expression.Constant(_first + i);
                // Tests the argument's type tag against a bit mask. The tag is raised by one
                // because an absent slot has tag -1: that becomes bit 0, nil (0) bit 1 and a
                // number (3) bit 4, so a number fits when the mask contains 16.
                Expression tagFits = Expression.NotEqual(Expression.And(Expression.Constant(LuaExpressions.TagsAccepted(type)),
                    Expression.LeftShift(Expression.Constant(1), Expression.Increment(Expression.Convert(Expression.Call(TypeMethod, lua, slot), typeof(int))))),
                    Expression.Constant(0));
                // The call that looks at the value runs only when the tag alone does not settle
                // it.
                Expression argumentFits = Expression.OrElse(tagFits,
                    Expression.Call(AcceptsByValueMethod, lua, Expression.Constant(_marshal), slot, Expression.Constant(type, typeof(Type))));
                // The count check has already proved the required arguments present. An optional
                // one passes when absent: with count 1, the argument at i = 1 passes because 1 <
                // 2.
                fits = Expression.AndAlso(fits, i < _required ? argumentFits : Expression.OrElse(Expression.LessThan(count, Expression.Constant(i + 1)), argumentFits));
            }
            if (_params)
            {
                // Arguments beyond the fixed ones. Zero or fewer means the params array was left
                // out, which fits, so ParamsFit only sees a positive count.
                Expression loose = Expression.Subtract(count, Expression.Constant(FixedCount));
                fits = Expression.AndAlso(fits, Expression.OrElse(Expression.LessThanOrEqual(loose, Expression.Constant(0)),
                    Expression.Call(Expression.Constant(this), ParamsFitMethod, lua, loose)));
            }
            return fits;
        }

        LuaCallback Compile()
        {
            ParameterExpression lua = Expression.Parameter(typeof(Lua), "lua");
            ParameterExpression top = Expression.Variable(typeof(int), "top");
            var locals = new List<ParameterExpression>();
            var body = new List<Expression>();
            var byRefs = new List<ParameterExpression>();

            // Advances only for parameters that take a Lua argument, which keeps it in step with
            // _argumentTypes and the slots tested in Fits. Out parameters still get a local,
            // because the call needs one per parameter in declaration order.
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
                    Expression read = LuaExpressions.Read(lua, _marshal, Expression.Constant(slot), type,
                        $"parameter '{parameter.Name}' of {_method.DeclaringType!.Name}.{(_method.IsConstructor ? "New" : _method.Name)}");
                    // Presence is judged by the stack top, so an explicit nil is read as an
                    // argument and does not select the default.
                    value = parameter.HasDefaultValue
                        ? Expression.Condition(Expression.GreaterThanOrEqual(top, Expression.Constant(slot)), read, LuaExpressions.Default(parameter))
                        : read;
                    slot++;
                }
                ParameterExpression local = Expression.Variable(type, parameter.Name);
                locals.Add(local);
                body.Add(Expression.Assign(local, value));
                if (parameter.ParameterType.IsByRef)
                    byRefs.Add(local);
            }

            // Passing the locals themselves lets ref and out parameters write back into them, and
            // they are pushed from there after the call.
            Expression call = _method is ConstructorInfo constructor
                ? Expression.New(constructor, locals)
                : Expression.Call(_method.IsStatic ? null : LuaExpressions.Self(lua, _marshal, _method.DeclaringType!), (MethodInfo)_method, locals);

            // Lua receives the return value first, then the ref and out values in declaration
            // order: bool TryGet(string key, out int value) gives 2 results, a void method without
            // by-ref parameters 0.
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

            // The top is read once, before anything is pushed, and serves both the fit check and
            // the tests for omitted arguments. Reads and the call sit in the branch taken only on
            // a fit.
            Expression thunk = Expression.Block([top],
                Expression.Assign(top, Expression.Call(GetTopMethod, lua)),
                Expression.Condition(Fits(lua, top), Expression.Block(locals, body), Expression.Constant(Mismatch)));
            return Expression.Lambda<LuaCallback>(thunk, lua).Compile();
        }
    }
}
