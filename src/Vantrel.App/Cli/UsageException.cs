namespace Vantrel.App.Cli;

/// <summary>A mistake on the command line: printed as one line, exit code 2.</summary>
public sealed class UsageException(string message) : Exception(message)
{
}
