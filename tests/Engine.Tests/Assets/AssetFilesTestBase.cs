using Engine.Assets.Bundles;

namespace Engine.Tests.Assets;

/// <summary>Fresh engine state and a temporary folder; bundles a test leaves open are unloaded at its end.</summary>
public abstract class AssetFilesTestBase : IDisposable
{
    protected readonly string Root = Directory.CreateTempSubdirectory("engine-assets").FullName;

    protected AssetFilesTestBase() => Game.Reset();

    public void Dispose()
    {
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
