using Vantrel.App.Cli;

namespace Vantrel.App.Tools.Patch;

/// <summary>
/// `vantrel patch PREVIOUS NEW SERVER_DIR --version V`: writes the patch archive V/V.zip that brings a data
/// directory holding PREVIOUS up to NEW, and V/versioninfo.txt, the server's list with V added.
/// </summary>
public static class PatchCommand
{
    public static int Execute(IReadOnlyList<string> args, int start) => Execute(args, start, Console.Out);

    /// <summary>Runs the command with its progress on output; refusals throw <see cref="UsageException"/>.</summary>
    public static int Execute(IReadOnlyList<string> args, int start, TextWriter output)
    {
        string? previous = null, next = null, server = null, version = null;
        var r = new ArgReader(args, start);
        while (r.More)
        {
            var a = r.Next();
            if (a == "--version") version = r.Value(a);
            else if (a.StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"unknown option {a} for patch");
            else if (previous == null) previous = a;
            else if (next == null) next = a;
            else if (server == null) server = a;
            else throw new UsageException("patch takes three folders: PREVIOUS NEW SERVER_DIR");
        }
        if (previous == null || next == null || server == null || version == null)
            throw new UsageException("usage: vantrel patch PREVIOUS NEW SERVER_DIR --version V");
        var report = new PatchWriter(previous, next, server, version, output).Write();
        output.WriteLine($"patch: {version}: {report.files} files, {report.size} bytes");
        output.WriteLine($"patch: wrote {report.archive} and {report.list}");
        return 0;
    }
}
