namespace Vantrel.Lua.Binding;

/// <summary>What scripts may do with a property or field.</summary>
[Flags]
public enum MemberAccess
{
    Read = 1,
    Write = 2,
    ReadWrite = Read | Write,
}
