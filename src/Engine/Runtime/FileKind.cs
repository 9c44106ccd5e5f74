namespace Engine.Runtime;

/// <summary>What a path names, told without opening it (links followed); see <see cref="FileCheck"/>.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    /// <summary>A pipe, a device or a socket: opening a pipe waits for a writer, and a device such as /dev/zero never ends.</summary>
    Special,
}
