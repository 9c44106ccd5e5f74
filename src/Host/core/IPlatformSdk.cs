namespace Host;

/// <summary>
/// The maker's platform SDK as the bridge reaches it: static methods of a class named by its full name.
/// Either call may throw (no such class, the SDK failed); answers come later as the platform message
/// <see cref="SdkManager.AnswerMessage"/> to the object named by <c>receiver</c>.
/// </summary>
public interface IPlatformSdk
{
    /// <summary>Performs operation <paramref name="method"/>; its immediate result, or null.</summary>
    string? CallSdk(string className, int method, string param, string receiver);

    /// <summary>The information numbered <paramref name="method"/> (the distribution channel, say), or null.</summary>
    string? GetSdkInfo(string className, int method);
}
