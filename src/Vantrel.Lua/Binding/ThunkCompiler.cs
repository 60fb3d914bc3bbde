/*
 * Generates the delegates that carry calls between Lua and host members. Read and Write choose a
 * LuaMarshal converter from the static type while the tree is built, so a compiled thunk does no
 * type lookup for that choice. Methods, constructors and hand-written functions all go through
 * Call, which lays out stack slots, defaults, params arrays and by-reference results; fields,
 * properties, events and indexers have smaller builders of their own. Self supplies the receiver
 * from slot 1, and each thunk returns its number of results or the code of a LuaMarshal return
 * helper. An unsupported type therefore fails when the thunk is built, not when its argument is
 * read.
 */
using System.Linq.Expressions;
using System.Reflection;
using Vantrel.Engine.Mathematics;
using Vantrel.Lua.Marshalling;
using Vantrel.Lua.Native;

namespace Vantrel.Lua.Binding;

/// <summary>
/// Builds member thunks as compiled expression trees: each argument is read with the converter
/// of its declared type and the result pushed with the writer of its type, chosen here once.
/// </summary>
internal static class ThunkCompiler
{
    private static readonly Type s_marshal = typeof(LuaMarshal);

    /// <summary>
    /// Looks up a converter by name alone, so the name must have a single overload; reflection
    /// throws on an ambiguous one. A missing name fails while the thunk is being built.
    /// </summary>
    private static MethodInfo Marshal(string name) =>
        s_marshal.GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)
        ?? throw new MissingMethodException(s_marshal.FullName, name);

    private static MethodInfo MarshalGeneric(string name, Type t) => Marshal(name).MakeGenericMethod(t);

    /// <summary>
    /// These lookups ask for non-public methods and suppress the null warning. Making one of the
    /// targets public would leave its field null, and the error would surface later, when a tree is
    /// built with it.
    /// </summary>
    private static readonly MethodInfo s_pushNil = typeof(LuaApi).GetMethod(nameof(LuaApi.lua_pushnil), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo s_pushLight = typeof(LuaApi).GetMethod(nameof(LuaApi.lua_pushlightuserdata), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo s_getTop = typeof(LuaApi).GetMethod(nameof(LuaApi.lua_gettop), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo s_pushObject = typeof(LuaState).GetMethod(nameof(LuaState.PushObject), BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo s_selfObject = typeof(ThunkCompiler).GetMethod(nameof(SelfObject), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo s_swapHandler = typeof(EventSlots).GetMethod(nameof(EventSlots.Swap), BindingFlags.Static | BindingFlags.NonPublic)!;

    // Readers and writers -----------------------------------------------------------------------

    internal static bool IsNumeric(Type t) =>
        t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(long) ||
        t == typeof(short) || t == typeof(ushort) || t == typeof(byte) || t == typeof(sbyte) ||
        t == typeof(uint) || t == typeof(ulong);

    /// <summary>An expression reading a value of type <paramref name="t"/> from stack slot <paramref name="idx"/>.</summary>
    internal static Expression Read(Type t, Expression s, Expression L, Expression idx)
    {
        // The order of the tests is part of the logic: particular types come before the general
        // groups that contain them, such as byte[] before arrays, and enumerations and nullables
        // before other value types.
        if (t == typeof(double)) return Expression.Call(Marshal(nameof(LuaMarshal.CheckNumber)), L, idx);
        if (t == typeof(float)) return Expression.Call(Marshal(nameof(LuaMarshal.CheckSingle)), L, idx);
        if (t == typeof(int)) return Expression.Call(Marshal(nameof(LuaMarshal.CheckInt32)), L, idx);
        if (t == typeof(long)) return Expression.Call(Marshal(nameof(LuaMarshal.CheckInt64)), L, idx);
        // The other integer types are read as 64-bit and narrowed without an overflow check, so
        // 300 read for a byte parameter becomes 44.
        if (IsNumeric(t)) return Expression.Convert(Expression.Call(Marshal(nameof(LuaMarshal.CheckInt64)), L, idx), t);
        if (t == typeof(bool)) return Expression.Call(Marshal(nameof(LuaMarshal.ToBoolean)), L, idx);
        if (t == typeof(char)) return Expression.Call(Marshal(nameof(LuaMarshal.CheckChar)), L, idx);
        if (t == typeof(decimal)) return Expression.Call(Marshal(nameof(LuaMarshal.CheckDecimal)), L, idx);
        if (t == typeof(string)) return Expression.Call(Marshal(nameof(LuaMarshal.CheckString)), L, idx);
        if (t == typeof(byte[])) return Expression.Call(Marshal(nameof(LuaMarshal.CheckBytes)), s, L, idx);
        if (t == typeof(Vector2)) return Expression.Call(Marshal(nameof(LuaMarshal.CheckVector2)), s, L, idx);
        if (t == typeof(Vector3)) return Expression.Call(Marshal(nameof(LuaMarshal.CheckVector3)), s, L, idx);
        if (t == typeof(Vector4)) return Expression.Call(Marshal(nameof(LuaMarshal.CheckVector4)), s, L, idx);
        if (t == typeof(Quaternion)) return Expression.Call(Marshal(nameof(LuaMarshal.CheckQuaternion)), s, L, idx);
        if (t == typeof(Color)) return Expression.Call(Marshal(nameof(LuaMarshal.CheckColor)), s, L, idx);
        if (t == typeof(Rect)) return Expression.Call(Marshal(nameof(LuaMarshal.CheckRect)), s, L, idx);
        if (t == typeof(LuaFunction)) return Expression.Call(Marshal(nameof(LuaMarshal.CheckFunction)), s, L, idx);
        if (t == typeof(LuaTable)) return Expression.Call(Marshal(nameof(LuaMarshal.CheckTable)), s, L, idx);
        if (t == typeof(IntPtr)) return Expression.Call(Marshal(nameof(LuaMarshal.CheckPointer)), L, idx);
        if (t == typeof(object)) return Expression.Call(Marshal(nameof(LuaMarshal.ToAny)), s, L, idx);
        if (t.IsEnum) return Expression.Call(MarshalGeneric(nameof(LuaMarshal.CheckEnum), t), s, L, idx);
        if (Nullable.GetUnderlyingType(t) is { } inner)
            return Expression.Call(MarshalGeneric(nameof(LuaMarshal.CheckNullable), inner), s, L, idx);
        // Delegate and MulticastDelegate have no signature to build a callback from, so they go on
        // to the object reader.
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
            return Expression.Call(MarshalGeneric(nameof(LuaMarshal.CheckDelegate), t), s, L, idx);
        // Arrays with more than one dimension skip this case and are read as host objects.
        if (t.IsArray && t.GetArrayRank() == 1)
            return Expression.Call(MarshalGeneric(nameof(LuaMarshal.CheckArray), t.GetElementType()!), s, L, idx);
        if (t.IsValueType) return Expression.Call(MarshalGeneric(nameof(LuaMarshal.CheckBoxed), t), s, L, idx);
        // By-reference types must be stripped by the caller, as Call does; one that gets here
        // stops the build.
        if (t.IsPointer || t.IsByRef) throw new NotSupportedException("cannot pass " + t + " from scripts");
        return Expression.Call(MarshalGeneric(nameof(LuaMarshal.CheckObject), t), s, L, idx);
    }

    /// <summary>An expression pushing <paramref name="value"/> (of its static type) onto the stack.</summary>
    internal static Expression Write(Type t, Expression s, Expression L, Expression value)
    {
        // Chooses by static type, with the same need for particular cases before general ones as
        // Read.
        if (t == typeof(double)) return Expression.Call(Marshal(nameof(LuaMarshal.PushNumber)), L, value);
        // All these types travel as double, so a long beyond 2^53 loses its lowest digits:
        // 9007199254740993 arrives as 9007199254740992.
        if (IsNumeric(t) || t == typeof(char) || t == typeof(decimal))
            return Expression.Call(Marshal(nameof(LuaMarshal.PushNumber)), L, Expression.Convert(value, typeof(double)));
        if (t == typeof(bool)) return Expression.Call(Marshal(nameof(LuaMarshal.PushBoolean)), L, value);
        if (t == typeof(string)) return Expression.Call(Marshal(nameof(LuaMarshal.PushString)), L, value);
        // Named with its parameter types, unlike the other converters, so that the right overload
        // is found.
        if (t == typeof(byte[])) return Expression.Call(s_marshal.GetMethod(nameof(LuaMarshal.PushBytes), BindingFlags.Static | BindingFlags.NonPublic, [typeof(IntPtr), typeof(byte[])])!, L, value);
        if (t == typeof(Vector2)) return Expression.Call(Marshal(nameof(LuaMarshal.PushVector2)), s, L, value);
        if (t == typeof(Vector3)) return Expression.Call(Marshal(nameof(LuaMarshal.PushVector3)), s, L, value);
        if (t == typeof(Vector4)) return Expression.Call(Marshal(nameof(LuaMarshal.PushVector4)), s, L, value);
        if (t == typeof(Quaternion)) return Expression.Call(Marshal(nameof(LuaMarshal.PushQuaternion)), s, L, value);
        if (t == typeof(Color)) return Expression.Call(Marshal(nameof(LuaMarshal.PushColor)), s, L, value);
        if (t == typeof(Rect)) return Expression.Call(Marshal(nameof(LuaMarshal.PushRect)), s, L, value);
        if (typeof(LuaRef).IsAssignableFrom(t)) return Expression.Call(Marshal(nameof(LuaMarshal.PushRef)), s, L, value);
        if (typeof(Delegate).IsAssignableFrom(t)) return Expression.Call(Marshal(nameof(LuaMarshal.PushDelegate)), s, L, value);
        if (t == typeof(IntPtr)) return Expression.Call(s_pushLight, L, value);
        // An enumeration goes out as its number, by way of its underlying integer type, so scripts
        // can compare it with the constants in the enumeration's table.
        if (t.IsEnum)
            return Expression.Call(Marshal(nameof(LuaMarshal.PushNumber)), L,
                Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(double)));
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            // The value is used for both HasValue and Value, so it is kept in a local; otherwise a
            // getter or call inside the expression would run twice.
            var temp = Expression.Variable(t, "nullable");
            return Expression.Block([temp],
                Expression.Assign(temp, value),
                Expression.IfThenElse(Expression.Property(temp, "HasValue"),
                    Write(inner, s, L, Expression.Property(temp, "Value")),
                    Expression.Call(s_pushNil, L)));
        }
        // For these static types the real type is known only at run time, so the choice of writer
        // is left to PushAny.
        if (t == typeof(object) || t.IsInterface || t == typeof(ValueType) || t == typeof(Enum))
            return Expression.Call(Marshal(nameof(LuaMarshal.PushAny)), s, L, Expression.Convert(value, typeof(object)));
        // Remaining classes and structs go out as host objects. A struct is boxed here, so the
        // script holds a copy and not the original storage.
        return Expression.Call(s, s_pushObject, L, Expression.Convert(value, typeof(object)));
    }

    /// <summary>
    /// Pushes the one result of a thunk and gives the thunk's return code. A value table is left
    /// for the shim to build (its constructor and fields pushed, see LuaMarshal.MakeValue).
    /// </summary>
    private static Expression Result(Type t, Expression s, Expression L, Expression value)
    {
        // These six structs have return helpers that supply the thunk's return code themselves.
        // That works for a single result; Call uses Write when more results follow.
        var make = t == typeof(Vector2) ? nameof(LuaMarshal.ReturnVector2)
            : t == typeof(Vector3) ? nameof(LuaMarshal.ReturnVector3)
            : t == typeof(Vector4) ? nameof(LuaMarshal.ReturnVector4)
            : t == typeof(Quaternion) ? nameof(LuaMarshal.ReturnQuaternion)
            : t == typeof(Color) ? nameof(LuaMarshal.ReturnColor)
            : t == typeof(Rect) ? nameof(LuaMarshal.ReturnRect)
            : null;
        if (make is not null) return Expression.Call(Marshal(make), s, L, value);
        return Expression.Block(Write(t, s, L, value), Expression.Constant(1));
    }

    /// <summary>
    /// Wraps the expression from Read in a standalone delegate, for code that converts a value
    /// outside a thunk, at a slot known only at run time.
    /// </summary>
    internal static Func<LuaState, IntPtr, int, T> CompileReader<T>()
    {
        var s = Expression.Parameter(typeof(LuaState), "s");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var idx = Expression.Parameter(typeof(int), "idx");
        return Expression.Lambda<Func<LuaState, IntPtr, int, T>>(Read(typeof(T), s, L, idx), s, L, idx).Compile();
    }

    /// <summary>
    /// The counterpart for Write: pushes a value of type T through the same choice of converter.
    /// </summary>
    internal static Action<LuaState, IntPtr, T> CompileWriter<T>()
    {
        var s = Expression.Parameter(typeof(LuaState), "s");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var value = Expression.Parameter(typeof(T), "value");
        return Expression.Lambda<Action<LuaState, IntPtr, T>>(Write(typeof(T), s, L, value), s, L, value).Compile();
    }

    // Receivers ---------------------------------------------------------------------------------

    /// <summary>The receiver at slot 1, typed; structs are unboxed in place so members can change them.</summary>
    private static Expression Self(Type t, Expression s, Expression L)
    {
        // Unbox gives the location inside the box, where a conversion would give a copy and lose
        // the member's changes. SelfObject has checked the type by then, so a wrong receiver gives
        // a script argument error and not a cast failure.
        if (t.IsValueType)
            return Expression.Unbox(Expression.Call(s_selfObject, s, L, Expression.Constant(t)), t);
        return Expression.Call(MarshalGeneric(nameof(LuaMarshal.CheckSelf), t), s, L);
    }

    /// <summary>
    /// A value that is no host object, a null object and an object of another type all end in the
    /// same error, which names argument 1, the expected class and what was found.
    /// </summary>
    internal static object SelfObject(LuaState s, IntPtr L, Type t)
    {
        if (s.TryGetObject(L, 1, out var o) && o is not null && t.IsInstanceOfType(o)) return o;
        throw new LuaArgumentError(1, s.ScriptNameOf(t), LuaMarshal.TypeNameAt(s, L, 1));
    }

    // Members -----------------------------------------------------------------------------------

    private static LuaThunk Lambda(Expression body, ParameterExpression s, ParameterExpression L) =>
        Expression.Lambda<LuaThunk>(body, s, L).Compile();

    /// <summary>
    /// A method call. Instance methods take the receiver at slot 1. Optional parameters take
    /// their defaults when the script passes fewer arguments; a params array takes the rest;
    /// out and ref parameters come back as extra results after the return value.
    /// </summary>
    internal static LuaThunk Method(MethodInfo method, Type receiver) =>
        Call(method.GetParameters(), method.IsStatic ? null : receiver, method.ReturnType,
            (instance, args) => Expression.Call(instance, method, args));

    /// <summary>
    /// With no constructor given, a struct starts at its default value, and a class needs a
    /// constructor without parameters or the build throws.
    /// </summary>
    internal static LuaThunk Constructor(ConstructorInfo? ctor, Type type)
    {
        if (ctor is null)
            return Call([], null, type, (_, _) => Expression.New(type));
        return Call(ctor.GetParameters(), null, type, (_, args) => Expression.New(ctor, args));
    }

    /// <summary>A hand-written function: the delegate's parameters are read like a static method's.</summary>
    internal static LuaThunk Function(Delegate function)
    {
        // Optional and params marks come from the delegate type's Invoke, not from the method
        // behind it: a method with a default value wrapped in a Func still needs each argument.
        // The delegate is embedded as a constant, so the thunk keeps it and its target alive.
        var invoke = function.GetType().GetMethod("Invoke")!;
        return Call(invoke.GetParameters(), null, invoke.ReturnType,
            (_, args) => Expression.Invoke(Expression.Constant(function), args));
    }

    /// <summary>
    /// Emits a block that reads the arguments into locals, makes the call, pushes the results and
    /// returns their count. For an instance method bool TryGet(string key, out int value), the
    /// receiver is slot 1 and key slot 2, value takes no slot, and the thunk pushes the bool, then
    /// the int, and returns 2.
    /// </summary>
    private static LuaThunk Call(ParameterInfo[] parameters, Type? receiver, Type returnType,
        Func<Expression?, IEnumerable<Expression>, Expression> makeCall)
    {
        var s = Expression.Parameter(typeof(LuaState), "s");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var variables = new List<ParameterExpression>();
        var body = new List<Expression>();
        var args = new List<Expression>();
        var results = new List<ParameterExpression>();

        Expression? instance = receiver is null ? null : Self(receiver, s, L);
        // A class receiver is checked and stored before the arguments are read. A struct receiver
        // stays an unbox expression inside the call, because a local would be a copy and changes
        // made by the method would be lost.
        if (instance is not null && !receiver!.IsValueType)
        {
            var self = Expression.Variable(receiver, "self");
            variables.Add(self);
            body.Add(Expression.Assign(self, instance));
            instance = self;
        }

        // The argument count is captured at the start, before results are pushed and raise the
        // top. It is read just for calls that have defaults or a params tail to decide on.
        bool needTop = parameters.Any(p => p.IsOptional || IsParams(p));
        ParameterExpression? top = null;
        if (needTop)
        {
            top = Expression.Variable(typeof(int), "top");
            variables.Add(top);
            body.Add(Expression.Assign(top, Expression.Call(s_getTop, L)));
        }

        int slot = receiver is null ? 1 : 2;
        foreach (var p in parameters)
        {
            var type = p.ParameterType;
            bool byRef = type.IsByRef;
            if (byRef) type = type.GetElementType()!;
            // An out parameter becomes a local that the call fills. Its slot number is not used
            // up, so in (a, out b, c) without a receiver, a is slot 1 and c is slot 2.
            if (byRef && p.IsOut)
            {
                var output = Expression.Variable(type, p.Name);
                variables.Add(output);
                args.Add(output);
                results.Add(output);
                continue;
            }

            Expression read;
            if (IsParams(p))
            {
                // The tail takes the slots from here to the top as a new array.
                read = Expression.Call(typeof(ThunkCompiler).GetMethod(nameof(Rest), BindingFlags.Static | BindingFlags.NonPublic)!
                    .MakeGenericMethod(type.GetElementType()!), s, L, Expression.Constant(slot), top!);
            }
            else
            {
                read = Read(type, s, L, Expression.Constant(slot));
                // Presence is judged by the argument count, not by nil. With b optional in slot 2,
                // f(1) has top 1 and takes the default, while f(1, nil) has top 2 and sends nil to
                // the reader. The branch not taken is not evaluated, so a missing argument raises
                // no type error.
                if (p.IsOptional)
                    read = Expression.Condition(Expression.GreaterThanOrEqual(top!, Expression.Constant(slot)), read, DefaultOf(p, type));
            }
            // Locals fix the reading order from left to right and give a ref parameter a place the
            // call can write back to.
            var arg = Expression.Variable(type, p.Name);
            variables.Add(arg);
            body.Add(Expression.Assign(arg, read));
            args.Add(arg);
            if (byRef) results.Add(arg);
            slot++;
        }

        var call = makeCall(instance, args);
        int count = 0;
        if (returnType == typeof(void))
        {
            body.Add(call);
        }
        else
        {
            // The return value is held in a local and pushed ahead of the out and ref values,
            // which are known only after the call.
            var result = Expression.Variable(returnType, "result");
            variables.Add(result);
            body.Add(Expression.Assign(result, call));
            // A lone return value can use the struct return helpers. Their return code is not a
            // plain count, so this path ends here without adding one.
            if (results.Count == 0)
            {
                body.Add(Result(returnType, s, L, result));
                return Lambda(Expression.Block(typeof(int), variables, body), s, L);
            }
            // With more results to come, the value has to be complete on the stack, so it is
            // pushed with Write.
            body.Add(Write(returnType, s, L, result));
            count++;
        }
        // By-reference results follow in declaration order. A void method without them returns 0.
        foreach (var r in results)
        {
            body.Add(Write(r.Type, s, L, r));
            count++;
        }
        body.Add(Expression.Constant(count));
        return Lambda(Expression.Block(variables, body), s, L);
    }

    /// <summary>
    /// Requires an array type as well as the attribute, since Rest and the overload scoring both
    /// rely on the element type.
    /// </summary>
    internal static bool IsParams(ParameterInfo p) => p.ParameterType.IsArray && p.IsDefined(typeof(ParamArrayAttribute), false);

    /// <summary>
    /// Builds the constant for an argument the script left out. A parameter marked optional without
    /// a stated value, or with null, gets the default of its type.
    /// </summary>
    private static Expression DefaultOf(ParameterInfo p, Type type)
    {
        object? value = p.HasDefaultValue ? p.DefaultValue : null;
        if (value is null || value is DBNull || value is Missing) return Expression.Default(type);
        // Metadata may hold the plain number, so it is turned back into the enumeration type that
        // the constant must have.
        if (type.IsEnum) return Expression.Constant(Enum.ToObject(type, value), type);
        // The value is converted to the inner type first and then lifted, so a default of 5 for
        // int? becomes a nullable holding 5.
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return Expression.Convert(Expression.Constant(Convert.ChangeType(value, inner), inner), type);
        // Expression.Constant rejects a value that does not fit the declared type, so a default
        // stored as another numeric type is converted first.
        if (value.GetType() != type) value = Convert.ChangeType(value, type);
        return Expression.Constant(value, type);
    }

    /// <summary>
    /// Slots 2 to 4 give 4 - 2 + 1 = 3 items. With from at 3 and top at 2 the count is 0, and the
    /// host method gets an empty array, not null.
    /// </summary>
    private static T[] Rest<T>(LuaState s, IntPtr L, int from, int top)
    {
        int n = Math.Max(0, top - from + 1);
        if (n == 0) return [];
        var items = new T[n];
        var read = Converter<T>.read;
        for (int i = 0; i < n; i++) items[i] = read(s, L, from + i);
        return items;
    }

    /// <summary>Reading a property or field (static: no receiver).</summary>
    internal static LuaThunk Getter(MemberInfo member, Type receiver)
    {
        // The accessor is compiled into the tree, so reading the member later uses no reflection.
        // Static members are read without touching slot 1.
        var s = Expression.Parameter(typeof(LuaState), "s");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        bool isStatic = IsStatic(member);
        Expression? instance = isStatic ? null : Self(receiver, s, L);
        // A constant field is inlined as its value; reflection gives an enumeration constant as a
        // bare number, which is turned back into its type so that Write sees an enumeration.
        Expression value = member switch
        {
            PropertyInfo pi => Expression.Property(instance, pi),
            FieldInfo { IsLiteral: true } fi => Expression.Constant(fi.GetRawConstantValue() is { } raw && fi.FieldType.IsEnum ? Enum.ToObject(fi.FieldType, raw) : fi.GetRawConstantValue(), fi.FieldType),
            FieldInfo fi => Expression.Field(instance, fi),
            _ => throw new ArgumentException("not a property or field: " + member),
        };
        return Lambda(Result(value.Type, s, L, value), s, L);
    }

    /// <summary>Writing a property or field: the value is at slot 2 (1 for static members).</summary>
    internal static LuaThunk Setter(MemberInfo member, Type receiver)
    {
        var s = Expression.Parameter(typeof(LuaState), "s");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        bool isStatic = IsStatic(member);
        Expression? instance = isStatic ? null : Self(receiver, s, L);
        // The target must be assignable: building the assignment throws for a property without a
        // setter or a readonly field, so such members need to be kept from this method.
        Expression target = member switch
        {
            PropertyInfo pi => Expression.Property(instance, pi),
            FieldInfo fi => Expression.Field(instance, fi),
            _ => throw new ArgumentException("not a property or field: " + member),
        };
        var value = Read(target.Type, s, L, Expression.Constant(isStatic ? 1 : 2));
        // The receiver is evaluated before the value, so a wrong receiver is reported first. No
        // results are pushed, hence 0.
        return Lambda(Expression.Block(Expression.Assign(target, value), Expression.Constant(0)), s, L);
    }

    /// <summary>
    /// Assigning a script function to an event: the handler assigned before from a script is
    /// removed and the new one added; nil only removes.
    /// </summary>
    internal static LuaThunk EventSetter(EventInfo e, Type receiver)
    {
        var s = Expression.Parameter(typeof(LuaState), "s");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var add = e.AddMethod!;
        var remove = e.RemoveMethod!;
        bool isStatic = add.IsStatic;
        var handlerType = e.EventHandlerType!;
        Expression? instance = isStatic ? null : Self(receiver, s, L);
        var self = instance is null ? null : Expression.Variable(instance.Type, "self");
        // Holds the new handler, which is used for the swap, the null test and the add; reading it
        // once keeps all three on the same delegate.
        var handler = Expression.Variable(handlerType, "handler");
        var previous = Expression.Variable(typeof(Delegate), "previous");
        var variables = new List<ParameterExpression> { handler, previous };
        var body = new List<Expression>();
        if (self is not null)
        {
            variables.Add(self);
            body.Add(Expression.Assign(self, instance!));
        }
        body.Add(Expression.Assign(handler, Read(handlerType, s, L, Expression.Constant(isStatic ? 1 : 2))));
        // Script handlers are remembered per object and event name. A static event has no object,
        // so its declaring type stands in as the key.
        Expression key = self is null ? Expression.Constant(e.DeclaringType!, typeof(object)) : Expression.Convert(self, typeof(object));
        // The swap has to come before the add and remove calls, since its result tells which
        // delegate to take off the event.
        body.Add(Expression.Assign(previous, Expression.Call(s_swapHandler, key, Expression.Constant(e.Name), handler)));
        // Just the delegate from the earlier script assignment is removed, so handlers that host
        // code subscribed stay. On a first assignment there is none and the remove accessor is not
        // called.
        body.Add(Expression.IfThen(Expression.NotEqual(previous, Expression.Constant(null, typeof(Delegate))),
            Expression.Call(self, remove, Expression.Convert(previous, handlerType))));
        body.Add(Expression.IfThen(Expression.NotEqual(handler, Expression.Constant(null, handlerType)),
            Expression.Call(self, add, handler)));
        body.Add(Expression.Constant(0));
        return Lambda(Expression.Block(variables, body), s, L);
    }

    /// <summary>A hand-written getter lambda over the receiver.</summary>
    internal static LuaThunk GetterLambda<T, TValue>(Func<T, TValue> get)
    {
        var s = Expression.Parameter(typeof(LuaState), "s");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        // The receiver comes from slot 1 with the usual type check, so the delegate is not called
        // with a null or foreign object. For a struct T it receives a copy.
        var value = Expression.Invoke(Expression.Constant(get), Self(typeof(T), s, L));
        return Lambda(Result(typeof(TValue), s, L, value), s, L);
    }

    /// <summary>A hand-written setter lambda over the receiver; the value is at slot 2.</summary>
    internal static LuaThunk SetterLambda<T, TValue>(Action<T, TValue> set)
    {
        var s = Expression.Parameter(typeof(LuaState), "s");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        // The receiver is checked before the value in slot 2 is read, and the delegate runs after
        // both have succeeded.
        var call = Expression.Invoke(Expression.Constant(set), Self(typeof(T), s, L), Read(typeof(TValue), s, L, Expression.Constant(2)));
        return Lambda(Expression.Block(call, Expression.Constant(0)), s, L);
    }

    /// <summary>obj[i] for an array (0-based, like host code) or an integer indexer; the key is at slot 2.</summary>
    internal static LuaThunk IndexGetter(Type type, PropertyInfo? item)
    {
        var s = Expression.Parameter(typeof(LuaState), "s");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var self = Self(type, s, L);
        // A null item means that type is an array, read with an int key that is not shifted, so
        // the first element is obj[0]. An index outside the array throws from the host runtime. An
        // indexer's key is read as its first index parameter's type, and it must have just that
        // one.
        Expression value = item is null
            ? Expression.ArrayIndex(self, Read(typeof(int), s, L, Expression.Constant(2)))
            : Expression.Property(self, item, Read(item.GetIndexParameters()[0].ParameterType, s, L, Expression.Constant(2)));
        // Uses Write and not Result, so struct elements too are pushed complete and the count is
        // 1.
        return Lambda(Expression.Block(Write(value.Type, s, L, value), Expression.Constant(1)), s, L);
    }

    /// <summary>obj[i] = v; the key is at slot 2 and the value at slot 3.</summary>
    internal static LuaThunk IndexSetter(Type type, PropertyInfo? item)
    {
        var s = Expression.Parameter(typeof(LuaState), "s");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var self = Self(type, s, L);
        // ArrayAccess is needed here because the ArrayIndex node of the getter is read-only and
        // cannot be assigned to.
        Expression target = item is null
            ? Expression.ArrayAccess(self, Read(typeof(int), s, L, Expression.Constant(2)))
            : Expression.Property(self, item, Read(item.GetIndexParameters()[0].ParameterType, s, L, Expression.Constant(2)));
        // The value is read as the element's or indexer's own type, after the receiver and key
        // have been evaluated.
        var assign = Expression.Assign(target, Read(target.Type, s, L, Expression.Constant(3)));
        return Lambda(Expression.Block(assign, Expression.Constant(0)), s, L);
    }

    /// <summary>
    /// Decides whether a thunk expects a receiver, and so whether a value is in slot 1 or 2. A
    /// write-only property has no getter, so its setter is asked instead.
    /// </summary>
    internal static bool IsStatic(MemberInfo member) => member switch
    {
        PropertyInfo pi => (pi.GetMethod ?? pi.SetMethod)!.IsStatic,
        FieldInfo fi => fi.IsStatic,
        EventInfo ei => ei.AddMethod!.IsStatic,
        MethodBase mb => mb.IsStatic,
        _ => false,
    };
}
