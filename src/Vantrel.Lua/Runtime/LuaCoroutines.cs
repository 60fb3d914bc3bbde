/*
 * Lets Lua coroutines wait on the engine's frame routines. A wait function in the Lua chunk passes
 * a resumer closure to Host and then yields; Host starts a routine on the owner that yields the
 * wait object once and then calls the closure, which resumes the coroutine. Every wait makes a new
 * closure and a new routine, and the C# side disposes the closure's reference when that routine
 * ends. Wrap goes the other way and presents a Lua function as an enumerator.
 */
using System.Collections;
using Vantrel.Engine.Scene;
using Vantrel.Lua.Binding;

namespace Vantrel.Lua.Runtime;

/// <summary>
/// The scripts' frame-routine functions ("WaitForSeconds", "WaitForFixedUpdate", "WaitForEndOfFrame",
/// "Yield", "StopCoroutine", "WrapLuaCoroutine"). A Lua coroutine that waits hands the host a function that
/// resumes it; the host runs a frame routine on the owner component that waits and then calls it.
/// </summary>
public static class LuaCoroutines
{
    /// <summary>
    /// The chunk keeps the host module in a local and clears the global, so scripts reach it only
    /// through these functions. StopCoroutine merely marks the coroutine: a pending wait still runs
    /// out, and its resumer then returns without resuming. The stopped table has weak keys, so a
    /// mark does not keep a coroutine alive. Error level 3 in current blames the script line that
    /// called the wait function (1 is current, 2 the wait function); level 0 adds no position, as
    /// the traceback already has it.
    /// </summary>
    private const string Wrappers = """
        local create, running, resume, yield, status = coroutine.create, coroutine.running, coroutine.resume, coroutine.yield, coroutine.status
        local traceback = debug.traceback
        local stopped = setmetatable({}, { __mode = "k" })
        local host = __vantrel_routines
        __vantrel_routines = nil

        local function resumer(co)
          return function()
            if stopped[co] or status(co) == "dead" then return end
            local ok, err = resume(co)
            if not ok then
              stopped[co] = true
              error(traceback(co, tostring(err)), 0)
            end
          end
        end

        local function current(name)
          local co = running()
          if co == nil then error(name .. " must be called inside a coroutine", 3) end
          return co
        end

        function WaitForSeconds(seconds)
          local co = current("WaitForSeconds")
          host.WaitForSeconds(seconds, resumer(co))
          return yield()
        end

        function WaitForFixedUpdate()
          local co = current("WaitForFixedUpdate")
          host.WaitForFixedUpdate(resumer(co))
          return yield()
        end

        function WaitForEndOfFrame()
          local co = current("WaitForEndOfFrame")
          host.WaitForEndOfFrame(resumer(co))
          return yield()
        end

        -- Waits one frame, or for a host wait (a load task, another routine, any host yield value).
        function Yield(value)
          local co = current("Yield")
          host.Yield(value, resumer(co))
          return yield()
        end

        function StopCoroutine(co)
          if co ~= nil then stopped[co] = true end
        end

        -- Runs f as a coroutine at once, up to its first wait; returns the coroutine.
        function StartCoroutine(f, ...)
          local co = create(f)
          local ok, err = resume(co, ...)
          if not ok then error(traceback(co, tostring(err)), 0) end
          return co
        end

        -- A host enumerator that calls f on every step for as long as f returns true.
        function WrapLuaCoroutine(f)
          return host.Wrap(f)
        end
        """;

    /// <summary>Declares the host side and runs the wrapper chunk; routines run on <paramref name="owner"/>.</summary>
    public static void Register(LuaState state, Behaviour owner)
    {
        var host = new Host(owner);
        // Must come before DoString, because the chunk reads the __vantrel_routines global as it
        // runs.
        state.Register(b => b.Module("__vantrel_routines")
            .Function("WaitForSeconds", (Action<float, LuaFunction>)host.WaitForSeconds)
            .Function("WaitForFixedUpdate", (Action<LuaFunction>)host.WaitForFixedUpdate)
            .Function("WaitForEndOfFrame", (Action<LuaFunction>)host.WaitForEndOfFrame)
            .Function("Yield", (Action<object?, LuaFunction>)host.Yield)
            .Function("Wrap", (Func<LuaFunction, IEnumerator>)host.Wrap));
        // The leading @ makes Lua treat the chunk name as a file name in error messages and
        // tracebacks.
        state.DoString(Wrappers, "@vantrel/coroutine.lua");
    }

    /// <summary>
    /// Owns each resume function it is given: either Start disposes it at once or the routine does
    /// when it ends.
    /// </summary>
    private sealed class Host(Behaviour owner)
    {
        public void WaitForSeconds(float seconds, LuaFunction resume) => Start(new WaitForSeconds(seconds), resume);

        /// <summary>
        /// The type name is qualified because the plain name would bind to this method.
        /// </summary>
        public void WaitForFixedUpdate(LuaFunction resume) => Start(Engine.Scene.WaitForFixedUpdate.instance, resume);

        public void WaitForEndOfFrame(LuaFunction resume) => Start(Engine.Scene.WaitForEndOfFrame.instance, resume);

        /// <summary>
        /// Any value that is neither a YieldInstruction nor an enumerator becomes null, so Yield(5)
        /// waits just like Yield() and not for five seconds.
        /// </summary>
        public void Yield(object? value, LuaFunction resume) => Start(value is YieldInstruction or IEnumerator ? value : null, resume);

        public IEnumerator Wrap(LuaFunction f) => new LuaEnumerator(f);

        private void Start(object? wait, LuaFunction resume)
        {
            if (!EngineObject.IsAlive(owner))
            {
                // No routine will run to release the function, so it is released here before the
                // throw.
                resume.Dispose();
                throw new InvalidOperationException("the frame routines' owner is gone");
            }
            owner.StartRoutine(Resume(wait, resume));
        }

        /// <summary>
        /// The first step only hands out the wait, so the coroutine is not resumed while it is
        /// still running towards its own yield. The finally block releases the function after the
        /// call, when the call throws, or when the enumerator is disposed during the wait.
        /// </summary>
        private static IEnumerator Resume(object? wait, LuaFunction resume)
        {
            try
            {
                yield return wait;
                resume.Call();
            }
            finally
            {
                resume.Dispose();
            }
        }
    }

    /// <summary>Steps by calling a script function; ends when it returns anything but true.</summary>
    private sealed class LuaEnumerator(LuaFunction f) : IEnumerator
    {
        public object? Current => null;

        public bool MoveNext()
        {
            // Once the function is disposed, further steps report the end without calling into
            // Lua.
            if (f.isDisposed) return false;
            bool more = f.Invoke<bool>();
            if (!more) f.Dispose();
            return more;
        }

        public void Reset()
        {
        }
    }
}
