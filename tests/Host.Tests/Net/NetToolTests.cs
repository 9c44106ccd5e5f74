/*
 * Checks the byte-level helpers under the networking code: the packet writer and reader, and the
 * static nettool with its text coding, AES, time, shift, URL and reachability helpers. Most tests
 * are tables of input and expected output; a row reaches its test through MemberData, so a new
 * case needs only a new row. Encoding and decoding are mostly checked as round trips, with fixed
 * bytes or lengths where the format itself matters. For failures, the tests pin a pair: an inner
 * method that throws, and an outer one that returns an empty result. The last tests call nettool
 * from Lua, where arguments and results also cross the script boundary.
 */
using System.Text;
using Host.Tests.Core;
using Host.Tests.Lua;

namespace Host.Tests.Net;

public class BufferTests
{
    /// <summary>
    /// Integers of 16, 32 and 64 bits go out high byte first and keep only their low bits, so
    /// 0x12345 as Int16 becomes 23 45. WriteInt8 differs: it appends two bytes, low byte first. A
    /// null array appends nothing.
    /// </summary>
    public static TheoryData<Action<BufferWrite>, byte[]> Writes => new()
    {
        { w => w.WriteInt32(1), [0, 0, 0, 1] },
        { w => w.WriteInt16(-2), [0xFF, 0xFE] },
        { w => w.WriteInt16(0x12345), [0x23, 0x45] },
        { w => w.WriteInt8(65), [0x41, 0] },
        { w => w.WriteInt8(0x1234), [0x34, 0x12] },
        { w => w.WriteInt64(-1), [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF] },
        { w => w.WriteString("é!"), [0xC3, 0xA9, 0x21] },
        { w => { w.WriteBytes([9]); w.WriteBytes(null); w.WriteInt16(1); }, [9, 0, 1] },
    };

    [Theory, MemberData(nameof(Writes))]
    public void Writer_appends_network_order(Action<BufferWrite> write, byte[] expected)
    {
        var w = new BufferWrite();
        write(w);
        Assert.Equal(expected, w.ToBytes());
    }

    [Fact]
    public void Reader_takes_fixed_widths_and_stops_at_the_end()
    {
        // ReadInt32 takes four bytes (00 00 01 00 = 256) and ReadInt8 a single one, although
        // WriteInt8 writes two. At the end, ReadInt16 gives 0 and Position stays at 5.
        var r = new BufferRead([0, 0, 1, 0, 5], 0);
        Assert.Equal(256, r.ReadInt32());
        Assert.Equal(5, r.ReadInt8());
        Assert.Equal(0, r.ReadInt16());
        Assert.Equal(5, r.Position);
        Assert.Empty(r.ReadBytes(0));

        // The offset of 1 skips 0xAA, and the length counts bytes, not characters: "éa" takes 3 in
        // UTF-8.
        var text = new BufferRead([0xAA, .. Encoding.UTF8.GetBytes("éa")], 1);
        Assert.Equal("éa", text.ReadString(3));

        var w = new BufferWrite();
        // Sets the top bit as well as low bits, so a lost sign or a swapped half would show.
        w.WriteInt64(long.MinValue + 7);
        Assert.Equal(long.MinValue + 7, new BufferRead(w.ToBytes(), 0).ReadInt64());
    }

    [Fact]
    public void Reader_keeps_its_own_copy_and_refuses_negative_values()
    {
        byte[] data = [1, 2];
        var r = new BufferRead(data, 0);
        // Changing the caller's array after construction must not alter what the reader returns.
        data[0] = 9;
        Assert.Equal(1, r.ReadInt8());
        Assert.Throws<ArgumentOutOfRangeException>(() => new BufferRead(data, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.ReadBytes(-1));
        // A start beyond the data is accepted, unlike a negative one; the result keeps the
        // requested length and is filled with zeros.
        Assert.Equal([0, 0, 0], new BufferRead(data, 10).ReadBytes(3));
    }
}

public class NetToolTests : CoreTestBase
{
    /// <summary>
    /// Pads follow from length modulo 3: one byte left over gives 2, two give 1, none gives 0. The
    /// five-element row of four bytes and its count therefore encodes to 8 symbols with 2 pads.
    /// </summary>
    public static TheoryData<byte[], int> CodingCases => new()
    {
        { [1], 2 }, { [1, 2], 1 }, { [1, 2, 3], 0 }, { [], 0 }, { [0xFF, 0, 0x80, 0x7F], 2 },
    };

    [Theory, MemberData(nameof(CodingCases))]
    public void Coding_round_trips_with_padding(byte[] input, int pads)
    {
        var coded = nettool.encodebyte(input);
        Assert.Equal(input.Length % 3 == 0 ? input.Length / 3 * 4 : input.Length / 3 * 4 + 4, coded.Length);
        Assert.Equal(pads, coded.Count(b => b == nettool.placeHolder));
        Assert.All(coded, b => Assert.True(b < 128));
        // Empty input encodes to no symbols, and the decoder throws on less than a full group, so
        // it has no round trip.
        if (input.Length > 0) Assert.Equal(input, nettool.DecodeBytes(coded));
    }

    [Fact]
    public void Coding_alphabet_is_64_distinct_seven_bit_bytes_without_the_pad()
    {
        Assert.Equal(64, nettool.encodingTable.Distinct().Count());
        Assert.DoesNotContain(nettool.placeHolder, nettool.encodingTable);
        // decodingTable is indexed by the symbol's byte value and must be the exact inverse of
        // encodingTable; changing one table means changing the other.
        for (int i = 0; i < 64; i++) Assert.Equal(i, nettool.decodingTable[nettool.encodingTable[i]]);
        // The fixed seed gives the same bytes on each run; 1000 modulo 3 is 1, so the final group
        // carries two pads.
        var rnd = new Random(5);
        var big = new byte[1000];
        rnd.NextBytes(big);
        Assert.Equal(big, nettool.DecodeBytes(nettool.encodebyte(big)));
    }

    [Fact]
    public void Decoding_skips_high_bytes_anywhere()
    {
        var coded = nettool.encodebyte([10, 20, 30, 40]).ToList();
        // The high bytes land before the first group, inside it and after the pads, so they must
        // be dropped before symbols are grouped and pads located.
        coded.Insert(0, 0x80);
        coded.Insert(3, 0xFF);
        coded.Add(0xC3);
        Assert.Equal([10, 20, 30, 40], nettool.DecodeBytes(coded.ToArray()));
    }

    /// <summary>
    /// Covers fewer than four symbols, pads in the first or second place, a pad followed by a
    /// symbol, pads in a group that is not the last, and high bytes that leave nothing once
    /// skipped.
    /// </summary>
    public static TheoryData<string> BadCodings => new()
    {
        "", "ab", "Jo1", "J=oo", "=ooo", "Jo=o", "Jo==Jo15", "\u00C3\u00A9\u00C3",
    };

    [Theory, MemberData(nameof(BadCodings))]
    public void Decoding_refuses_short_input_and_misplaced_pads(string coded)
    {
        // Latin-1 turns each character into one byte of the same value, which keeps the last case
        // above 0x7F.
        var bytes = Encoding.Latin1.GetBytes(coded);
        Assert.Throws<FormatException>(() => nettool.DecodeBytes(bytes));
        Assert.Empty(nettool.decodebyte(bytes));
        Assert.True(LogSink.Contains("解码失败"));
    }

    [Fact]
    public void Decoding_ignores_a_trailing_partial_group()
    {
        var coded = nettool.encodebyte([1, 2, 3, 4, 5, 6]);
        // Six bytes give two full groups without pads; the two extra symbols are dropped silently,
        // whereas the same kind of fragment on its own is refused.
        Assert.Equal([1, 2, 3, 4, 5, 6], nettool.DecodeBytes([.. coded, (byte)'J', (byte)'o']));
    }

    [Fact]
    public void Encodestring_substitutes_one_symbol_and_decodestring_reads_the_rest()
    {
        string s = "热更新 hello";
        string coded = nettool.encodestring(s);
        Assert.DoesNotContain('/', coded);
        // decodestring is given encodebyte's plain symbols here, not the substituted text from
        // encodestring.
        Assert.Equal(s, nettool.decodestring(Encoding.ASCII.GetString(nettool.encodebyte(Encoding.UTF8.GetBytes(s)))));
    }

    /// <summary>
    /// Zeros fill the last 16-byte block and remain after decryption, so callers must cut them:
    /// "hello" is 5 bytes and gains 11, "中文" is 6 and gains 10. A text of exactly 16 bytes gains no
    /// extra block.
    /// </summary>
    public static TheoryData<string, string> AesCases => new()
    {
        { "hello", "hello" + new string('\0', 11) },
        { "0123456789abcdef", "0123456789abcdef" },
        { "中文", "中文" + new string('\0', 10) },
        { "", "" },
    };

    [Theory, MemberData(nameof(AesCases))]
    public void Aes_round_trips_with_zero_padding(string text, string expected)
    {
        string cipher = nettool.EncodeAES(text, nettool.aesKey, nettool.aesIV);
        Assert.Equal((Encoding.UTF8.GetByteCount(text) + 15) / 16 * 16, Convert.FromBase64String(cipher).Length);
        Assert.Equal(expected, nettool.DecodeAES(cipher, nettool.aesKey, nettool.aesIV));
    }

    [Fact]
    public void Aes_key_is_cut_or_filled_to_16_bytes()
    {
        // Only the key is adjusted to 16 bytes; a vector of the wrong length fails, as the BadAes
        // cases show.
        string iv = "0123456789abcdef";
        Assert.Equal(nettool.EncodeAES("x", "short", iv), nettool.EncodeAES("x", "short\0\0\0", iv));
        Assert.Equal(nettool.EncodeAES("x", "0123456789abcdefTAIL", iv), nettool.EncodeAES("x", "0123456789abcdef", iv));
        Assert.NotEqual(nettool.EncodeAES("x", "a", iv), nettool.EncodeAES("x", "b", iv));
    }

    /// <summary>
    /// One fault per row: text that is not Base64, 15 bytes that fill no whole block, and a valid
    /// block with an 8-byte vector. The exception types may differ, hence ThrowsAny.
    /// </summary>
    public static TheoryData<string, string> BadAes => new()
    {
        { "not base64!", "0123456789abcdef" },
        { Convert.ToBase64String(new byte[15]), "0123456789abcdef" },
        { Convert.ToBase64String(new byte[16]), "short iv" },
    };

    [Theory, MemberData(nameof(BadAes))]
    public void Aes_failures_raise_inside_and_give_empty_to_scripts(string text, string iv)
    {
        Assert.ThrowsAny<Exception>(() => nettool.DecryptAes(text, "k", iv));
        Assert.Equal("", nettool.DecodeAES(text, "k", iv));
        Assert.True(LogSink.Contains("AES解密失败"));
    }

    [Fact]
    public void Key_and_vector_come_from_the_build_and_reset()
    {
        Assert.Equal(16, Encoding.UTF8.GetByteCount(NetBuildSettings.AesKey));
        Assert.Equal(16, Encoding.UTF8.GetByteCount(NetBuildSettings.AesIV));
        // Both fields are static and writable, so HostState.Reset has to restore them or a changed
        // key would reach later runs.
        nettool.aesKey = "other";
        nettool.useAes = false;
        HostState.Reset();
        Assert.Equal(NetBuildSettings.AesKey, nettool.aesKey);
        Assert.True(nettool.useAes);
    }

    [Fact]
    public void Time_stamps_round_to_the_millisecond_and_convert_the_instant()
    {
        // The clock is a static delegate; the finally block puts it back even when an assertion
        // fails, so later tests see the usual time.
        var previous = nettool.UtcNow;
        try
        {
            // A millisecond is 10,000 ticks, so these are 1000.4 and 1000.6 ms and round to 1000
            // and 1001; truncation would give 1000 twice.
            nettool.UtcNow = () => DateTime.UnixEpoch.AddTicks(10_004_000);
            Assert.Equal(1000, nettool.timestamp);
            nettool.UtcNow = () => DateTime.UnixEpoch.AddTicks(10_006_000);
            Assert.Equal(1001, nettool.timestamp);
        }
        finally { nettool.UtcNow = previous; }
        long summer = new DateTimeOffset(2024, 7, 1, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        // The expected value uses the machine's own time zone, so the test holds in any zone.
        Assert.Equal(new DateTime(2024, 7, 1, 12, 0, 0, DateTimeKind.Utc).ToLocalTime(), nettool.LocalDateTimeOf(summer));
        // Values too large for a DateTime yield one common result instead of throwing.
        Assert.Equal(nettool.LocalDateTimeOf(long.MaxValue), nettool.LocalDateTimeOf(long.MaxValue - 1));
    }

    /// <summary>
    /// A count of zero or less returns x unchanged, and 32 or more gives 0. C#'s own &gt;&gt;&gt;
    /// masks the count to five bits, so -1 &gt;&gt;&gt; 32 would stay -1.
    /// </summary>
    public static TheoryData<int, int, int> Shifts => new()
    {
        { -8, 0, -8 }, { -8, -3, -8 }, { -8, 1, 0x7FFFFFFC }, { 256, 4, 16 }, { -1, 31, 1 }, { -1, 32, 0 }, { 5, 99, 0 },
    };

    [Theory, MemberData(nameof(Shifts))]
    public void Foo_is_an_unsigned_right_shift(int x, int y, int expected) => Assert.Equal(expected, nettool.foo(x, y));

    [Fact]
    public void Url_escaping_round_trips_and_reachability_follows_the_switch()
    {
        string s = "a b&c=d/é+";
        string escaped = nettool.doescapeurl(s);
        // A space becomes + while a literal + becomes %2B, which lets unescaping tell them apart.
        Assert.Equal("a+b%26c%3Dd%2F%C3%A9%2B", escaped);
        Assert.Equal(s, nettool.unescapeurl(escaped));

        NetworkReachability.Override = NetworkKind.None;
        Assert.False(nettool.isconnect);
        NetworkReachability.Override = NetworkKind.DataNetwork;
        Assert.True(nettool.isconnect && nettool.isdatanetwork && !nettool.isareanetwork);
        NetworkReachability.Override = NetworkKind.AreaNetwork;
        Assert.True(nettool.isconnect && nettool.isareanetwork);
    }

    [Fact]
    public void Scripts_reach_the_tool_and_get_empty_results_on_bad_input()
    {
        using var lua = new LuaTestState(hostClasses: true);
        // The script cuts the zero padding with sub(1, 3). encodebyte must stay nil in Lua
        // although C# can call it, and a key assigned by a script must read back.
        var r = lua.Chunk("""
            local c = nettool.EncodeAES("abc", nettool.aesKey, nettool.aesIV)
            local plain = nettool.DecodeAES(c, nettool.aesKey, nettool.aesIV)
            nettool.aesKey = "changed"
            return plain:sub(1, 3), nettool.DecodeAES("@@", "k", "v"), #nettool.decodebyte("x"),
                   nettool.decodestring(nettool.encodestring("ok")), nettool.aesKey, nettool.encodebyte == nil
            """);
        Assert.Equal(new object?[] { "abc", "", 0L, "ok", "changed", true }, r);
    }

    [Fact]
    public void Scripts_read_a_converted_time_field_by_field_and_print_it_as_before()
    {
        // A leap day with a different value in nearly every field exposes swapped fields.
        long ms = new DateTimeOffset(2024, 2, 29, 23, 59, 58, 789, TimeSpan.Zero).ToUnixTimeMilliseconds();
        var local = nettool.LocalDateTimeOf(ms);
        using var lua = new LuaTestState(hostClasses: true);
        // Creating a second value before reading the first shows that they share no fields. The
        // metatable is locked: getmetatable gives the text "datetime" and setmetatable raises, so
        // pcall returns false.
        var r = lua.Chunk($$"""
            local d = nettool.convertdatetimetoint({{ms}})
            local other = nettool.convertdatetimetoint(0)
            local fields = { d.Year, d.Month, d.Day, d.Hour, d.Minute, d.Second, d.Millisecond, d.DayOfWeek, tostring(d), tostring(other) }
            -- the text follows the fields; one a script spoiled reads as zero
            d.Second = "not a number"
            return fields[1], fields[2], fields[3], fields[4], fields[5], fields[6], fields[7], fields[8], fields[9], fields[10],
                   tostring(d), getmetatable(d), (pcall(setmetatable, d, nil))
            """);
        // Lua integers arrive as long, hence the casts; DayOfWeek is a number with Sunday as 0.
        Assert.Equal(new object?[]
        {
            (long)local.Year, (long)local.Month, (long)local.Day, (long)local.Hour, (long)local.Minute, (long)local.Second, (long)local.Millisecond,
            (long)(int)local.DayOfWeek, local.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
            nettool.LocalDateTimeOf(0).ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
            local.ToString("yyyy-MM-dd HH:mm:", System.Globalization.CultureInfo.InvariantCulture) + "00", "datetime", false,
        }, r);
    }
}
