namespace Vantrel.Tests.Engine.Platform;

/// <summary>A process can hold one window: tests that open one run in this collection, one after the other.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;
