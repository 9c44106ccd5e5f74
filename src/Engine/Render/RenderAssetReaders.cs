using System.Runtime.CompilerServices;
using System.Text;
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Runtime;

namespace Engine.Render;

/// <summary>
/// How bundles make shaders, materials and models of their bytes, registered when the engine loads. A shader
/// becomes findable by name as it loads; a material whose shader is not known yet has the shaders of the open
/// bundles loaded first; a model's materials are the material assets of the same name in its bundle when there
/// are some. What does not read is logged with its bundle and asset and loads as nothing.
/// </summary>
internal static class RenderAssetReaders
{
#pragma warning disable CA2255 // the engine's own readers join the bundle reader as soon as the engine is there
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        AssetBundle.RegisterReader(BundleAssetType.Shader, ReadShader);
        AssetBundle.RegisterReader(BundleAssetType.Material, ReadMaterial);
        AssetBundle.RegisterReader(BundleAssetType.Model, ReadModel);
    }

    private static Asset? ReadShader(AssetBundle bundle, string name, byte[] bytes)
    {
        try
        {
            var shader = ShaderFile.Parse(Encoding.UTF8.GetString(bytes));
            Shader.Register(shader);
            return shader;
        }
        catch (ShaderFileException e)
        {
            Log.Error($"shader '{name}' of bundle '{bundle.Name}': {e.Message}");
            return null;
        }
    }

    private static Asset? ReadMaterial(AssetBundle bundle, string name, byte[] bytes)
    {
        try
        {
            var d = MaterialFile.Parse(bytes);
            if (Shader.Find(d.Shader) == null)
                foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.LoadAllOfType(BundleAssetType.Shader);
            if (Shader.Find(d.Shader) == null) Log.Warning($"material '{name}' of bundle '{bundle.Name}': no shader '{d.Shader}' is loaded; it draws with the default");
            return MaterialFile.Create(d, name, (b, a) => SameBundleFirst(bundle, b, a));
        }
        catch (MaterialFileException e)
        {
            Log.Error($"material '{name}' of bundle '{bundle.Name}': {e.Message}");
            return null;
        }
    }

    private static Texture2D? SameBundleFirst(AssetBundle from, string bundle, string asset)
    {
        if (string.Equals(from.Name, PackageLayout.WithBundleSuffix(bundle), StringComparison.OrdinalIgnoreCase) && from.LoadAsset<Texture2D>(asset) is { } own)
            return own;
        return MaterialFile.TextureResolver(bundle, asset);
    }

    private static Asset? ReadModel(AssetBundle bundle, string name, byte[] bytes)
    {
        try
        {
            var d = ModelFile.Read(bytes);
            return Model.FromData(d, name, material => bundle.Contains(material) ? bundle.LoadAsset<Material>(material) : null);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            Log.Error($"model '{name}' of bundle '{bundle.Name}': {e.Message}");
            return null;
        }
    }
}
