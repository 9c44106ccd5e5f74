using System.Text;

namespace Host.Lua;

/// <summary>One growth found by a check: a table reached by <see cref="Path"/> that holds more entries than before.</summary>
public readonly record struct LuaTableGrowth(string Path, int Depth, int Before, int After)
{
    public int Delta => After - Before;
}

/// <summary>
/// The table-growth leak checker: a snapshot of the entry count of every table reachable from the globals
/// and the registry (by the first path found, down to a depth), and the tables that grew since the last one.
/// </summary>
public sealed class LuaMemorySnapshot
{
    public const int DefaultDepth = 10;

    private const string WalkSource = """
        local maxdepth, registry = ...
        local seen, sizes, depths = {}, {}, {}
        seen[seen] = true seen[sizes] = true seen[depths] = true
        local type, next, tostring = type, next, tostring
        local function walk(t, path, depth)
          if seen[t] then return end
          seen[t] = true
          local n = 0
          for k, v in next, t do
            n = n + 1
            if type(v) == 'table' and depth < maxdepth then
              local key = type(k) == 'string' and k or ('[' .. tostring(k) .. ']')
              walk(v, path .. '.' .. key, depth + 1)
            end
          end
          sizes[path] = n
          depths[path] = depth
        end
        walk(_G, '_G', 0)
        walk(registry, '_R', 0)
        return sizes, depths
        """;

    /// <summary>Entry count per table path.</summary>
    public IReadOnlyDictionary<string, int> Sizes => _sizes;

    /// <summary>Tables that grew against the snapshot this one was checked against (empty for a first snapshot).</summary>
    public IReadOnlyList<LuaTableGrowth> Growth => _growth;

    /// <summary>Bytes in use by Lua when the snapshot was taken.</summary>
    public long LuaBytes { get; private init; }

    private readonly Dictionary<string, int> _sizes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _depths = new(StringComparer.Ordinal);
    private readonly List<LuaTableGrowth> _growth = new();

    private LuaMemorySnapshot() { }

    /// <summary>Walks the state's tables; null when the state is closed or the walk failed (error logged).</summary>
    public static LuaMemorySnapshot? Take(LuaState state, int maxDepth = DefaultDepth)
    {
        if (state.IsClosed) return null;
        var walk = state.LoadString(WalkSource, "=memorycheck");
        if (walk == null) return null;
        var registry = state.RegistryTable();
        var r = walk.Invoke((long)maxDepth, registry);
        walk.Release();
        registry?.Release();
        if (r is not [LuaTable sizes, LuaTable depths]) return null;
        var snap = new LuaMemorySnapshot { LuaBytes = state.MemoryBytes };
        sizes.ForEach((k, v) => { if (k is string p && v is long n) snap._sizes[p] = (int)n; });
        depths.ForEach((k, v) => { if (k is string p && v is long n) snap._depths[p] = (int)n; });
        sizes.Release();
        depths.Release();
        return snap;
    }

    /// <summary>A new snapshot whose <see cref="Growth"/> lists the tables larger than in <paramref name="before"/>.</summary>
    public static LuaMemorySnapshot? Check(LuaState state, LuaMemorySnapshot? before, int maxDepth = DefaultDepth)
    {
        state.FullGC();
        var now = Take(state, maxDepth);
        if (now == null || before == null) return now;
        foreach (var (path, after) in now._sizes)
        {
            int was = before._sizes.TryGetValue(path, out int b) ? b : 0;
            if (after > was) now._growth.Add(new LuaTableGrowth(path, now._depths.GetValueOrDefault(path), was, after));
        }
        now._growth.Sort((x, y) => y.Delta != x.Delta ? y.Delta.CompareTo(x.Delta) : string.CompareOrdinal(x.Path, y.Path));
        return now;
    }

    /// <summary>The growth report, down to <paramref name="maxDepth"/>: one line per grown table, largest growth first.</summary>
    public string Report(int maxDepth = DefaultDepth)
    {
        var sb = new StringBuilder();
        int n = 0;
        foreach (var g in _growth)
        {
            if (g.Depth > maxDepth) continue;
            sb.Append('\n').Append(g.Path).Append(": ").Append(g.Before).Append(" -> ").Append(g.After).Append(" (+").Append(g.Delta).Append(')');
            n++;
        }
        return "Lua 内存检查: " + n + " 个表增长, Lua 内存 " + (LuaBytes / 1024) + " KB" + sb;
    }
}
