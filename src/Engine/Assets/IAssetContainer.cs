namespace Engine.Assets;

/// <summary>An asset that holds named parts loadable on their own ("model#walk": the clip "walk" of the model).</summary>
public interface IAssetContainer
{
    /// <summary>The part of that name and type (any type when null), or null.</summary>
    Asset? FindPart(string name, Type? type);
}
