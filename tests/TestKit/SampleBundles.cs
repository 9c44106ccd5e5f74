using System.Text;
using Engine.Assets.Bundles;

namespace TestKit;

/// <summary>Small bundle files as the content build writes them.</summary>
public static class SampleBundles
{
    /// <summary>A 4 × 2 picture whose second pixel is green.</summary>
    public const string Png4x2 = "iVBORw0KGgoAAAANSUhEUgAAAAQAAAACCAYAAAB/qH1jAAAAIElEQVR42mP4z8DwHwwZ/oMBAxD85xKR02BkYmbhBAIAALILiHjHSgIAAAAASUVORK5CYII=";

    /// <summary>Text assets "NAME_i.txt" reading "NAME text i", and optionally one picture "pic" with a border.</summary>
    public static byte[] Bytes(string name, int texts = 1, bool picture = false)
    {
        var w = new BundleWriter(name + ".dat");
        for (int i = 0; i < texts; i++)
            w.Add($"Assets/allres/{name}/{name}_{i}.txt", BundleAssetType.Text, Encoding.UTF8.GetBytes($"{name} text {i}"));
        if (picture)
            w.Add($"Assets/allres/{name}/pic.png", BundleAssetType.Texture, Convert.FromBase64String(Png4x2), new SpriteData { Border = [1, 0, 1, 0] });
        return w.ToArray();
    }
}
