using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Runtime;

namespace Engine.Animations;

/// <summary>
/// How bundles make clips, controllers and skeletons of their bytes. A controller's clips are assets of its
/// bundle (a clip file, or a model's clip named "model#clip"); a skeleton's atlas is a picture of its bundle.
/// What does not read is logged with its bundle and asset and loads as nothing; a clip or atlas that is
/// missing is logged and left out.
/// </summary>
internal static class AnimationAssetReaders
{
#pragma warning disable CA2255 // the engine's own readers join the bundle reader as soon as the engine is there
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        AssetBundle.RegisterReader(BundleAssetType.Clip, ReadClip);
        AssetBundle.RegisterReader(BundleAssetType.Controller, ReadController);
        AssetBundle.RegisterReader(BundleAssetType.Skeleton, ReadSkeleton);
        ModelClips.Hook();
    }

    private static Asset? ReadClip(AssetBundle bundle, string name, byte[] bytes)
    {
        try { return ClipFile.Parse(bytes, Path.GetFileNameWithoutExtension(name)); }
        catch (Exception e) when (e is AnimationFileException or ArgumentException)
        {
            Log.Error($"clip '{name}' of bundle '{bundle.Name}': {e.Message}");
            return null;
        }
    }

    private static Asset? ReadController(AssetBundle bundle, string name, byte[] bytes)
    {
        try
        {
            var d = ControllerFile.Parse(bytes);
            return ControllerFile.Create(d, name, clip => bundle.LoadAsset<AnimationClip>(clip),
                (key, clip) => Log.Warning($"controller '{name}' of bundle '{bundle.Name}': \"{key}\": no clip '{clip}' in the bundle"));
        }
        catch (AnimationFileException e)
        {
            Log.Error($"controller '{name}' of bundle '{bundle.Name}': {e.Message}");
            return null;
        }
    }

    private static Asset? ReadSkeleton(AssetBundle bundle, string name, byte[] bytes)
    {
        try
        {
            var d = SkeletonFile.Parse(bytes, Path.GetFileNameWithoutExtension(name));
            if (d.AtlasName.Length > 0)
            {
                d.Atlas = bundle.LoadAsset<Texture2D>(d.AtlasName);
                if (d.Atlas == null) Log.Warning($"skeleton '{name}' of bundle '{bundle.Name}': no atlas picture '{d.AtlasName}'; it draws white");
            }
            return d;
        }
        catch (AnimationFileException e)
        {
            Log.Error($"skeleton '{name}' of bundle '{bundle.Name}': {e.Message}");
            return null;
        }
    }
}
