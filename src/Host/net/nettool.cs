using System.Net;
using System.Security.Cryptography;
using System.Text;
using Host.Lua;

namespace Host;

/// <summary>
/// The network tool: time stamps, network state, URL escaping, the AES cipher of server replies and
/// the coding with the program's own 64-symbol alphabet that compressed replies use.
/// </summary>
[LuaClass("nettool")]
public static class nettool
{
    // The coding's alphabet (symbol value -> byte), shared with the game servers.
    private const string Alphabet = "Jo15ZFl/qzY4d3MNn6kWcOamPXUDAve9bQLrxSsi8hfEw0T2CVtBgRp+KH7GyujI";

    // encodestring makes its text safe in a path by replacing this symbol; decodestring does not undo it.
    private const byte SubstitutedSymbol = (byte)'/';
    private const byte Substitute = (byte)'_';

    /// <summary>The pad byte of the coding: 7-bit and not in the alphabet.</summary>
    [LuaHidden] public static readonly byte placeHolder = (byte)'=';

    [LuaHidden] public static readonly byte[] encodingTable = Encoding.ASCII.GetBytes(Alphabet);

    /// <summary>Byte -> symbol value; 0 for every byte outside the alphabet.</summary>
    [LuaHidden] public static readonly byte[] decodingTable = BuildDecodingTable();

    [LuaHidden] public static readonly DateTime t19700101 = DateTime.UnixEpoch;

    /// <summary>Server replies are AES-enciphered; when false they are gzip data in the coding.</summary>
    public static bool useAes = true;

    private static string s_aesKey = NetBuildSettings.AesKey;
    private static string s_aesIV = NetBuildSettings.AesIV;

    /// <summary>Cipher key text; the build's setting until a script replaces it.</summary>
    public static string aesKey
    {
        get => s_aesKey;
        set => s_aesKey = value ?? "";
    }

    /// <summary>Cipher initialisation vector text (16 UTF-8 bytes); the build's setting until a script replaces it.</summary>
    public static string aesIV
    {
        get => s_aesIV;
        set => s_aesIV = value ?? "";
    }

    /// <summary>The wall clock the time stamps read (tests set it).</summary>
    [LuaHidden] public static Func<DateTime> UtcNow = () => DateTime.UtcNow;

    private static byte[] BuildDecodingTable()
    {
        var d = new byte[128];
        for (int i = 0; i < Alphabet.Length; i++) d[Alphabet[i]] = (byte)i;
        return d;
    }

    // ---- time -------------------------------------------------------------------------------------

    /// <summary>Milliseconds from the epoch to now (UTC), rounded to the nearest millisecond.</summary>
    public static long timestamp => (long)Math.Round((UtcNow().ToUniversalTime() - t19700101).TotalMilliseconds, MidpointRounding.AwayFromZero);

    /// <summary>The local date and time of the instant <paramref name="time"/> ms after the epoch.</summary>
    [LuaHidden]
    public static DateTime LocalDateTimeOf(long time)
    {
        // Converting the instant, not the epoch, picks the offset in force at that instant (summer time).
        const long maxMs = 253402300799999; // 9999-12-31 23:59:59.999
        time = Math.Clamp(time, -62135596800000, maxMs);
        return DateTimeOffset.FromUnixTimeMilliseconds(time).LocalDateTime;
    }

    /// <summary>
    /// The local date and time of the instant <paramref name="time"/> ms after the epoch. Scripts get a table of
    /// Year, Month, Day, Hour, Minute, Second, Millisecond and DayOfWeek (0 is Sunday) whose text form
    /// (tostring) is "yyyy-MM-dd HH:mm:ss".
    /// </summary>
    public static DateTime convertdatetimetoint(long time) => LocalDateTimeOf(time);

    // ---- network state ----------------------------------------------------------------------------

    public static bool isconnect => NetworkReachability.Current != NetworkKind.None;
    public static bool isdatanetwork => NetworkReachability.Current == NetworkKind.DataNetwork;
    public static bool isareanetwork => NetworkReachability.Current == NetworkKind.AreaNetwork;

    // ---- URL escaping -----------------------------------------------------------------------------

    /// <summary>Form escaping: letters, digits and "-_.!*()" stay, a space becomes "+", the rest "%XX" of its UTF-8 bytes.</summary>
    public static string doescapeurl(string? param) => string.IsNullOrEmpty(param) ? "" : WebUtility.UrlEncode(param);

    /// <summary>Decodes a URL-encoded text ("%20" and "+" become spaces).</summary>
    public static string unescapeurl(string? param) => string.IsNullOrEmpty(param) ? "" : WebUtility.UrlDecode(param);

    // ---- AES --------------------------------------------------------------------------------------

    /// <summary>Base64 of the AES-128-CBC cipher text of the UTF-8 text, zero-padded; empty (and a log line) on a bad vector.</summary>
    public static string EncodeAES(string? text, string? key, string? iv)
    {
        try { return EncryptAes(text, key, iv); }
        catch (CryptographicException e)
        {
            mwlogger.logerror("AES加密失败: " + e.Message);
            return "";
        }
    }

    /// <summary>The plain text (zero padding kept as NUL characters); empty and a log line when it cannot be deciphered.</summary>
    public static string DecodeAES(string? text, string? key, string? iv)
    {
        try { return DecryptAes(text, key, iv); }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            mwlogger.logerror("AES解密失败: " + e.Message);
            return "";
        }
    }

    [LuaHidden]
    public static string EncryptAes(string? text, string? key, string? iv)
    {
        using var aes = CreateAes(key, iv, out var ivBytes);
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(text ?? ""), ivBytes, PaddingMode.Zeros);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>Raises <see cref="FormatException"/> or <see cref="CryptographicException"/> on bad input (the HTTP path turns it into 1208).</summary>
    [LuaHidden]
    public static string DecryptAes(string? text, string? key, string? iv)
    {
        var cipher = Convert.FromBase64String(text ?? "");
        using var aes = CreateAes(key, iv, out var ivBytes);
        if (cipher.Length % 16 != 0) throw new CryptographicException("密文长度不是16的倍数");
        return Encoding.UTF8.GetString(aes.DecryptCbc(cipher, ivBytes, PaddingMode.None));
    }

    private static Aes CreateAes(string? key, string? iv, out byte[] ivBytes)
    {
        ivBytes = Encoding.UTF8.GetBytes(iv ?? "");
        if (ivBytes.Length != 16) throw new CryptographicException("初始向量必须是16字节");
        var keyBytes = new byte[16];
        var k = Encoding.UTF8.GetBytes(key ?? "");
        Buffer.BlockCopy(k, 0, keyBytes, 0, Math.Min(16, k.Length));
        var aes = Aes.Create();
        aes.Key = keyBytes;
        return aes;
    }

    // ---- the program's coding ---------------------------------------------------------------------

    [LuaHidden]
    public static byte[] encodebyte(byte[]? data)
    {
        data ??= [];
        var T = encodingTable;
        int n = data.Length, full = n / 3 * 3;
        var r = new byte[n % 3 == 0 ? n / 3 * 4 : n / 3 * 4 + 4];
        int o = 0;
        for (int i = 0; i < full; i += 3)
        {
            int b0 = data[i], b1 = data[i + 1], b2 = data[i + 2];
            r[o++] = T[b0 >> 2];
            r[o++] = T[((b0 << 4) | (b1 >> 4)) & 63];
            r[o++] = T[((b1 << 2) | (b2 >> 6)) & 63];
            r[o++] = T[b2 & 63];
        }
        if (n - full == 2)
        {
            int b0 = data[full], b1 = data[full + 1];
            r[o++] = T[b0 >> 2];
            r[o++] = T[((b0 << 4) | (b1 >> 4)) & 63];
            r[o++] = T[(b1 & 15) << 2];
            r[o] = placeHolder;
        }
        else if (n - full == 1)
        {
            int b0 = data[full];
            r[o++] = T[b0 >> 2];
            r[o++] = T[(b0 & 3) << 4];
            r[o++] = placeHolder;
            r[o] = placeHolder;
        }
        return r;
    }

    /// <summary>The decoded bytes; empty and a log line when the input is too short or has a pad byte out of place.</summary>
    public static byte[] decodebyte(byte[]? data)
    {
        try { return DecodeBytes(data); }
        catch (FormatException e)
        {
            mwlogger.logerror("解码失败: " + e.Message);
            return [];
        }
    }

    /// <summary>
    /// Decodes groups of four symbols after dropping bytes 128 to 255. Raises <see cref="FormatException"/>
    /// when fewer than 4 bytes remain or a pad byte is anywhere but the end of the last group. Trailing
    /// bytes that do not make a whole group are ignored.
    /// </summary>
    [LuaHidden]
    public static byte[] DecodeBytes(byte[]? data)
    {
        var src = discardnonbase64bytes(data ?? []);
        int groups = src.Length / 4;
        if (groups == 0) throw new FormatException("编码数据不足4字节");
        int L = groups * 4;
        byte P = placeHolder;
        int lastBytes = src[L - 2] == P ? 1 : src[L - 1] == P ? 2 : 3;
        for (int i = 0; i < L; i++)
        {
            if (src[i] != P) continue;
            bool allowed = i == L - 1 || (i == L - 2 && src[L - 1] == P);
            if (!allowed) throw new FormatException("填充字节位置错误");
        }
        var D = decodingTable;
        var r = new byte[(groups - 1) * 3 + lastBytes];
        int o = 0;
        for (int g = 0; g < groups; g++)
        {
            int i = g * 4;
            int c0 = D[src[i]], c1 = D[src[i + 1]], c2 = D[src[i + 2]], c3 = D[src[i + 3]];
            int count = g == groups - 1 ? lastBytes : 3;
            r[o++] = (byte)((c0 << 2) | (c1 >> 4));
            if (count > 1) r[o++] = (byte)((c1 << 4) | (c2 >> 2));
            if (count > 2) r[o++] = (byte)((c2 << 6) | c3);
        }
        return r;
    }

    /// <summary>The UTF-8 bytes coded, as text, with one symbol replaced so the text is safe in a path.</summary>
    public static string encodestring(string? param)
    {
        var coded = encodebyte(Encoding.UTF8.GetBytes(param ?? ""));
        for (int i = 0; i < coded.Length; i++)
            if (coded[i] == SubstitutedSymbol) coded[i] = Substitute;
        return Encoding.ASCII.GetString(coded);
    }

    /// <summary>The coded text decoded as UTF-8; empty and a log line when it cannot be decoded.</summary>
    public static string decodestring(string? param) => Encoding.UTF8.GetString(decodebyte(Encoding.UTF8.GetBytes(param ?? "")));

    [LuaHidden]
    public static byte[] discardnonbase64bytes(byte[] data)
    {
        int keep = 0;
        foreach (byte b in data)
            if (isvalidbase64byte(b)) keep++;
        if (keep == data.Length) return data;
        var r = new byte[keep];
        int o = 0;
        foreach (byte b in data)
            if (isvalidbase64byte(b)) r[o++] = b;
        return r;
    }

    /// <summary>True for the pad byte and every byte below 128.</summary>
    [LuaHidden]
    public static bool isvalidbase64byte(byte b) => b == placeHolder || b < 128;

    /// <summary><paramref name="x"/> shifted right by <paramref name="y"/> bits as an unsigned 32-bit value.</summary>
    [LuaHidden]
    public static int foo(int x, int y)
    {
        if (y <= 0) return x;
        if (y >= 32) return 0;
        return (int)((uint)x >> y);
    }

    /// <summary>Puts the script-settable values back to the build's (tests, restarts).</summary>
    internal static void ResetState()
    {
        useAes = true;
        s_aesKey = NetBuildSettings.AesKey;
        s_aesIV = NetBuildSettings.AesIV;
    }
}
