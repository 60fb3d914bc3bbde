namespace Vantrel.Lua.Binding;

/// <summary>
/// Declares the host classes scripts see, module by module, in a fixed order. Nothing is built
/// until <see cref="End"/>: then every eager class gets its script tables in declaration order
/// (a base or outer class first when needed), and lazy names are armed to build on first use.
/// </summary>
public sealed class LuaBinder
{
    private readonly LuaState? m_state;
    private readonly List<ClassDecl> m_order = new();
    private readonly List<LuaModuleBuilder> m_modules = new();
    private bool m_ended;

    /// <summary>A binder for a state; with none it only collects the declarations (see LuaSurface).</summary>
    internal LuaBinder(LuaState? state)
    {
        m_state = state;
    }

    internal IReadOnlyList<ClassDecl> declarations => m_order;

    /// <summary>A module: null or "" for the globals, otherwise a global table such as "Vantrel" or "Engine".</summary>
    public LuaModuleBuilder Module(string? name)
    {
        var path = name ?? "";
        foreach (var m in m_modules)
            if (m.path == path) return m;
        var module = new LuaModuleBuilder(this, path, m_state?.ModuleIndex(path) ?? m_modules.Count);
        m_modules.Add(module);
        return module;
    }

    internal void Declare(ClassDecl decl)
    {
        if (m_ended) throw new InvalidOperationException("registration has ended");
        m_state?.Declare(decl);
        m_order.Add(decl);
    }

    /// <summary>Builds everything declared.</summary>
    public void End()
    {
        if (m_ended) return;
        m_ended = true;
        if (m_state is null) return;
        foreach (var decl in m_order)
            if (!decl.lazy) m_state.BuildClass(decl);
        foreach (var module in m_modules) m_state.BuildModule(module);
    }
}
