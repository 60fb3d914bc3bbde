namespace Vantrel.Tests.Support;

/// <summary>Tests whose measure depends on how much memory the rest of the machine leaves: one after the other, alone.</summary>
[CollectionDefinition("Machine memory", DisableParallelization = true)]
public sealed class MachineMemoryCollection;
