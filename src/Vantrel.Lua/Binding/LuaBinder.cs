namespace Vantrel.Lua.Binding;

/// <summary>
/// Declares the host classes scripts see, module by module, in a fixed order. Nothing is built
/// until <see cref="End"/>: then every eager class gets its script tables in declaration order
/// (a base or outer class first when needed), and lazy names are armed to build on first use.
/// </summary>
public sealed class LuaBinder
{
    private readonly LuaState? _state;
    private readonly List<ClassDecl> _order = new();
    private readonly List<LuaModuleBuilder> _modules = new();
    private bool _ended;

    /// <summary>A binder for a state; with none it only collects the declarations (see LuaSurface).</summary>
    internal LuaBinder(LuaState? state)
    {
        _state = state;
    }

    internal IReadOnlyList<ClassDecl> declarations => _order;

    /// <summary>A module: null or "" for the globals, otherwise a global table such as "Vantrel" or "Engine".</summary>
    public LuaModuleBuilder Module(string? name)
    {
        var path = name ?? "";
        foreach (var m in _modules)
            if (m.path == path) return m;
        var module = new LuaModuleBuilder(this, path, _state?.ModuleIndex(path) ?? _modules.Count);
        _modules.Add(module);
        return module;
    }

    internal void Declare(ClassDecl decl)
    {
        if (_ended) throw new InvalidOperationException("registration has ended");
        _state?.Declare(decl);
        _order.Add(decl);
    }

    /// <summary>Builds everything declared.</summary>
    public void End()
    {
        if (_ended) return;
        _ended = true;
        if (_state is null) return;
        foreach (var decl in _order)
            if (!decl.lazy) _state.BuildClass(decl);
        foreach (var module in _modules) _state.BuildModule(module);
    }
}
