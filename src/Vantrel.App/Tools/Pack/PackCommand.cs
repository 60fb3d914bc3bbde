/*
 * Parses the arguments of `vantrel pack` and runs one of two jobs: StoreLister prints what a store
 * holds, or PackageBuilder builds one. The argument count and the existence of the input folder
 * are checked before either job starts, and a failure there raises UsageException. The build
 * returns 0 or throws, while a listing returns 1 when StoreLister.List reports false.
 */
using Vantrel.App.Cli;

namespace Vantrel.App.Tools.Pack;

/// <summary>`vantrel pack SRC OUT`: builds a package store from asset sources; `vantrel pack --list OUT` shows
/// what a store holds.</summary>
public static class PackCommand
{
    public static int Execute(IReadOnlyList<string> args, int start)
    {
        string? src = null, output = null;
        bool list = false;
        var r = new ArgReader(args, start);
        while (r.More)
        {
            var a = r.Next();
            if (a == "--list") list = true;
            else if (a.StartsWith('-')) throw new UsageException($"unknown option {a} for pack");
            else if (src == null) src = a;
            else if (output == null) output = a;
            else throw new UsageException(list ? "pack --list takes one folder: OUT" : "pack takes two folders: SRC OUT");
        }
        if (list)
        {
            // Plain arguments fill src first, so in list mode the store folder sits in src and a
            // filled output means one folder too many.
            if (src == null || output != null) throw new UsageException("usage: vantrel pack --list OUT");
            if (!Directory.Exists(src)) throw new UsageException($"store folder not found: {src}");
            return StoreLister.List(src, Console.Out) ? 0 : 1;
        }
        if (src == null || output == null) throw new UsageException("usage: vantrel pack SRC OUT");
        if (!Directory.Exists(src)) throw new UsageException($"source folder not found: {src}");
        var report = new PackageBuilder(Path.GetFullPath(src), Path.GetFullPath(output), Console.Out).Build();
        Console.WriteLine($"pack: {report.files} files and {report.bundles} bundles written to {Path.Combine(output, "data")}" +
            (report.warnings.Count > 0 ? $" ({report.warnings.Count} warning{(report.warnings.Count == 1 ? "" : "s")})" : ""));
        return 0;
    }
}
