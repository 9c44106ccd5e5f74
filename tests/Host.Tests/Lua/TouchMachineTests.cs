/*
 * Feeds arrays of touches, one array per frame, to a TouchMachine and checks the states that come
 * out. The one-finger path returns a code per frame: 1 for the begin, 2 while held, 3 for the
 * release and 0 when idle, with 10 added if the touch began on the UI. The multi-finger path
 * updates four records, which Records() prints as finger:state, with "u" for the UI and -1:0 for a
 * free record. Both paths carry state from frame to frame, so the order of the arrays matters.
 */
using System.Numerics;
using Engine.Runtime;

namespace Host.Tests.Lua;

/// <summary>The touch machines over scripted frames of touches; the UI is a fake: x below 100 is UI.</summary>
public class TouchMachineTests
{
    private readonly TouchMachine _m = new() { IsTouchUi = (x, _) => x < 100 };

    private static Touch T(int finger, float x, float y = 50) => new() { FingerId = finger, Position = new Vector2(x, y) };

    private static readonly Touch[] None = Array.Empty<Touch>();

    private int[] OneFinger(params Touch[][] frames) => frames.Select(f => _m.UpdateOneFinger(f)).ToArray();

    /// <summary>
    /// A touch that lasts one frame goes from 11 straight to 13. In the second-finger row finger 0
    /// lifts while finger 1 stays, yet the code remains 2, because the release comes only with a
    /// frame that has no touches.
    /// </summary>
    public static TheoryData<string, Touch[][], int[]> OneFingerCases => new()
    {
        { "no touch", new[] { None, None }, new[] { 0, 0 } },
        { "tap on UI", new[] { new[] { T(0, 10) }, None, None }, new[] { 11, 13, 0 } },
        { "hold off UI", new[] { new[] { T(0, 500) }, new[] { T(0, 510) }, new[] { T(0, 520) }, None }, new[] { 1, 2, 2, 3 } },
        { "drag from UI onto the scene", new[] { new[] { T(0, 10) }, new[] { T(0, 800) }, None }, new[] { 11, 12, 13 } },
        { "second finger changes nothing", new[] { new[] { T(0, 500) }, new[] { T(0, 500), T(1, 10) }, new[] { T(1, 10) }, None }, new[] { 1, 2, 2, 3 } },
        { "new touch right after a release", new[] { new[] { T(0, 500) }, None, new[] { T(3, 20) } }, new[] { 1, 3, 11 } },
    };

    [Theory]
    [MemberData(nameof(OneFingerCases))]
    public void One_finger_codes_over_frames(string _, Touch[][] frames, int[] expected)
        => Assert.Equal(expected, OneFinger(frames));

    private string Records() => string.Join(" | ", _m.m_recordList.Select(r => $"{r.finger}:{r.state}{(r.isui ? "u" : "")}"));

    /// <summary>
    /// The records are turned into text after each update because the next frame changes them.
    /// </summary>
    private string[] MoreFinger(params Touch[][] frames) => frames.Select(f => { _m.UpdateMoreFinger(f); return Records(); }).ToArray();

    [Fact]
    public void A_one_frame_tap_on_the_UI_reports_1_2_3_on_three_frames()
    {
        // Unlike the one-finger code, a record passes through 2 although the finger has already
        // gone, and reports its release a frame later.
        var seen = MoreFinger(new[] { T(7, 10) }, None, None, None);
        Assert.Equal(new[]
        {
            "7:1u | -1:0 | -1:0 | -1:0",
            "7:2u | -1:0 | -1:0 | -1:0",
            "7:3u | -1:0 | -1:0 | -1:0",
            "-1:0 | -1:0 | -1:0 | -1:0",
        }, seen);
    }

    [Fact]
    public void A_fifth_finger_is_ignored_until_a_record_is_free()
    {
        var four = new[] { T(0, 500), T(1, 500), T(2, 500), T(3, 500) };
        var five = four.Append(T(4, 10)).ToArray();
        var fourLeftFive = new[] { T(0, 500), T(2, 500), T(3, 500), T(4, 10) };

        var seen = MoreFinger(four, five, fourLeftFive, fourLeftFive, fourLeftFive);

        Assert.Equal("0:2 | 1:2 | 2:2 | 3:2", seen[1]);   // finger 4 has no record
        Assert.Equal("0:2 | 1:3 | 2:2 | 3:2", seen[2]);   // finger 1 lifted; still no free record this frame
        Assert.Equal("0:2 | 4:1u | 2:2 | 3:2", seen[3]);  // freed at the start of the frame, taken by finger 4
        Assert.Equal("0:2 | 4:2u | 2:2 | 3:2", seen[4]);
    }

    [Fact]
    public void A_finger_lifting_while_another_lands_hands_over_the_first_free_record()
    {
        var both = new[] { T(0, 500), T(1, 500) };
        var handover = new[] { T(1, 500), T(2, 10) };
        // Finger 0's record still has to report 3 on the frame finger 2 lands, so the newcomer
        // takes the third record instead of the first.
        var seen = MoreFinger(both, both, handover, handover);
        Assert.Equal("0:2 | 1:2 | -1:0 | -1:0", seen[1]);
        Assert.Equal("0:3 | 1:2 | 2:1u | -1:0", seen[2]);
        Assert.Equal("-1:0 | 1:2 | 2:2u | -1:0", seen[3]);   // record 1 was reset; finger 2 keeps record 3
    }

    [Fact]
    public void Positions_are_truncated_and_the_UI_is_tested_only_when_a_touch_begins()
    {
        int casts = 0;
        _m.IsTouchUi = (_, _) => { casts++; return false; };
        _m.UpdateMoreFinger(new[] { T(0, 12.9f, 7.99f) });
        _m.UpdateMoreFinger(new[] { T(0, 30.5f, 40.2f) });
        _m.UpdateOneFinger(new[] { T(0, 30.5f, 40.2f) });
        _m.UpdateOneFinger(new[] { T(0, 30.5f, 40.2f) });
        var r = _m.m_recordList[0];
        // The held frame moves the record from its first position to (30.5, 40.2), stored as 30
        // and 40.
        Assert.Equal((30, 40), (r.touchx, r.touchy));
        Assert.Equal(2, casts);   // one per machine, both on the first frame of the touch
    }

    [Fact]
    public void Reset_frees_everything()
    {
        MoreFinger(new[] { T(0, 10), T(1, 500) });
        _m.UpdateOneFinger(new[] { T(0, 10) });
        _m.Reset();
        Assert.Equal("-1:0 | -1:0 | -1:0 | -1:0", Records());
        // Without the reset this empty frame would report 13, the release of the touch that began
        // on the UI.
        Assert.Equal(0, _m.UpdateOneFinger(None));
    }
}
