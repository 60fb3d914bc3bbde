using System.Reflection;

namespace Vantrel.Engine.Logging;

/// <summary>How errors read in the log, on the error screen and on standard error.</summary>
public static class ErrorText
{
    /// <summary>The script error behind <paramref name="e"/> (itself, or the one a host wrapper carries), or null.</summary>
    public static Exception? ScriptError(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is IScriptError) return x;
            // Only wrappers that add nothing of their own are looked through.
            if (x is not (TargetInvocationException or AggregateException or TypeInitializationException)) return null;
        }
        return null;
    }

    public static bool IsScriptError(Exception e) => ScriptError(e) != null;

    /// <summary>
    /// The log text of an error. A script error is its message and script traceback; the .NET frames only when
    /// <paramref name="verbose"/>. Any other exception is a fault of the host and keeps its frames.
    /// </summary>
    public static string Describe(Exception e, bool verbose)
    {
        var script = ScriptError(e);
        if (script == null) return e.ToString();
        var text = Script(script);
        var host = script.InnerException;
        if (verbose)
        {
            if (host != null) text += "\nraised by the host: " + host;
            if (e.StackTrace is { } frames) text += "\n" + frames;
        }
        else if (host != null)
        {
            text += "\n(raised by the host: " + host.GetType().FullName + "; --verbose shows its .NET frames)";
        }
        return text;
    }

    /// <summary>The script's message and traceback, nothing of the host.</summary>
    public static string Script(Exception scriptError)
    {
        var traceback = (scriptError as IScriptError)?.scriptTraceback ?? "";
        return traceback.Length > 0 ? scriptError.Message + "\n" + traceback : scriptError.Message;
    }

    /// <summary>One line naming the error: the script message's first line, or the host exception's type and message.</summary>
    public static string Summary(Exception e)
    {
        var script = ScriptError(e);
        return script != null ? FirstLine(script.Message) : e.GetType().FullName + ": " + FirstLine(e.Message);
    }

    /// <summary>What the error screen shows: the script error and its traceback, or the host exception's type and message.</summary>
    public static string Screen(Exception e)
    {
        var script = ScriptError(e);
        return script != null ? Script(script) : e.GetType().FullName + ": " + e.Message;
    }

    public static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        return (end < 0 ? text : text[..end]).Trim();
    }
}
