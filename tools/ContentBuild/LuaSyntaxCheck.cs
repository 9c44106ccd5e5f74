using System.Text;

namespace ContentBuild;

/// <summary>
/// Compiles each script without running it, so a script that cannot load fails the build with its file and
/// line instead of failing every player's game after the update. Precompiled chunks are left alone: only the
/// game decides whether it takes them.
/// </summary>
internal sealed class LuaSyntaxCheck : IDisposable
{
    private static readonly byte[] BytecodeSignature = "\x1bLua"u8.ToArray();
    private readonly KeraLua.Lua _lua = new(openLibs: false);

    /// <summary>Null when <paramref name="source"/> compiles, else the compiler's message, which starts with <paramref name="name"/> and the line.</summary>
    public string? Check(string name, byte[] source)
    {
        if (source.AsSpan().StartsWith(BytecodeSignature)) return null;
        var status = _lua.LoadBuffer(source, "@" + name, "t");
        string? message = status == KeraLua.LuaStatus.OK ? null : _lua.ToString(-1) ?? $"{name}: cannot be compiled ({status})";
        _lua.SetTop(0);
        return message;
    }

    public void Dispose() => _lua.Dispose();
}
