namespace Vantrel.Tests.Support;

/// <summary>Standard output and error are the process's: tests that redirect them run in this collection, one after the other.</summary>
[CollectionDefinition("Console", DisableParallelization = true)]
public sealed class ConsoleCollection;
