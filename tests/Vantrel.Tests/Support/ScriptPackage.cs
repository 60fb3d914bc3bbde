using Vantrel.App.Tools.Pack;

namespace Vantrel.Tests.Support;

/// <summary>A one-script game: ROOT/src holds Lua/Main.lua and a version record, packed into ROOT/pkg.</summary>
public static class ScriptPackage
{
    public static string Build(string root, string mainLua)
    {
        var src = Path.Combine(root, "src");
        Directory.CreateDirectory(Path.Combine(src, "Lua"));
        File.WriteAllText(Path.Combine(src, "Lua", "Main.lua"), mainLua);
        File.WriteAllText(Path.Combine(src, "version"), "1.0.0.1");
        var pkg = Path.Combine(root, "pkg");
        new PackageBuilder(src, pkg, TextWriter.Null).Build();
        return pkg;
    }
}
