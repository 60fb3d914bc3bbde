using Vantrel.Lua.Marshalling;
using static Vantrel.Lua.Native.LuaApi;

namespace Vantrel.Lua;

/// <summary>
/// A script function held by the host. Calls run protected, on the state's thread; a script
/// error comes back as <see cref="LuaException"/>. A call is one frame (<see cref="BeginCall"/>,
/// pushes, invoke); the typed overloads are that frame for up to five arguments, pushed without boxing. A call made on another thread is queued for the main thread when it returns
/// nothing (<see cref="LuaState.Collect"/> runs it) and refused when it must return a value.
/// </summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference)
    {
    }

    /// <summary>Starts a call on the state's thread: push the arguments on the frame, invoke it, dispose it.</summary>
    public LuaCall BeginCall()
    {
        var s = LiveState();
        s.CheckThread();
        return Begin(s);
    }

    private LuaCall Begin(LuaState s)
    {
        var L = s.currentThread;
        int top = s.PushHandler(L);
        PushTo(s, L);
        return new LuaCall(s, L, top, found: true);
    }

    // The typed calls. Those that return nothing may come from any thread; elsewhere they are queued
    // (the queued closure is made in a method of its own, so a call on the state's thread allocates nothing).

    public void Call()
    {
        var s = LiveState();
        if (!s.isOwnerThread) s.Post(Call);
        else using (var call = Begin(s)) call.Invoke();
    }

    public void Call<T1>(T1 a1)
    {
        var s = LiveState();
        if (!s.isOwnerThread) s.Post(Later(a1));
        else using (var call = Begin(s)) call.Push(a1).Invoke();
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        var s = LiveState();
        if (!s.isOwnerThread) s.Post(Later(a1, a2));
        else using (var call = Begin(s)) call.Push(a1).Push(a2).Invoke();
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var s = LiveState();
        if (!s.isOwnerThread) s.Post(Later(a1, a2, a3));
        else using (var call = Begin(s)) call.Push(a1).Push(a2).Push(a3).Invoke();
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var s = LiveState();
        if (!s.isOwnerThread) s.Post(Later(a1, a2, a3, a4));
        else using (var call = Begin(s)) call.Push(a1).Push(a2).Push(a3).Push(a4).Invoke();
    }

    public void Call<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var s = LiveState();
        if (!s.isOwnerThread) s.Post(Later(a1, a2, a3, a4, a5));
        else using (var call = Begin(s)) call.Push(a1).Push(a2).Push(a3).Push(a4).Push(a5).Invoke();
    }

    private Action Later<T1>(T1 a1) => () => Call(a1);
    private Action Later<T1, T2>(T1 a1, T2 a2) => () => Call(a1, a2);
    private Action Later<T1, T2, T3>(T1 a1, T2 a2, T3 a3) => () => Call(a1, a2, a3);
    private Action Later<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4) => () => Call(a1, a2, a3, a4);
    private Action Later<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => () => Call(a1, a2, a3, a4, a5);

    public TResult Invoke<TResult>()
    {
        using var call = BeginCall();
        return call.Invoke<TResult>()!;
    }

    public TResult Invoke<T1, TResult>(T1 a1)
    {
        using var call = BeginCall();
        return call.Push(a1).Invoke<TResult>()!;
    }

    public TResult Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        using var call = BeginCall();
        return call.Push(a1).Push(a2).Invoke<TResult>()!;
    }

    public TResult Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        using var call = BeginCall();
        return call.Push(a1).Push(a2).Push(a3).Invoke<TResult>()!;
    }

    public TResult Invoke<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        using var call = BeginCall();
        return call.Push(a1).Push(a2).Push(a3).Push(a4).Invoke<TResult>()!;
    }

    public TResult Invoke<T1, T2, T3, T4, T5, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        using var call = BeginCall();
        return call.Push(a1).Push(a2).Push(a3).Push(a4).Push(a5).Invoke<TResult>()!;
    }

    /// <summary>Calls with any arguments (null passes nil) and returns every result.</summary>
    public object?[] CallFunction(params object?[]? args)
    {
        using var call = BeginCall();
        return call.PushAll(args).InvokeAll()!;
    }

    /// <summary>This function as a delegate of type <typeparamref name="TDelegate"/>.</summary>
    public TDelegate ToDelegate<TDelegate>() where TDelegate : Delegate =>
        (TDelegate)DelegateFactory.Create(typeof(TDelegate), this);
}
