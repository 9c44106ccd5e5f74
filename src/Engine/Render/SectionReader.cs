/*
 * Walks a byte span front to back with one cursor: each read first checks the bytes left, then
 * decodes little-endian and advances, so calls must follow the section's layout. End comes last
 * and rejects leftover bytes.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Render;

/// <summary>Checked reads of a tagged section of a model file: every count against what is left, every problem an <see cref="InvalidDataException"/> naming the section.</summary>
internal ref struct SectionReader(ReadOnlySpan<byte> bytes, string tag)
{
    private readonly ReadOnlySpan<byte> _b = bytes;
    private readonly string _tag = tag;
    /// <summary>
    /// A copy of this struct advances its own cursor; pass it by ref to share progress.
    /// </summary>
    private int _at;

    public readonly InvalidDataException Bad(string what) => new($"section {_tag}: {what}");

    private readonly void Need(long n)
    {
        if (n < 0 || n > _b.Length - _at) throw Bad($"ends early (at byte {_at}, {n} more needed)");
    }

    public int Count(int max, int bytesEach, string what)
    {
        int n = I32();
        if (n < 0 || n > max) throw Bad($"{n} {what}");
        // Widened before multiplying: 2^30 items of 4 bytes would wrap to 0 as int and pass.
        Need((long)n * bytesEach);
        return n;
    }

    public byte U8() { Need(1); return _b[_at++]; }
    public int U16() { Need(2); int v = BinaryPrimitives.ReadUInt16LittleEndian(_b[_at..]); _at += 2; return v; }
    public int I32() { Need(4); int v = BinaryPrimitives.ReadInt32LittleEndian(_b[_at..]); _at += 4; return v; }
    public float F32() { Need(4); float v = BinaryPrimitives.ReadSingleLittleEndian(_b[_at..]); _at += 4; return v; }

    public float[] Floats(int n)
    {
        // Checked before allocating, so an oversized or negative n throws without creating the
        // array.
        Need((long)n * 4);
        var a = new float[n];
        for (int i = 0; i < n; i++) a[i] = F32();
        return a;
    }

    public string Text()
    {
        // Count has already checked that n bytes remain, so the slice fits; malformed UTF-8
        // decodes to replacement characters rather than throwing.
        int n = Count(1 << 16, 1, "bytes of a name");
        var s = Encoding.UTF8.GetString(_b.Slice(_at, n));
        _at += n;
        return s;
    }

    public readonly void End()
    {
        if (_at != _b.Length) throw Bad($"{_b.Length - _at} bytes past its end");
    }
}
