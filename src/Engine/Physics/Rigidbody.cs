using Engine.Scene;

namespace Engine.Physics;

/// <summary>
/// Marks its object as a body the physics would move. There is no simulation: the values are kept for the
/// scripts and templates that set them, and the presence is what the game asks about.
/// </summary>
public sealed class Rigidbody : Component
{
    public float Mass { get; set; } = 1f;
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
}
