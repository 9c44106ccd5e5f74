using System.Buffers;
using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Host;

/// <summary>
/// The MD5 of one transfer's body, computed on the engine's hashing thread while the transfer goes on
/// reading and writing the next pieces. The transfer takes a free buffer, fills it, writes it and hands
/// it over; the buffer comes back once it is hashed. Pieces are hashed in the order they were handed over
/// (one hashing thread, one queue), so the digest is the body's.
/// </summary>
/// <remarks>
/// Hashing costs about as much as reading and writing together, so doing it in line made a file's
/// transfer their sum; beside the reads it costs nearly nothing more than the slower of the two.
/// </remarks>
internal sealed class DownLoadDigest : IDisposable
{
    /// <summary>Buffers per transfer: enough to keep the hashing thread busy while one is being filled.</summary>
    public const int BufferCount = 4;

    /// <summary>Size of each buffer, also the piece the transfer reads before handing it over.</summary>
    public const int BufferSize = 128 * 1024;

    // A pool of its own: the shared pool keeps returns per thread, and a transfer's thread ends with it.
    private static readonly ArrayPool<byte> s_buffers = ArrayPool<byte>.Create(BufferSize, 64);
    private static readonly ConcurrentQueue<(DownLoadDigest Owner, int Index, int Length)> s_work = new();
    private static readonly SemaphoreSlim s_pending = new(0);

    private readonly IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private readonly byte[][] _buffers = new byte[BufferCount][];
    private readonly SemaphoreSlim _free = new(BufferCount, BufferCount);
    private int _next;
    private bool _holding;
    private bool _disposed;
    private Exception? _failure;

    public DownLoadDigest()
    {
        for (int i = 0; i < BufferCount; i++) _buffers[i] = s_buffers.Rent(BufferSize);
    }

    /// <summary>The next free buffer (at least <see cref="BufferSize"/> bytes); waits while all are being hashed.</summary>
    public byte[] Take(CancellationToken token)
    {
        if (!SpinFor(_free)) _free.Wait(token);
        _holding = true;
        return _buffers[_next];
    }

    /// <summary>Hands the buffer from the last <see cref="Take"/> over for hashing, its first <paramref name="length"/> bytes.</summary>
    public void Post(int length)
    {
        _holding = false;
        if (length == 0)
        {
            // Still free, and the next to take: buffers come back in the order they were handed over.
            _free.Release();
            return;
        }
        int index = _next;
        _next = (_next + 1) % BufferCount;
        s_work.Enqueue((this, index, length));
        s_pending.Release();
    }

    /// <summary>Waits until every piece handed over is hashed and gives the digest as lower-case hexadecimal.</summary>
    public string Finish()
    {
        Drain();
        if (_failure != null) throw new IOException("MD5 failed: " + _failure.Message, _failure);
        return Convert.ToHexStringLower(_md5.GetHashAndReset());
    }

    /// <summary>
    /// Waits for the hashing thread to be done with this transfer's buffers (pieces are short and the wait
    /// cannot be cancelled: the buffers must not go back to the pool while they are read), then returns them.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Drain();
        for (int i = 0; i < BufferCount; i++) s_buffers.Return(_buffers[i]);
        _md5.Dispose();
        _free.Dispose();
    }

    private void Drain()
    {
        if (_holding)
        {
            _holding = false;
            _free.Release();
        }
        for (int i = 0; i < BufferCount; i++) _free.Wait();
        _free.Release(BufferCount);
    }

    /// <summary>
    /// Takes a count of <paramref name="signal"/> if one comes within a short spin. Pieces come and go every
    /// tenth of a millisecond while a body streams; a thread that goes to sleep between them is woken late
    /// on a busy machine, and the two halves of the work then take turns instead of running side by side.
    /// </summary>
    private static bool SpinFor(SemaphoreSlim signal)
    {
        if (signal.Wait(0)) return true;
        var spin = new SpinWait();
        for (int i = 0; i < SpinLimit; i++)
        {
            spin.SpinOnce(sleep1Threshold: -1);
            if (signal.Wait(0)) return true;
        }
        return false;
    }

    private const int SpinLimit = 2000;

    static DownLoadDigest() => new Thread(HashLoop) { IsBackground = true, Name = "download md5" }.Start();

    private static void HashLoop()
    {
        while (true)
        {
            if (!SpinFor(s_pending)) s_pending.Wait();
            if (!s_work.TryDequeue(out var item)) continue;
            var owner = item.Owner;
            try
            {
                if (owner._failure == null) owner._md5.AppendData(owner._buffers[item.Index], 0, item.Length);
            }
            catch (Exception e)
            {
                owner._failure = e;
            }
            owner._free.Release();
        }
    }
}
