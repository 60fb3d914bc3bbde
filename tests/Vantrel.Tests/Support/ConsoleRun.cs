using Vantrel.App;

namespace Vantrel.Tests.Support;

/// <summary>Runs the command line in this process with standard output and error captured.</summary>
public static class ConsoleRun
{
    public static (int code, string stdout, string stderr) Command(params string[] args)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (output, error) = (new StringWriter(), new StringWriter());
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            return (Program.Main(args), output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }
}
