/*
 * Binds .NET types to Lua at run time. Build walks a type's public members, stores a Member record
 * for each callable one in a list kept per LuaState, and registers a shared native callback with
 * the record's index. When Lua calls back, MemberOf turns that index into the record again and the
 * callback converts the arguments, does the reflective access and pushes the results.
 * BuildMetatable serves objects that reach Lua, while PushClass starts from a name and also
 * publishes a class table. Name lookups are cached across states under a lock.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

/// <summary>
/// The reflective path: types outside the export list are reached by class name
/// (<c>Reflect.Class("DataUtil")</c>) and objects of such types get a metatable built from their
/// public members once. Calls on this path use reflection; exported types never do.
/// </summary>
internal static unsafe class ReflectiveClasses
{
    /// <summary>
    /// What a callback needs to reach its target. Methods and constructors fill Overloads, other
    /// members fill one of Property, Field or Event, and the list indexer entry carries just a
    /// name.
    /// </summary>
    sealed class Member
    {
        public required string FullName;
        public MethodBase[] Overloads = Array.Empty<MethodBase>();
        public PropertyInfo? Property;
        public FieldInfo? Field;
        public EventInfo? Event;
    }

    sealed class PerState
    {
        /// <summary>
        /// Slot 0 is filler, so real ids start at 1. Ids live on inside Lua closures, so entries
        /// must not be removed or reordered.
        /// </summary>
        public readonly List<Member> Members = new() { null! };
        public readonly HashSet<Type> Types = new();
        /// <summary>
        /// The types whose class table PushClass has built. A type can be in Types without being
        /// here when just its metatable was needed.
        /// </summary>
        public readonly HashSet<Type> Published = new();
    }

    /// <summary>
    /// Keys are held weakly, so this table does not keep a LuaState alive.
    /// </summary>
    static readonly ConditionalWeakTable<LuaState, PerState> s_perState = new();

    static PerState Of(LuaState s) => s_perState.GetOrCreateValue(s);

    public static bool IsReflective(LuaState s, Type t) => Of(s).Types.Contains(t);

    public static int BuildMetatable(LuaState s, Type t) => Build(s, t, publish: false);

    /// <summary>
    /// Can run twice for one type: first for its metatable alone, later with publish set when a
    /// script asks for the class by name. The second run adds new Member records and leaves the
    /// earlier ids valid.
    /// </summary>
    static int Build(LuaState s, Type t, bool publish)
    {
        var ps = Of(s);
        ps.Types.Add(t);
        var luaName = LuaName(t);
        // The nearest bound base type serves the members declared there and above (through its
        // generated binding when it has one); this type's own table holds what is declared below it.
        Type? bound = null;
        int boundMt = 0;
        for (var bt = t.BaseType; bt != null && bt != typeof(object); bt = bt.BaseType)
            if (bt != t && s.BoundTypes.TryGetValue(bt, out boundMt)) { bound = bt; break; }
        // With C : B : A and B bound, members declared in A or B are left to B's table and those
        // declared in C are kept. An override in C counts as declared in C.
        bool Own(MemberInfo m) => bound == null || m.DeclaringType == null || !m.DeclaringType.IsAssignableFrom(bound);

        var b = s.BeginClass(t, luaName);
        if (!publish) b.WithoutClassTable();
        // Without FlattenHierarchy, reflection does not return static members inherited from a
        // base type.
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;

        // Special names are property and event accessors and operators. Generic methods pass with
        // exactly one type parameter because Invoke reads a single type argument.
        var methods = t.GetMethods(flags).Where(m => !m.IsSpecialName && (!m.IsGenericMethodDefinition || m.GetGenericArguments().Length == 1)).ToList();
        // Own chooses which names are registered, but each group is drawn from the full method
        // list. A name declared here therefore still offers its inherited overloads, which this
        // table's entry would otherwise hide. Static and instance methods of one name become
        // separate entries.
        foreach (var key in methods.Where(Own).Select(m => (m.Name, m.IsStatic)).Distinct())
        {
            var group = methods.Where(m => m.Name == key.Name && m.IsStatic == key.IsStatic);
            int id = Add(ps, new Member { FullName = t.FullName + "." + key.Name, Overloads = Order(group) });
            b.MethodWith(key.Name, &Invoke, id, key.IsStatic);
        }
        // Properties with index parameters are left out, since Get and Set pass no index.
        foreach (var p in MostDerived(t.GetProperties(flags).Where(p => p.GetIndexParameters().Length == 0 && Own(p))))
        {
            bool isStatic = (p.GetMethod ?? p.SetMethod)!.IsStatic;
            int id = Add(ps, new Member { FullName = t.FullName + "." + p.Name, Property = p });
            // Reflection returns a property when either accessor is public, so each is checked: a
            // public getter with a private setter gives a read-only entry.
            if (p.GetMethod is { IsPublic: true }) b.GetterWith(p.Name, &Get, id, isStatic);
            if (p.SetMethod is { IsPublic: true }) b.SetterWith(p.Name, &Set, id, isStatic);
        }
        foreach (var f in MostDerived(t.GetFields(flags).Where(Own)))
        {
            // Enum values become plain numbers in the table and need no Member or callback.
            if (f.IsLiteral && t.IsEnum) { b.Constant(f.Name, Convert.ToDouble(f.GetValue(null))); continue; }
            int id = Add(ps, new Member { FullName = t.FullName + "." + f.Name, Field = f });
            b.GetterWith(f.Name, &Get, id, f.IsStatic);
            // Readonly and const fields get no setter.
            if (!f.IsInitOnly && !f.IsLiteral) b.SetterWith(f.Name, &Set, id, f.IsStatic);
        }
        foreach (var e in MostDerived(t.GetEvents(flags).Where(Own)))
        {
            bool isStatic = e.AddMethod!.IsStatic;
            int id = Add(ps, new Member { FullName = t.FullName + "." + e.Name, Event = e });
            // An event has just a getter; scripts subscribe through the object it returns.
            b.GetterWith(e.Name, &Get, id, isStatic);
        }
        var ctors = t.GetConstructors();
        if (ctors.Length > 0 && !t.IsAbstract)
            b.ConstructorWith(&Invoke, Add(ps, new Member { FullName = t.FullName + ".New", Overloads = Order(ctors) }));
        // Arrays pass this test too. The two callbacks take the list from the Lua stack, so one
        // pair serves every list type.
        if (typeof(IList).IsAssignableFrom(t))
        {
            int id = Add(ps, new Member { FullName = t.FullName + ".[]" });
            b.GetterWith("[]", &IndexGet, id, false);
            b.SetterWith("[]", &IndexSet, id, false);
        }
        int mt = b.End();
        // Has to follow End, which supplies the metatable index.
        if (bound != null) s.Inherit(mt, boundMt);
        return mt;
    }

    /// <summary>One member per name: a member hidden by a derived one of the same name (new) is left out.</summary>
    static IEnumerable<T> MostDerived<T>(IEnumerable<T> members) where T : MemberInfo =>
        members.GroupBy(m => m.Name).Select(g => g.OrderByDescending(m => Depth(m.DeclaringType!)).First());

    /// <summary>
    /// Returns the new record's index, the id that MemberOf later reads back.
    /// </summary>
    static int Add(PerState ps, Member m)
    {
        ps.Members.Add(m);
        return ps.Members.Count - 1;
    }

    /// <summary>
    /// A nested type N.Outer+Inner becomes N.Outer.Inner, so scripts can write it as a dotted path.
    /// </summary>
    internal static string LuaName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    /// <summary>Tries the more specific overloads first: whole numbers before fractions, derived types before bases.</summary>
    static MethodBase[] Order(IEnumerable<MethodBase> overloads) =>
        overloads.OrderBy(m => m.GetParameters().Length).ThenBy(m => string.Concat(m.GetParameters().Select(p => Rank(p.ParameterType))), StringComparer.Ordinal).ToArray();

    /// <summary>
    /// One letter per parameter, joined by Order and compared ordinally, so earlier letters are
    /// tried first. int gives 'a', float 'c', double 'd', string (depth 1) 'l' and object 'z'; thus
    /// (int, object) as "az" precedes (float, int) as "ca". Deeper classes get earlier letters, and
    /// an interface, with depth 0, gets 'm'.
    /// </summary>
    static char Rank(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        if (t == typeof(object)) return 'z';
        if (t.IsEnum) return 'b';
        return Type.GetTypeCode(t) switch
        {
            TypeCode.Int32 or TypeCode.Int64 or TypeCode.Int16 or TypeCode.Byte or TypeCode.SByte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64 => 'a',
            TypeCode.Single => 'c',
            TypeCode.Double or TypeCode.Decimal => 'd',
            _ => (char)('m' - Math.Min(Depth(t), 10)),
        };
    }

    /// <summary>
    /// Counts the base types above t: object is 0, string is 1, and an interface is 0 because it
    /// has no base type.
    /// </summary>
    static int Depth(Type t)
    {
        int d = 0;
        for (var b = t.BaseType; b != null; b = b.BaseType) d++;
        return d;
    }

    /// <summary>Finds a type by full name, then by simple name, among the loaded assemblies.</summary>
    public static Type? FindType(string name)
    {
        lock (s_found)
        {
            if (s_found.TryGetValue(name, out var known)) return known;
            var found = Search(name);
            // Misses are not cached, so a type whose assembly is loaded later can still be found.
            if (found != null) s_found[name] = found;
            return found;
        }
    }

    static readonly Dictionary<string, Type> s_found = new();

    static Type? Search(string name)
    {
        // For a name without an assembly this looks in the calling assembly and the core library,
        // hence the scan below.
        var t = Type.GetType(name, throwOnError: false);
        if (t != null) return t;
        Type? bySimple = null;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsDynamic) continue;
            Type[] types;
            // When some types of an assembly fail to load, the ones that did load are still
            // searched.
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
            foreach (var x in types)
            {
                if (!x.IsPublic && !x.IsNestedPublic) continue;
                if (x.FullName == name || LuaName(x) == name) return x;
                // A simple-name match is just remembered, so a full-name match in a later assembly
                // still wins. Among simple-name matches the first one met is kept.
                if (bySimple == null && x.Name == name) bySimple = x;
            }
        }
        return bySimple;
    }

    /// <summary>Pushes the class table of a type reached by name (building it on first use).</summary>
    public static bool PushClass(LuaState s, nint L, string name)
    {
        var t = FindType(name);
        if (t == null) return false;
        // Builds when the type has no binding in this state, or when it was built for its
        // metatable alone and so has no class table yet.
        if (!s.BoundTypes.ContainsKey(t) || (IsReflective(s, t) && !Of(s).Published.Contains(t)))
        {
            Build(s, t, publish: true);
            Of(s).Published.Add(t);
        }
        if (!s.PushGlobalPathOn(L, LuaName(t))) { lua_pushnil(L); return false; }
        return true;
    }

    static Member MemberOf(nint L, out LuaState s)
    {
        s = LuaState.FromUpvalue(L);
        // The second upvalue is the id given to the builder when the callback was registered.
        return Of(s).Members[(int)lua_tonumber(L, upvalueindex(2))];
    }

    /// <summary>
    /// Tries the overloads in their sorted order and calls the first whose arguments all convert.
    /// Exceptions must not cross into native code, so the outer catch turns them into an error
    /// marker.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Invoke(nint L)
    {
        try
        {
            var m = MemberOf(L, out var s);
            int n = lua_gettop(L);
            foreach (var overload in m.Overloads)
            {
                var o = overload;
                // A constructor also reports IsStatic as false, hence the MethodInfo test. With an
                // instance method the object sits at index 1 and arguments start at 2.
                bool isInstance = !o.IsStatic && o is MethodInfo;
                int first = isInstance ? 2 : 1;
                object? self = null;
                if (isInstance)
                {
                    self = s.Translator.ToObject(L, 1);
                    if (self == null || !o.DeclaringType!.IsInstanceOfType(self)) continue;
                }
                // A generic method takes its type argument first, as in generated bindings.
                if (o is MethodInfo { IsGenericMethodDefinition: true } generic)
                {
                    if (!LuaMarshal.IsType(s, L, first, false)) continue;
                    // A type argument that breaks the method's constraints throws
                    // ArgumentException, which counts as a mismatch and moves on to the next
                    // overload.
                    try { o = generic.MakeGenericMethod(LuaMarshal.ToType(s, L, first, false)!); }
                    catch (ArgumentException) { continue; }
                    first++;
                }
                var args = Arguments(s, L, o.GetParameters(), first, n);
                if (args == null) continue;
                // An exception thrown by the target ends the call through the outer catch; later
                // overloads are not tried.
                object? result = o is ConstructorInfo c ? c.Invoke(args) : o.Invoke(self, args);
                var ps = o.GetParameters();
                lua_settop(L, 0);
                int count = 0;
                if (o is ConstructorInfo || ((MethodInfo)o).ReturnType != typeof(void)) { s.Push(L, result); count++; }
                // Reflection writes ref and out values back into args, and they follow the return
                // value in parameter order. A bool method with one out parameter thus gives Lua
                // two results; in parameters are not returned.
                for (int i = 0; i < ps.Length; i++)
                    if (ps[i].ParameterType.IsByRef && !ps[i].IsIn) { s.Push(L, args[i]); count++; }
                return count;
            }
            return ErrorMarker.NoMatch(L, m.FullName);
        }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }

    /// <summary>
    /// The arguments at Lua indices first..n for these parameters, or null when they do not fit: left-out
    /// trailing parameters take their defaults, and a params array takes a table or the trailing arguments.
    /// </summary>
    static object?[]? Arguments(LuaState s, nint L, ParameterInfo[] ps, int first, int n)
    {
        // Out parameters take no Lua argument; their slots stay null until the call fills them.
        var inputs = ps.Where(p => !p.IsOut).ToList();
        int given = n - first + 1;
        bool hasParams = ps.Length > 0 && ps[^1].IsDefined(typeof(ParamArrayAttribute));
        var args = new object?[ps.Length];
        // A failed attempt may leave values in args, but a later successful one overwrites each
        // slot that is not an out parameter.
        bool Fill(bool spread)
        {
            for (int i = 0, arg = first; i < ps.Length; i++)
            {
                var p = ps[i];
                if (p.IsOut) continue;
                if (spread && i == ps.Length - 1)
                {
                    var element = p.ParameterType.GetElementType()!;
                    // With n = 3 and arg = 2 the array holds two elements; with no arguments left
                    // it is empty.
                    var rest = Array.CreateInstance(element, Math.Max(0, n - arg + 1));
                    for (int k = 0; arg <= n; k++, arg++)
                    {
                        if (!s.TryConvert(L, arg, element, out var v)) return false;
                        rest.SetValue(v, k);
                    }
                    args[i] = rest;
                    return true;
                }
                if (arg > n)
                {
                    if (!p.HasDefaultValue) return false;
                    args[i] = p.DefaultValue;
                    continue;
                }
                if (!s.TryConvert(L, arg++, p.ParameterType, out args[i])) return false;
            }
            return true;
        }
        if (given <= inputs.Count && Fill(false)) return args;
        // For (int a, params string[] rest), the call (1, "x", "y") gives 3 arguments for 2
        // inputs, so they are spread and rest is {x, y}. The call (1) first fails for lack of a
        // default, then succeeds here with an empty array.
        if (hasParams && given >= inputs.Count - 1 && Fill(true)) return args;
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Get(nint L)
    {
        try
        {
            var m = MemberOf(L, out var s);
            bool isStatic = m.Property != null ? m.Property.GetMethod!.IsStatic : m.Field != null ? m.Field.IsStatic : m.Event!.AddMethod!.IsStatic;
            object? self = isStatic ? null : s.Translator.ToObject(L, 1);
            if (!isStatic && self == null) return ErrorMarker.Fail(L, m.FullName + " needs an object");
            if (m.Event is { } e)
            {
                // A static event has no object, so its declaring type is the owner, while the add
                // and remove delegates still pass a null self.
                var owner = self ?? e.DeclaringType!;
                s.Push(L, new LuaEvent(s, owner, e.Name, e.EventHandlerType!, d => e.AddEventHandler(self, d), d => e.RemoveEventHandler(self, d)));
                return 1;
            }
            s.Push(L, m.Property != null ? m.Property.GetValue(self) : m.Field!.GetValue(self));
            return 1;
        }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int Set(nint L)
    {
        try
        {
            var m = MemberOf(L, out var s);
            bool isStatic = m.Property != null ? m.Property.SetMethod!.IsStatic : m.Field!.IsStatic;
            object? self = isStatic ? null : s.Translator.ToObject(L, 1);
            // A static setter receives the value alone; an instance setter receives the object
            // first.
            int vi = isStatic ? 1 : 2;
            var type = m.Property?.PropertyType ?? m.Field!.FieldType;
            // Conversion comes before the assignment, so a value that does not fit leaves the
            // member unchanged.
            if (!s.TryConvert(L, vi, type, out var v)) return ErrorMarker.Fail(L, "invalid value for " + m.FullName);
            if (m.Property != null) m.Property.SetValue(self, v); else m.Field!.SetValue(self, v);
            return 0;
        }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }

    // Lists index from 1, as every sequence handed to scripts does.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int IndexGet(nint L)
    {
        try
        {
            var s = LuaState.FromUpvalue(L);
            var list = (IList)s.Translator.ToObject(L, 1)!;
            // Lua index 1 reads element 0. Index 0 becomes -1, and the list's exception turns into
            // an error marker.
            s.Push(L, list[(int)lua_tonumber(L, 2) - 1]);
            return 1;
        }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int IndexSet(nint L)
    {
        try
        {
            var s = LuaState.FromUpvalue(L);
            var list = (IList)s.Translator.ToObject(L, 1)!;
            // Arrays give their element type and generic lists their first type argument, so
            // List<int> converts to int. A non-generic class falls back to object, even if it
            // derives from a generic list.
            var element = list.GetType().IsArray ? list.GetType().GetElementType()! : list.GetType().GetGenericArguments().FirstOrDefault() ?? typeof(object);
            if (!s.TryConvert(L, 3, element, out var v)) return ErrorMarker.Fail(L, "invalid value for an element of " + list.GetType().Name);
            list[(int)lua_tonumber(L, 2) - 1] = v;
            return 0;
        }
        catch (Exception e) { return ErrorMarker.Fail(L, e); }
    }
}
