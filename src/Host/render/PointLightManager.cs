using Basics;

namespace Host;

/// <summary>The point lights of the game scenes; empty until the scene lighting is built.</summary>
public class PointLightManager : SingletonOjbect
{
}
