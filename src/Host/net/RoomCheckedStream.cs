namespace Host;

/// <summary>
/// A file being written, kept within <see cref="DiskRoom"/>: the free space is looked at before the first
/// byte (for the whole expected length, or the first stretch when it is unknown) and again every
/// <see cref="DiskRoom.CheckBytes"/>; once the room has run out every further write fails as a full disk
/// does (<see cref="DiskRoom.Full"/>), so a writer that goes on after a failure still stops.
/// </summary>
public sealed class RoomCheckedStream : Stream
{
    private readonly Stream _inner;
    private readonly string _path;
    private readonly long _expected;
    private long _written;
    private long _nextLook;
    private bool _full;

    /// <param name="inner">The file written to; it stays the caller's to close.</param>
    /// <param name="path">Where it is written (the disk whose room counts).</param>
    /// <param name="expected">The bytes that will be written, when known; below 0 when not.</param>
    public RoomCheckedStream(Stream inner, string path, long expected)
    {
        _inner = inner;
        _path = path;
        _expected = expected;
        Look(expected >= 0 ? expected : DiskRoom.CheckBytes);
    }

    private void Look(long bytes)
    {
        if (!_full && DiskRoom.HasRoomFor(_path, bytes))
        {
            _nextLook = _written + DiskRoom.CheckBytes;
            return;
        }
        _full = true;
        throw DiskRoom.Full(_path, bytes);
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (_full || _written + buffer.Length > _nextLook)
            Look(_expected >= 0 ? Math.Max(_expected - _written, buffer.Length) : Math.Max(DiskRoom.CheckBytes, buffer.Length));
        _inner.Write(buffer);
        _written += buffer.Length;
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void WriteByte(byte value) => Write([value]);

    public override void Flush() => _inner.Flush();

    // Seeks go through, so a writer that goes back to fill in a header (an archive's) writes the same file
    // it would without the check; what it writes again counts as written.
    public override bool CanRead => false;
    public override bool CanSeek => _inner.CanSeek;
    public override bool CanWrite => true;
    public override long Length => _inner.Length;
    public override long Position { get => _inner.Position; set => _inner.Position = value; }
    public override long Seek(long offset, SeekOrigin origin) => _inner.Seek(offset, origin);
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
