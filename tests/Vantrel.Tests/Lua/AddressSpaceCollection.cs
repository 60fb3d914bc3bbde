namespace Vantrel.Tests.Lua;

/// <summary>Tests that fill the address space around LuaJIT run alone: other states could not compile meanwhile.</summary>
[CollectionDefinition("AddressSpace", DisableParallelization = true)]
public sealed class AddressSpaceCollection;
