/*
 * Matches one Lua pattern at one subject position by recursive backtracking. Match walks the
 * pattern; for captures and repetitions it hands over to helpers, which call Match again on the
 * rest of the pattern and undo their capture change when that returns null. Null means no match
 * here, while a malformed pattern or a spent budget leaves by exception. A caller builds the
 * struct, calls Reprep before an attempt, then Match, and on success reads Level, CaptureInit and
 * CaptureLength. The struct holds raw pointers, so both strings must stay in place while it is
 * used.
 */
namespace Host.Lua;

/// <summary>A pattern that Lua would refuse (malformed, too complex, a bad capture): its message.</summary>
internal sealed class LuaPatternException(string message) : Exception(message);

/// <summary>The running call spent its budget inside a match: the stop message.</summary>
internal sealed class LuaPatternStopped(string message) : Exception(message);

/// <summary>
/// One match of a Lua pattern against a subject, by Lua's own rules (the same classes, captures,
/// anchors, frontiers and balances, in the "C" locale), with one difference: the work is counted, and a
/// match that runs long asks the call's budget and stops when it is spent. Lua's matcher backtracks
/// inside one C call that no hook can interrupt, so "a?a?a?...aaa" against a few dozen letters never
/// returns there. Subject and pattern are read in place (Lua's strings end with a zero byte, which the
/// rules read as Lua's do).
/// </summary>
internal unsafe struct LuaPatternMatch
{
    public const int MaxCaptures = 32;
    /// <summary>
    /// Bounds the nesting of Match, and so the native stack it takes: 200 nested calls pass, the
    /// next one throws.
    /// </summary>
    private const int MaxCalls = 200;
    /// <summary>
    /// Negative lengths are markers: -1 for a capture still open, -2 for one that records a
    /// position. A closed text capture has a length of zero or more.
    /// </summary>
    private const int CapUnfinished = -1;
    public const int CapPosition = -2;
    private const byte Esc = (byte)'%';
    private const int StepsPerCheck = 1 << 16;

    public byte* SrcInit;
    public byte* SrcEnd;
    public byte* PEnd;
    public int Level;
    private int _matchDepth;
    private int _steps;
    /// <summary>
    /// Offsets from SrcInit, with the matching lengths below. Entries at or past Level are left
    /// over from earlier attempts and must not be read.
    /// </summary>
    private fixed long _capInit[MaxCaptures];
    private fixed long _capLen[MaxCaptures];

    public LuaPatternMatch(byte* s, nuint ls, byte* p, nuint lp)
    {
        SrcInit = s;
        SrcEnd = s + ls;
        PEnd = p + lp;
        _matchDepth = MaxCalls;
        _steps = StepsPerCheck;
        Level = 0;
    }

    /// <summary>
    /// Forgets the captures but leaves the step count running, so that many short attempts along a
    /// long subject still reach the budget check.
    /// </summary>
    public void Reprep() => Level = 0;

    public byte* CaptureInit(int i) => SrcInit + _capInit[i];

    public long CaptureLength(int i) => _capLen[i];

    /// <summary>Counts one step of work; every so often asks whether the call must stop.</summary>
    public void Step()
    {
        if (--_steps > 0) return;
        _steps = StepsPerCheck;
        if (LuaState.StopReason() is { } why) throw new LuaPatternStopped(why);
    }

    /// <summary>Counts <paramref name="n"/> steps of work at once (a plain search over n bytes).</summary>
    public void Steps(long n)
    {
        while (n > 0)
        {
            // Takes no more than what is left before the next check, so a large n asks the budget
            // once per 65,536 steps instead of skipping checks.
            long take = Math.Min(n, _steps);
            _steps -= (int)take;
            n -= take;
            if (_steps <= 0) Step();
        }
    }

    private int CheckCapture(int l)
    {
        // Here l arrives as the digit character: '1' becomes index 0, and '0' becomes -1, which is
        // refused. A capture still open is refused too, since its length is not known yet.
        l -= '1';
        if (l < 0 || l >= Level || _capLen[l] == CapUnfinished) throw new LuaPatternException($"invalid capture index %{l + 1}");
        return l;
    }

    private int CaptureToClose()
    {
        int level = Level;
        // Searches from the newest capture down, so a ')' closes the innermost open one: in
        // "(a(b)c)" the first ')' closes index 1, the second index 0.
        for (level--; level >= 0; level--)
            if (_capLen[level] == CapUnfinished) return level;
        throw new LuaPatternException("invalid pattern capture");
    }

    /// <summary>
    /// Returns the position just after one single-character item (a plain byte, an escape or a
    /// set), where a repetition suffix may stand. It only measures the item; SingleMatch tests it.
    /// </summary>
    private byte* ClassEnd(byte* p)
    {
        switch (*p++)
        {
            case Esc:
                if (p == PEnd) throw new LuaPatternException("malformed pattern (ends with '%')");
                return p + 1;
            case (byte)'[':
                if (*p == '^') p++;
                // The body runs before the test for ']', so a ']' placed first is a member: "[]]"
                // is a complete set holding ']'.
                do
                {
                    if (p == PEnd) throw new LuaPatternException("malformed pattern (missing ']')");
                    // The byte after '%' is skipped unseen, so "%]" does not end the set.
                    if (*(p++) == Esc && p < PEnd) p++;
                } while (*p != ']');
                return p + 1;
            default:
                return p;
        }
    }

    /// <summary>
    /// Setting bit 0x20 folds upper case onto lower, and the unsigned compare turns anything below
    /// 'a' into a huge number, so one test covers both ends of the range.
    /// </summary>
    private static bool IsAlpha(int c) => (uint)((c | 0x20) - 'a') < 26;
    private static bool IsDigit(int c) => (uint)(c - '0') < 10;
    private static bool IsLower(int c) => (uint)(c - 'a') < 26;
    private static bool IsUpper(int c) => (uint)(c - 'A') < 26;
    /// <summary>
    /// Besides the blank, this takes the five codes 9 to 13, from tab to carriage return.
    /// </summary>
    private static bool IsSpace(int c) => c == ' ' || (uint)(c - '\t') < 5;
    private static bool IsCntrl(int c) => c < 32 || c == 127;
    private static bool IsGraph(int c) => c > 32 && c < 127;
    private static bool IsAlnum(int c) => IsAlpha(c) || IsDigit(c);
    private static bool IsPunct(int c) => IsGraph(c) && !IsAlnum(c);
    private static bool IsXDigit(int c) => IsDigit(c) || (uint)((c | 0x20) - 'a') < 6;

    /// <summary>
    /// Lower-cases the class letter to choose the test, then inverts the result if the letter was
    /// upper case: for '7', "%d" gives true and "%D" false. A byte that names no class stands for
    /// itself, so "%." matches a dot.
    /// </summary>
    private static bool MatchClass(int c, int cl)
    {
        bool res;
        switch (cl | (IsUpper(cl) ? 0x20 : 0))
        {
            case 'a': res = IsAlpha(c); break;
            case 'c': res = IsCntrl(c); break;
            case 'd': res = IsDigit(c); break;
            case 'g': res = IsGraph(c); break;
            case 'l': res = IsLower(c); break;
            case 'p': res = IsPunct(c); break;
            case 's': res = IsSpace(c); break;
            case 'u': res = IsUpper(c); break;
            case 'w': res = IsAlnum(c); break;
            case 'x': res = IsXDigit(c); break;
            case 'z': res = c == 0; break; // deprecated in Lua, still read
            default: return cl == c;
        }
        return IsUpper(cl) ? !res : res;
    }

    /// <summary>
    /// Takes p at the '[' and ec at the closing ']'. The first member that fits decides, and sig
    /// holds the answer for a hit, which '^' turns to false.
    /// </summary>
    private static bool MatchBracketClass(int c, byte* p, byte* ec)
    {
        bool sig = true;
        if (*(p + 1) == '^')
        {
            sig = false;
            p++;
        }
        while (++p < ec)
        {
            if (*p == Esc)
            {
                p++;
                if (MatchClass(c, *p)) return sig;
            }
            else if (*(p + 1) == '-' && p + 2 < ec)
            {
                // A '-' makes a range only with an end point before the ']'; in "[a-]" it is an
                // ordinary member. Both ends of a range are included.
                p += 2;
                if (*(p - 2) <= c && c <= *p) return sig;
            }
            else if (*p == c) return sig;
        }
        return !sig;
    }

    private bool SingleMatch(byte* s, byte* p, byte* ep)
    {
        // At the end of the subject nothing matches, not even '.', which also stops the loops of
        // MaxExpand and MinExpand there.
        if (s >= SrcEnd) return false;
        int c = *s;
        switch (*p)
        {
            case (byte)'.': return true;
            case Esc: return MatchClass(c, *(p + 1));
            case (byte)'[': return MatchBracketClass(c, p, ep - 1);
            default: return *p == c;
        }
    }

    private byte* MatchBalance(byte* s, byte* p)
    {
        // Two argument bytes must remain, as both are read below.
        if (p >= PEnd - 1) throw new LuaPatternException("malformed pattern (missing arguments to '%b')");
        if (*s != *p) return null;
        int b = *p, e = *(p + 1), cont = 1;
        while (++s < SrcEnd)
        {
            Step();
            // The closing byte is tested before the opening one, so with equal delimiters the next
            // occurrence closes. For "%b()" on "(a(b))" the count goes 1, 2, 1, 0 and the result
            // lies after the sixth byte.
            if (*s == e)
            {
                if (--cont == 0) return s + 1;
            }
            else if (*s == b) cont++;
        }
        return null;
    }

    private byte* MaxExpand(byte* s, byte* p, byte* ep)
    {
        long i = 0;
        while (SingleMatch(s + i, p, ep))
        {
            i++;
            Step();
        }
        // Gives back one repetition at a time until the rest matches. "a*ab" on "aaab" first takes
        // three letters, fails on "b", then succeeds with two.
        while (i >= 0)
        {
            byte* res = Match(s + i, ep + 1);
            if (res != null) return res;
            i--;
        }
        return null;
    }

    private byte* MinExpand(byte* s, byte* p, byte* ep)
    {
        while (true)
        {
            // Tries the rest of the pattern first and takes one more byte only when that fails,
            // which gives the shortest repetition.
            byte* res = Match(s, ep + 1);
            if (res != null) return res;
            if (SingleMatch(s, p, ep)) s++;
            else return null;
        }
    }

    private byte* StartCapture(byte* s, byte* p, int what)
    {
        int level = Level;
        if (level >= MaxCaptures) throw new LuaPatternException("too many captures");
        _capInit[level] = s - SrcInit;
        _capLen[level] = what;
        Level = level + 1;
        byte* res = Match(s, p);
        // The capture was opened for this path alone; dropping it lets the caller try another path
        // with the same slot.
        if (res == null) Level--;
        return res;
    }

    private byte* EndCapture(byte* s, byte* p)
    {
        int l = CaptureToClose();
        _capLen[l] = s - (SrcInit + _capInit[l]);
        byte* res = Match(s, p);
        // Opens the capture again, so that another path through the pattern can close it at a
        // different place.
        if (res == null) _capLen[l] = CapUnfinished;
        return res;
    }

    private byte* MatchCapture(byte* s, int l)
    {
        l = CheckCapture(l);
        long len = _capLen[l];
        if (len < 0) return null; // a position capture: Lua compares its length as a huge size
        // The comparison below runs outside the step count, so its length is charged beforehand.
        Steps(len);
        if (SrcEnd - s >= len && new ReadOnlySpan<byte>(SrcInit + _capInit[l], (int)len).SequenceEqual(new ReadOnlySpan<byte>(s, (int)len)))
            return s + len;
        return null;
    }

    /// <summary>The end of the match of <paramref name="p"/> at <paramref name="s"/>, or null.</summary>
    public byte* Match(byte* s, byte* p)
    {
        // Each exit through done gives this level back, which keeps the depth balanced when the
        // same struct is used for the next attempt. Items handled by continue stay in this call
        // and cost no depth.
        if (_matchDepth-- == 0) throw new LuaPatternException("pattern too complex");
        Step();
        while (true)
        {
            if (p == PEnd) break;
            switch (*p)
            {
                case (byte)'(':
                    s = *(p + 1) == ')' ? StartCapture(s, p + 2, CapPosition) : StartCapture(s, p + 1, CapUnfinished);
                    goto done;
                case (byte)')':
                    s = EndCapture(s, p + 1);
                    goto done;
                case (byte)'$':
                    // A '$' is an anchor only as the last byte of the pattern; elsewhere it is
                    // matched as itself.
                    if (p + 1 != PEnd) goto default;
                    s = s == SrcEnd ? s : null;
                    goto done;
                case Esc:
                    switch (*(p + 1))
                    {
                        case (byte)'b':
                            s = MatchBalance(s, p + 2);
                            if (s != null)
                            {
                                p += 4;
                                continue;
                            }
                            goto done;
                        case (byte)'f':
                        {
                            p += 2;
                            if (*p != '[') throw new LuaPatternException("missing '[' after '%f' in pattern");
                            byte* ep = ClassEnd(p);
                            // Before the start counts as a zero byte, and at the end *s reads the
                            // closing zero. So "%f[%w]" matches at the start of "hi", and "%f[%W]"
                            // after its last letter.
                            int previous = s == SrcInit ? 0 : *(s - 1);
                            if (!MatchBracketClass(previous, p, ep - 1) && MatchBracketClass(*s, p, ep - 1))
                            {
                                p = ep;
                                continue;
                            }
                            s = null;
                            goto done;
                        }
                        case >= (byte)'0' and <= (byte)'9':
                            s = MatchCapture(s, *(p + 1));
                            if (s != null)
                            {
                                p += 2;
                                continue;
                            }
                            goto done;
                        default:
                            goto dflt;
                    }
                default:
                dflt:
                {
                    byte* ep = ClassEnd(p);
                    if (!SingleMatch(s, p, ep))
                    {
                        // These three suffixes allow zero repetitions, so a failed item is passed
                        // over without using any subject; with '+' or no suffix the failure
                        // stands.
                        if (*ep == '*' || *ep == '?' || *ep == '-')
                        {
                            p = ep + 1;
                            continue;
                        }
                        s = null;
                        goto done;
                    }
                    switch (*ep)
                    {
                        case (byte)'?':
                        {
                            // Tries with the byte taken, then without it. "a?ab" on "ab" takes the
                            // 'a', fails to find another, and goes on from the same s with "ab".
                            byte* res = Match(s + 1, ep + 1);
                            if (res != null)
                            {
                                s = res;
                                goto done;
                            }
                            p = ep + 1;
                            continue;
                        }
                        case (byte)'+':
                            s = MaxExpand(s + 1, p, ep);
                            goto done;
                        case (byte)'*':
                            s = MaxExpand(s, p, ep);
                            goto done;
                        case (byte)'-':
                            s = MinExpand(s, p, ep);
                            goto done;
                        default:
                            s++;
                            p = ep;
                            continue;
                    }
                }
            }
        }
        done:
        _matchDepth++;
        return s;
    }

    /// <summary>True when the pattern holds none of the characters that make it more than plain text.</summary>
    public static bool NoSpecials(ReadOnlySpan<byte> p) => p.IndexOfAny("^$*+?.([%-"u8) < 0;
}
