using System.Reflection;
using NLua;
using LuaState = KeraLua.Lua;

namespace LuaCore.Binding;

/// <summary>
/// Every non-public member of the binding library that the environment relies on, looked up in one place.
/// All of them are checked when the first environment is made, so an upgrade that renames one fails at
/// once with the member's name instead of somewhere later.
/// </summary>
static class NLuaInternals
{
    const BindingFlags Any = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    static readonly List<string> MissingMembers = new();
    static readonly PropertyInfo TranslatorProperty = Property(typeof(NLua.Lua), "Translator");
    static readonly FieldInfo HandleOwner = Field(typeof(LuaBase), "_lua");
    static readonly FieldInfo ObjectTable = Field(typeof(ObjectTranslator), "_objects");
    static readonly FieldInfo NextObjectId = Field(typeof(ObjectTranslator), "_nextObj");
    static readonly FieldInfo HandleReference = Field(typeof(LuaBase), "_Reference");
    static readonly FieldInfo HandleDisposed = Field(typeof(LuaBase), "_disposed");
    static readonly MethodInfo GetObjectMethod = Method(typeof(ObjectTranslator), "GetObject", typeof(LuaState), typeof(int));
    static readonly MethodInfo PushMethod = Method(typeof(ObjectTranslator), "Push", typeof(LuaState), typeof(object));
    static readonly MethodInfo GetRawNetObjectMethod = Method(typeof(ObjectTranslator), "GetRawNetObject", typeof(LuaState), typeof(int));
    static readonly MethodInfo CollectObjectMethod = Method(typeof(ObjectTranslator), "CollectObject", typeof(int));
    static readonly MethodInfo CleanFinalizedMethod = Method(typeof(ObjectTranslator), "CleanFinalizedReferences", typeof(LuaState));
    static readonly MethodInfo MatchOperatorMethod = Method(typeof(MetaFunctions), "MatchOperator", typeof(LuaState), typeof(string), typeof(ObjectTranslator));
    static readonly MethodInfo NegateMethod = Method(typeof(MetaFunctions), "UnaryNegationLua", typeof(LuaState), typeof(ObjectTranslator));

    static readonly Type? MethodWrapperType = TypeNamed("NLua.Method.LuaMethodWrapper");
    static readonly FieldInfo? LastCalledMethod = MethodWrapperType is null ? null : Field(MethodWrapperType, "_lastCalledMethod");
    static readonly PropertyInfo? CachedMethod = LastCalledMethod is null ? null : Property(LastCalledMethod.FieldType, "cachedMethod");
    static readonly FieldInfo? WrapperMembers = MethodWrapperType is null ? null : Field(MethodWrapperType, "_members");
    static readonly FieldInfo? WrapperTargetReader = MethodWrapperType is null ? null : Field(MethodWrapperType, "_extractTarget");

    /// <summary>The binding's own metamethod bodies: they leave a failure on the stack instead of raising it.</summary>
    static readonly string[] InnerMetaFunctions =
    [
        "GetMethodInternal", "SetFieldOrPropertyInternal", "GetClassMethodInternal", "SetClassFieldOrPropertyInternal",
        "CallDelegateInternal", "CallConstructorInternal", "GetBaseMethodInternal",
    ];

    static readonly Dictionary<string, MethodInfo> Inner = InnerMetaFunctions.ToDictionary(n => n, n => Method(typeof(MetaFunctions), n, typeof(LuaState)));

    /// <summary>Checks every member above; called before the first environment is made.</summary>
    public static void EnsureAvailable()
    {
        if (MissingMembers.Count > 0)
            throw new InvalidOperationException("the Lua binding library lacks " + string.Join(", ", MissingMembers)
                + "; this build needs the NLua version it was written for");
    }

    public static ObjectTranslator TranslatorOf(NLua.Lua lua) => (ObjectTranslator)TranslatorProperty.GetValue(lua)!;

    /// <summary>The environment a Lua handle belongs to, or null once it is disposed.</summary>
    public static NLua.Lua? OwnerOf(LuaBase handle) => HandleOwner.GetValue(handle) as NLua.Lua;

    public static Func<LuaState, int, object?> GetObject(ObjectTranslator t) => Bind<Func<LuaState, int, object?>>(GetObjectMethod, t);
    public static Action<LuaState, object?> Push(ObjectTranslator t) => Bind<Action<LuaState, object?>>(PushMethod, t);
    public static Func<LuaState, int, object?> GetRawNetObject(ObjectTranslator t) => Bind<Func<LuaState, int, object?>>(GetRawNetObjectMethod, t);
    public static Action<int> CollectObject(ObjectTranslator t) => Bind<Action<int>>(CollectObjectMethod, t);
    public static Action<LuaState> CleanFinalizedReferences(ObjectTranslator t) => Bind<Action<LuaState>>(CleanFinalizedMethod, t);
    /// <summary>
    /// Makes a method wrapper match its arguments afresh on its next call. A method with one overload
    /// otherwise reuses the argument readers of its first call, so a nil given first for a callback makes
    /// every later function argument "invalid", and a function given first turns a later nil into a
    /// callback with no function.
    /// </summary>
    public static void ForgetCachedMethod(Delegate nativeFunction)
    {
        if (nativeFunction.Target is { } wrapper && wrapper.GetType() == MethodWrapperType)
            CachedMethod!.SetValue(LastCalledMethod!.GetValue(wrapper), null);
    }

    /// <summary>
    /// The overloads a method function stands for, and whether its first argument is the object it is
    /// called on; null for other native functions.
    /// </summary>
    public static (MethodInfo[] Overloads, bool OnObject)? MethodsOf(Delegate nativeFunction)
    {
        if (nativeFunction.Target is not { } wrapper || wrapper.GetType() != MethodWrapperType) return null;
        if (WrapperMembers!.GetValue(wrapper) is not MethodInfo[] overloads) return null;
        return (overloads, WrapperTargetReader!.GetValue(wrapper) is not null);
    }

    /// <summary>The id the binding gives the next native object it hands to Lua (the same field as NextObjectId).</summary>
    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "_nextObj")]
    public static extern ref int NextObject(ObjectTranslator translator);

    // The same two fields as HandleReference and HandleDisposed, read without reflection on hot paths.
    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "_Reference")]
    static extern ref int ReferenceField(LuaBase handle);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "_disposed")]
    static extern ref bool DisposedField(LuaBase handle);

    /// <summary>The registry reference of a live handle; 0 for a disposed one or one without a reference.</summary>
    public static int ReferenceOf(LuaBase handle) => DisposedField(handle) ? 0 : ReferenceField(handle);

    /// <summary>The binding's table of native objects by handle id (read by the generated glue).</summary>
    public static Dictionary<int, object> Objects(ObjectTranslator t) => (Dictionary<int, object>)ObjectTable.GetValue(t)!;

    public static int ObjectCount(ObjectTranslator t) => ((System.Collections.ICollection)ObjectTable.GetValue(t)!).Count;

    public static Func<LuaState, int> InnerMetaFunction(ObjectTranslator t, string name) =>
        Bind<Func<LuaState, int>>(Inner[name], t.MetaFunctionsInstance);

    public static Func<LuaState, int> Operator(ObjectTranslator t, string operatorMethod)
    {
        var match = (Func<LuaState, string, ObjectTranslator, int>)MatchOperatorMethod.CreateDelegate(typeof(Func<LuaState, string, ObjectTranslator, int>));
        return L => match(L, operatorMethod, t);
    }

    public static Func<LuaState, int> Negate(ObjectTranslator t)
    {
        var negate = (Func<LuaState, ObjectTranslator, int>)NegateMethod.CreateDelegate(typeof(Func<LuaState, ObjectTranslator, int>));
        return L => negate(L, t);
    }

    static T Bind<T>(MethodInfo m, object target) where T : Delegate => (T)m.CreateDelegate(typeof(T), target);

    static MethodInfo Method(Type type, string name, params Type[] parameters) =>
        type.GetMethod(name, Any, parameters) ?? Missing<MethodInfo>(type, name + "(" + string.Join(", ", parameters.Select(p => p.Name)) + ")");

    static FieldInfo Field(Type type, string name) => type.GetField(name, Any) ?? Missing<FieldInfo>(type, name);

    static PropertyInfo Property(Type type, string name) => type.GetProperty(name, Any) ?? Missing<PropertyInfo>(type, name);

    static Type? TypeNamed(string fullName) => typeof(NLua.Lua).Assembly.GetType(fullName) ?? Missing<Type>(fullName);

    static T Missing<T>(Type type, string member) where T : class => Missing<T>(type.FullName + "." + member);

    static T Missing<T>(string member) where T : class
    {
        MissingMembers.Add(member);
        return null!;
    }
}
