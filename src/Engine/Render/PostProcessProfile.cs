namespace Engine.Render;

/// <summary>The effects a post-processing volume sets and their values; an effect that is not there, or not active, leaves the picture alone.</summary>
public sealed class PostProcessProfile
{
    public Bloom? bloom = new();
    public Vignette? vignette = new();
}
