namespace Host.Lua;

/// <summary>Lua sequences (keys 1..n) read into .NET arrays.</summary>
public static class LuaTableSequences
{
    /// <summary>The strings of a Lua sequence (1..n); null for nil or a dead table.</summary>
    public static string?[]? ToStringArray(this LuaTable? table)
    {
        if (table == null || !table.IsAlive) return null;
        int n = table.Length;
        var r = new string?[n];
        for (int i = 0; i < n; i++) r[i] = table.GetString(i + 1);
        return r;
    }
}
