namespace Engine.Animations;

/// <summary>An animation file (controller, clip, skeleton) that does not read: the key, a JSON path such as "layers[0].states[2].clip", and what is wrong.</summary>
public sealed class AnimationFileException(string key, string message) : Exception($"\"{key}\": {message}")
{
    public string Key { get; } = key;
    public string Problem { get; } = message;
}
