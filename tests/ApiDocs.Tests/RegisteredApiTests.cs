/*
 * Compares three views of the script API: the tables a live Lua state holds after registration,
 * the model from ApiModel.Host(), and the definition text from DefinitionWriter. Registered builds
 * the first, or the third when it is given the definitions to run, by listing the global tables a
 * bare state lacks. Described puts the model into the same shape, table name to sorted keys with
 * functions marked "()", so plain set differences give the mismatches. The constructor sends the
 * static error log into a list that the failure messages quote, and Dispose puts the earlier log
 * back.
 */
using ApiDocs;
using Host.Lua;

namespace ApiDocs.Tests;

/// <summary>
/// The reference and the definitions describe what a Lua state of the host really holds: every global
/// table the host registers and every function and constant in it, and nothing it does not register.
/// </summary>
public sealed class RegisteredApiTests : IDisposable
{
    private readonly List<string> _errors = [];
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the log as it was before
    /// the constructor replaces it.
    /// </summary>
    private readonly Action<string>? _previousLog = LuaState.ErrorLog;

    public RegisteredApiTests() => LuaState.ErrorLog = _errors.Add;

    /// <summary>
    /// The log is static and outlives the test; without this, later errors would still go into this
    /// instance's list.
    /// </summary>
    public void Dispose() => LuaState.ErrorLog = _previousLog;

    // Lists the tables of the global table that a bare state lacks: name -> sorted raw keys, functions marked "()".
    private const string ListTables = """
        local bare = ...
        local out = {}
        for name, t in pairs(_G) do
          if type(t) == "table" and not bare[name] then
            local keys = {}
            for k, v in pairs(t) do
              if type(k) == "string" then keys[#keys + 1] = type(v) == "function" and k .. "()" or k end
            end
            table.sort(keys)
            out[#out + 1] = name .. ":" .. table.concat(keys, ",")
          end
        end
        table.sort(out)
        return table.concat(out, "\n")
        """;

    /// <summary>
    /// The arguments choose what fills the state: true and no definitions gives the host's own
    /// registration, false with definitions gives only what running that text creates.
    /// </summary>
    private Dictionary<string, SortedSet<string>> Registered(bool register, string? defs = null)
    {
        var bare = LuaState.Create();
        var bareNames = new List<string>();
        // The names come from a state of their own with nothing added, so Lua's standard tables
        // are left out of the comparison. The doubled backslash reaches Lua as its newline escape,
        // which matches the split below.
        var list = bare.LoadString("local n = {} for k in pairs(_G) do n[#n + 1] = k end return table.concat(n, '\\n')", "=bare")!.Invoke();
        bareNames.AddRange(((string)list![0]!).Split('\n'));
        bare.Dispose();

        var s = LuaState.Create();
        try
        {
            if (register)
            {
                LuaRegistry.RegisterAll(s);
                // Classes marked OnRequest have a registration call of their own, by name; a false
                // return fails the test with that name as the message.
                foreach (var c in ApiModel.Host().Classes.Where(c => c.OnRequest)) Assert.True(LuaRegistry.RegisterOnRequest(s, c.Name), c.Name);
            }
            if (defs != null)
            {
                var chunk = s.LoadString(defs, "=" + DefinitionWriter.FileName);
                Assert.True(chunk != null, "the definitions do not compile: " + string.Join("\n", _errors));
                // Compiling alone creates no tables: the chunk has to run before the listing can
                // see what it declares.
                Assert.NotNull(chunk!.Invoke());
            }
            // Turns the bare names, passed as varargs, into a lookup of name to true, which the
            // listing script receives as its only argument.
            var set = s.LoadString("local n = {} for _, k in ipairs({...}) do n[k] = true end return n", "=set")!.Invoke(bareNames.Cast<object?>().ToArray());
            var result = s.LoadString(ListTables, "=list")!.Invoke(set![0]);
            Assert.True(result != null, string.Join("\n", _errors));
            var tables = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
            foreach (var line in ((string)result![0]!).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                // A line such as "Key:Escape,f()" becomes "Key" with the entries "Escape" and
                // "f()". A table without string keys gives "Key:", which ends as an empty set
                // because empty entries are dropped.
                int colon = line.IndexOf(':');
                tables[line[..colon]] = new SortedSet<string>(line[(colon + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
            }
            return tables;
        }
        finally
        {
            s.Dispose();
        }
    }

    /// <summary>What the description says each table holds as raw entries: functions "()", constants and enum values.</summary>
    private static Dictionary<string, SortedSet<string>> Described()
    {
        var api = ApiModel.Host();
        var d = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var c in api.Classes)
            d[c.Name] = new SortedSet<string>(c.Functions.Select(f => f.Name + "()").Concat(c.Fields.Where(f => f.Value != null).Select(f => f.Name)), StringComparer.Ordinal);
        foreach (var e in api.Enums) d[e.Name] = new SortedSet<string>(e.Values.Select(v => v.Name), StringComparer.Ordinal);
        return d;
    }

    [Fact]
    public void The_description_names_every_table_function_and_constant_a_state_holds_and_no_other()
    {
        var registered = Registered(register: true);
        var described = Described();
        var problems = new List<string>();
        foreach (var name in registered.Keys.Except(described.Keys)) problems.Add($"{name}: registered but not described");
        foreach (var name in described.Keys.Except(registered.Keys)) problems.Add($"{name}: described but not registered");
        foreach (var (name, keys) in registered)
        {
            // A table missing from the description is already reported above, so its keys are not
            // listed one by one as well.
            if (!described.TryGetValue(name, out var want)) continue;
            foreach (var k in keys.Except(want)) problems.Add($"{name}.{k}: registered but not described");
            foreach (var k in want.Except(keys)) problems.Add($"{name}.{k}: described but not registered");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_described_field_reads_from_its_table()
    {
        var s = LuaState.Create();
        try
        {
            LuaRegistry.RegisterAll(s);
            var api = ApiModel.Host();
            foreach (var c in api.Classes.Where(c => c.OnRequest)) LuaRegistry.RegisterOnRequest(s, c.Name);
            var bad = new List<string>();
            foreach (var c in api.Classes)
                foreach (var f in c.Fields.Where(f => f.Value == null))
                {
                    // a property is reached through the table's metatable; an unknown key would read as nil without one
                    var r = s.LoadString($"local mt = getmetatable({c.Name}) return mt ~= nil and pcall(mt.__index, {c.Name}, '{f.Name}')", "=field")!.Invoke();
                    // Lua's "and" keeps one value of the pcall, its status. A missing metatable or
                    // a getter that raises an error therefore puts the field on the list, while a
                    // getter that returns nil passes.
                    if (r == null || r[0] is not true) bad.Add($"{c.Name}.{f.Name}");
                }
            Assert.True(bad.Count == 0, "described fields that do not read: " + string.Join(", ", bad) + "\n" + string.Join("\n", _errors));
        }
        finally
        {
            s.Dispose();
        }
    }

    [Fact]
    public void The_definition_file_compiles_and_declares_exactly_the_registered_tables_and_functions()
    {
        string defs = new DefinitionWriter(ApiModel.Host()).Write();
        var declared = Registered(register: false, defs);
        var registered = Registered(register: true);
        // The definitions declare functions and enum values as entries; constants and properties are @field lines.
        var problems = new List<string>();
        // The union visits tables found on either side; the side that lacks one gives null below,
        // and the loop moves on after a single message.
        foreach (var name in registered.Keys.Union(declared.Keys))
        {
            var want = registered.GetValueOrDefault(name);
            var have = declared.GetValueOrDefault(name);
            if (want == null) { problems.Add($"{name}: declared, not registered"); continue; }
            if (have == null) { problems.Add($"{name}: registered, not declared"); continue; }
            var constants = FieldLines(defs, name);
            foreach (var k in want.Where(k => !have.Contains(k) && !constants.Contains(k))) problems.Add($"{name}.{k}: registered, not declared");
            foreach (var k in have.Where(k => !want.Contains(k))) problems.Add($"{name}.{k}: declared, not registered");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // This tag at the top tells a Lua language server that the file holds definitions and is
        // not code to run.
        Assert.StartsWith("---@meta", defs);
    }

    /// <summary>The names of the "---@field" lines under "---@class NAME".</summary>
    private static HashSet<string> FieldLines(string defs, string cls)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        bool inside = false;
        foreach (var line in defs.Split('\n'))
        {
            if (line.StartsWith("---@class ", StringComparison.Ordinal)) inside = line == "---@class " + cls;
            else if (inside && line.StartsWith("---@field ", StringComparison.Ordinal)) names.Add(line.Split(' ')[1]);
            else if (!line.StartsWith("---", StringComparison.Ordinal)) inside = false;
        }
        return names;
    }
}
