/*
 * Builds tiny MP4 files byte by byte and checks the length that VideoClip reads from them and how
 * VideoPlayer uses it. Mvhd fills a movie header, Box wraps content in a size and a type, and Mp4
 * nests the header in a moov box behind two others. A header that is missing, broken or
 * implausible gives length 0, and a player given an unreadable clip does not keep playing. The
 * player tests also follow the colour of the RawImage on the same object.
 */
using System.Buffers.Binary;
using Engine.Scene;
using Engine.UI;
using Engine.Video;

namespace Engine.Tests.Audio;

public class VideoClipTests
{
    /// <summary>
    /// The big-endian size counts its own 8 header bytes, so an empty box has size 8 and one with 4
    /// bytes of content 12.
    /// </summary>
    private static byte[] Box(string type, params byte[][] content)
    {
        int size = 8 + content.Sum(c => c.Length);
        var b = new byte[size];
        BinaryPrimitives.WriteUInt32BigEndian(b, (uint)size);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(b, 4);
        int at = 8;
        foreach (var c in content) { c.CopyTo(b, at); at += c.Length; }
        return b;
    }

    private static byte[] Mvhd(int version, uint scale, ulong duration)
    {
        // Version 1 stores its two leading times in 64 bits instead of 32, which moves the scale
        // from offset 12 to 20 and the duration from 16 to 24.
        var b = new byte[version == 1 ? 112 : 100];
        b[0] = (byte)version;
        if (version == 1)
        {
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), scale);
            BinaryPrimitives.WriteUInt64BigEndian(b.AsSpan(24), duration);
        }
        else
        {
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), scale);
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), (uint)duration);
        }
        return Box("mvhd", b);
    }

    private static byte[] Mp4(byte[] mvhd) => [.. Box("ftyp", "isom"u8.ToArray()), .. Box("free"), .. Box("moov", mvhd)];

    public static TheoryData<string, byte[], double> Files => new()
    {
        { "version 0 header", Mp4(Mvhd(0, 1000, 2500)), 2.5 },
        { "version 1 header", Mp4(Mvhd(1, 600, 600 * 90)), 90 },
        { "time scale 0", Mp4(Mvhd(0, 0, 100)), 0 },
        { "no movie box", Box("ftyp", "isom"u8.ToArray()), 0 },
        { "a box longer than the file", [.. Box("ftyp"), 0x7F, 0xFF, 0xFF, 0xFF, .. "moov"u8.ToArray()], 0 },
        { "a 64-bit size past the end", [0, 0, 0, 1, .. "moov"u8.ToArray(), 0xFF, 0, 0, 0, 0, 0, 0, 0], 0 },
        { "a header cut short", Mp4(Box("mvhd", new byte[8])), 0 },
        { "a year long", Mp4(Mvhd(1, 1, 365UL * 86400)), 0 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_length_comes_from_the_movie_header_or_is_zero(string what, byte[] file, double seconds)
    {
        // Seconds are duration over time scale: 2500 / 1000 is 2.5 and 54,000 / 600 is 90.
        Assert.True(Math.Abs(new VideoClip(what, file).Length - seconds) < 1e-9, what);
    }

    [Fact]
    public void A_player_plays_for_the_clip_length_showing_black_without_a_poster()
    {
        Game.Reset();
        var o = new SceneObject("video", ui: true);
        var image = o.AddComponent<RawImage>();
        var player = o.AddComponent<VideoPlayer>();
        player.Clip = new VideoClip("intro", Mp4(Mvhd(0, 10, 10)));
        player.Play();
        Assert.True(player.IsPlaying);
        Assert.Equal(new Color(0, 0, 0, 1), image.Color);
        // Ten units at ten a second make a 1 s clip, and 60 frames of 0.02 s reach 1.2 s.
        Game.StepFrames(60, 0.02f);
        Assert.False(player.IsPlaying);

        player.Clip = new VideoClip("broken", [1, 2, 3]);
        player.Play();
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_poster_shows_in_the_images_own_colour_also_after_a_clip_without_one()
    {
        Game.Reset();
        var o = new SceneObject("video", ui: true);
        var image = o.AddComponent<RawImage>();
        // A tint that is neither black nor white, so putting back a default colour would show.
        image.Color = new Color(1, 0.9f, 0.8f, 1);
        var player = o.AddComponent<VideoPlayer>();
        player.Clip = new VideoClip("plain", Mp4(Mvhd(0, 10, 10)));
        player.Play();
        Assert.Equal(new Color(0, 0, 0, 1), image.Color);
        var poster = new Engine.Assets.Texture2D(2, 2);
        // The image is black at this moment, so the player must still know the tint from before
        // the first clip.
        player.Clip = new VideoClip("intro", Mp4(Mvhd(0, 10, 10))) { Poster = poster };
        player.Play();
        Assert.Same(poster, image.Texture);
        Assert.Equal(new Color(1, 0.9f, 0.8f, 1), image.Color);
    }
}
