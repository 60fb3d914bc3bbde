using Vantrel.App.Cli;

namespace Vantrel.App.Tools.Pack;

/// <summary>`vantrel pack SRC OUT`: builds a package store from asset sources.</summary>
public static class PackCommand
{
    public static int Execute(IReadOnlyList<string> args, int start)
    {
        string? src = null, output = null;
        var r = new ArgReader(args, start);
        while (r.More)
        {
            var a = r.Next();
            if (a.StartsWith('-')) throw new UsageException($"unknown option {a} for pack");
            if (src == null) src = a;
            else if (output == null) output = a;
            else throw new UsageException("pack takes two folders: SRC OUT");
        }
        if (src == null || output == null) throw new UsageException("usage: vantrel pack SRC OUT");
        if (!Directory.Exists(src)) throw new UsageException($"source folder not found: {src}");
        var report = new PackageBuilder(Path.GetFullPath(src), Path.GetFullPath(output), Console.Out).Build();
        Console.WriteLine($"pack: {report.files} files written to {Path.Combine(output, "data")}");
        return 0;
    }
}
