/*
 * Checks the path from template JSON to live objects: Template.Parse reads and validates the text,
 * Instantiate builds the objects and resolves references, and BuiltinResources loads templates and
 * pictures by name from a folder. TemplateProbe is the component the JSON fills in, and it records
 * what it saw when woken. The constructor points Paths.BuiltinPath at a temporary folder, where
 * tests put the files they need before loading. TestPictures, at the end, makes small PNG files in
 * memory for these and other tests.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Tests.Assets;

/// <summary>
/// Found from JSON by its type name. It mixes properties with a plain field and covers numbers,
/// text, colour, vector, object, component and asset values.
/// </summary>
public class TemplateProbe : Behaviour
{
    public int Count { get; set; }
    public float Speed;
    public string? Label { get; set; }
    public Color Tint { get; set; }
    public Vector2 Size { get; set; }
    public SceneObject? Target { get; set; }
    public TemplateProbe? Peer { get; set; }
    public Texture2D? Picture { get; set; }
    public int AwakeCount;
    /// <summary>
    /// Stays -1 until Awake runs, so a value of 3 proves that the fields were filled in before
    /// Awake.
    /// </summary>
    public int CountSeenInAwake = -1;
    protected internal override void Awake()
    {
        AwakeCount++;
        CountSeenInAwake = Count;
    }
}

public class TemplateTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "builtin-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The reset comes first, so the folder is set on fresh engine state.
    /// </summary>
    public TemplateTests()
    {
        Game.Reset();
        Directory.CreateDirectory(_dir);
        Paths.BuiltinPath = _dir;
    }

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The references name panel/button before the children are listed, so they can be resolved
    /// only once the whole tree exists. The same path yields an object for target and that object's
    /// component for peer.
    /// </summary>
    private const string Good = """
    {
      "name": "root", "layer": 5,
      "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
      "components": [ { "type": "TemplateProbe", "count": 3, "speed": 1.5, "label": "你好", "tint": "#FF000080",
                        "size": [10, 20], "target": { "ref": "panel/button" }, "peer": { "ref": "panel/button" },
                        "picture": { "asset": "pic" } } ],
      "children": [
        { "name": "panel", "active": false, "transform": { "position": [1, 2, 3], "scale": [2, 2, 2] },
          "children": [ { "name": "button", "components": [ { "type": "TemplateProbe", "count": 9 } ] } ] }
      ]
    }
    """;

    [Fact]
    public void Instantiates_objects_components_fields_and_references()
    {
        // Must exist before Parse, which rejects a template whose asset cannot be found. The JSON
        // names it without the extension.
        File.WriteAllBytes(Path.Combine(_dir, "pic.png"), TestPictures.Png(2, 2));
        var t = Template.Parse("root", Good, "root.json");
        var root = t.Instantiate();
        var probe = root.GetComponent<TemplateProbe>()!;
        var button = root.Transform.Find("panel/button")!.SceneObject;
        Assert.Equal(5, root.Layer);
        Assert.NotNull(root.RectTransform);
        Assert.Equal(3, probe.Count);
        Assert.Equal(3, probe.CountSeenInAwake);
        Assert.Equal(1.5f, probe.Speed);
        Assert.Equal("你好", probe.Label);
        // The last two hex digits are the alpha: 0x80 is 128.
        Assert.Equal((Color)new Color32(255, 0, 0, 128), probe.Tint);
        Assert.Equal(new Vector2(10, 20), probe.Size);
        Assert.Same(button, probe.Target);
        Assert.Same(button.GetComponent<TemplateProbe>(), probe.Peer);
        Assert.Equal(2, probe.Picture!.Width);
        var panel = root.Transform.Find("panel")!;
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), panel.LocalPosition);
        Assert.Equal(0, button.GetComponent<TemplateProbe>()!.AwakeCount); // inactive branch: not woken yet

        // a second instance is independent
        var again = t.Instantiate(root.Transform);
        Assert.Same(root.Transform, again.Transform.Parent);
        // References lead into the instance they belong to, so the second copy has a button of its
        // own.
        Assert.NotSame(probe.Target, again.GetComponent<TemplateProbe>()!.Target);
    }

    /// <summary>
    /// The second value is a piece of the expected message. Positions count from 1: in the second
    /// entry the last line holds ten characters, so the text ends at position 11. In the third, x
    /// is the 15th character but the 16th byte, as é takes two bytes in UTF-8.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "{ \"name\": ", "line" },
        { "{\n  \"name\": ", "line 2, position 11: not valid JSON: the text ends before the JSON is complete" },
        { "{ \"name\": \"é\" x }", "line 1, position 15: not valid JSON: 'x' is" },   // characters counted, not UTF-8 bytes
        { "{ \"components\": [ { \"type\": \"NoSuchThing\" } ] }", "$.components[0].type: unknown component 'NoSuchThing'" },
        { "{ \"components\": [ { \"type\": \"TemplateProbe\", \"nope\": 1 } ] }", "$.components[0].nope: TemplateProbe has no field 'nope'" },
        { "{ \"components\": [ { \"type\": \"TemplateProbe\", \"cuont\": 1 } ] }", "TemplateProbe has no field 'cuont' (did you mean \"count\"?)" },
        { "{ \"components\": [ { \"type\": \"TemplatePrbe\" } ] }", "unknown component 'TemplatePrbe' (did you mean \"TemplateProbe\"?)" },
        { "{ \"components\": [ { \"type\": \"TemplateProbe\", \"count\": \"x\" } ] }", "$.components[0].count: a number is expected" },
        { "{ \"components\": [ { \"type\": \"TemplateProbe\", \"Speed\": 1e999 } ] }", "$.components[0].Speed: 1e999 is past the largest number a float holds" },
        { "{ \"components\": [ { \"type\": \"TemplateProbe\", \"size\": [1, -4e38] } ] }", "$.components[0].size[1]: -4e38 is past the largest number a float holds" },
        { "{ \"children\": [ { \"layer\": 40 } ] }", "$.children[0].layer: layer must be 0-31" },
        { "{ \"colour\": 1 }", "$.colour: unknown key 'colour'" },
        { "{ \"children\": [ { \"$schema\": \"x.json\" } ] }", "$.children[0].$schema: unknown key '$schema'" },
        { "{ \"components\": [ { \"type\": \"TemplateProbe\", \"picture\": { \"asset\": \"missing\" } } ] }", "asset 'missing' (Texture2D) not found" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_templates_name_the_file_and_the_place(string json, string expected)
    {
        // Parse alone must throw; these mistakes are found before any object is created.
        var e = Assert.Throws<TemplateException>(() => Template.Parse("bad", json, "bad.json"));
        Assert.StartsWith("bad.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// A null warning means that the log must stay free of warnings. The field is set to 7 in all
    /// three cases.
    /// </summary>
    [Theory]
    [InlineData("count", null)]
    [InlineData("Count", "bad.json: $.components[0].Count: TemplateProbe's field is written \"count\", not \"Count\"")]
    [InlineData("COUNT", "bad.json: $.components[0].COUNT: TemplateProbe's field is written \"count\", not \"COUNT\"")]
    public void A_field_written_in_another_case_is_set_and_said(string key, string? warning)
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            // With two dollar signs only {{key}} is filled in, and single braces stay JSON.
            // Whatever the log puts before "bad.json" is cut off below, so that the whole rest of
            // the message can be compared.
            var o = Template.Parse("t", $$"""{ "components": [ { "type": "TemplateProbe", "{{key}}": 7, "Speed": 2 } ] }""", "bad.json").Instantiate();
            Assert.Equal(7, o.GetComponent<TemplateProbe>()!.Count);
            // a field keeps its own name: "Speed" is how it is written
            Assert.Equal(warning == null ? [] : [warning], sink.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => "bad.json" + l.Message.Split("bad.json", 2)[1]).ToArray());
        }
        finally
        {
            // Removed even when an assertion fails, so that later tests do not log into this sink.
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void The_schema_an_editor_checks_a_template_against_is_left_to_the_editor()
    {
        // The key is accepted at the top only; on a child it is an unknown key, as the malformed
        // cases show.
        var t = Template.Parse("s", "{ \"$schema\": \"../../docs/lua-api/prefab.schema.json\", \"name\": \"s\" }", "s.json");
        Assert.Equal("s", t.Instantiate().Name);
    }

    [Fact]
    public void A_reference_to_a_missing_child_fails_and_leaves_nothing_behind()
    {
        // Parse lets this through, because references are looked up only when the objects are
        // built.
        var t = Template.Parse("r", "{ \"name\": \"r\", \"components\": [ { \"type\": \"TemplateProbe\", \"target\": { \"ref\": \"gone\" } } ] }", "r.json");
        var e = Assert.Throws<TemplateException>(() => t.Instantiate());
        Assert.Contains("r.json: $.components[0].target: reference to missing child 'gone'", e.Message);
        // The root had the name r, so finding nothing shows that the half-built object was
        // removed.
        Assert.Null(SceneObject.Find("r"));
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        // Same failure as above, but returned as null and written to the log as an error.
        Assert.Null(t.TryInstantiate());
        Log.RemoveSink(sink);
        Assert.True(sink.Contains("missing child 'gone'", LogLevel.Error));
    }

    [Fact]
    public void Built_in_resources_load_by_path_and_log_bad_files()
    {
        // The brackets are part of the resource name; only the extension is dropped when loading.
        File.WriteAllText(Path.Combine(_dir, "[uiroot].json"), "{ \"name\": \"uiroot\", \"ui\": true }");
        File.WriteAllText(Path.Combine(_dir, "broken.json"), "{ oops");
        File.WriteAllText(Path.Combine(_dir, "notapicture.png"), "text");
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var t = BuiltinResources.Load<Template>("[uiroot]");
            Assert.NotNull(t);
            // A repeated load returns the cached template.
            Assert.Same(t, BuiltinResources.Load<Template>("[uiroot]"));
            Assert.Null(BuiltinResources.Load<Template>("missing"));
            Assert.Null(BuiltinResources.Load<Template>("broken"));
            Assert.True(sink.Contains("broken.json", LogLevel.Error));
            // The file exists but does not decode as a picture, so the load gives null and logs
            // the name.
            Assert.Null(BuiltinResources.Load<Texture2D>("notapicture"));
            Assert.True(sink.Contains("notapicture", LogLevel.Error));
            Assert.Null(BuiltinResources.Load<Template>("../outside"));
        }
        finally { Log.RemoveSink(sink); }
    }
}

internal static class TestPictures
{
    /// <summary>
    /// The CRC-32 that PNG requires for each chunk, worked out bit by bit: start with all ones,
    /// shift right with the reflected polynomial, and invert at the end. A wrong value would let a
    /// decoder reject the file.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }

    /// <summary>A valid uncompressed PNG of the given size, all pixels opaque red.</summary>
    public static byte[] Png(int w, int h)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // Each PNG row starts with a filter byte, and 0 means the row is stored unfiltered. A
            // row of 2 pixels therefore takes 1 + 2 x 4 = 9 bytes.
            raw.WriteByte(0);
            for (int x = 0; x < w; x++) raw.Write([255, 0, 0, 255]);
        }
        return Encode(w, h, colourType: 6, raw.ToArray());
    }

    /// <summary>A grey PNG of the given size, black; its pixel data stops after <paramref name="rows"/> rows (all of them when null).</summary>
    public static byte[] GreyPng(int w, int h, int? rows = null) => Encode(w, h, colourType: 0, new byte[(long)(rows ?? h) * (w + 1)]);

    /// <summary>
    /// Wraps raw rows, filter bytes included, in a PNG. The length of raw is not compared with w
    /// and h, which is how GreyPng can state a huge size yet hold a single row. Colour type 0 is
    /// grey with one byte a pixel, and 6 is RGBA with four.
    /// </summary>
    private static byte[] Encode(int w, int h, byte colourType, byte[] raw)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        void Chunk(string type, byte[] data)
        {
            // PNG numbers are big-endian, while BitConverter follows the machine, so the bytes are
            // reversed on the usual little-endian hardware.
            var len = BitConverter.GetBytes(data.Length); Array.Reverse(len);
            ms.Write(len);
            var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            ms.Write(td);
            // The checksum covers the chunk's type and data but not its length.
            var crc = BitConverter.GetBytes(Crc32(td)); Array.Reverse(crc);
            ms.Write(crc);
        }
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Eight bits a channel. The three bytes left at zero select the standard compression and
        // filter methods and no interlacing.
        ihdr[8] = 8; ihdr[9] = colourType;
        Chunk("IHDR", ihdr);
        var z = new MemoryStream();
        // The stream must be disposed before z is read, since that writes the last block and the
        // checksum; the true keeps z open.
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Fastest, true)) zs.Write(raw);
        Chunk("IDAT", z.ToArray());
        Chunk("IEND", []);
        return ms.ToArray();
    }
}
