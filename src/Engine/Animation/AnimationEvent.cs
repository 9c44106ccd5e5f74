namespace Engine.Animations;

/// <summary>A named moment of a clip: raised once each time playback passes its time.</summary>
public readonly record struct AnimationEvent(float Time, string Name, string Parameter = "");
