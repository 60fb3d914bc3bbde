namespace Vantrel.Tests.Support;

/// <summary>
/// The template component allow-list holds facts about types, one list per process: tests that take names out
/// of it or put other types under taken names run in this collection, one after the other and alone.
/// </summary>
[CollectionDefinition("Component registry", DisableParallelization = true)]
public sealed class ComponentRegistryCollection;
