using Vantrel.Lua.Marshalling;
using static Vantrel.Lua.Native.LuaApi;

namespace Vantrel.Lua;

/// <summary>
/// A script function held by the host. Calls run protected, on the state's thread; a script
/// error comes back as <see cref="LuaException"/>. The typed overloads push their arguments
/// without boxing. A call made on another thread is queued for the main thread when it returns
/// nothing (<see cref="LuaState.Collect"/> runs it) and refused when it must return a value.
/// </summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference)
    {
    }

    public void Call()
    {
        var s = LiveState();
        if (!s.isOwnerThread)
        {
            s.Post(() => Call());
            return;
        }
        var L = s.currentThread;
        int top = s.BeginCall(L);
        try
        {
            PushTo(s, L);
            s.EndCall(L, top, 0, 0);
        }
        finally
        {
            s.Leave(L, top);
        }
    }

    public void Call<T1>(T1 a1)
    {
        var s = LiveState();
        if (!s.isOwnerThread)
        {
            s.Post(() => Call(a1));
            return;
        }
        var L = s.currentThread;
        int top = s.BeginCall(L);
        try
        {
            PushTo(s, L);
            LuaMarshal.Push(s, L, a1);
            s.EndCall(L, top, 1, 0);
        }
        finally
        {
            s.Leave(L, top);
        }
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        var s = LiveState();
        if (!s.isOwnerThread)
        {
            s.Post(() => Call(a1, a2));
            return;
        }
        var L = s.currentThread;
        int top = s.BeginCall(L);
        try
        {
            PushTo(s, L);
            LuaMarshal.Push(s, L, a1);
            LuaMarshal.Push(s, L, a2);
            s.EndCall(L, top, 2, 0);
        }
        finally
        {
            s.Leave(L, top);
        }
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var s = LiveState();
        if (!s.isOwnerThread)
        {
            s.Post(() => Call(a1, a2, a3));
            return;
        }
        var L = s.currentThread;
        int top = s.BeginCall(L);
        try
        {
            PushTo(s, L);
            LuaMarshal.Push(s, L, a1);
            LuaMarshal.Push(s, L, a2);
            LuaMarshal.Push(s, L, a3);
            s.EndCall(L, top, 3, 0);
        }
        finally
        {
            s.Leave(L, top);
        }
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var s = LiveState();
        if (!s.isOwnerThread)
        {
            s.Post(() => Call(a1, a2, a3, a4));
            return;
        }
        var L = s.currentThread;
        int top = s.BeginCall(L);
        try
        {
            PushTo(s, L);
            LuaMarshal.Push(s, L, a1);
            LuaMarshal.Push(s, L, a2);
            LuaMarshal.Push(s, L, a3);
            LuaMarshal.Push(s, L, a4);
            s.EndCall(L, top, 4, 0);
        }
        finally
        {
            s.Leave(L, top);
        }
    }

    public void Call<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var s = LiveState();
        if (!s.isOwnerThread)
        {
            s.Post(() => Call(a1, a2, a3, a4, a5));
            return;
        }
        var L = s.currentThread;
        int top = s.BeginCall(L);
        try
        {
            PushTo(s, L);
            LuaMarshal.Push(s, L, a1);
            LuaMarshal.Push(s, L, a2);
            LuaMarshal.Push(s, L, a3);
            LuaMarshal.Push(s, L, a4);
            LuaMarshal.Push(s, L, a5);
            s.EndCall(L, top, 5, 0);
        }
        finally
        {
            s.Leave(L, top);
        }
    }

    public TResult Invoke<TResult>()
    {
        var s = LiveState();
        s.CheckThread();
        var L = s.currentThread;
        int top = s.BeginCall(L);
        try
        {
            PushTo(s, L);
            s.EndCall(L, top, 0, 1);
            return LuaMarshal.To<TResult>(s, L, -1);
        }
        finally
        {
            s.Leave(L, top);
        }
    }

    public TResult Invoke<T1, TResult>(T1 a1)
    {
        var s = LiveState();
        s.CheckThread();
        var L = s.currentThread;
        int top = s.BeginCall(L);
        try
        {
            PushTo(s, L);
            LuaMarshal.Push(s, L, a1);
            s.EndCall(L, top, 1, 1);
            return LuaMarshal.To<TResult>(s, L, -1);
        }
        finally
        {
            s.Leave(L, top);
        }
    }

    public TResult Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        var s = LiveState();
        s.CheckThread();
        var L = s.currentThread;
        int top = s.BeginCall(L);
        try
        {
            PushTo(s, L);
            LuaMarshal.Push(s, L, a1);
            LuaMarshal.Push(s, L, a2);
            s.EndCall(L, top, 2, 1);
            return LuaMarshal.To<TResult>(s, L, -1);
        }
        finally
        {
            s.Leave(L, top);
        }
    }

    public TResult Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        var s = LiveState();
        s.CheckThread();
        var L = s.currentThread;
        int top = s.BeginCall(L);
        try
        {
            PushTo(s, L);
            LuaMarshal.Push(s, L, a1);
            LuaMarshal.Push(s, L, a2);
            LuaMarshal.Push(s, L, a3);
            s.EndCall(L, top, 3, 1);
            return LuaMarshal.To<TResult>(s, L, -1);
        }
        finally
        {
            s.Leave(L, top);
        }
    }

    public TResult Invoke<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var s = LiveState();
        s.CheckThread();
        var L = s.currentThread;
        int top = s.BeginCall(L);
        try
        {
            PushTo(s, L);
            LuaMarshal.Push(s, L, a1);
            LuaMarshal.Push(s, L, a2);
            LuaMarshal.Push(s, L, a3);
            LuaMarshal.Push(s, L, a4);
            s.EndCall(L, top, 4, 1);
            return LuaMarshal.To<TResult>(s, L, -1);
        }
        finally
        {
            s.Leave(L, top);
        }
    }

    public TResult Invoke<T1, T2, T3, T4, T5, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var s = LiveState();
        s.CheckThread();
        var L = s.currentThread;
        int top = s.BeginCall(L);
        try
        {
            PushTo(s, L);
            LuaMarshal.Push(s, L, a1);
            LuaMarshal.Push(s, L, a2);
            LuaMarshal.Push(s, L, a3);
            LuaMarshal.Push(s, L, a4);
            LuaMarshal.Push(s, L, a5);
            s.EndCall(L, top, 5, 1);
            return LuaMarshal.To<TResult>(s, L, -1);
        }
        finally
        {
            s.Leave(L, top);
        }
    }

    /// <summary>Calls with any arguments (null passes nil) and returns every result.</summary>
    public object?[] CallFunction(params object?[]? args)
    {
        var s = LiveState();
        s.CheckThread();
        var L = s.currentThread;
        int top = s.BeginCall(L);
        try
        {
            PushTo(s, L);
            int n = s.PushArguments(L, args);
            s.EndCall(L, top, n, LUA_MULTRET);
            return s.CollectResults(L, top + 2);
        }
        finally
        {
            s.Leave(L, top);
        }
    }

    /// <summary>This function as a delegate of type <typeparamref name="TDelegate"/>.</summary>
    public TDelegate ToDelegate<TDelegate>() where TDelegate : Delegate =>
        (TDelegate)DelegateFactory.Create(typeof(TDelegate), this);
}
