using System.Reflection;
using System.Text.Json;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>A template file that cannot be read; names the file and the place in it.</summary>
public sealed class TemplateException(string file, string place, string message)
    : Exception($"{file}: {place}: {message}")
{
    public string File { get; } = file;
    public string Place { get; } = place;
}
