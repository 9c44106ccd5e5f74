/*
 * Provides the four pattern functions of Lua's string table, registered by Install. Each native
 * entry point brackets its work with EnterHost and LeaveHost and turns exceptions into Lua errors,
 * because a managed exception must not leave an unmanaged callback. Find and MatchFn share
 * FindAux, Gmatch returns a closure whose upvalues carry the search from one GmatchStep to the
 * next, and Gsub gathers its result in a pooled Buffer. They try LuaPatternMatch at successive
 * positions and convert its zero-based offsets to Lua's one-based ones.
 */
using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Host.Lua.LuaNative;

namespace Host.Lua;

/// <summary>
/// string.find, string.match, string.gmatch and string.gsub as the host's C functions: Lua's semantics,
/// results and messages, on <see cref="LuaPatternMatch"/>, whose work the call's budget bounds. A plain
/// search runs in slices, the budget asked between them.
/// </summary>
internal static unsafe class LuaPatterns
{
    /// <summary>
    /// Registry key of the compiled IndexSource helper, set by Install and read by AddValue.
    /// </summary>
    private static int s_indexRef = LUA_NOREF;

    // t[k] with its metamethods, for a gsub replacement table that has a metatable
    private const string IndexSource = "return function(t, k) return t[k] end";

    public static void Install(LuaState state)
    {
        nint L = state.Handle;
        var index = state.LoadString(IndexSource, "=index");
        if (index == null) throw new InvalidOperationException("Lua bootstrap failed: index helper");
        var r = index.Invoke();
        index.Release();
        // Running the chunk must yield exactly one function, the helper itself; anything else
        // stops the setup.
        if (r is not [LuaFunction get]) throw new InvalidOperationException("Lua bootstrap failed: index helper");
        get.Push(L);
        get.Release();
        // luaL_ref pops the function pushed above and keeps it in the registry, where the
        // collector cannot take it.
        s_indexRef = luaL_ref(L, LUA_REGISTRYINDEX);
        LuaState.SetFunction(L, "string", "find", &Find);
        LuaState.SetFunction(L, "string", "match", &MatchFn);
        LuaState.SetFunction(L, "string", "gmatch", &Gmatch);
        LuaState.SetFunction(L, "string", "gsub", &Gsub);
    }

    /// <summary>
    /// Turns a Lua start position into a one-based one that is at least 1, so callers may subtract
    /// 1 without wrapping. With length 5, -1 gives 5, -3 gives 3, and 0 or -9 gives 1. A positive
    /// position is not capped, so callers must compare it with the length.
    /// </summary>
    private static ulong PosRelat(long pos, ulong len)
    {
        if (pos > 0) return (ulong)pos;
        if (pos == 0) return 1;
        if (pos < -(long)len) return 1;
        return len + (ulong)pos + 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Find(nint L) => FindAux(L, find: true);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MatchFn(nint L) => FindAux(L, find: false);

    private static int FindAux(nint L, bool find)
    {
        bool was = LuaState.EnterHost();
        string name = find ? "find" : "match";
        try
        {
            if (!LuaState.StringArg(L, 1, name, out byte* s, out nuint ls)) return 0;
            if (!LuaState.StringArg(L, 2, name, out byte* p, out nuint lp)) return 0;
            if (!LuaState.OptIntegerArg(L, 3, name, 1, out long i)) return 0;
            ulong init = PosRelat(i, ls) - 1;
            // A start equal to the length is allowed, since an empty match can lie there: finding
            // "" in "abc" from 4 gives 4 and 3. Beyond that there is no match.
            if (init > ls)
            {
                lua_pushnil(L);
                return 1;
            }
            var ms = new LuaPatternMatch(s, ls, p, lp);
            // Only find takes the plain route, by its fourth argument or when the pattern has no
            // special characters. string.match goes through the matcher, which fills the captures
            // it returns.
            if (find && (lua_toboolean(L, 4) != 0 || LuaPatternMatch.NoSpecials(new ReadOnlySpan<byte>(p, checked((int)lp)))))
            {
                long at = PlainFind(ref ms, s + init, (long)(ls - init), p, (long)lp);
                if (at < 0)
                {
                    lua_pushnil(L);
                    return 1;
                }
                long start = (long)init + at;
                lua_pushinteger(L, start + 1);
                lua_pushinteger(L, start + (long)lp);
                return 2;
            }
            byte* s1 = s + init;
            // Match has no case for '^' and would compare it as a plain byte, so the anchor is
            // stripped here and acted on by the loop condition.
            bool anchor = *p == '^';
            if (anchor)
            {
                p++;
                lp--;
                ms = new LuaPatternMatch(s, ls, p, lp);
            }
            // The test comes after the attempt, so the position at the very end is tried as well;
            // a subject of two bytes gets up to three attempts. An anchored pattern gets one.
            do
            {
                ms.Reprep();
                byte* res = ms.Match(s1, p);
                if (res != null)
                {
                    if (find)
                    {
                        // The offset of the end is exclusive and zero-based, which equals the
                        // inclusive one-based end: "l+" in "hello" spans offsets 2 to 4 and
                        // returns 3 and 4.
                        lua_pushinteger(L, s1 - s + 1);
                        lua_pushinteger(L, res - s);
                        // Null bounds keep PushCaptures from adding the whole match, since find
                        // returns only positions and explicit captures.
                        return PushCaptures(L, ref ms, null, null) + 2;
                    }
                    return PushCaptures(L, ref ms, s1, res);
                }
            } while (s1++ < ms.SrcEnd && !anchor);
            lua_pushnil(L);
            return 1;
        }
        catch (LuaPatternException e)
        {
            return LuaBridge.Fail(L, e.Message);
        }
        catch (LuaPatternStopped e)
        {
            return LuaBridge.Fail(L, e.Message);
        }
        catch (Exception e)
        {
            // Pattern and budget messages go out unchanged above; other failures carry the
            // function's name.
            return LuaBridge.Fail(L, name + ": " + e.Message);
        }
        finally
        {
            LuaState.LeaveHost(was);
        }
    }

    /// <summary>Where <paramref name="p"/> first occurs in <paramref name="s"/>, or -1; searched in slices.</summary>
    private static long PlainFind(ref LuaPatternMatch ms, byte* s, long ls, byte* p, long lp)
    {
        // An empty needle is found at once, and must be, as the slice size below divides by its
        // length.
        if (lp == 0) return 0;
        if (lp > ls) return -1;
        var needle = new ReadOnlySpan<byte>(p, (int)lp);
        // the worst case of a search is about its length times the needle's
        long slice = Math.Max(4096, (1L << 24) / lp);
        for (long at = 0; at <= ls - lp; at += slice)
        {
            // Windows overlap by one byte less than the needle, so an occurrence across a border
            // is not missed. With slices of 4096 and a needle of 3, the first window has 4098
            // bytes and the second starts at 4096.
            long len = Math.Min(slice + lp - 1, ls - at);
            int found = new ReadOnlySpan<byte>(s + at, (int)len).IndexOf(needle);
            if (found >= 0) return at + found;
            // Charges the slice just searched by its length and the needle's, the latter capped at
            // 64: 8000 bytes with a needle of 4 cost 4000 steps, and a needle of 64 or more costs
            // 8 per byte.
            ms.Steps(len * Math.Min(lp, 64) / 8);
        }
        return -1;
    }

    private static int PushCaptures(nint L, ref LuaPatternMatch ms, byte* s, byte* e)
    {
        // A pattern without captures yields the whole match as its one value, unless the caller
        // passed a null start.
        int n = ms.Level == 0 && s != null ? 1 : ms.Level;
        lua_checkstack(L, n + 1);
        for (int i = 0; i < n; i++) PushOneCapture(L, ref ms, i, s, e);
        return n;
    }

    private static void PushOneCapture(nint L, ref LuaPatternMatch ms, int i, byte* s, byte* e)
    {
        // Index 0 without captures means the whole match from s to e, so callers that ask for the
        // first capture need no case of their own.
        if (i >= ms.Level)
        {
            if (i != 0) throw new LuaPatternException($"invalid capture index %{i + 1}");
            lua_pushlstring(L, s, (nuint)(e - s));
            return;
        }
        long l = ms.CaptureLength(i);
        // A pattern such as "(a" can match to its end with the capture still open; that shows only
        // here, when the value is wanted.
        if (l == -1) throw new LuaPatternException("unfinished capture");
        if (l == LuaPatternMatch.CapPosition) lua_pushinteger(L, ms.CaptureInit(i) - ms.SrcInit + 1);
        else lua_pushlstring(L, ms.CaptureInit(i), (nuint)l);
    }

    // ---------------- gmatch ----------------

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Gmatch(nint L)
    {
        bool was = LuaState.EnterHost();
        try
        {
            if (!LuaState.StringArg(L, 1, "gmatch", out _, out nuint ls)) return 0;
            if (!LuaState.StringArg(L, 2, "gmatch", out _, out _)) return 0;
            if (!LuaState.OptIntegerArg(L, 3, "gmatch", 1, out long i)) return 0;
            ulong init = PosRelat(i, ls) - 1;
            // One past the end is enough to make the loop in GmatchStep run zero times, so the
            // iterator yields nothing.
            if (init > ls) init = ls + 1;
            // Leaves exactly subject and pattern, which with the two numbers become upvalues 1 to
            // 4. Holding the strings there keeps them alive between steps.
            lua_settop(L, 2);
            lua_pushinteger(L, (long)init);   // where the next search starts
            lua_pushinteger(L, -1);           // where the last match ended (none yet)
            lua_pushcclosure(L, &GmatchStep, 4);
            return 1;
        }
        catch (Exception e)
        {
            return LuaBridge.Fail(L, "gmatch: " + e.Message);
        }
        finally
        {
            LuaState.LeaveHost(was);
        }
    }

    /// <summary>
    /// One step of the iterator, working from the upvalues alone. A '^' is not stripped here, so
    /// Match compares it as a plain byte.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GmatchStep(nint L)
    {
        bool was = LuaState.EnterHost();
        try
        {
            nuint ls, lp;
            byte* s = lua_tolstring_str(L, lua_upvalueindex(1), &ls);
            byte* p = lua_tolstring_str(L, lua_upvalueindex(2), &lp);
            long src = lua_tointegerx(L, lua_upvalueindex(3), null);
            long last = lua_tointegerx(L, lua_upvalueindex(4), null);
            var ms = new LuaPatternMatch(s, ls, p, lp);
            byte* lastmatch = last < 0 ? null : s + last;
            for (byte* at = s + src; at <= ms.SrcEnd; at++)
            {
                ms.Reprep();
                byte* e = ms.Match(at, p);
                // An empty match right where the last one ended is refused, or the iterator would
                // stand still. "a*" on "ba" yields "" at 0, then skips the empty match there and
                // yields "a", then ends.
                if (e != null && e != lastmatch)
                {
                    // The end of this match becomes both the next start and the last end; settop
                    // then drops the number so that only the captures are returned.
                    lua_pushinteger(L, e - s);
                    lua_copy(L, -1, lua_upvalueindex(3));
                    lua_copy(L, -1, lua_upvalueindex(4));
                    lua_settop(L, -2);
                    return PushCaptures(L, ref ms, at, e);
                }
            }
            // No results reads as nil to a for loop, which ends it.
            return 0;
        }
        catch (LuaPatternException e)
        {
            return LuaBridge.Fail(L, e.Message);
        }
        catch (LuaPatternStopped e)
        {
            return LuaBridge.Fail(L, e.Message);
        }
        catch (Exception e)
        {
            return LuaBridge.Fail(L, "gmatch: " + e.Message);
        }
        finally
        {
            LuaState.LeaveHost(was);
        }
    }

    // ---------------- gsub ----------------

    /// <summary>The result of a gsub as it grows (pooled), kept within the memory the scripts may still take.</summary>
    private struct Buffer
    {
        public byte[] Bytes;
        public int Length;
        /// <summary>
        /// Upper limit for the result's length in bytes; Add throws when it would be passed.
        /// </summary>
        public long Room;

        public void Add(byte* p, long n)
        {
            if (n <= 0) return;
            long need = Length + n;
            if (need > Room || need > Array.MaxLength) throw new OutOfMemoryException();
            if (need > Bytes.Length)
            {
                // At least doubles the array, so many small additions do not copy the content each
                // time. The old array goes back to the pool once copied, so callers must pass the
                // struct by reference to see the new one.
                var bigger = ArrayPool<byte>.Shared.Rent((int)Math.Min(Array.MaxLength, Math.Max(need, (long)Bytes.Length * 2)));
                Bytes.AsSpan(0, Length).CopyTo(bigger);
                ArrayPool<byte>.Shared.Return(Bytes);
                Bytes = bigger;
            }
            new ReadOnlySpan<byte>(p, (int)n).CopyTo(Bytes.AsSpan(Length));
            Length = (int)need;
        }

        public void Add(byte c) => Add(&c, 1);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Gsub(nint L)
    {
        bool was = LuaState.EnterHost();
        // Rented before the try, so the finally has an array to return whichever way the call
        // ends.
        var b = new Buffer { Bytes = ArrayPool<byte>.Shared.Rent(256) };
        try
        {
            var state = LuaState.Current;
            if (state == null) return 0;
            if (!LuaState.StringArg(L, 1, "gsub", out byte* src, out nuint srcl)) return 0;
            if (!LuaState.StringArg(L, 2, "gsub", out byte* p, out nuint lp)) return 0;
            int tr = lua_type(L, 3);
            // The default limit is the most matches there can be, one per position including the
            // end: "abc" with an empty pattern gives 4.
            if (!LuaState.OptIntegerArg(L, 4, "gsub", (long)srcl + 1, out long maxS)) return 0;
            if (tr != LUA_TNUMBER && tr != LUA_TSTRING && tr != LUA_TFUNCTION && tr != LUA_TTABLE)
                return LuaState.ArgError(L, 3, "gsub", "string/function/table");
            // Fixes the stack at three values, so the replacement stays at index 3 while AddValue
            // pushes and pops above it.
            lua_settop(L, 3);
            b.Room = state.MemoryHeadroom;
            bool anchor = *p == '^';
            if (anchor)
            {
                p++;
                lp--;
            }
            var ms = new LuaPatternMatch(src, srcl, p, lp);
            byte* lastmatch = null;
            long n = 0;
            bool changed = false;
            while (n < maxS)
            {
                ms.Reprep();
                byte* e = ms.Match(src, p);
                // The same rule as in gmatch against repeating an empty match at the last end.
                // "%w*" on "abc" replaces once, finds only an empty match at the end and stops,
                // with a count of 1.
                if (e != null && e != lastmatch)
                {
                    n++;
                    int added = AddValue(L, state, ref ms, ref b, src, e, tr);
                    if (added < 0) return 0;
                    changed |= added > 0;
                    src = lastmatch = e;
                }
                else if (src < ms.SrcEnd) b.Add(*src++);
                else break;
                if (anchor) break;
            }
            // When every match kept its text, the subject value itself is returned and the buffer
            // is dropped.
            if (!changed) lua_pushvalue(L, 1);
            else
            {
                // Appends what lies behind the last position reached, which is left over when the
                // count limit or the anchor ended the loop.
                b.Add(src, ms.SrcEnd - src);
                fixed (byte* r = b.Bytes) lua_pushlstring(L, r, (nuint)b.Length);
            }
            lua_pushinteger(L, n);
            return 2;
        }
        catch (LuaPatternException e)
        {
            return LuaBridge.Fail(L, e.Message);
        }
        catch (LuaPatternStopped e)
        {
            return LuaBridge.Fail(L, e.Message);
        }
        catch (OutOfMemoryException)
        {
            // Raised as the bare text, without the "gsub: " prefix that other failures get.
            return RaiseAsIs(L, "not enough memory");
        }
        catch (Exception e)
        {
            return LuaBridge.Fail(L, "gsub: " + e.Message);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(b.Bytes);
            LuaState.LeaveHost(was);
        }
    }

    private static int RaiseAsIs(nint L, string message)
    {
        LuaBridge.PushString(L, message);
        // ReportError is the way out when there is no current state or the value could not be
        // armed.
        if (LuaState.Current is not { } s || !s.ArmErrorValue(L, -1, raw: true)) LuaState.ReportError(message);
        return 0;
    }

    /// <summary>Adds the replacement of one match: 1 changed, 0 kept the match, -1 failed (the error is raised).</summary>
    private static int AddValue(nint L, LuaState state, ref LuaPatternMatch ms, ref Buffer b, byte* s, byte* e, int tr)
    {
        switch (tr)
        {
            case LUA_TFUNCTION:
            {
                // The function goes below its arguments, the captures or else the whole match; the
                // call leaves one result on top for the shared code below.
                lua_pushvalue(L, 3);
                int n = PushCaptures(L, ref ms, s, e);
                if (!state.CallScript(L, n, 1)) return -1;
                break;
            }
            case LUA_TTABLE:
            {
                if (lua_getmetatable(L, 3) != 0)
                {
                    // lua_getmetatable pushed the metatable, which is not needed itself; it is
                    // popped before the helper and its two arguments go on.
                    lua_settop(L, -2);
                    lua_rawgeti(L, LUA_REGISTRYINDEX, s_indexRef);
                    lua_pushvalue(L, 3);
                    PushOneCapture(L, ref ms, 0, s, e);
                    if (!state.CallScript(L, 2, 1)) return -1;
                }
                else
                {
                    // Without a metatable no script code can run on the lookup, so a raw read is
                    // enough.
                    PushOneCapture(L, ref ms, 0, s, e);
                    lua_rawget(L, 3);
                }
                break;
            }
            default:
                AddString(L, ref ms, ref b, s, e);
                return 1;
        }
        // Nil or false from the function or table means the match stays as it is.
        if (lua_toboolean(L, -1) == 0)
        {
            lua_settop(L, -2);
            b.Add(s, e - s);
            return 0;
        }
        int t = lua_type(L, -1);
        if (t != LUA_TSTRING && t != LUA_TNUMBER)
        {
            string what = LuaState.TypeName(L, -1);
            lua_settop(L, -2);
            LuaBridge.Fail(L, $"invalid replacement value (a {what})");
            return -1;
        }
        nuint len;
        byte* v = lua_tolstring(L, -1, &len);
        // The bytes belong to the value on the stack, so they are copied before the settop that
        // pops it.
        b.Add(v, (long)len);
        lua_settop(L, -2);
        return 1;
    }

    /// <summary>
    /// Expands the replacement text at index 3: "%0" is the whole match, "%1" to "%9" a capture,
    /// "%%" a percent sign. Stretches between escapes are copied in one piece.
    /// </summary>
    private static void AddString(nint L, ref LuaPatternMatch ms, ref Buffer b, byte* s, byte* e)
    {
        nuint l;
        byte* news = lua_tolstring(L, 3, &l);
        byte* end = news + l;
        // Room for any long in decimal (at most 20 characters), allocated once outside the loop
        // because stack memory is not given back per turn.
        Span<byte> digits = stackalloc byte[24];
        while (news < end)
        {
            int at = new ReadOnlySpan<byte>(news, (int)(end - news)).IndexOf((byte)'%');
            if (at < 0) break;
            b.Add(news, at);
            byte* q = news + at + 1;
            // A '%' at the very end makes q read the closing zero byte, which fits no case and
            // ends in the "invalid use" error.
            if (*q == '%') b.Add((byte)'%');
            else if (*q == '0') b.Add(s, e - s);
            else if ((uint)(*q - '0') < 10)
            {
                int i = *q - '1';
                if (i >= ms.Level)
                {
                    if (i != 0) throw new LuaPatternException($"invalid capture index %{i + 1}");
                    // With no captures "%1" means the whole match, as in PushOneCapture; higher
                    // digits are errors.
                    b.Add(s, e - s);
                }
                else
                {
                    long cl = ms.CaptureLength(i);
                    if (cl == -1) throw new LuaPatternException("unfinished capture");
                    // A position capture has no text, so its one-based position is written in
                    // decimal digits.
                    if (cl == LuaPatternMatch.CapPosition)
                    {
                        ((long)(ms.CaptureInit(i) - ms.SrcInit + 1)).TryFormat(digits, out int w, default, System.Globalization.CultureInfo.InvariantCulture);
                        fixed (byte* d = digits) b.Add(d, w);
                    }
                    else b.Add(ms.CaptureInit(i), cl);
                }
            }
            else throw new LuaPatternException("invalid use of '%' in replacement string");
            news = q + 1;
        }
        b.Add(news, end - news);
    }
}
