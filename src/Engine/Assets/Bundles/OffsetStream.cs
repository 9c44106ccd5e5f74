/*
 * Presents a stream as if it began at a fixed offset, so position 0 here is that offset in the
 * inner stream. No position is kept here: members translate the inner stream's own, so moving that
 * stream moves this view too. Disposing the view closes the inner stream.
 */
namespace Engine.Assets.Bundles;

/// <summary>A read-only view of a seekable stream that starts at a fixed offset (the bundle's data prefix).</summary>
internal sealed class OffsetStream : Stream
{
    private readonly Stream _inner;
    private readonly long _offset;

    public OffsetStream(Stream inner, long offset)
    {
        _inner = inner;
        _offset = offset;
        // Without this the first read would start wherever the inner stream happened to stand.
        _inner.Position = offset;
    }

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => _inner.Length - _offset;

    public override long Position
    {
        get => _inner.Position - _offset;
        set => _inner.Position = value + _offset;
    }

    public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, count);
    public override int Read(Span<byte> buffer) => _inner.Read(buffer);

    /// <summary>
    /// Only Begin adds the offset going in: with offset 7, Seek(10, Begin) moves the inner stream
    /// to 17 and returns 10.
    /// </summary>
    public override long Seek(long offset, SeekOrigin origin) => origin switch
    {
        SeekOrigin.Begin => _inner.Seek(offset + _offset, SeekOrigin.Begin) - _offset,
        SeekOrigin.Current => _inner.Seek(offset, SeekOrigin.Current) - _offset,
        _ => _inner.Seek(offset, SeekOrigin.End) - _offset,
    };

    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }
}
