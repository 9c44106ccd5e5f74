using Engine.Animations;
using Engine.Scene;

namespace Host;

/// <summary>
/// One precipitation effect of the weather (light rain, storm...): its particle systems and the emission rate
/// each aims at. Without systems set, the particle systems of its object and its children are the systems, in
/// the order they stand.
/// </summary>
public sealed class WeatherPrefab : Behaviour
{
    public List<ParticleSystem> effectSystems = new();
    public List<float> effectEmmisionRates = new();

    protected override void Awake() => EnsureSystems();

    /// <summary>Finds the systems below when content gave none (a group that never was active has not looked yet).</summary>
    public List<ParticleSystem> EnsureSystems()
    {
        if (effectSystems.Count == 0) SceneObject.GetComponentsInChildren(true, effectSystems);
        return effectSystems;
    }
}
