namespace Host;

/// <summary>A platform without the SDK (the desktop by default): every call fails as a missing class would.</summary>
public sealed class NoPlatformSdk : IPlatformSdk
{
    public static readonly NoPlatformSdk Instance = new();

    public string? CallSdk(string className, int method, string param, string receiver) => throw Missing(className);

    public string? GetSdkInfo(string className, int method) => throw Missing(className);

    private static InvalidOperationException Missing(string className) => new($"no SDK on this platform (class {className} not found)");
}
