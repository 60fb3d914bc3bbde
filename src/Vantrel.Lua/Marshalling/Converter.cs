using Vantrel.Lua.Binding;

namespace Vantrel.Lua.Marshalling;

/// <summary>The reader and writer of one host type, compiled once per process.</summary>
internal static class Converter<T>
{
    internal static readonly Func<LuaState, IntPtr, int, T> read = ThunkCompiler.CompileReader<T>();
    internal static readonly Action<LuaState, IntPtr, T> write = ThunkCompiler.CompileWriter<T>();
}
