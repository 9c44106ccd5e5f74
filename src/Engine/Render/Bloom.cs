namespace Engine.Render;

/// <summary>
/// A glow around the bright parts of the picture: what is brighter than <see cref="threshold"/> (0 to 1,
/// eased in over <see cref="softKnee"/>) is blurred over <see cref="radius"/> of the picture's height and
/// added back, times <see cref="intensity"/> and the <see cref="color"/>.
/// </summary>
public sealed class Bloom
{
    public bool active;
    public float intensity = 1f;
    public float threshold = 0.8f;
    public float softKnee = 0.5f;
    public float radius = 0.02f;
    public Color color = Color.White;
}
