/*
 * Sets up a temporary root with a content folder and an output folder for one test, and removes it
 * on Dispose. The constructor writes a small valid content tree; a test then alters it with Write,
 * WriteBytes or Delete, calls Build as often as it needs, and finds the results through Packed and
 * BundleFile.
 */
using System.Text;
using Engine.Assets.Bundles;

namespace ContentBuild.Tests;

/// <summary>A throw-away content folder and output folder.</summary>
public sealed class ContentFixture : IDisposable
{
    public const string Png4x2 = "iVBORw0KGgoAAAANSUhEUgAAAAQAAAACCAYAAAB/qH1jAAAAIElEQVR42mP4z8DwHwwZ/oMBAxD85xKR02BkYmbhBAIAALILiHjHSgIAAAAASUVORK5CYII=";

    /// <summary>The 4x2 picture with its header stating another size (the loader judges a picture by its header first).</summary>
    public static byte[] PngStating(int width, int height)
    {
        // Decoding gives a new array on each call, so the change stays in this copy.
        var png = Convert.FromBase64String(Png4x2);
        // In a PNG the 8-byte signature, 4-byte chunk length and 4-byte chunk type come first, so
        // the width is at byte 16 and the height at 20, both big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    /// <summary>
    /// Set once per fixture; the random part keeps fixtures apart.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "cbtest_" + Guid.NewGuid().ToString("N"));
    public string Source => Path.Combine(Root, "content");
    public string Out => Path.Combine(Root, "out");
    public string Packed => Path.Combine(Out, "d7b82c2d74cf");

    public ContentFixture(bool standard = true)
    {
        Directory.CreateDirectory(Source);
        // Without the standard content only the empty content folder exists.
        if (!standard) return;
        Write("version.json", """{ "ver": 3, "split": false, "canupdate": true, "lanstr": "cn", "game": "fixture" }""");
        Write("lua/zstart/startup.lua", "startup = {}\nfunction startup.lauchgame() end\nreturn startup\n");
        Write("lua/zstart/notes.txt", "hello");
        WriteBytes("bundles/comatlas1/rgba_box_empty.png", Convert.FromBase64String(Png4x2));
        Write("bundles/comatlas1/bundle.json", """{ "sprites": { "rgba_box_empty.png": { "border": [1, 1, 1, 1], "pivot": [0, 1] } } }""");
        Write("bundles/base/base.txt", "base");
        Write("bundles/mid/mid.txt", "mid");
        Write("bundles/mid/bundle.json", """{ "dependencies": ["base"] }""");
        Write("bundles/uimain/panel.prefab", """{ "name": "panel" }""");
        // "mid" is listed twice so that the manifest test can see the duplicate dropped.
        Write("bundles/uimain/bundle.json", """{ "dependencies": ["comatlas1", "mid", "mid"] }""");
        Write("bundles/uimain/readme.md", "not content");
        Write("package/channelcfg.txt", "test-channel");
    }

    public void Write(string rel, string text) => WriteBytes(rel, Encoding.UTF8.GetBytes(text));

    public void WriteBytes(string rel, byte[] bytes)
    {
        // Creates missing parent folders and overwrites an existing file.
        string p = Path.Combine(Source, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    /// <summary>A file beside the content and output folders; returns its path.</summary>
    public string WriteOutside(string name, string text)
    {
        string p = Path.Combine(Root, name);
        File.WriteAllText(p, text);
        return p;
    }

    public void Delete(string rel)
    {
        // A folder goes with all it holds.
        string p = Path.Combine(Source, rel);
        if (Directory.Exists(p)) Directory.Delete(p, true);
        else File.Delete(p);
    }

    public BuildReport Build() => Builder.Build(Source, Out);

    /// <summary>Packaged file of a bundle name (without ".dat").</summary>
    public string BundleFile(string name) => Path.Combine(Packed, PackageLayout.Md5FileName(name + ".dat"));

    public void Dispose()
    {
        // A failed clean-up with an IOException must not fail a test that has passed.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
