namespace Vantrel.Tests.Support;

/// <summary>A process can hold one window: tests that open one run in this collection, one after the other.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;
