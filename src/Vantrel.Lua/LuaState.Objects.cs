/*
 * Carries host objects into Lua and builds the script classes that give them members. PushObject
 * reuses the userdata an object already has, or takes a slot and makes one with the metatable
 * MetatableOf picks; TryGetObject reads the slot back and FreeUserdata returns it. A class goes
 * through Declare first, which gives it its type id, and then BuildClass, which describes it to
 * Lua, keeps registry references to the results and places its table under its module or outer
 * class. Lazy classes are only armed by BuildModule and built when BuildLazy sees their name read,
 * or earlier when a push or another class needs them. DefineRootClass has to run before other
 * classes are built, because they fall back on the root as their base.
 */
using System.Runtime.CompilerServices;
using Vantrel.Engine.Scene;
using Vantrel.Lua.Binding;
using Vantrel.Lua.Marshalling;
using static Vantrel.Lua.Native.LuaApi;

namespace Vantrel.Lua;

// Host objects and classes. An object crosses as a full userdata holding a slot of this state's
// object table; a weak-valued Lua table maps slots back to their userdata so that the same
// object always arrives as the same userdata. __gc frees the slot.
public sealed partial class LuaState
{
    /// <summary>
    /// Written at the start of each userdata made here; together with the block size it tells these
    /// userdata from ones made elsewhere.
    /// </summary>
    private const long ObjectMagic = 0x314C45525441_4E56; // "VANTREL1"
    /// <summary>
    /// Layout: 8 bytes of magic, the 4-byte slot at offset 8, and 4 zero bytes at offset 12.
    /// </summary>
    private const int UserdataSize = 16;

    /// <summary>
    /// Indexed by slot. The strong reference here keeps a host object alive for as long as its
    /// userdata holds the slot.
    /// </summary>
    private object?[] _objects = new object?[256];
    private int _nextSlot = 1; // slot 0 stays empty: a freed userdata points there
    /// <summary>
    /// Slots given back by FreeUserdata, used again before _nextSlot grows.
    /// </summary>
    private readonly Stack<int> _freeSlots = new();
    /// <summary>
    /// The newest slot of each reference-type object. Keys compare by reference, so two objects
    /// whose Equals says they match still get a userdata each.
    /// </summary>
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The declaration that speaks for each type; Declare decides which one stays when a type is
    /// declared twice.
    /// </summary>
    private readonly Dictionary<Type, ClassDecl> _declByType = new();
    /// <summary>
    /// A type's position here is its type id, the number scripts see as __typeid, so entries must
    /// not be moved or removed.
    /// </summary>
    private readonly List<Type> _types = new();
    /// <summary>
    /// Runtime type to metatable reference, including types served by a base class. It is only a
    /// cache, and BuildClass empties it.
    /// </summary>
    private readonly Dictionary<Type, int> _metatableOf = new();
    /// <summary>
    /// Module paths by module index; _lazyByModule runs parallel to it, and ModuleIndex adds to
    /// both together.
    /// </summary>
    private readonly List<string> _modulePaths = new();
    private readonly List<Dictionary<string, ClassDecl>> _lazyByModule = new();
    private ClassDecl? _root;

    /// <summary>Starts declaring host classes; <see cref="LuaBinder.End"/> builds them.</summary>
    public LuaBinder BeginRegistration()
    {
        CheckThread();
        return new LuaBinder(this);
    }

    /// <summary>Declares host classes and builds them.</summary>
    public void Register(Action<LuaBinder> declare)
    {
        var binder = BeginRegistration();
        declare(binder);
        binder.End();
    }

    /// <summary>Live host objects referenced from scripts.</summary>
    internal int objectCount => _slotOf.Count;

    // Objects ---------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal unsafe bool TryGetObject(IntPtr L, int idx, out object? o)
    {
        // lua_touserdata also gives a pointer for light userdata, but the length of those is 0, so
        // testing the size first keeps the magic from being read through a pointer that is not a
        // block of ours.
        IntPtr p = lua_touserdata(L, idx);
        if (p != IntPtr.Zero && lua_objlen(L, idx) == UserdataSize && *(long*)p == ObjectMagic)
        {
            // For a userdata already freed the slot is 0, so the result is true with a null
            // object: it is a host userdata, but nothing is behind it.
            o = _objects[*(int*)((byte*)p + 8)];
            return true;
        }
        o = null;
        return false;
    }

    /// <summary>
    /// Pushes a host object. A destroyed engine object is pushed as nil: scripts that keep an
    /// older reference see it through IsNil/Equals(nil), and member access on it is an error.
    /// </summary>
    internal void PushObject(IntPtr L, object? o)
    {
        if (o is null || o is EngineObject e && !EngineObject.IsAlive(e))
        {
            lua_pushnil(L);
            return;
        }
        var type = o.GetType();
        // A boxed value type has no lasting identity, so each push makes a new userdata and
        // neither the cache nor _slotOf hears of it.
        bool identity = !type.IsValueType;
        if (identity && _slotOf.TryGetValue(o, out int slot))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
            lua_rawgeti(L, -1, slot);
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            // Its userdata is waiting for __gc: the object gets a new one and a new slot.
            lua_settop(L, -3);
        }
        // Resolved before a slot is taken, since this may build a class, which runs script code
        // and can throw; no slot is lost then.
        int metatable = MetatableOf(type);
        NewUserdata(L, o, metatable, identity);
    }

    /// <summary>
    /// Takes a slot, creates the userdata and leaves it on top of the stack. Identity is true for
    /// reference types, which are also entered in the weak cache and in _slotOf.
    /// </summary>
    private unsafe void NewUserdata(IntPtr L, object o, int metatable, bool identity)
    {
        int slot;
        if (_freeSlots.Count > 0) slot = _freeSlots.Pop();
        else
        {
            slot = _nextSlot++;
            // With 256 entries, slot 256 is the first to need room and doubles the array to 512.
            if (slot >= _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
        }
        // Stored before the allocation below, which can run a collection whose __gc calls free
        // other slots; this one is already out of the free stack.
        _objects[slot] = o;
        IntPtr p = lua_newuserdata(L, UserdataSize);
        *(long*)p = ObjectMagic;
        *(int*)((byte*)p + 8) = slot;
        *(int*)((byte*)p + 12) = 0;
        lua_rawgeti(L, LUA_REGISTRYINDEX, metatable);
        lua_setmetatable(L, -2);
        if (identity)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, slot);
            lua_pop(L, 1);
            // Overwrites the older slot of an object whose previous userdata still waits for __gc.
            _slotOf[o] = slot;
        }
    }

    /// <summary>__gc of a host object's userdata: frees its slot.</summary>
    internal unsafe void FreeUserdata(IntPtr L, int idx)
    {
        IntPtr p = lua_touserdata(L, idx);
        // __gc can be called with any value from a script, so anything that is not one of our
        // blocks is ignored.
        if (p == IntPtr.Zero || lua_objlen(L, idx) != UserdataSize || *(long*)p != ObjectMagic) return;
        int slot = *(int*)((byte*)p + 8);
        // Slot 0 marks a userdata freed before; without this test a second call would push a slot
        // onto the free stack twice and two objects would share it.
        if (slot <= 0 || slot >= _objects.Length) return;
        *(int*)((byte*)p + 8) = 0;
        var o = _objects[slot];
        _objects[slot] = null;
        _freeSlots.Push(slot);
        // The mapping goes only if it still names this slot. If an object left slot 5 waiting for
        // __gc and was pushed again into slot 9, freeing 5 must leave the entry for 9 in place.
        if (o is not null && _slotOf.TryGetValue(o, out int current) && current == slot) _slotOf.Remove(o);
    }

    /// <summary>
    /// _nextSlot is kept, so a slot still written in an old userdata is not handed to a new object
    /// before that userdata is freed.
    /// </summary>
    private void ClearObjects()
    {
        Array.Clear(_objects);
        _slotOf.Clear();
        _freeSlots.Clear();
    }

    /// <summary>
    /// An undeclared type goes by its short .NET name, without the namespace.
    /// </summary>
    internal string ScriptNameOf(Type t) => _declByType.TryGetValue(t, out var d) ? d.name : t.Name;

    /// <summary>
    /// An id out of range gives typeof(void), so callers get a type and not null.
    /// </summary>
    internal Type TypeById(int id) => id >= 0 && id < _types.Count ? _types[id] : typeof(void);

    /// <summary>
    /// Finds the metatable for a runtime type: the cache, then a collection class made on demand,
    /// then the nearest declared base class, then the root.
    /// </summary>
    private int MetatableOf(Type type)
    {
        if (_metatableOf.TryGetValue(type, out int mt)) return mt;
        // Arrays, lists and dictionaries nobody declared get a class of their own on first use.
        if (!_declByType.ContainsKey(type) && CollectionMembers.Declare(type) is { } collection)
        {
            // Declaring comes first because the type id it assigns is written into the tables
            // BuildClass makes.
            Declare(collection);
            BuildClass(collection);
            // Must follow BuildClass, which clears this cache.
            _metatableOf[type] = collection.metatableRef;
            return collection.metatableRef;
        }
        for (var t = type; t is not null; t = t.BaseType)
        {
            // Enum and delegate declarations get no metatable, so the walk passes them by. An
            // undeclared class deriving from a declared one ends up with the metatable of that
            // base.
            if (!_declByType.TryGetValue(t, out var d) || d.kind != ClassKind.Class) continue;
            BuildClass(d);
            // BuildClass returns at once for a class already being built further up the call
            // stack; its metatable does not exist yet, so the walk goes on to its base.
            if (!d.built) continue;
            _metatableOf[type] = d.metatableRef;
            return d.metatableRef;
        }
        _metatableOf[type] = _root!.metatableRef;
        return _root.metatableRef;
    }

    // Classes ---------------------------------------------------------------------------------

    internal int ModuleIndex(string path)
    {
        int i = _modulePaths.IndexOf(path);
        if (i >= 0) return i;
        _modulePaths.Add(path);
        _lazyByModule.Add(new Dictionary<string, ClassDecl>());
        return _modulePaths.Count - 1;
    }

    /// <summary>
    /// Registers a declaration without touching Lua. A lazy one must have a module, as it is filed
    /// there under its script name.
    /// </summary>
    internal void Declare(ClassDecl d)
    {
        d.typeId = _types.Count;
        _types.Add(d.type);
        // The first declaration of a type stays, except that one for object may replace the
        // built-in root. A later duplicate still gets its own type id.
        if (!_declByType.TryGetValue(d.type, out var existing) || existing == _root) _declByType[d.type] = d;
        if (d.lazy) _lazyByModule[d.module!.index][d.name] = d;
    }

    private void DefineRootClass()
    {
        _root = new ClassDecl(typeof(object), "object", null, ClassKind.Class);
        Declare(_root);
        BuildClass(_root);
    }

    /// <summary>
    /// Starts with the given type itself; null when it and its bases have no class declaration.
    /// </summary>
    private ClassDecl? NearestDecl(Type? t)
    {
        for (; t is not null; t = t.BaseType)
            if (_declByType.TryGetValue(t, out var d) && d.kind == ClassKind.Class) return d;
        return null;
    }

    /// <summary>Builds the script tables of a declared class (its base and outer class first).</summary>
    internal void BuildClass(ClassDecl d)
    {
        // The building flag ends recursion when classes refer to each other as base or outer
        // class, so callers must check built afterwards.
        if (d.built || d.building) return;
        d.building = true;
        try
        {
            if (d.declare is { } declare)
            {
                // Cleared before the call so that the deferred declaration runs only once.
                d.declare = null;
                declare();
            }
            if (d.kind == ClassKind.Class && d.module is not null) CollectionMembers.Complete(d);
            ClassDecl? baseDecl = null;
            if (d != _root)
            {
                // An explicitly given base type wins over the .NET base, and either is followed
                // upwards until a declared class is found.
                baseDecl = (d.baseType is { } explicitBase ? NearestDecl(explicitBase) : NearestDecl(d.type.BaseType)) ?? _root;
                // An explicit base can lead back to the class itself, which cannot be its own
                // base.
                if (baseDecl == d) baseDecl = _root;
                // The base comes first because PushDescription hands over its record reference; a
                // base still under construction has none, so the root stands in for it.
                BuildClass(baseDecl!);
                if (!baseDecl!.built) baseDecl = _root;
            }
            ClassDecl? outer = null;
            // A nested type goes inside its outer class only when both share a module; otherwise
            // it is placed directly in its module's table.
            if (d.type.IsNested && d.type.DeclaringType is { } declaring && _declByType.TryGetValue(declaring, out var o) && o.module == d.module && o != d)
            {
                BuildClass(o);
                if (o.built) outer = o;
            }

            var L = _current;
            int top = PushHandler(L);
            try
            {
                int classTable;
                if (d.kind == ClassKind.Enum)
                {
                    lua_createtable(L, 0, d.constants.Count + 1);
                    classTable = lua_gettop(L);
                    foreach (var (name, value) in d.constants)
                    {
                        LuaMarshal.PushString(L, name);
                        lua_pushnumber(L, value);
                        lua_rawset(L, classTable);
                    }
                    SetString(L, classTable, "__name", d.name);
                }
                else if (d.kind == ClassKind.Delegate)
                {
                    lua_rawgeti(L, LUA_REGISTRYINDEX, _defineDelegateRef);
                    lua_newtable(L);
                    SetNumber(L, -1, "__typeid", d.typeId);
                    LuaMarshal.PushString(L, d.name);
                    // A delegate declaration needs a constructor member; First throws when there
                    // is none.
                    PushMember(L, d.members.First(m => m.slot == MemberSlot.Constructor).member);
                    EndCall(L, top, 3, 1);
                    classTable = lua_gettop(L);
                }
                else
                {
                    lua_rawgeti(L, LUA_REGISTRYINDEX, _defineClassRef);
                    PushDescription(L, d, baseDecl);
                    EndCall(L, top, 1, 1);
                    int record = lua_gettop(L);
                    // luaL_ref pops what it stores, so a copy is pushed and the record stays at
                    // its index for the two reads below.
                    lua_pushvalue(L, record);
                    d.recordRef = luaL_ref(L, LUA_REGISTRYINDEX);
                    LuaMarshal.PushString(L, "MT");
                    lua_rawget(L, record);
                    d.metatableRef = luaL_ref(L, LUA_REGISTRYINDEX);
                    LuaMarshal.PushString(L, "C");
                    lua_rawget(L, record);
                    classTable = lua_gettop(L);
                }
                lua_pushvalue(L, classTable);
                d.classTableRef = luaL_ref(L, LUA_REGISTRYINDEX);
                Place(L, d, outer, classTable);
            }
            finally
            {
                lua_settop(L, top);
            }
            // Set only after everything above succeeded, so a class whose build threw can be tried
            // again.
            d.built = true;
            // Types pushed earlier may have settled for a base class or the root; their next push
            // looks again and can find this class.
            _metatableOf.Clear();
            if (d.lazy) Unlazy(d);
        }
        finally
        {
            d.building = false;
        }
    }

    /// <summary>
    /// Pushes the one argument of the class definer: a table of member tables sorted by kind, with
    /// optional entries for constructor, indexers, length and base.
    /// </summary>
    private void PushDescription(IntPtr L, ClassDecl d, ClassDecl? baseDecl)
    {
        lua_createtable(L, 0, 12);
        int desc = lua_gettop(L);
        SetString(L, desc, "name", d.name);
        // Each NewField leaves its table on the stack, so these are absolute indexes that hold
        // until the settop at the end.
        int c = NewField(L, desc, "C");
        int m = NewField(L, desc, "M");
        int g = NewField(L, desc, "G");
        int s = NewField(L, desc, "S");
        int sg = NewField(L, desc, "SG");
        int ss = NewField(L, desc, "SS");
        SetNumber(L, c, "__typeid", d.typeId);
        foreach (var (name, slot, member) in d.members)
        {
            switch (slot)
            {
                case MemberSlot.Method:
                    // An instance method goes into both C and M, a static one into C alone.
                    SetClosure(L, c, name, member);
                    SetClosure(L, m, name, member);
                    break;
                case MemberSlot.StaticMethod:
                    SetClosure(L, c, name, member);
                    break;
                case MemberSlot.Getter:
                    SetClosure(L, g, name, member);
                    break;
                case MemberSlot.Setter:
                    SetClosure(L, s, name, member);
                    break;
                case MemberSlot.StaticGetter:
                    SetClosure(L, sg, name, member);
                    break;
                case MemberSlot.StaticSetter:
                    SetClosure(L, ss, name, member);
                    break;
                case MemberSlot.ReadOnly:
                    // False keeps the name present in the setter table, unlike nil. It is skipped
                    // when a setter is declared too, so the order of the members does not matter.
                    if (!d.Has(name, MemberSlot.Setter)) SetFalse(L, s, name);
                    break;
                case MemberSlot.StaticReadOnly:
                    if (!d.Has(name, MemberSlot.StaticSetter)) SetFalse(L, ss, name);
                    break;
                case MemberSlot.WriteOnly:
                    if (!d.Has(name, MemberSlot.Getter)) SetFalse(L, g, name);
                    break;
                case MemberSlot.Constructor:
                    SetClosure(L, desc, "ctor", member);
                    break;
                case MemberSlot.IndexGetter:
                    SetClosure(L, desc, "indexer", member);
                    break;
                case MemberSlot.IndexSetter:
                    SetClosure(L, desc, "newindexer", member);
                    break;
                case MemberSlot.Snapshot:
                    SetClosure(L, desc, "snapshot", member);
                    break;
                case MemberSlot.Length:
                    SetClosure(L, desc, "len", member);
                    break;
            }
        }
        if (d.anyKey)
        {
            LuaMarshal.PushString(L, "anykey");
            lua_pushboolean(L, 1);
            lua_rawset(L, desc);
        }
        if (d.pairsKind is { } pairsKind) SetString(L, desc, "pairs", pairsKind);
        if (baseDecl is not null)
        {
            LuaMarshal.PushString(L, "base");
            lua_rawgeti(L, LUA_REGISTRYINDEX, baseDecl.recordRef);
            lua_rawset(L, desc);
        }
        lua_settop(L, desc);
    }

    /// <summary>
    /// Stores the class table under its name in the outer class or the module. A class without a
    /// module gets no name in any table.
    /// </summary>
    private void Place(IntPtr L, ClassDecl d, ClassDecl? outer, int classTable)
    {
        if (d.module is null) return;
        if (outer is not null) lua_rawgeti(L, LUA_REGISTRYINDEX, outer.classTableRef);
        else PushModuleTable(L, d.module.path, create: true);
        LuaMarshal.PushString(L, d.name);
        lua_pushvalue(L, classTable);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>Pushes a module's table (the globals for ""), creating missing tables when asked; false if absent.</summary>
    private bool PushModuleTable(IntPtr L, string path, bool create)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        if (path.Length == 0) return true;
        foreach (var part in path.Split('.'))
        {
            LuaMarshal.PushString(L, part);
            lua_rawget(L, -2);
            // Anything but a table counts as missing, so with create a value of another type under
            // this name is replaced.
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_pop(L, 1);
                if (!create)
                {
                    // The parent goes too, so a false result leaves the stack as it was.
                    lua_pop(L, 1);
                    return false;
                }
                lua_newtable(L);
                LuaMarshal.PushString(L, part);
                lua_pushvalue(L, -2);
                // The stack is parent, new table, key, copy, so -4 is the parent.
                lua_rawset(L, -4);
            }
            lua_remove(L, -2);
        }
        return true;
    }

    /// <summary>After End: module functions, and the lazy names armed on the module table.</summary>
    internal void BuildModule(LuaModuleBuilder module)
    {
        var L = _current;
        int top = PushHandler(L);
        try
        {
            if (module.functions.Count > 0)
            {
                PushModuleTable(L, module.path, create: true);
                foreach (var (name, member) in module.functions) SetClosure(L, lua_gettop(L), name, member);
                lua_pop(L, 1);
            }
            // Some lazy classes may already be built, as the base of another class for instance;
            // arming those names again is pointless.
            var pending = module.lazyNames.Where(n => _lazyByModule[module.index].TryGetValue(n, out var d) && !d.built).ToList();
            if (pending.Count > 0)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, _lazyRef);
                PushModuleTable(L, module.path, create: true);
                lua_createtable(L, pending.Count, 0);
                for (int i = 0; i < pending.Count; i++)
                {
                    LuaMarshal.PushString(L, pending[i]);
                    lua_rawseti(L, -2, i + 1);
                }
                EndCall(L, top, 2, 0);
            }
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The module table at <paramref name="tableIdx"/> is read at a lazy name: build that class.</summary>
    internal void BuildLazy(IntPtr L, int tableIdx, string name)
    {
        // Several modules may have a lazy class of the same name, so the table being read decides
        // which is meant. tableIdx must be absolute, because the module's table is pushed before
        // the comparison.
        for (int i = 0; i < _modulePaths.Count; i++)
        {
            if (!_lazyByModule[i].TryGetValue(name, out var d)) continue;
            int top = lua_gettop(L);
            bool same = PushModuleTable(L, _modulePaths[i], create: false) && lua_rawequal(L, tableIdx, -1) != 0;
            lua_settop(L, top);
            if (!same) continue;
            BuildClass(d);
            return;
        }
    }

    /// <summary>
    /// Tells the script side that the name is no longer lazy. BuildClass calls it after Place, when
    /// the class is already in its table.
    /// </summary>
    private void Unlazy(ClassDecl d)
    {
        var L = _current;
        int top = PushHandler(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _unlazyRef);
            if (!PushModuleTable(L, d.module!.path, create: false))
                return;
            LuaMarshal.PushString(L, d.name);
            EndCall(L, top, 2, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    // Small table helpers (fresh tables only: raw sets)

    private static int NewField(IntPtr L, int table, string key)
    {
        // The new table stays on the stack for the caller, and its index is returned. The table
        // argument must be an absolute index.
        lua_newtable(L);
        LuaMarshal.PushString(L, key);
        lua_pushvalue(L, -2);
        lua_rawset(L, table);
        return lua_gettop(L);
    }

    private static void SetString(IntPtr L, int table, string key, string value)
    {
        // Made absolute before the pushes, which would shift a relative index such as -1.
        table = AbsIndex(L, table);
        LuaMarshal.PushString(L, key);
        LuaMarshal.PushString(L, value);
        lua_rawset(L, table);
    }

    private static void SetNumber(IntPtr L, int table, string key, double value)
    {
        table = AbsIndex(L, table);
        LuaMarshal.PushString(L, key);
        lua_pushnumber(L, value);
        lua_rawset(L, table);
    }

    /// <summary>
    /// The index is used after two pushes, so it must be absolute; the same holds for SetClosure.
    /// </summary>
    private static void SetFalse(IntPtr L, int table, string key)
    {
        LuaMarshal.PushString(L, key);
        lua_pushboolean(L, 0);
        lua_rawset(L, table);
    }

    private void SetClosure(IntPtr L, int table, string key, BoundMember member)
    {
        LuaMarshal.PushString(L, key);
        PushMember(L, member);
        lua_rawset(L, table);
    }
}
