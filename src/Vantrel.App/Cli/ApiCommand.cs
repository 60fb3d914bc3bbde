/*
 * Prints what scripts can see, as plain text. Execute reads at most one name through ArgReader and
 * hands it to Describe with the binding's surface. Describe builds the text for everything, one
 * class or one module, using WriteClass for each class so that all three look alike. Bad arguments
 * and unknown names leave as a UsageException, and since output is written only after Describe
 * returns, no partial listing appears before one.
 */
using System.Text;
using Vantrel.Lua.Binding;
using Vantrel.Script;

namespace Vantrel.App.Cli;

/// <summary>
/// `vantrel api [NAME]`: the script-visible surface, printed from the registration list itself (the
/// description the binding builds its script tables from), so it cannot drift from what scripts see. NAME is a
/// class as scripts write it ("Vantrel.ByteBuffer", "SpriteMovie") or a module ("Vantrel", "Engine", "root").
/// </summary>
public static class ApiCommand
{
    public const string Usage = "usage: vantrel api [NAME]   the script-visible surface (NAME: a class such as Vantrel.ByteBuffer, or a module: root, Vantrel, Engine)";

    public static int Execute(IReadOnlyList<string> args, int start) => Execute(args, start, Console.Out);

    public static int Execute(IReadOnlyList<string> args, int start, TextWriter output)
    {
        string? name = null;
        var r = new ArgReader(args, start);
        while (r.More)
        {
            var a = r.Next();
            // Wins over whatever follows it but not over what came before: "--help --bad" prints
            // the usage and returns 0, while "--bad --help" throws.
            if (a is "--help" or "-h")
            {
                output.WriteLine(Usage);
                return 0;
            }
            if (a.StartsWith('-')) throw new UsageException($"unknown option {a} for api");
            if (name != null) throw new UsageException("api takes at most one NAME");
            name = a;
        }
        output.Write(Describe(LuaBinding.surface, name));
        return 0;
    }

    /// <summary>The text for the whole surface, one module, or one class; an unknown name is a usage error.</summary>
    public static string Describe(LuaSurface surface, string? name)
    {
        var text = new StringBuilder();
        if (name is null)
        {
            // Registration order, with the module named each time it changes (the callback types come last).
            string? module = null;
            // Starting from null rather than an empty string makes the root module get its heading
            // too, even when it comes first. A module whose classes are not adjacent gets a
            // heading for each run.
            foreach (var c in surface.classes)
            {
                if (c.module != module)
                {
                    module = c.module;
                    text.Append("module ").AppendLine(module.Length == 0 ? "(root)" : module);
                }
                WriteClass(text, c);
            }
            return text.ToString();
        }
        // Classes are tried before modules, so a name that fits both shows the class.
        if (surface.Find(name) is { } found)
        {
            WriteClass(text, found);
            return text.ToString();
        }
        // The root module is stored under an empty name, which is awkward to type, so "root"
        // stands for it.
        var moduleName = name == "root" ? "" : name;
        if (surface.classes.Any(c => c.module == moduleName))
        {
            WriteModule(text, surface, moduleName);
            return text.ToString();
        }
        throw new UsageException($"api: no class or module named '{name}'");
    }

    /// <summary>
    /// Collects the module's classes wherever they are registered, so here the heading appears
    /// once, unlike in the full listing.
    /// </summary>
    private static void WriteModule(StringBuilder text, LuaSurface surface, string module)
    {
        text.Append("module ").AppendLine(module.Length == 0 ? "(root)" : module);
        foreach (var c in surface.classes.Where(c => c.module == module)) WriteClass(text, c);
    }

    private static void WriteClass(StringBuilder text, LuaClassInfo c)
    {
        text.Append(c.kind).Append(' ').Append(c.scriptName);
        // Only the kind "class" shows a base, and one without a base class is listed under
        // "object".
        if (c.kind == "class") text.Append(" : ").Append(c.baseClass?.scriptName ?? "object");
        if (c.constructible && c.kind == "class") text.Append("  [constructible]");
        if (c.lazy) text.Append("  [registered on first use]");
        text.AppendLine();
        if (c.constants.Count > 0) text.Append("  = ").AppendLine(string.Join(", ", c.constants));
        foreach (var m in c.members)
        {
            // Both words are padded to 8 characters, as are the kind labels below, to keep the
            // columns aligned.
            var scope = m.isStatic ? "static  " : "instance";
            switch (m.kind)
            {
                case LuaMemberKind.Method:
                case LuaMemberKind.Function:
                case LuaMemberKind.Constructor:
                    // Each overload gets its own line; a member with no signatures prints nothing.
                    foreach (var signature in m.signatures)
                        text.Append("  ").Append(scope).Append(' ').Append(m.kind == LuaMemberKind.Constructor ? "new     " : "method  ")
                            .Append("    ").Append(m.name).AppendLine(signature);
                    break;
                default:
                    var kind = m.kind switch
                    {
                        LuaMemberKind.Event => "event   ",
                        LuaMemberKind.Indexer => "indexer ",
                        LuaMemberKind.Field => "field   ",
                        _ => "property",
                    };
                    // Access is padded to two characters so that names still line up when it is
                    // only one long.
                    text.Append("  ").Append(scope).Append(' ').Append(kind).Append(' ').Append(m.access.PadRight(2)).Append(' ')
                        .Append(m.name).Append(": ").AppendLine(m.valueType);
                    break;
            }
        }
    }
}
