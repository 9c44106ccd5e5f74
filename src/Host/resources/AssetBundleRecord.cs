using Engine.Assets.Bundles;

namespace Host;

/// <summary>One open bundle and how many loads of it are not yet matched by an unload.</summary>
public sealed class AssetBundleRecord
{
    public AssetBundle mAssetBundle;
    public int refCount;

    public AssetBundleRecord(AssetBundle bundle)
    {
        mAssetBundle = bundle;
        refCount = 1;
    }

    public void Add() => refCount++;
    public void Release() => refCount--;
}
