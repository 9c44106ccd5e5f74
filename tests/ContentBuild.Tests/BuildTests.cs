/*
 * Runs the content builder end to end on small throw-away content folders and checks what it
 * leaves on disk, what it reports and how it fails. A test that builds makes its own
 * ContentFixture, which starts with valid content, then changes a few source files and calls
 * fx.Build, or Program.Main for the command line. Results are read back through AssetBundle at the
 * packed paths, or taken from the returned report; bad content is expected to end in a
 * ContentException. Tests share no fixture, but RunTool replaces the process-wide console streams,
 * so it relies on tests not running in parallel.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Assets.Bundles;

namespace ContentBuild.Tests;

public class BuildTests
{
    /// <summary>
    /// Covers a whole build of the fixture's standard content in one pass, so the expected names
    /// and numbers below come straight from the files written in the ContentFixture constructor.
    /// </summary>
    [Fact]
    public void Build_writes_bundles_manifests_version_data_and_package_files()
    {
        using var fx = new ContentFixture();
        var report = fx.Build();

        // Lua sources are stored under the names the loader asks for, bytes unchanged.
        var lua = AssetBundle.LoadFromFile(fx.BundleFile("allzclua_zstart"), PackageLayout.DataPrefixLength, out var err);
        // The loader's error text serves as the assertion message, so a failed load says why
        // instead of only reporting null.
        Assert.True(lua != null, err);
        // Only the .lua extension is turned into .bytes; notes.txt keeps its own. The names are
        // sorted first, so the order inside the bundle is not part of the check.
        Assert.Equal(["Assets/allzclua/zstart/notes.txt", "Assets/allzclua/zstart/startup.bytes"], lua!.GetAllAssetNames().Order());
        var startup = lua.LoadAsset<TextAsset>("Assets/allzclua/zstart/startup.bytes");
        Assert.Equal(File.ReadAllBytes(Path.Combine(fx.Source, "lua/zstart/startup.lua")), startup!.Bytes);
        lua.Unload(true);

        // Pictures keep their sprite data; other files stay out.
        var atlas = AssetBundle.LoadFromFile(fx.BundleFile("comatlas1"), PackageLayout.DataPrefixLength)!;
        // The sprite is asked for by its file name without folder or extension. This is why two
        // pictures with the same stem in one bundle are refused in BadContent.
        var sprite = atlas.LoadAsset<Sprite>("rgba_box_empty")!;
        // Border and pivot must equal the values in the fixture's bundles/comatlas1/bundle.json:
        // [1, 1, 1, 1] and [0, 1].
        Assert.Equal(new System.Numerics.Vector4(1, 1, 1, 1), sprite.Border);
        Assert.Equal(new System.Numerics.Vector2(0, 1), sprite.Pivot);
        Assert.Equal(4, sprite.Texture.Width);
        atlas.Unload(true);
        var ui = AssetBundle.LoadFromFile(fx.BundleFile("uimain"), PackageLayout.DataPrefixLength)!;
        // The uimain folder also holds bundle.json and readme.md. Neither may become an asset, and
        // the readme must turn up in the report's skipped list, so that a file left out is never
        // left out silently.
        Assert.Equal(["Assets/allres/uimain/panel.prefab"], ui.GetAllAssetNames());
        ui.Unload(true);
        Assert.Contains(report.Skipped, s => s.Contains("readme.md"));

        // Manifest: direct and complete dependencies, duplicates dropped; Lua bundles are not in it.
        var manifestBundle = AssetBundle.LoadFromFile(fx.BundleFile("temp_ab"), PackageLayout.DataPrefixLength)!;
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>(BundleFormat.ManifestAssetName)!;
        // The fixture lists "comatlas1", "mid", "mid" for uimain; the second "mid" must be gone
        // and the order kept.
        Assert.Equal(["comatlas1.dat", "mid.dat"], manifest.GetDirectDependencies("uimain.dat"));
        // base is not named by uimain but reached through mid, and it stands before mid.
        // Assert.Equal compares position by position, so this fixes the order too: a bundle comes
        // after the ones it depends on.
        Assert.Equal(["comatlas1.dat", "base.dat", "mid.dat"], manifest.GetAllDependencies("uimain.dat"));
        Assert.DoesNotContain("allzclua_zstart.dat", manifest.GetAllAssetBundles());
        // The hash in the manifest is that of the packed file as it lies on disk, so a change to
        // the packed bytes also changes the manifest.
        Assert.Equal(PackageLayout.Md5OfFile(fx.BundleFile("mid")), manifest.GetBundleHash("mid.dat"));
        manifestBundle.Unload(true);
        // The second manifest is written even though no bundle in the fixture asks for it with a
        // "manifest" key.
        Assert.True(File.Exists(fx.BundleFile("temp_un")));

        // Version data: 7-byte prefix, the given keys, and the bundle lists written by the build.
        var raw = File.ReadAllBytes(Path.Combine(fx.Packed, "z6f00b5c2804cf9f5a727a5367e2f3de"));
        // The prefix must consist of zero bytes, which is what a new byte array holds.
        Assert.Equal(new byte[PackageLayout.DataPrefixLength], raw[..PackageLayout.DataPrefixLength]);
        // The 7 is written out on purpose of the check: if DataPrefixLength took another value,
        // the JSON would be cut at the wrong place here and the test would fail.
        var v = JsonNode.Parse(Encoding.UTF8.GetString(raw, 7, raw.Length - 7))!.AsObject();
        Assert.Equal(3, (int)v["ver"]!);
        Assert.True((bool)v["canupdate"]!);
        Assert.Equal("fixture", (string)v["game"]!);
        // Each entry of "lualist" and "reslist" is itself a list whose first item is the bundle's
        // file name, hence the double index.
        Assert.Equal("allzclua_zstart.dat", (string)v["lualist"]![0]![0]!);
        Assert.Single(v["lualist"]!.AsArray());
        // The resource list holds the four ordinary bundles and neither the Lua bundle nor the two
        // manifests.
        Assert.Equal(["base.dat", "comatlas1.dat", "mid.dat", "uimain.dat"], v["reslist"]!.AsArray().Select(r => (string)r![0]!).Order());

        // Files from the package folder keep their own names in the output, unlike bundles, whose
        // names are hashed.
        Assert.Equal("test-channel", File.ReadAllText(Path.Combine(fx.Packed, "channelcfg.txt")));
    }

    /// <summary>
    /// Each row holds a label, a change to the valid fixture and a fragment the error must contain.
    /// The cycle row, for example, lets base depend on uimain, which closes uimain -&gt; mid -&gt;
    /// base -&gt; uimain. The "ALLZCLUA_zstart" and "TEMP_UN" rows show that bundle names clash
    /// regardless of case, and sub/base.txt that folders do not keep assets apart. The 8193x8192
    /// picture has both sides shorter than the refused 16385, so it tests the limit on total
    /// pixels, 67117056 here, and not the one on side length.
    /// </summary>
    public static TheoryData<string, Action<ContentFixture>, string> BadContent => new()
    {
        { "cycle", fx => { fx.Write("bundles/base/bundle.json", """{ "dependencies": ["uimain"] }"""); }, "dependency cycle: " },
        { "self dependency", fx => fx.Write("bundles/base/bundle.json", """{ "dependencies": ["base"] }"""), "dependency cycle: base.dat -> base.dat" },
        { "unknown dependency", fx => fx.Write("bundles/base/bundle.json", """{ "dependencies": ["nothere"] }"""), "'nothere.dat' is not a bundle" },
        { "two assets, one name", fx => fx.Write("bundles/base/sub/base.txt", "again"), "two assets named 'base.txt'" },
        { "same stem, other extension", fx => fx.WriteBytes("bundles/comatlas1/rgba_box_empty.jpg", [1]), "two assets named 'rgba_box_empty'" },
        { "sprite of a missing file", fx => fx.Write("bundles/base/bundle.json", """{ "sprites": { "gone.png": {} } }"""), "sprite data for missing file 'gone.png'" },
        { "missing version data", fx => fx.Delete("version.json"), "version.json: missing" },
        { "version without ver", fx => fx.Write("version.json", """{ "split": false }"""), "\"ver\" must be an integer" },
        { "broken bundle.json", fx => fx.Write("bundles/base/bundle.json", "{ nope"), "not valid JSON" },
        { "broken template", fx => fx.Write("bundles/uimain/panel.prefab", "{"), "an object template must be JSON" },
        { "Lua file outside a group", fx => fx.Write("lua/main.lua", "x = 1"), "must sit in a folder" },
        { "a script that does not compile", fx => fx.Write("lua/zstart/broken.lua", "local a = 1\nlocal x = = 1\n"), "lua/zstart/broken.lua:2: unexpected symbol near '='" },
        { "bundle made twice", fx => { fx.Write("bundles/dup/bundle.json", """{ "name": "ALLZCLUA_zstart" }"""); fx.Write("bundles/dup/a.txt", "a"); }, "is made twice" },
        { "bundle name leaving the folder", fx => { fx.Write("bundles/x/bundle.json", """{ "name": "../x" }"""); fx.Write("bundles/x/a.txt", "a"); }, "not a valid relative name" },
        { "empty bundle", fx => fx.Write("bundles/empty/readme.md", "x"), "holds no assets" },
        { "bundle named like the first manifest", fx => fx.Write("bundles/temp_ab/a.txt", "a"), "reserved for a manifest" },
        { "bundle renamed to the second manifest", fx => fx.Write("bundles/base/bundle.json", """{ "name": "TEMP_UN" }"""), "reserved for a manifest" },
        { "a name that is no text", fx => fx.Write("bundles/base/bundle.json", """{ "name": 5 }"""), "bundle.json: \"name\" must be a text (found 5)" },
        { "a manifest that is no text", fx => fx.Write("bundles/base/bundle.json", """{ "manifest": true }"""), "\"manifest\" must be a text" },
        { "dependencies that are no list", fx => fx.Write("bundles/mid/bundle.json", """{ "dependencies": "base" }"""), "\"dependencies\" must be a list" },
        { "a dependency that is no name", fx => fx.Write("bundles/mid/bundle.json", """{ "dependencies": [1] }"""), "must hold bundle names (found 1)" },
        { "sprites that are no object", fx => fx.Write("bundles/comatlas1/bundle.json", """{ "sprites": [] }"""), "\"sprites\" must be an object" },
        { "a sprite rectangle outside the picture", fx => fx.Write("bundles/comatlas1/bundle.json", """{ "sprites": { "rgba_box_empty.png": { "rect": [2, 0, 4, 2] } } }"""), "does not lie inside the 4x2 picture" },
        { "a sprite rectangle of no width", fx => fx.Write("bundles/comatlas1/bundle.json", """{ "sprites": { "rgba_box_empty.png": { "rect": [0, 0, 0, 2] } } }"""), "\"rect\" [0, 0, 0, 2] does not lie inside" },
        { "a sprite rectangle of no height", fx => fx.Write("bundles/comatlas1/bundle.json", """{ "sprites": { "rgba_box_empty.png": { "rect": [1, 1, 2, 0] } } }"""), "\"rect\" [1, 1, 2, 0] does not lie inside" },
        { "a sprite rectangle of the wrong type", fx => fx.Write("bundles/comatlas1/bundle.json", """{ "sprites": { "rgba_box_empty.png": { "rect": "all" } } }"""), "sprite 'rgba_box_empty.png'" },
        { "a pivot past the float range", fx => fx.Write("bundles/comatlas1/bundle.json", """{ "sprites": { "rgba_box_empty.png": { "pivot": [1e308, -1e308] } } }"""), "bundles/comatlas1/bundle.json: sprite 'rgba_box_empty.png': \"pivot\" holds 1e308" },
        { "a border past the double range", fx => fx.Write("bundles/comatlas1/bundle.json", """{ "sprites": { "rgba_box_empty.png": { "border": [0, 0, 0, 1e400] } } }"""), "sprite 'rgba_box_empty.png': \"border\" holds 1e400" },
        { "a rectangle past the integer range", fx => fx.Write("bundles/comatlas1/bundle.json", """{ "sprites": { "rgba_box_empty.png": { "rect": [0, 0, 1e10, 2] } } }"""), "sprite 'rgba_box_empty.png': \"rect\" holds 1e10" },
        { "a rectangle in fractions of a pixel", fx => fx.Write("bundles/comatlas1/bundle.json", """{ "sprites": { "rgba_box_empty.png": { "rect": [0, 0, 1.5, 2] } } }"""), "\"rect\" holds 1.5, which is not a whole number" },
        { "a pivot holding text", fx => fx.Write("bundles/comatlas1/bundle.json", """{ "sprites": { "rgba_box_empty.png": { "pivot": ["mid", 0] } } }"""), "\"pivot\" must hold numbers (found \"mid\")" },
        { "a split flag as text", fx => fx.Write("version.json", """{ "ver": 1, "split": "yes" }"""), "\"split\" must be true or false (found \"yes\")" },
        { "an update flag as a list", fx => fx.Write("version.json", """{ "ver": 1, "canupdate": [] }"""), "\"canupdate\" must be true or false" },
        { "a version that is no integer", fx => fx.Write("version.json", """{ "ver": "two" }"""), "\"ver\" must be an integer" },
        { "a game name that leaves the data folder", fx => fx.Write("version.json", """{ "ver": 1, "game": "../sample" }"""), "version.json: \"game\": \"../sample\": the name must start with a letter or a digit" },
        { "a game name with a path in it", fx => fx.Write("version.json", """{ "ver": 1, "game": "my/game" }"""), "the name holds '/'" },
        { "an empty game name", fx => fx.Write("version.json", """{ "ver": 1, "game": "" }"""), "\"game\": \"\": the name is empty" },
        { "a game name that is no text", fx => fx.Write("version.json", """{ "ver": 1, "game": 7 }"""), "\"game\" must be a text, the game's name (found 7)" },
        { "a game name too long for a folder", fx => fx.Write("version.json", $$"""{ "ver": 1, "game": "{{new string('g', 65)}}" }"""), "65 characters, more than 64" },
        { "a template that is a list", fx => fx.Write("bundles/uimain/panel.prefab", "[1, 2]"), "must be one JSON object (found a list)" },
        { "a template with children that are no list", fx => fx.Write("bundles/uimain/panel.prefab", """{ "children": { "name": "x" } }"""), "bundles/uimain/panel.prefab:1: children: a list is expected, not an object" },
        { "package file named like a built file", fx => fx.Write("package/z6f00b5c2804cf9f5a727a5367e2f3de", "x"), "has the name of a built file" },
        { "a sound that does not decode", fx => fx.WriteBytes("bundles/base/click.wav", [.. "RIFF"u8, 0xFF, 0xFF, 0xFF, 0xFF, .. "WAVE"u8]), "bundles/base/click.wav: the sound cannot be read" },
        { "a picture wider than a texture may be", fx => fx.WriteBytes("bundles/comatlas1/wide.png", ContentFixture.PngStating(16385, 2)), "bundles/comatlas1/wide.png: a picture of 16385x2 pixels, more than a texture may hold" },
        { "a picture taller than a texture may be", fx => fx.WriteBytes("bundles/base/tall.png", ContentFixture.PngStating(1, 16385)), "bundles/base/tall.png: a picture of 1x16385 pixels" },
        { "a picture of more pixels than a texture may hold", fx => fx.WriteBytes("bundles/base/big.png", ContentFixture.PngStating(8193, 8192)), "bundles/base/big.png: a picture of 8193x8192 pixels" },
        { "a sound that is no sound", fx => fx.Write("bundles/base/theme.ogg", "not a sound"), "bundles/base/theme.ogg: the sound cannot be read" },
    };

    /// <summary>
    /// The unused first argument only labels the row in the test results. Since the fixture is
    /// valid before the change is applied, the failure can be put down to that one change.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadContent))]
    public void Bad_content_fails_with_a_clear_message_and_writes_nothing(string _, Action<ContentFixture> spoil, string message)
    {
        using var fx = new ContentFixture();
        spoil(fx);
        // Assert.Throws accepts exactly ContentException, so a raw parser or file error that
        // escapes the builder fails the test.
        var e = Assert.Throws<ContentException>(fx.Build);
        Assert.Contains(message, e.Message);
        // An empty output folder is allowed here, but no file may be in it: content has to be
        // checked before the first output is written.
        Assert.False(Directory.Exists(fx.Packed) && Directory.EnumerateFiles(fx.Packed).Any());
    }

    /// <summary>
    /// One build must report all broken scripts together, one per line, rather than stop at the
    /// first.
    /// </summary>
    [Fact]
    public void Every_script_that_does_not_compile_is_named_and_precompiled_chunks_are_left_to_the_game()
    {
        using var fx = new ContentFixture();
        fx.Write("lua/zstart/a.lua", "end");
        fx.Write("lua/other/deep/b.lua", "if x then");
        // The bytes 0x1b 'L' 'u' 'a' are the signature that opens a precompiled Lua chunk. Such a
        // file must not be parsed as source text.
        fx.WriteBytes("lua/other/chunk.lua", [0x1b, (byte)'L', (byte)'u', (byte)'a', 0x54, 0x00, 0xff]);
        // The lines are sorted because the order of reporting is not fixed here. Comparing the
        // whole array also proves that there is no third line, so chunk.lua is not among the
        // errors.
        var lines = Assert.Throws<ContentException>(fx.Build).Message.Split('\n').Order().ToArray();
        Assert.Equal(["lua/other/deep/b.lua:1: 'end' expected near <eof>", "lua/zstart/a.lua:1: <eof> expected near 'end'"], lines);

        // Only the two broken text scripts go. chunk.lua stays, and the build that follows must
        // succeed with it in place.
        fx.Delete("lua/zstart/a.lua");
        fx.Delete("lua/other/deep/b.lua");
        fx.Build();
    }

    [Fact]
    public void A_version_given_as_text_is_accepted_as_the_version_data_allows()
    {
        using var fx = new ContentFixture();
        // A version given as digits in quotes is read as a number, and 0 and 1 pass as flags. The
        // limits are in BadContent, where "two" is refused as a version, "yes" as a split flag and
        // [] as an update flag.
        fx.Write("version.json", """{ "ver": "2", "split": 0, "canupdate": 1 }""");
        Assert.Equal(2, fx.Build().ContentVersion);
    }

    // The name gives the game a data folder of its own; without one it shares the sample's.
    [Fact]
    public void A_content_folder_that_names_no_game_is_built_with_a_warning()
    {
        using var fx = new ContentFixture();
        fx.Write("version.json", """{ "ver": 1 }""");
        // Single also proves that the missing "split" and "canupdate" keys cause no warnings of
        // their own.
        var w = Assert.Single(fx.Build().Warnings);
        Assert.Contains("version.json: names no game (\"game\": \"mygame\")", w);
        Assert.Contains("\"gamehost\"", w);
    }

    /// <summary>
    /// A relative target counts from the folder holding the link, which is why "../.." appears
    /// twice with different results. From package it climbs to the fixture's root, outside the
    /// content folder. From bundles/base it ends at the content folder itself, which is inside but
    /// contains the link again, so following it would never end.
    /// </summary>
    public static TheoryData<string, string, string> OutsideLinks => new()
    {
        // (link inside the content folder, where it points, what the message says)
        { "bundles/base/passwd.txt", "/etc/passwd", "bundles/base/passwd.txt: a link to '/etc/passwd', outside the content folder" },
        { "bundles/base/etc", "/etc", "bundles/base/etc: a link to '/etc', outside the content folder" },
        { "bundles/base/gone.txt", "/nonexistent/file", "bundles/base/gone.txt: a link to '/nonexistent/file', which leads nowhere" },
        { "package/up", "../..", "package/up: a link to '../..', outside the content folder" },
        { "bundles/base/back", "../..", "a link loop" },
        { "bundles/base/loop", ".", "bundles/base/loop: a link loop" },
        { "bundles/base/ring.txt", "ring.txt", "bundles/base/ring.txt: a link to 'ring.txt', which leads nowhere (missing, or a loop of links)" },
    };

    [Theory]
    [MemberData(nameof(OutsideLinks))]
    public void Links_that_leave_the_content_folder_or_loop_are_refused_by_name(string link, string target, string message)
    {
        // The targets are Unix paths, so on Windows the test returns at once and counts as passed.
        if (OperatingSystem.IsWindows()) return;
        using var fx = new ContentFixture();
        // The link's parent folder must exist already; the standard fixture has both bundles/base
        // and package.
        File.CreateSymbolicLink(Path.Combine(fx.Source, link), target);
        Assert.Contains(message, Assert.Throws<ContentException>(fx.Build).Message);
        // Stricter than the check for bad content: links are refused before the output folder is
        // even created.
        Assert.False(Directory.Exists(fx.Packed));
    }

    /// <summary>
    /// The C function is called directly because .NET file methods take strings and encode them as
    /// UTF-8, so they cannot create a name with an invalid byte. The path must end in a zero byte.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern unsafe int creat(byte* path, uint mode);

    /// <summary>
    /// Returns 0 on success and -1 on failure, including when it is handed the -1 of a failed
    /// creat.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int close(int fd);

    [Fact]
    public unsafe void A_file_name_that_is_not_utf8_is_named_in_the_message()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var fx = new ContentFixture();
        // 0xFF occurs nowhere in valid UTF-8. It sits between "bad" and ".txt", and the last 0
        // ends the string for C.
        byte[] path = [.. System.Text.Encoding.UTF8.GetBytes(Path.Combine(fx.Source, "bundles", "base") + "/bad"), 0xFF, (byte)'.', (byte)'t', (byte)'x', (byte)'t', 0];
        // 0x1A4 is octal 644: the owner may read and write, others only read. One assertion covers
        // both calls, because a failed creat gives -1 and closing that fails as well.
        fixed (byte* p = path) Assert.True(close(creat(p, 0x1A4)) == 0);
        var e = Assert.Throws<ContentException>(fx.Build);
        // Only the readable part of the name before the bad byte is compared, so the way the byte
        // itself is shown stays open.
        Assert.Contains("bundles/base/bad", e.Message);
        Assert.Contains("not valid UTF-8", e.Message);
    }

    /// <summary>
    /// The rows cover the different ways in which the builder comes to a file: picture, script,
    /// package file, version data and bundle settings. Each needs the check before it opens
    /// anything.
    /// </summary>
    [Theory]
    [InlineData("bundles/base/pipe.png")]
    [InlineData("lua/zstart/pipe.lua")]
    [InlineData("package/pipe.txt")]
    [InlineData("version.json")]
    [InlineData("bundles/mid/bundle.json")]
    public async Task A_pipe_where_a_file_should_be_is_named_and_nothing_waits_on_it(string rel)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var fx = new ContentFixture();
        string path = Path.Combine(fx.Source, rel);
        // version.json and bundle.json exist in the fixture and must make room for the pipe. For
        // the other rows this does nothing, as File.Delete ignores a missing file.
        File.Delete(path);
        TestKit.SpecialFiles.MakeFifo(path);
        // a build that opened the pipe would wait for a writer for good
        var build = Task.Run(fx.Build);
        bool ended = await Task.WhenAny(build, Task.Delay(TimeSpan.FromSeconds(30))) == build;
        if (!ended) File.WriteAllText(path, "");   // the writer it waits for, so the test's thread ends
        Assert.True(ended, "the build waits on the pipe");
        // The task has ended by now; awaiting it brings out the exception it ended with.
        var e = await Assert.ThrowsAsync<ContentException>(() => build);
        Assert.Contains(rel + ": a pipe, a device or a socket, not a regular file", e.Message);
        Assert.False(Directory.Exists(fx.Packed));
    }

    [Fact]
    public void A_file_too_large_for_a_bundle_is_named_in_the_message()
    {
        using var fx = new ContentFixture();
        // The inner using closes the file before the build reads it. 5L << 29 is 5 * 536870912 =
        // 2684354560, above the int maximum of 2147483647; without the L the shift would be done
        // in int and come out negative.
        using (var big = File.Create(Path.Combine(fx.Source, "bundles", "base", "huge.bytes")))
            big.SetLength(5L << 29);   // 2.5 GB, sparse: nothing is written
        var e = Assert.Throws<ContentException>(fx.Build);
        Assert.Contains("bundles/base/huge.bytes: 2684354560 bytes, more than an asset can hold", e.Message);
    }

    [Fact]
    public void A_link_to_a_file_inside_the_content_folder_is_packed()
    {
        if (OperatingSystem.IsWindows()) return;
        using var fx = new ContentFixture();
        // The target "base.txt" is relative to the link's own folder. The asset must appear under
        // the link's name, copy.txt, with the content of the file it leads to, "base".
        File.CreateSymbolicLink(Path.Combine(fx.Source, "bundles/base/copy.txt"), "base.txt");
        fx.Build();
        var b = AssetBundle.LoadFromFile(fx.BundleFile("base"), PackageLayout.DataPrefixLength)!;
        Assert.Equal("base", b.LoadAsset<TextAsset>("copy.txt")!.Text);
        b.Unload(true);
    }

    [Fact]
    public void An_output_folder_inside_the_content_folder_is_refused()
    {
        using var fx = new ContentFixture();
        string inside = Path.Combine(fx.Source, "bundles", "out");
        // Built output inside the content folder could be picked up as content by the next build.
        // The library refuses with an exception; the command line answers with 2, the code it also
        // gives for wrong arguments.
        Assert.Contains("lies inside the content folder", Assert.Throws<ContentException>(() => Builder.Build(fx.Source, inside)).Message);
        Assert.Equal(2, Program.Main(["--source", fx.Source, "--out", inside]));
        // The content folder itself counts as inside.
        Assert.Equal(2, Program.Main(["--source", fx.Source, "--out", fx.Source]));
        Assert.False(Directory.Exists(inside));
    }

    /// <summary>
    /// The failure comes from the package step while a bundle is also due for rebuilding. The
    /// snapshots can only match if nothing is replaced until all checks are done.
    /// </summary>
    [Fact]
    public void A_failed_rebuild_leaves_every_output_of_the_previous_build()
    {
        using var fx = new ContentFixture();
        fx.Build();
        var before = Snapshot(fx.Packed);
        fx.Write("bundles/base/base.txt", "base, edited");              // would be rebuilt...
        fx.Write("package/" + PackageLayout.VersionDataName, "clash");   // ...but the package collides
        Assert.Throws<ContentException>(fx.Build);
        Assert.Equal(before, Snapshot(fx.Packed));
    }

    /// <summary>Every file below the folder with its content, by relative path.</summary>
    internal static SortedDictionary<string, string> Snapshot(string dir)
    {
        // Ordinal order does not depend on the machine's culture and keeps names apart that differ
        // only in case. A missing folder gives an empty result, not an error.
        var r = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(dir)) return r;
        // The MD5 stands in for the content, so two snapshots are equal when the same paths hold
        // the same bytes.
        foreach (var f in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
            r[Path.GetRelativePath(dir, f)] = PackageLayout.Md5OfFile(f);
        return r;
    }

    /// <summary>
    /// Lua assets keep their subfolder in the name, so ui/main and game/main can live in one
    /// bundle. Names that differ only in case, such as Game/Main and game/main, still clash.
    /// </summary>
    [Fact]
    public void Lua_modules_of_one_name_in_two_folders_are_kept_apart()
    {
        using var fx = new ContentFixture();
        fx.Write("lua/zstart/ui/main.lua", "return 'ui'");
        fx.Write("lua/zstart/game/main.lua", "return 'game'");
        fx.Write("lua/zstart/Game/Main.lua", "return 'clash'");
        Assert.Contains("two assets named", Assert.Throws<ContentException>(fx.Build).Message);
        // Removes the whole folder, because Delete handles folders as well as files.
        fx.Delete("lua/zstart/Game");
        fx.Build();
        var lua = AssetBundle.LoadFromFile(fx.BundleFile("allzclua_zstart"), PackageLayout.DataPrefixLength)!;
        Assert.Equal("return 'game'", lua.LoadAsset<TextAsset>("Assets/allzclua/zstart/game/main.bytes")!.Text);
        Assert.Equal("return 'ui'", lua.LoadAsset<TextAsset>("Assets/allzclua/zstart/ui/main.bytes")!.Text);
        lua.Unload(true);
    }

    [Fact]
    public void Only_changed_bundles_are_rebuilt_and_removed_ones_are_deleted()
    {
        using var fx = new ContentFixture();
        var first = fx.Build();
        Assert.Empty(first.Unchanged);

        // With no source touched, the second build must neither build a bundle nor copy a package
        // file again.
        var second = fx.Build();
        Assert.Empty(second.Built);
        Assert.Empty(second.Copied);

        fx.Write("bundles/base/base.txt", "base, edited");
        var third = fx.Build();
        // The edited bundle, and the manifest and version data that carry its MD5.
        Assert.Equal(3, third.Built.Count);
        Assert.StartsWith("base.dat", third.Built[0]);
        Assert.Contains(third.Built, b => b.StartsWith("temp_ab.dat"));
        Assert.Contains(third.Built, b => b.StartsWith("version data"));
        Assert.Contains("uimain.dat", third.Unchanged);

        // A damaged output is noticed and rebuilt even though its sources did not change.
        File.WriteAllText(fx.BundleFile("mid"), "garbage");
        Assert.Contains(fx.Build().Built, b => b.StartsWith("mid.dat"));

        // The path is computed from the name alone, so it can be taken before the sources vanish.
        // uimain is a good one to remove because no other bundle depends on it; removing base
        // would fail as an unknown dependency.
        string uiFile = fx.BundleFile("uimain");
        fx.Delete("bundles/uimain");
        var fifth = fx.Build();
        Assert.False(File.Exists(uiFile));
        Assert.Contains(fifth.Removed, r => r.StartsWith("uimain.dat"));
    }

    // Extra keys do not fail the build (other teams may add their own), but each is named, and a slip
    // of a known key says which was meant: a misspelled "dependencies" would drop the dependency unseen.
    [Theory]
    [InlineData("""{ "depencies": ["base"] }""", "bundles/mid/bundle.json: unknown key \"depencies\" is ignored (did you mean \"dependencies\"?)")]
    [InlineData("""{ "dependencies": ["base"], "Manifest": "temp_ab" }""", "unknown key \"Manifest\" is ignored (did you mean \"manifest\"?)")]
    [InlineData("""{ "dependencies": ["base"], "owner": "art team" }""", "bundles/mid/bundle.json: unknown key \"owner\" is ignored")]
    public void Unknown_bundle_keys_are_warned_about_and_the_build_goes_on(string config, string warning)
    {
        using var fx = new ContentFixture();
        fx.Write("bundles/mid/bundle.json", config);
        var report = fx.Build();
        // Exactly one warning may come, so the correctly written keys in the same file must stay
        // silent.
        var w = Assert.Single(report.Warnings);
        Assert.Contains(warning, w);
        // A key that resembles no known one, such as "owner", must not draw a far-fetched
        // suggestion.
        if (!warning.Contains("did you mean")) Assert.DoesNotContain("did you mean", w);
    }

    /// <summary>
    /// A build that throws returns no report, so its warnings can only reach the caller through the
    /// warn callback while it runs. Here mid causes the warning and base, with its unknown
    /// dependency, the failure.
    /// </summary>
    [Fact]
    public void Warnings_are_heard_even_when_the_build_then_fails()
    {
        using var fx = new ContentFixture();
        fx.Write("bundles/mid/bundle.json", """{ "depencies": ["base"] }""");
        fx.Write("bundles/base/bundle.json", """{ "dependencies": ["nothere"] }""");
        var heard = new List<string>();
        Assert.Throws<ContentException>(() => Builder.Build(fx.Source, fx.Out, warn: heard.Add));
        Assert.Contains(heard, w => w.Contains("\"depencies\""));
    }

    [Fact]
    public void Unknown_sprite_keys_are_warned_about_and_known_keys_are_not()
    {
        using var fx = new ContentFixture();
        // The standard content has both "border" and "pivot" and must give no warnings; otherwise
        // the single warning below would prove little.
        Assert.Empty(fx.Build().Warnings);
        fx.Write("bundles/comatlas1/bundle.json", """{ "sprites": { "rgba_box_empty.png": { "border": [1, 1, 1, 1], "pivit": [0, 1] } } }""");
        var w = Assert.Single(fx.Build().Warnings);
        Assert.Contains("sprite 'rgba_box_empty.png': unknown key \"pivit\" is ignored (did you mean \"pivot\"?)", w);
    }

    // The place is the file's own line and column, counted from 1, and the parser's 0-based note is left out.
    [Theory]
    [InlineData("bundles/mid/bundle.json", "{\n  \"dependencies\": [\"base\"\n  nope }", "bundles/mid/bundle.json:3:3: not valid JSON (")]
    [InlineData("bundles/mid/bundle.json", "{ \"dependencies\": [", "bundles/mid/bundle.json:1:20: not valid JSON (the text ends before the JSON is complete)")]
    [InlineData("bundles/mid/bundle.json", "", "bundles/mid/bundle.json: is empty")]
    [InlineData("bundles/mid/bundle.json", "  \n", "bundles/mid/bundle.json: is empty")]
    [InlineData("version.json", "{ \"ver\": \"é\" x }", "version.json:1:14: not valid JSON ('x' is")]
    [InlineData("version.json", "", "version.json: is empty")]
    [InlineData("bundles/uimain/panel.prefab", "{ \"name\": \"panel\",\n", "bundles/uimain/panel.prefab:2:1: not valid JSON (the text ends before the JSON is complete); an object template must be JSON")]
    public void Broken_JSON_is_reported_with_its_file_line_and_column(string file, string text, string message)
    {
        // In the first row "nope" follows two spaces on the third line, hence 3:3. The text "{
        // "dependencies": [" is 19 characters long, so its end is reported at column 20. In the
        // row with "é", x is the 14th character but the 15th byte in UTF-8: columns count
        // characters, not bytes.
        using var fx = new ContentFixture();
        fx.Write(file, text);
        var e = Assert.Throws<ContentException>(fx.Build);
        // The message has to begin with the place, and the full text is shown if it does not.
        Assert.True(e.Message.StartsWith(message, StringComparison.Ordinal), e.Message);
        // These words come from the position note that System.Text.Json adds to its own messages.
        Assert.DoesNotContain("LineNumber", e.Message);
        Assert.DoesNotContain("BytePosition", e.Message);
    }

    /// <summary>
    /// Here the failure is a dependency cycle, found from bundle.json alone, and the packed file of
    /// the offending bundle itself must survive byte for byte.
    /// </summary>
    [Fact]
    public void Failed_build_keeps_the_previous_output()
    {
        using var fx = new ContentFixture();
        fx.Build();
        var before = File.ReadAllBytes(fx.BundleFile("base"));
        fx.Write("bundles/base/bundle.json", """{ "dependencies": ["base"] }""");
        Assert.Throws<ContentException>(fx.Build);
        Assert.Equal(before, File.ReadAllBytes(fx.BundleFile("base")));
    }

    /// <summary>
    /// These calls end before any build, so no fixture is needed. Asking for help is a success, 0;
    /// no arguments, an option without its value and an unknown option all give 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, 0)]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "--source" }, 2)]
    [InlineData(new[] { "--bogus", "x" }, 2)]
    public void Command_line_arguments(string[] args, int exitCode) => Assert.Equal(exitCode, Program.Main(args));

    // The tool runs in every build of the App and in a team's scripts: a build that went well prints nothing.
    [Fact]
    public void The_command_line_prints_only_warnings_unless_asked_for_more()
    {
        using var fx = new ContentFixture();
        // Leaving out "game" provokes one warning, which shows that warnings go to the error
        // stream while standard output stays empty.
        fx.Write("version.json", """{ "ver": 1 }""");
        var (code, output, errors) = RunTool("--source", fx.Source, "--out", fx.Out);
        Assert.Equal(0, code);
        Assert.Equal("", output);
        Assert.StartsWith("ContentBuild: warning: version.json: names no game", errors);

        // Without an edit base.dat would be unchanged and the verbose run would have no "built"
        // line for it.
        fx.Write("bundles/base/base.txt", "changed");
        (code, output, _) = RunTool("--source", fx.Source, "--out", fx.Out, "--verbose");
        Assert.Equal(0, code);
        Assert.StartsWith("content build: ", output);
        Assert.Contains("  built     base.dat", output);
    }

    /// <summary>
    /// Runs the tool inside this process and captures what it prints, with its exit code.
    /// </summary>
    private static (int Code, string Output, string Errors) RunTool(params string[] args)
    {
        var (stdout, stderr) = (Console.Out, Console.Error);
        using var output = new StringWriter();
        using var errors = new StringWriter();
        Console.SetOut(output);
        Console.SetError(errors);
        // Tuple items are evaluated from left to right, so Main has finished before the two
        // writers are read. The finally block puts the real streams back even if Main throws, or
        // later tests would write to disposed writers.
        try { return (Program.Main(args), output.ToString(), errors.ToString()); }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }
    }

    [Fact]
    public void Command_line_reports_bad_content_with_exit_code_1()
    {
        using var fx = new ContentFixture();
        fx.Delete("version.json");
        // Exit code 1 stands for bad content: first missing version data, then a source folder
        // that does not exist, then a source that is a file.
        Assert.Equal(1, Program.Main(["--source", fx.Source, "--out", fx.Out]));
        Assert.Equal(1, Program.Main(["--source", Path.Combine(fx.Root, "nothere"), "--out", fx.Out]));
        Assert.Equal(1, Program.Main(["--source", fx.WriteOutside("afile", "x"), "--out", fx.Out]));
        fx.Write("version.json", """{ "ver": 1 }""");
        // With version.json back, the same arguments succeed, so the first failure was due to the
        // content. The warning about the missing game name does not change the exit code.
        Assert.Equal(0, Program.Main(["--source", fx.Source, "--out", fx.Out]));
    }
}

