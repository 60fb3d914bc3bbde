namespace Vantrel.Lua.Binding;

/// <summary>What a script-visible member is.</summary>
public enum LuaMemberKind
{
    Method,
    Property,
    Field,
    Event,
    Constructor,
    Indexer,
    /// <summary>A hand-written function or accessor of the binding.</summary>
    Function,
}
