using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Runtime;
using static Host.Lua.LuaNative;

namespace Host.Lua;

// The limits of a state: the memory its scripts may hold and the budget of each call into Lua.
public sealed unsafe partial class LuaState
{
    /// <summary>VM instructions between two checks of the budget, where instructions are counted (coroutines, instruction budgets).</summary>
    public const int BudgetCheckInterval = 10_000;

    private struct MemoryAccount
    {
        public long Used;
        public long Limit;
    }

    private MemoryAccount* _memory;

    // True while Lua code runs inside one of the host's protected calls, false while the host itself runs
    // (before a call, or inside a bound function). Only allocations made by Lua code may be refused: a
    // refused allocation raises a Lua error, and that must never unwind a managed frame.
    private static bool s_scriptRunning;

    /// <summary>
    /// How often the watchdog looks at the running call. A call with a time budget (and no instruction
    /// count) runs without any hook; once it has run a whole tick, the watchdog arms a one-instruction
    /// hook on the main thread, which asks the budget once and disarms again. A count hook, however
    /// sparse, makes the VM leave its fast path on every instruction.
    /// </summary>
    public const int WatchdogTickMilliseconds = 10;

    private int _depth;
    private long _outermostCalls;
    private bool _stopped;
    private int _budgetArmRef = LUA_NOREF;
    private bool _closeDeferred;
    private long _deadline;
    private long _instructions;
    private int _stopSeen;
    private static int s_stopRequests;
    private static LuaState? s_budgeted;

    /// <summary>
    /// The budget of every outermost call into Lua (a frame callback, a chunk run by the host...): a
    /// call that spends it is stopped with a Lua error, logged like any other, and the game goes on.
    /// Takes effect from the next outermost call.
    /// </summary>
    public LuaBudget CallBudget { get; set; }

    /// <summary>
    /// True when the last outermost call that ended was stopped for spending its budget (or by
    /// <see cref="RequestStop"/>), rather than ending or failing by itself.
    /// </summary>
    public bool LastCallStopped { get; private set; }

    /// <summary>Bytes Lua holds now, as its allocator counts them.</summary>
    public long AllocatedBytes => _memory == null ? 0 : _memory->Used;

    /// <summary>The memory limit of the scripts (see <see cref="LuaStateOptions.MemoryLimit"/>); zero or less: none.</summary>
    public long MemoryLimit
    {
        get => _memory == null ? 0 : _memory->Limit;
        set { if (_memory != null) _memory->Limit = value; }
    }

    /// <summary>
    /// Stops the call into Lua that runs now (at its next budget check), from any thread; calls made
    /// afterwards run normally. Used when the App is asked to quit while a script does not return.
    /// </summary>
    public static void RequestStop() => Interlocked.Increment(ref s_stopRequests);

    /// <summary>
    /// For bound functions: marks the host as running, so an allocation it makes is never refused. Pair
    /// with <see cref="LeaveHost"/> in a finally block.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool EnterHost()
    {
        bool was = s_scriptRunning;
        s_scriptRunning = false;
        return was;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void LeaveHost(bool scriptWasRunning) => s_scriptRunning = scriptWasRunning;

    /// <summary>
    /// The one way the host runs Lua: a protected call that charges the outermost call's budget. Pair
    /// with <see cref="EndCall"/>, which also closes a state disposed while it was running.
    /// </summary>
    internal int Call(nint L, int nargs, int nresults, int msgh)
    {
        if (_depth++ == 0) StartBudget();
        bool was = s_scriptRunning;
        s_scriptRunning = true;
        int st = lua_pcall(L, nargs, nresults, msgh);
        s_scriptRunning = was;
        return st;
    }

    /// <summary>Ends a call started with <see cref="Call"/>: drops the stack to <paramref name="top"/>.</summary>
    internal void EndCall(nint L, int top)
    {
        lua_settop(L, top);
        if (--_depth == 0)
        {
            LastCallStopped = _stopped;
            if (s_budgeted == this) s_budgeted = null;
            if (_closeDeferred) CloseNative();
        }
    }

    private void StartBudget()
    {
        var b = CallBudget;
        _instructions = 0;
        _stopped = false;
        _deadline = b.Time > TimeSpan.Zero ? MonotonicClock.Milliseconds + (long)Math.Ceiling(b.Time.TotalMilliseconds) : long.MaxValue;
        _stopSeen = Volatile.Read(ref s_stopRequests);
        _outermostCalls++;
        s_budgeted = this;
        // Counting instructions needs the hook all along; the main thread is idle otherwise.
        if (b.Instructions > 0 && lua_gethook(_L) == 0) ArmBudgetHook(_L, BudgetCheckInterval);
    }

    /// <summary>Sets the budget hook on the running thread of <paramref name="L"/>, checking every <paramref name="count"/> instructions.</summary>
    private void ArmBudgetHook(nint L, int count)
    {
        if (_budgetArmRef == LUA_NOREF) return;
        int top = lua_gettop(L);
        if (lua_checkstack(L, 2) == 0) return;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _budgetArmRef);
        lua_pushinteger(L, count);
        BeginHookChange();
        try { lua_pcall(L, 1, 0, 0); }
        finally { EndHookChange(); }
        lua_settop(L, top);
    }

    /// <summary>
    /// For host functions that do long work without returning to Lua (a pattern match): why the running
    /// call must stop now, or null. A stop they report is raised like the budget hook's.
    /// </summary>
    internal static string? StopReason()
    {
        var s = s_budgeted;
        string? why = s?.BudgetSpent(fromHook: false);
        if (why != null) s!._stopped = true;
        return why;
    }

    /// <summary>Bytes the scripts may still allocate under the memory limit (long.MaxValue without one).</summary>
    internal long MemoryHeadroom => _memory == null || _memory->Limit <= 0 ? long.MaxValue : Math.Max(0, _memory->Limit - _memory->Used);

    /// <summary>Why the running call must stop now, or null.</summary>
    private string? BudgetSpent(bool fromHook = true)
    {
        if (_depth == 0) return null;
        if (Volatile.Read(ref s_stopRequests) != _stopSeen) return "the script was stopped: the application is quitting";
        var b = CallBudget;
        if (b.Instructions > 0 && (fromHook ? _instructions += BudgetCheckInterval : _instructions) > b.Instructions)
            return string.Format(CultureInfo.InvariantCulture, "the script was stopped: one call ran more than {0} instructions", b.Instructions);
        if (_deadline != long.MaxValue && MonotonicClock.Milliseconds >= _deadline)
            return string.Format(CultureInfo.InvariantCulture, "the script was stopped: one call ran longer than {0:0.###} s", b.Time.TotalSeconds);
        return null;
    }

    // The budget hook. Coroutines carry it all along; the main thread only while instructions are counted,
    // or for the one instruction after the watchdog saw a long call (it disarms itself when the budget
    // holds). Once the budget is spent it fires at every instruction, so a pcall in the runaway loop cannot
    // swallow the stop for long. The error hook of bound functions (above) saves and restores it like any
    // script hook. A new coroutine inherits the native hook but not the Lua function behind it, so
    // coroutines are made by a host function that sets it (the arm function with a thread). Nothing of this
    // chunk is reachable from the globals: the chunk returns the arm function, which the registry keeps.
    private const string BudgetHookSource = """
        local sethook, gethook, getinfo, getlocal, setlocal = debug.sethook, debug.gethook, debug.getinfo, debug.getlocal, debug.setlocal
        local error, select, running, xpcall = error, select, coroutine.running, xpcall
        local spent = ...
        local interval = INTERVAL
        local function letgo(m) return m end
        -- The handler of an xpcall sits in the second slot of the xpcall's own frame.
        local probe = function() local _, h = getlocal(2, 2) return h == letgo end
        local okprobe, same = xpcall(probe, letgo)
        if not (okprobe and same) then error("the xpcall frame is not laid out as expected") end
        local hook
        hook = function()
          local why, counting = spent()
          if why == nil then
            local _, main = running()
            if main and not counting then sethook()
            elseif select(3, gethook()) ~= interval then sethook(hook, '', interval) end
            return
          end
          sethook(hook, '', 1)
          -- The message handler of an xpcall runs inside this hook, where Lua runs no hooks: one that loops
          -- would never be stopped. The handlers of the xpcalls under way on this thread give way first.
          local level = 2
          while true do
            local f = getinfo(level, 'f')
            if f == nil then break end
            if f.func == xpcall then setlocal(level, 2, letgo) end
            level = level + 1
          end
          error(why, 2)
        end
        return function(count, co)
          if co ~= nil then sethook(co, hook, '', count) else sethook(hook, '', count) end
        end
        """;

    private void InstallBudgetHook()
    {
        string code = BudgetHookSource.Replace("INTERVAL", BudgetCheckInterval.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        RunBootstrapChunk(code, "=budget", &BudgetCheck, 1);
        _budgetArmRef = luaL_ref(_L, LUA_REGISTRYINDEX);
        StartWatchdog();
    }

    // why the call must stop (a string), or nil and whether instructions are being counted
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BudgetCheck(nint L)
    {
        bool was = EnterHost();
        try
        {
            var s = s_budgeted;
            string? why = s?.BudgetSpent();
            if (why != null) s!._stopped = true;
            if (why == null)
            {
                lua_pushnil(L);
                lua_pushboolean(L, s != null && s.CallBudget.Instructions > 0 ? 1 : 0);
                return 2;
            }
            LuaBridge.PushString(L, why);
            return 1;
        }
        catch
        {
            return 0;
        }
        finally
        {
            LeaveHost(was);
        }
    }

    // ---------------- the watchdog ----------------

    private static readonly object s_watchdogLock = new();
    private static Thread? s_watchdog;
    // Set while the watchdog walks the main thread's call frames (lua_sethook marks each one): Lua frees
    // no block meanwhile, so no frame it walks can go away under it.
    private static int s_arming;
    // Above zero while the main thread sets a hook of its own (an error to raise as a bound function
    // returns, the budget hook). Lua's hook fields are plain stores: a watchdog that looked, found no hook,
    // and set its own just after the main thread armed an error would overwrite it, and the failing call
    // would return as a success. Each side announces itself before it looks (s_arming, s_hooking): the
    // watchdog stands back while the main thread sets a hook, the main thread waits out an arming.
    private static int s_hooking;

    private static void StartWatchdog()
    {
        lock (s_watchdogLock)
        {
            if (s_watchdog != null) return;
            s_watchdog = new Thread(WatchdogLoop) { IsBackground = true, Name = "Lua call budget" };
            s_watchdog.Start();
        }
    }

    private static void WatchdogLoop()
    {
        LuaState? seen = null;
        long seenCalls = -1;
        while (true)
        {
            Thread.Sleep(WatchdogTickMilliseconds);
            lock (s_watchdogLock)
            {
                var s = Volatile.Read(ref s_budgeted);
                if (s == null || s._L == 0)
                {
                    seen = null;
                    continue;
                }
                long calls = Volatile.Read(ref s._outermostCalls);
                bool stop = Volatile.Read(ref s_stopRequests) != s._stopSeen;
                bool sameCall = ReferenceEquals(s, seen) && calls == seenCalls;
                seen = s;
                seenCalls = calls;
                if (!stop && !(sameCall && Volatile.Read(ref s._deadline) != long.MaxValue)) continue;
                ArmWatchdogHook(s);
            }
        }
    }

    /// <summary>
    /// Sets the one-instruction hook on the main thread of <paramref name="s"/> unless a hook is there or
    /// being set. The watchdog's thread; from any thread but the state's own.
    /// </summary>
    internal static void ArmWatchdogHook(LuaState s)
    {
        lock (s_watchdogLock)
        {
            if (s._L == 0) return;
            Volatile.Write(ref s_arming, 1);
            Interlocked.MemoryBarrier();
            // A hook the scripts or the error machinery set is left alone (one torn by a clear that met
            // an arming, a hook without a mask, is no hook).
            if (Volatile.Read(ref s_hooking) == 0 && (lua_gethook(s._L) == 0 || lua_gethookmask(s._L) == 0))
                lua_sethook(s._L, &OnWatchdogHook, LUA_MASKCOUNT, 1);
            Volatile.Write(ref s_arming, 0);
        }
    }

    /// <summary>Before the main thread sets or clears a hook: keeps the watchdog from setting one meanwhile. Pair with <see cref="EndHookChange"/>.</summary>
    internal static void BeginHookChange()
    {
        Volatile.Write(ref s_hooking, s_hooking + 1);
        Interlocked.MemoryBarrier();
        WaitWhileArming();
    }

    internal static void EndHookChange() => Volatile.Write(ref s_hooking, s_hooking - 1);

    // Runs on the main thread at the instruction after the watchdog armed it: hands over to the budget hook
    // of the scripts, which asks the budget at once (and raises the stop, which this native frame cannot).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnWatchdogHook(nint L, nint ar)
    {
        bool was = EnterHost();
        BeginHookChange();
        try
        {
            lua_sethook(L, null, 0, 0);
            var s = Current;
            if (s != null && !s._closed) s.ArmBudgetHook(L, 1);
        }
        catch
        {
            // the next tick tries again
        }
        finally
        {
            EndHookChange();
            LeaveHost(was);
        }
    }

    private static void WaitWhileArming()
    {
        var spin = new SpinWait();
        while (Volatile.Read(ref s_arming) != 0) spin.SpinOnce();
    }

    private void ApplyOptions(LuaStateOptions options)
    {
        _allowBytecode = options.AllowBytecode;
        CallBudget = options.CallBudget;
        InstallBudgetHook();
        InstallSandbox(options);
        _memory->Limit = options.MemoryLimit;
    }

    private void RunBootstrapChunk(string code, string name, delegate* unmanaged[Cdecl]<nint, int> arg, int results = 0)
    {
        nint L = _L;
        int st = LoadChunk(L, Encoding.UTF8.GetBytes(code), Z(name));
        if (st == LUA_OK)
        {
            int nargs = 0;
            if (arg != null)
            {
                lua_pushcclosure(L, arg, 0);
                nargs = 1;
            }
            st = lua_pcall(L, nargs, results, 0);
        }
        if (st != LUA_OK)
        {
            string msg = LuaBridge.ToStr(L, -1) ?? "?";
            lua_settop(L, 0);
            throw new InvalidOperationException("Lua bootstrap failed: " + msg);
        }
    }

    // ---------------- memory ----------------

    private static MemoryAccount* NewAccount(nint L)
    {
        var acc = (MemoryAccount*)NativeMemory.AllocZeroed((nuint)sizeof(MemoryAccount));
        acc->Used = lua_gc(L, LUA_GCCOUNT, 0) * 1024L + lua_gc(L, LUA_GCCOUNTB, 0);
        // The state was made with the C library's allocator, which is the one NativeMemory uses too, so
        // its blocks can be handed on.
        lua_setallocf(L, &Allocate, (nint)acc);
        return acc;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void* Allocate(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var acc = (MemoryAccount*)ud;
        // Without a block, osize is the kind of object Lua is making, not a size.
        long old = ptr == null ? 0 : (long)osize;
        if (nsize == 0)
        {
            if (Volatile.Read(ref s_arming) != 0) WaitWhileArming();
            NativeMemory.Free(ptr);
            acc->Used -= old;
            return null;
        }
        long grow = (long)nsize - old;
        if (grow > 0 && s_scriptRunning && acc->Limit > 0 && acc->Used + grow > acc->Limit) return null;
        void* p;
        try
        {
            p = NativeMemory.Realloc(ptr, nsize);
        }
        catch (OutOfMemoryException)
        {
            return null;
        }
        acc->Used += grow;
        return p;
    }
}
