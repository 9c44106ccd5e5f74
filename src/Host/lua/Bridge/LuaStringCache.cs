using System.Text;

namespace Host.Lua;

/// <summary>
/// Turns Lua strings into .NET strings without allocating for the ones scripts pass again and again (child
/// paths, keys). Direct-mapped on the string's address; a hit is confirmed by comparing the bytes, so a
/// reused address with other contents is a miss, never a wrong string. Main thread only.
/// </summary>
internal static unsafe class LuaStringCache
{
    private const int Size = 1024;
    private const int MaxLength = 96;

    private struct Entry
    {
        public nint Address;
        public byte[]? Bytes;
        public string? Text;
    }

    private static readonly Entry[] Entries = new Entry[Size];

    public static string Get(byte* p, int len)
    {
        if (len == 0) return string.Empty;
        var span = new ReadOnlySpan<byte>(p, len);
        if (len > MaxLength) return Encoding.UTF8.GetString(span);
        int slot = (int)(((ulong)(nint)p >> 4) * 0x9E3779B97F4A7C15UL >> 54) & (Size - 1);
        ref Entry e = ref Entries[slot];
        if (e.Address == (nint)p && e.Bytes is { } b && span.SequenceEqual(b)) return e.Text!;
        string s = Encoding.UTF8.GetString(span);
        e.Address = (nint)p;
        e.Bytes = span.ToArray();
        e.Text = s;
        return s;
    }

    public static void Clear() => Array.Clear(Entries);
}
