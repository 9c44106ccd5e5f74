using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Engine.Render;

/// <summary>
/// Checked reads of a model file or of one of its tagged sections: every count against what is left before it
/// sizes anything, every problem an <see cref="InvalidDataException"/>. A section's problems name the section;
/// the file's stand as they are.
/// </summary>
internal ref struct ModelFileReader(ReadOnlySpan<byte> bytes, string? section = null)
{
    private readonly ReadOnlySpan<byte> _b = bytes;
    private readonly string? _section = section;
    private int _at;

    public readonly bool AtEnd => _at >= _b.Length;

    public readonly InvalidDataException Bad(string what) => new(_section is null ? what : $"section {_section}: {what}");

    public readonly void Need(long n)
    {
        if (n < 0 || n > _b.Length - _at) throw EndsEarly(n);
    }

    // kept out of Need so that every read stays small enough to inline
    [MethodImpl(MethodImplOptions.NoInlining)]
    private readonly InvalidDataException EndsEarly(long n) => Bad($"{(_section is null ? "the file " : "")}ends early (at byte {_at}, {n} more needed)");

    /// <summary>A count, checked to fit within <paramref name="max"/> and within what is left at <paramref name="bytesEach"/> bytes an item.</summary>
    public int Count(int max, int bytesEach, string what)
    {
        int n = I32();
        if (n < 0 || n > max) throw Bad($"{n} {what}");
        Need((long)n * bytesEach);
        return n;
    }

    public byte U8() { Need(1); return _b[_at++]; }
    public int U16() { Need(2); int v = BinaryPrimitives.ReadUInt16LittleEndian(_b[_at..]); _at += 2; return v; }
    public uint U32() { Need(4); uint v = BinaryPrimitives.ReadUInt32LittleEndian(_b[_at..]); _at += 4; return v; }
    public int I32() { Need(4); int v = BinaryPrimitives.ReadInt32LittleEndian(_b[_at..]); _at += 4; return v; }
    public float F32() { Need(4); float v = BinaryPrimitives.ReadSingleLittleEndian(_b[_at..]); _at += 4; return v; }

    public byte[] Bytes(int n)
    {
        Need(n);
        var a = _b.Slice(_at, n).ToArray();
        _at += n;
        return a;
    }

    public string Text()
    {
        int n = Count(1 << 16, 1, "bytes of a name");
        var s = Encoding.UTF8.GetString(_b.Slice(_at, n));
        _at += n;
        return s;
    }

    public float[] Floats(int n)
    {
        Need((long)n * 4);
        var a = new float[n];
        for (int i = 0; i < n; i++) a[i] = F32();
        return a;
    }

    public Vector3[] Vectors3(int n)
    {
        Need((long)n * 12);
        var a = new Vector3[n];
        for (int i = 0; i < n; i++) a[i] = new Vector3(F32(), F32(), F32());
        return a;
    }

    public Vector2[] Vectors2(int n)
    {
        Need((long)n * 8);
        var a = new Vector2[n];
        for (int i = 0; i < n; i++) a[i] = new Vector2(F32(), F32());
        return a;
    }

    /// <summary>Checks nothing is left over, so a section that says less than it holds is refused.</summary>
    public readonly void End()
    {
        if (_at != _b.Length) throw Bad($"{_b.Length - _at} bytes past its end");
    }
}
