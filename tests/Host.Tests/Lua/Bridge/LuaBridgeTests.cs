/*
 * Checks the binding between C# and Lua in both directions: script text calls the bt and btarrays
 * tables, and C# drives LuaFunction and LuaTable handles. A test opens a LuaTestState, feeds it
 * code through Run, Eval or Eval1, then looks at the returned values, the statics of BridgeTestApi
 * or the messages collected in lua.Errors. Lua integers come back as long and floats as double,
 * which is why the expected numbers are written 5L or 1.5. Creating a state closes the current
 * one, so two tests that each need a live state cannot overlap.
 */
using Host.Lua;

namespace Host.Tests.Lua.Bridge;

public class LuaBridgeTests
{
    /// <summary>
    /// Integer parameters are converted one by one before the call: 2.9 becomes 2 and -3.9 becomes
    /// -3, so the sum is -1. The same holds for the element 3.5 in sum, which adds 3 to 1 + 2. A
    /// value too wide for a byte wraps, 257 - 256 = 1, and an enum parameter accepts a plain
    /// number, so nextshade(2) goes from Green to Blue, 4. The reverse case compares inside Lua, so
    /// its zero and 255 bytes need not survive decoding into a C# string.
    /// </summary>
    [Theory]
    [InlineData("bt.add(2, 3)", 5L)]
    [InlineData("bt.add(2.9, -3.9)", -1L)]              // floats are truncated toward zero
    [InlineData("bt.add('4', 1)", 5L)]                   // numeric strings convert as in Lua
    [InlineData("bt.add(nil, 1)", 1L)]                   // nil is 0
    [InlineData("bt.big(9007199254740993)", 9007199254740993L)] // beyond double precision
    [InlineData("math.type(bt.add(1, 1))", "integer")]
    [InlineData("bt.half(3)", 1.5)]
    [InlineData("bt.single(0.25)", 0.25)]
    [InlineData("bt.negate(nil)", true)]
    [InlineData("bt.negate(0)", false)]                      // 0 is true in Lua
    [InlineData("bt.echo('h\u00e9llo \u4e2d')", "h\u00e9llo \u4e2d")]
    [InlineData("bt.echo(12)", "12")]
    [InlineData("bt.echo(nil)", null)]
    [InlineData("bt.isnull(nil)", true)]
    [InlineData("bt.isnull('')", false)]
    [InlineData("bt.isnull({})", true)]
    [InlineData("bt.shade(Shade.Blue)", 4L)]
    [InlineData("bt.nextshade(2)", 4L)]
    [InlineData("bt.tobyte(257)", 1L)]
    [InlineData("bt.kind(1)", "Int64")]
    [InlineData("bt.kind(1.5)", "Double")]
    [InlineData("bt.kind({})", "LuaTable")]
    [InlineData("bt.kind(print)", "LuaFunction")]
    [InlineData("bt.kind(nil)", "null")]
    [InlineData("table.concat(btarrays.words('a b c'), ',')", "a,b,c")]
    [InlineData("btarrays.words(nil)", null)]
    [InlineData("btarrays.sum({1, 2, 3.5})", 6L)]
    [InlineData("btarrays.sum({})", 0L)]
    [InlineData("btarrays.sum(nil)", -1L)]
    [InlineData("btarrays.join({'x', 2})", "x|2")]
    [InlineData("btarrays.reverse('a\\0\\255b') == 'b\\255\\0a'", true)]   // bytes cross as binary strings
    [InlineData("btarrays.reverse(nil)", null)]
    public void Arguments_and_results_convert_by_type(string expr, object? expected)
    {
        // Disposing closes the state at the end of each row, so globals set by one expression
        // cannot reach the next.
        using var lua = new LuaTestState();
        Assert.Equal(expected, lua.Eval1(expr));
    }

    [Fact]
    public void The_direct_stack_path_matches_this_Lua_library()
    {
        // A different native Lua (layout) silently falls back to the slower API path; this says so.
        Assert.True(LuaStack.Enabled);
    }

    /// <summary>
    /// The return value, if there is one, comes first and the ref and out values follow in
    /// parameter order: 17 divided by 5 returns 3 and then the remainder 2. The select('#') row
    /// counts exactly three results for getpos, so no placeholder nil stands in front of the
    /// coordinates. The integers 7, 8, 9 come back as doubles because they passed through
    /// floating-point parameters.
    /// </summary>
    [Theory]
    [InlineData("bt.getpos(1, nil, 0, 0, 0)", new object[] { 1.5, 2.0, -3.0 })]
    [InlineData("bt.getpos(2, nil, 7, 8, 9)", new object[] { 7.0, 8.0, 9.0 })]     // no object: values unchanged
    [InlineData("bt.getpos(1, 'child', 7, 8, 9)", new object[] { 7.0, 8.0, 9.0 })]
    [InlineData("bt.divmod(17, 5)", new object[] { 3L, 2L })]                       // out value after the return value
    [InlineData("bt.swap('a', 'b')", new object[] { true, "b", "a" })]
    [InlineData("select('#', bt.getpos(1, nil, 0, 0, 0))", new object[] { 3L })]
    public void Ref_parameters_come_back_after_the_return_value(string expr, object[] expected)
    {
        using var lua = new LuaTestState();
        // Eval gives all results as an array, so a surplus or missing result fails here as well as
        // a wrong one.
        Assert.Equal(expected, lua.Eval(expr));
    }

    /// <summary>
    /// The count of arguments written in the call selects the overload, not how many are non-nil.
    /// Defaults work per position: in withdefault(nil, 'x', false) only the first falls back to 7,
    /// while the explicit false is kept and shows as the minus sign in 7x-.
    /// </summary>
    [Theory]
    [InlineData("bt.count()", 0L)]
    [InlineData("bt.count(5)", 1L)]
    [InlineData("bt.count(nil)", 1L)]      // an explicit nil is an argument
    [InlineData("bt.count(5, 6)", 2L)]
    [InlineData("bt.count(5, 6, 7)", 2L)]  // more than any overload takes: the largest
    [InlineData("bt.withdefault()", "7d+")]
    [InlineData("bt.withdefault(1)", "1d+")]
    [InlineData("bt.withdefault(nil, 'x', false)", "7x-")]
    public void Overloads_are_chosen_by_argument_count_and_defaults_fill_nil(string expr, object expected)
    {
        using var lua = new LuaTestState();
        Assert.Equal(expected, lua.Eval1(expr));
    }

    [Fact]
    public void Static_properties_and_fields_are_read_and_written_from_Lua()
    {
        using var lua = new LuaTestState();
        lua.Run("bt.flag = true; bt.Counter = 41; bt.Title = nil");
        // Reading the C# statics directly shows that the assignments went through to the members
        // and were not merely stored as keys of the bt table.
        Assert.True(BridgeTestApi.flag);
        Assert.Equal(41, BridgeTestApi.Counter);
        Assert.Null(BridgeTestApi.Title);

        // Now the other direction: Lua has already touched these names, so reading 7 and "t"
        // afterwards proves that bt holds no stale copy of an earlier value.
        BridgeTestApi.Counter = 7;
        BridgeTestApi.Title = "t";
        Assert.Equal(new object?[] { 7L, "t", true, 5L, 11L }, lua.Eval("bt.Counter, bt.Title, bt.flag, bt.fixedvalue, bt.ReadOnlyProp"));
        Assert.Equal(new object?[] { 4L, "bt", 0.5 }, lua.Eval("bt.MAXV, bt.NAME, bt.RATIO"));

        // keys that are no member are stored in the table itself
        lua.Run("bt.scriptvalue = 3");
        Assert.Equal(3L, lua.Eval1("bt.scriptvalue"));
    }

    [Theory]
    [InlineData("bt.fixedvalue = 1")]
    [InlineData("bt.ReadOnlyProp = 1")]
    public void Writing_a_read_only_member_raises_a_Lua_error(string code)
    {
        using var lua = new LuaTestState();
        // The assignment is a statement, so it is wrapped in a function for pcall, which turns the
        // raised error into the results false and message.
        var r = lua.Eval($"pcall(function() {code} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains("read-only", (string)r[1]!);
        // The error must come before any write, so the field still has its initial 5.
        Assert.Equal(5, BridgeTestApi.fixedvalue);
    }

    [Fact]
    public void Hidden_and_non_public_members_are_absent()
    {
        using var lua = new LuaTestState();
        // The last expression yields nil only if bt.Reset exists: a missing member would make the
        // comparison false, and false and nil is false, not nil.
        Assert.Equal(new object?[] { null, null, null, null }, lua.Eval("bt.secret, bt.hiddenfield, bt.notpublic, bt.Reset ~= nil and nil"));
        Assert.NotNull(lua.Eval1("bt.Reset")); // plain public methods are there
    }

    [Fact]
    public void Enums_are_tables_iterable_with_pairs()
    {
        using var lua = new LuaTestState();
        // The order of pairs is unspecified, so the names are sorted before they are joined.
        // Listing every entry also shows that the table holds nothing besides the three names,
        // such as reverse entries from number to name.
        lua.Run("names = {} for k, v in pairs(Shade) do names[#names + 1] = k .. '=' .. v end table.sort(names) result = table.concat(names, ',')");
        Assert.Equal("Blue=4,Green=2,Red=1", lua.Eval1("result"));
    }

    [Fact]
    public void A_CSharp_exception_becomes_a_Lua_error_and_the_state_goes_on()
    {
        using var lua = new LuaTestState();
        // pcall catches the error in the script, so the message is examined as a value and not
        // through lua.Errors.
        var r = lua.Eval("pcall(function() bt.boom('bad input') end)");
        Assert.Equal(false, r[0]);
        var msg = (string)r[1]!;
        Assert.Contains("bt.boom", msg);
        Assert.Contains("InvalidOperationException: bad input", msg);
        Assert.StartsWith("test:1:", msg); // position of the Lua caller
        Assert.DoesNotContain(".cs:line", msg); // no source paths of the build machine

        // not caught by the script: reported with a traceback, and the state still works
        Assert.False(lua.State.DoString("local function inner() bt.boom('uncaught') end inner()", "=chunk"));
        // Single also guards against the same failure being logged twice, once where C# throws and
        // once where the chunk ends.
        var logged = Assert.Single(lua.Errors);
        Assert.Contains("uncaught", logged);
        Assert.Contains("stack traceback", logged);
        Assert.Contains("inner", logged);
        // An ordinary call after the failure shows that the state was left usable.
        Assert.Equal(5L, lua.Eval1("bt.add(2, 3)"));
    }

    [Fact]
    public void A_host_stack_in_an_error_keeps_its_innermost_frames_without_source_paths()
    {
        // Frame 1 is the innermost, as in a .NET stack trace. Of the 64 frames three are kept and
        // the rest become a count, 64 - 3 = 61, and the " in path:line" tail of each kept frame is
        // cut.
        var frames = string.Join("\n", Enumerable.Range(1, 64).Select(i => $"   at Host.Deep.F{i}(Int32 depth) in /build/src/Deep.cs:line {i}"));
        Assert.Equal("   at Host.Deep.F1(Int32 depth)\n   at Host.Deep.F2(Int32 depth)\n   at Host.Deep.F3(Int32 depth)\n   ... 61 more",
            LuaBridge.HostFrames(frames));
        // A short trace gets no count line, and its trailing line break must not turn into an
        // empty frame.
        Assert.Equal("   at Host.A.B()", LuaBridge.HostFrames("   at Host.A.B()\r\n"));
    }

    /// <summary>
    /// Each row reaches the failure by another route: a protected call, a coroutine, a property
    /// write, pcall calling the bound function itself, a tail call, and a script that has its own
    /// hook. With pcall(bt.boom, 'direct') the caller is a C function without a line, so the
    /// message has no "test:1:" prefix. In the last row the script's count hook must keep firing
    /// after the error, which the growing hooks counter shows.
    /// </summary>
    [Theory]
    [InlineData("local ok, m = pcall(function() local a = bt.boom('in a') return 1 end) r = tostring(ok) .. ' ' .. tostring(m)", "false test:1: bt.boom")]
    [InlineData("local co = coroutine.create(function() bt.boom('in co') end) local ok, m = coroutine.resume(co) r = tostring(ok) .. ' ' .. m", "false test:1: bt.boom")]
    [InlineData("local ok, m = pcall(function() local t = bt.swap('a', 'b') bt.fixedvalue = 2 end) r = tostring(ok) .. ' ' .. m", "false test:1: bt.fixedvalue is read-only")]
    [InlineData("local ok, m = pcall(bt.boom, 'direct') r = tostring(ok) .. ' ' .. m", "false bt.boom: InvalidOperationException: direct")]
    [InlineData("local ok, m = pcall(function() return bt.boom('tail') end) r = tostring(ok) .. ' ' .. m", "false test:1: bt.boom")]
    [InlineData("debug.sethook(function() hooks = (hooks or 0) + 1 end, '', 1) local ok = pcall(function() bt.boom('x') end) local after = hooks bt.add(1, 1) local kept = hooks > after debug.sethook() r = tostring(ok) .. ' ' .. tostring(kept)", "false true")]
    public void The_error_is_raised_in_the_calling_Lua_function(string code, string expectedStart)
    {
        // a hook of the script's own needs the development libraries
        using var lua = new LuaTestState(options: new LuaStateOptions { OpenSystemLibraries = true });
        // The script stores its outcome in the global r, because it consists of statements and
        // Eval1 takes an expression.
        lua.Run(code);
        Assert.StartsWith(expectedStart, (string)lua.Eval1("r")!);
        Assert.Equal(5L, lua.Eval1("bt.add(2, 3)")); // no hook left behind
        Assert.Empty(lua.Errors);
    }

    /// <summary>
    /// Lua does not run hooks while a hook function is active or during a finalizer, so an error
    /// that waits for a hook to raise it could not be delivered there. The first script removes its
    /// own hook before it fails, so it fails once and not at every instruction.
    /// </summary>
    [Theory]
    [InlineData("debug.sethook(function() debug.sethook() bt.boom('in hook') end, '', 1) local x = 1")]
    [InlineData("setmetatable({}, {__gc = function() bt.boom('in gc') end}) collectgarbage() collectgarbage()")]
    public void Where_Lua_runs_no_hooks_a_failure_is_logged_and_leaves_nothing_armed(string code)
    {
        // a hook of the script's own and a finalizer need the development libraries
        using var lua = new LuaTestState(options: new LuaStateOptions { OpenSystemLibraries = true });
        lua.Run(code);
        Assert.Contains(lua.Errors, e => e.Contains("InvalidOperationException"));
        // The log is emptied first so that the final check sees only what the later calls add.
        lua.Errors.Clear();
        // a later, successful call of the same function raises nothing stale
        Assert.Equal(new object?[] { true }, lua.Eval("pcall(function() bt.getpos(1, nil, 0, 0, 0) bt.add(1, 2) end)"));
        Assert.Empty(lua.Errors);
    }

    [Fact]
    public void A_Lua_error_inside_a_callback_is_logged_and_the_CSharp_caller_goes_on()
    {
        using var lua = new LuaTestState();
        // The failing call stops before it appends to seen, so seen lists exactly the calls that
        // completed.
        lua.Run("seen = {} function cb(i) if i == 2 then error('cb failed ' .. i) end seen[#seen + 1] = i end");
        Assert.Equal(2L, lua.Eval1("bt.calleach(cb, 3)"));   // 1 and 3 succeed, 2 fails
        Assert.Equal("1,3", lua.Eval1("table.concat(seen, ',')"));
        var logged = Assert.Single(lua.Errors);
        Assert.Contains("cb failed 2", logged);
        Assert.Contains("stack traceback", logged);

        // a C# failure inside such a callback stays inside that one call
        lua.Errors.Clear();
        // Both callbacks fail, so calleach counts 0 successes, yet the outer expression goes on
        // and bt.add still gives 3. That makes two log entries, one for each callback call.
        Assert.Equal(new object?[] { 0L, 3L }, lua.Eval("bt.calleach(function() bt.boom('inner') end, 2), bt.add(1, 2)"));
        Assert.Equal(2, lua.Errors.Count);
        Assert.All(lua.Errors, e => Assert.Contains("InvalidOperationException: inner", e));
    }

    [Fact]
    public void Syntax_and_runtime_errors_of_chunks_are_reported_not_thrown()
    {
        using var lua = new LuaTestState();
        Assert.False(lua.State.DoString("this is not lua", "=bad"));
        // LoadString only compiles, so a syntax error shows as a null handle, whereas DoString
        // answers false for compile and runtime failures alike.
        Assert.Null(lua.State.LoadString("x = = 1", "=bad2"));
        Assert.False(lua.State.DoString("error({})", "=tbl")); // a non-string error object
        Assert.Equal(3, lua.Errors.Count);
        Assert.Contains("bad", lua.Errors[0]);
    }

    [Fact]
    public void Common_arity_calls_pass_their_arguments()
    {
        using var lua = new LuaTestState();
        // table.pack records the argument count in t.n, so a trailing nil is still seen, which #
        // would not guarantee. A table is written as T and its length, so t with two elements
        // shows as T2.
        lua.Run("function rec(...) local t = table.pack(...) local out = {} for i = 1, t.n do local v = t[i] out[i] = type(v) == 'table' and ('T' .. #v) or tostring(v) end last = table.concat(out, ' ') end");
        var f = lua.State.GetFunction("rec")!;
        var t = lua.State.NewTable()!;
        t.Set(1, 1L);
        t.Set(2, 2L);
        // The argument types select the Call overload at compile time. The cast in the last row is
        // needed to pick the one taking a table, and the null must arrive as a real nil argument,
        // giving "3 nil" and not "3".
        var cases = new (Func<bool> call, string expected)[]
        {
            (() => f.Call(), ""),
            (() => f.Call(5), "5"),
            (() => f.Call(true), "true"),
            (() => f.Call(3, 4), "3 4"),
            (() => f.Call(3, t), "3 T2"),
            (() => f.Call(3, 4, t), "3 4 T2"),
            (() => f.Call("s"), "s"),
            (() => f.Call(1.5), "1.5"),
            (() => f.Call(3, (LuaTable?)null), "3 nil"),
        };
        foreach (var (call, expected) in cases)
        {
            Assert.True(call());
            Assert.Equal(expected, lua.Eval1("last"));
        }
        // A chunk receives its arguments as varargs: with 1 passed in, 1 + ... is 2, and both
        // results come back in order.
        Assert.Equal(new object?[] { 2L, "x" }, lua.State.LoadString("return 1 + ..., 'x'", "=i")!.Invoke(1L));
    }

    [Fact]
    public void Tables_created_and_read_from_both_sides()
    {
        using var lua = new LuaTestState();
        // Eval takes an expression list, so the local variable is wrapped in a function that is
        // called at once.
        Assert.Equal(new object?[] { 3L, 20L, "made" }, lua.Eval("(function() local t = bt.maketable(3) return #t, t[2], t.name end)()"));
        Assert.Equal(new object?[] { 4L, "v", -1L }, lua.Eval("bt.length({1, 2, 3, 4}), bt.field({k = 'v'}, 'k'), bt.length(nil)"));

        var t = lua.State.NewTable()!;
        var inner = lua.State.NewTable()!;
        inner.Set(1, "deep");
        // Storing one handle in another table puts the Lua table itself there, so reading it back
        // through GetTable finds "deep".
        t.Set("inner", inner);
        t.Set("n", 2.5);
        t.Set("flag", true);
        t.Set(1, "first");
        Assert.Equal("deep", t.GetTable("inner")!.GetString(1));
        Assert.Equal(2.5, t.GetNumber("n"));
        Assert.True(t.GetBool("flag"));
        // Length counts only the sequence part, so the string keys do not add to the one element
        // at index 1.
        Assert.Equal(1, t.Length);
        Assert.Equal(9L, t.GetInteger("missing", 9));
        // Removing sets the key to nil, so the walk below meets only three keys. They come in no
        // fixed order, hence the ordinal sort, which puts the digit before the letters.
        t.Remove("flag");
        Assert.Equal(LuaNative.LUA_TNIL, t.TypeOf("flag"));
        var keys = new List<string>();
        t.ForEach((k, _) => keys.Add(k!.ToString()!));
        keys.Sort(StringComparer.Ordinal);
        Assert.Equal(new[] { "1", "inner", "n" }, keys);
    }

    [Fact]
    public void Released_handles_let_Lua_collect_the_value()
    {
        using var lua = new LuaTestState();
        // The weak table does not keep its value alive and the local ends with its block, so after
        // this line only the handle stored by bt.keep holds the function. Its slot in weak
        // therefore tells whether the handle still counts.
        lua.Run("weak = setmetatable({}, {__mode = 'v'}) do local f = function() end weak[1] = f bt.keep(f) end");
        var f = BridgeTestApi.Stored!;
        lua.State.FullGC();
        Assert.Equal(LuaNative.LUA_TFUNCTION, lua.State.Globals!.GetTable("weak")!.TypeOf(1)); // the handle keeps it

        f.Release();
        f.Release(); // twice is harmless
        Assert.False(f.IsAlive);
        // A released handle answers false and does not throw, so a caller that kept it too long
        // sees a failed call.
        Assert.False(f.Call());
        lua.State.FullGC();
        Assert.Equal(LuaNative.LUA_TNIL, lua.State.Globals!.GetTable("weak")!.TypeOf(1));
    }

    [Fact]
    public void Handles_dropped_without_release_are_given_back_at_the_tick()
    {
        using var lua = new LuaTestState();
        // The handle made for the argument of bt.length is dropped without Release, so only the
        // .NET garbage collector can find it.
        lua.Run("weak = setmetatable({}, {__mode = 'v'}) do local t = {} weak[1] = t bt.length(t) end");
        // Finalizers run on their own thread, where Lua must not be touched, so they only queue
        // the reference. Collection is not certain at the first attempt, so up to three rounds are
        // made.
        for (int i = 0; i < 3 && lua.State.PendingReleases == 0; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.True(lua.State.PendingReleases > 0);
        // Tick empties the queue on the calling thread. Only then can the Lua collector free the
        // table, so the order Tick, FullGC matters.
        lua.State.Tick();
        Assert.Equal(0, lua.State.PendingReleases);
        lua.State.FullGC();
        Assert.Equal(LuaNative.LUA_TNIL, lua.State.Globals!.GetTable("weak")!.TypeOf(1));
    }

    [Fact]
    public void Handles_of_a_closed_state_are_dead_and_do_nothing()
    {
        // Declared outside the using block so that the handles and the state object outlive the
        // closing of the state.
        LuaFunction f;
        LuaTable t;
        LuaState old;
        using (var lua = new LuaTestState())
        {
            lua.Run("called = 0 function cb() called = called + 1 end");
            f = lua.State.GetFunction("cb")!;
            t = lua.State.NewTable()!;
            t.Set(1, 5L);
            old = lua.State;
        }
        Assert.True(old.IsClosed);
        Assert.Null(LuaState.Current);
        Assert.False(f.IsAlive);
        Assert.False(t.IsAlive);
        // From here every operation meets a closed state and must give its neutral answer, false,
        // null or 0, or do nothing, without an exception.
        Assert.False(f.Call(1));
        Assert.Null(f.Invoke());
        Assert.Equal(0L, t.GetInteger(1));
        Assert.Equal(0, t.Length);
        t.Set(2, 3L);
        f.Release();
        Assert.Null(old.NewTable());
        Assert.False(old.DoString("x = 1"));
        old.Tick();

        // a new state does not see the old one's handles
        using var next = new LuaTestState();
        Assert.False(f.Call());
        Assert.Null(next.Eval1("called"));
    }

    [Fact]
    public void Creating_a_state_closes_the_previous_one()
    {
        using var a = new LuaTestState();
        var first = a.State;
        // Created directly and not through LuaTestState, while the wrapper a still refers to the
        // first state. That wrapper is disposed last, when its state is already closed, so
        // disposing must tolerate this.
        var second = LuaState.Create();
        Assert.True(first.IsClosed);
        Assert.Same(second, LuaState.Current);
        second.Dispose();
    }

    [Fact]
    public void Dotted_paths_find_functions_only()
    {
        using var lua = new LuaTestState();
        lua.Run("startup = { lauchgame = function() started = true end, notfn = 3 }");
        // Three ways to miss: the value exists but is a number, a step in the middle of the path
        // is absent, and the first name is absent. Each gives null, and the empty log at the end
        // shows that a failed lookup reports nothing.
        Assert.Null(lua.State.GetFunction("startup.notfn"));
        Assert.Null(lua.State.GetFunction("startup.missing.deeper"));
        Assert.Null(lua.State.GetFunction("nothing.here"));
        var f = lua.State.GetFunction("startup.lauchgame");
        Assert.True(f!.Call());
        Assert.Equal(true, lua.Eval1("started"));
        Assert.Empty(lua.Errors);
    }

    [Fact]
    public void The_module_loader_supplies_require_and_may_rename_the_module()
    {
        using var lua = new LuaTestState();
        var files = new Dictionary<string, string>
        {
            ["a/b"] = "local m = {} m.value = 42 m.file = ... return m",
            ["bad/syntax"] = "return = 1",
        };
        var asked = new List<string>();
        lua.State.SetModuleLoader((ref string name) =>
        {
            // Recorded before the rename, so the list holds the names as require passed them.
            asked.Add(name);
            name = name.Replace('.', '/');
            return files.TryGetValue(name, out var src) ? System.Text.Encoding.UTF8.GetBytes(src) : null;
        });
        // The module stores its first vararg in file. It is "a.b", so the chunk is told the name
        // given to require and not the renamed "a/b".
        Assert.Equal(new object?[] { 42L, "a.b" }, lua.Eval("require('a.b').value, require('a.b').file"));
        Assert.Equal(new[] { "a.b" }, asked); // loaded once, then cached by require

        var missing = lua.Eval("pcall(require, 'no.such')");
        Assert.Equal(false, missing[0]);
        Assert.Contains("no host module 'no/such'", (string)missing[1]!);

        // Here the loader does find source, but it does not compile, so the error must differ from
        // the one for a missing module.
        var bad = lua.Eval("pcall(require, 'bad.syntax')");
        Assert.Equal(false, bad[0]);
        Assert.Contains("error loading module 'bad.syntax'", (string)bad[1]!);
        Assert.Equal(2L, lua.Eval1("#package.searchers")); // the preload searcher and ours: none from disk
    }
}
