/*
 * Checks that DownLoadDigest yields the lowercase hex MD5 of the bytes handed to it, in order. A
 * caller repeats Take, fill and Post with the number of bytes used, then calls Finish. The Digest
 * helper does this with seeded random bytes and keeps a copy to hash independently.
 */
using System.Security.Cryptography;

namespace Host.Tests.Net;

public class DownLoadDigestTests
{
    private const int Piece = DownLoadDigest.BufferSize;

    /// <summary>Piece lengths handed over one after another; 0 hands a buffer back unused.</summary>
    public static TheoryData<string, int[]> Sequences => new()
    {
        { "one short piece", [5] },
        { "nothing at all", [] },
        { "the ring wraps several times", [.. Enumerable.Repeat(Piece, DownLoadDigest.BufferCount * 3 + 1), 777] },
        { "empty hand-backs between pieces keep the order", [Piece, 0, Piece, 0, 0, 3, Piece, 0, 1, .. Enumerable.Repeat(Piece, DownLoadDigest.BufferCount + 2)] },
        { "pieces of every size", [1, Piece - 1, 2, Piece, 100, 0, Piece / 2, 9, 4096, Piece, Piece, 17] },
    };

    [Theory, MemberData(nameof(Sequences))]
    public void The_digest_is_that_of_the_pieces_in_the_order_handed_over(string name, int[] lengths)
    {
        _ = name;
        var body = Digest(lengths, seed: lengths.Length, out string got);
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(body)), got);
    }

    [Fact]
    public void Transfers_side_by_side_each_get_their_own_digest()
    {
        // More pieces than buffers force reuse, and each seed gives a different body, so bytes
        // mixed between transfers would change a digest.
        int[] lengths = [.. Enumerable.Repeat(Piece, DownLoadDigest.BufferCount * 4), 123];
        var results = Enumerable.Range(0, 6).AsParallel().WithDegreeOfParallelism(6)
            .Select(seed => (Body: Digest(lengths, seed, out string got), Got: got)).ToList();
        foreach (var (body, got) in results) Assert.Equal(Convert.ToHexStringLower(MD5.HashData(body)), got);
    }

    [Fact]
    public async Task A_transfer_that_ends_mid_piece_gives_its_buffers_back_without_hanging()
    {
        // Runs as a task so that a hang in Dispose ends in a timeout after 30 s instead of
        // blocking the test run.
        var ended = Task.Run(() =>
        {
            using var digest = new DownLoadDigest();
            for (int i = 0; i < DownLoadDigest.BufferCount + 1; i++)
            {
                digest.Take(CancellationToken.None);
                digest.Post(Piece);
            }
            digest.Take(CancellationToken.None); // a read failed here: the buffer is never handed over
        });
        await ended.WaitAsync(TimeSpan.FromSeconds(30));
    }

    private static byte[] Digest(int[] lengths, int seed, out string got)
    {
        var rnd = new Random(seed);
        var body = new MemoryStream();
        using var digest = new DownLoadDigest();
        foreach (int n in lengths)
        {
            var buffer = digest.Take(CancellationToken.None);
            Assert.True(buffer.Length >= Piece);
            // Only the first n bytes are filled; hashing beyond them would give a different
            // digest.
            rnd.NextBytes(buffer.AsSpan(0, n));
            // Copied before Post, because afterwards the buffer belongs to the digest and may be
            // reused.
            body.Write(buffer, 0, n);
            digest.Post(n);
        }
        got = digest.Finish();
        return body.ToArray();
    }
}
