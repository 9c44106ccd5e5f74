namespace Engine.Render;

/// <summary>
/// Darkens the picture towards its edges: mixed towards <see cref="color"/> by <see cref="intensity"/> at
/// the corners, starting <see cref="smoothness"/> of the way out from the middle (1 starts at the very middle).
/// </summary>
public sealed class Vignette
{
    public bool active;
    public float intensity = 0.45f;
    public float smoothness = 0.5f;
    public Color color = Color.Black;
}
