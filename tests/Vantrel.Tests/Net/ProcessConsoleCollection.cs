namespace Vantrel.Tests.Net;

/// <summary>
/// Tests that run the command line in this process: it writes to the process's console, and they swap its
/// streams to read what it says. They run one after the other, apart from every other test.
/// </summary>
[CollectionDefinition("Process console", DisableParallelization = true)]
public sealed class ProcessConsoleCollection;
