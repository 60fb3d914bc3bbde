namespace Vantrel.Engine.Loop;

/// <summary>
/// The part of type <typeparamref name="T"/> of the calling flow's run, for the static classes that forward to it.
/// Code that runs after its run has ended (a late callback on a background thread) gets the part the run made,
/// or a fresh one that is not kept if the run never made one: an ended run makes no new parts.
/// </summary>
internal static class RunPart<T> where T : class, new()
{
    private static readonly Func<T> s_make = static () => new T();

    public static T current
    {
        get
        {
            var run = RunContext.current;
            return run.Find<T>() ?? RunParts.Make(run, s_make);
        }
    }

    /// <summary>The part of <paramref name="run"/>, as <see cref="current"/> gives it.</summary>
    public static T Of(RunContext run) => run.Find<T>() ?? RunParts.Make(run, s_make);
}

/// <summary>A part that a new run starts from a copy of (its settings), taken from the run it began in.</summary>
internal interface IInheritedPart<T> where T : class
{
    /// <summary>The part of a new run, copied from <paramref name="from"/> (null for the root's own).</summary>
    static abstract T Inherit(T? from);
}

/// <summary>
/// The part of type <typeparamref name="T"/> of the calling flow's run, made on first use from the part of the run
/// it began in (the root's for a run begun outside any): what the command line or a test set up before the
/// frame loop began its run holds in that run too. An ended run gets its part as <see cref="RunPart{T}"/> does.
/// </summary>
internal static class InheritedPart<T> where T : class, IInheritedPart<T>
{
    public static T current => Of(RunContext.current);

    public static T Of(RunContext run) => run.Find<T>() ?? Make(run);

    private static T Make(RunContext run)
    {
        var from = run.isRoot ? null : Of(run.previous ?? RunContext.root);
        return RunParts.Make(run, () => T.Inherit(from));
    }
}

internal static class RunParts
{
    /// <summary>Makes the part in <paramref name="run"/>, or, once the run has ended, a fresh one that is not kept.</summary>
    public static T Make<T>(RunContext run, Func<T> make) where T : class
    {
        if (run.isDisposed) return make();
        try
        {
            return run.Get(make);
        }
        catch (ObjectDisposedException)
        {
            return make();
        }
    }
}
