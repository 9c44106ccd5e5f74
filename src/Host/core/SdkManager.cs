using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Basics;
using Engine.Scene;
using Host.Lua;

namespace Host;

/// <summary>
/// The bridge to the maker's platform SDK: passes the scripts' calls to the SDK class named by
/// <see cref="JavaClassPath"/> and hands its later answers (the platform message "sdkCallBack" to this
/// object, "gamecenter") to the one script callback. An answer is a JSON object whose integer member
/// "GameMethod" says which operation it answers; the whole text goes to the script. An answer before the
/// scripts set a callback, or after a reload dropped it, reaches no one.
/// </summary>
public class SdkManager : SingletonOjbect, IPlatformMessageHandler
{
    public const string AnswerMessage = "sdkCallBack";

    /// <summary>The SDK the platform offers: none on the desktop unless the App was given a fake one.</summary>
    internal static IPlatformSdk Platform = NoPlatformSdk.Instance;

    /// <summary>The script's receiver of SDK answers (method number, answer text).</summary>
    public LuaFunction? sdk_callback;
    public string JavaClassPath = "com.vorn.sdk.game.CallbackCenterPrj";

    private static readonly JsonDocumentOptions s_answerOptions = new() { AllowDuplicateProperties = false };

    /// <summary>Longest part of a refused answer written to the log.</summary>
    private const int LoggedAnswerLength = 200;

    /// <summary>The platform's SDK (host code and tests; the App sets the desktop's stand-in).</summary>
    public static IPlatformSdk PlatformSdk
    {
        get => Platform;
        set => Platform = value ?? NoPlatformSdk.Instance;
    }

    /// <summary>Stores the script's callback, letting go of the one before.</summary>
    public void SetCallback(LuaFunction? callback)
    {
        if (sdk_callback != null && !ReferenceEquals(sdk_callback, callback)) sdk_callback.Release();
        sdk_callback = callback;
    }

    /// <summary>Performs SDK operation <paramref name="method"/>; its immediate result, or null when the call failed (nothing is reported).</summary>
    public string? callSDK(int method, string? param)
    {
        try { return Platform.CallSdk(JavaClassPath, method, param ?? "", SceneObject.Name); }
        catch (Exception) { return null; }
    }

    /// <summary>The SDK's information numbered <paramref name="method"/>; null, with an error logged, when it cannot be had.</summary>
    public string? getSDKparam(int method)
    {
        try { return Platform.GetSdkInfo(JavaClassPath, method); }
        catch (Exception e)
        {
            mwlogger.logerror("SDK获取渠道号错误: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// An answer of the SDK: calls the script with its "GameMethod" and the whole text. One that is not a
    /// JSON object with a whole-number "GameMethod" of 32 bits is logged and calls nothing.
    /// </summary>
    public void sdkCallBack(string? param)
    {
        if (!TryGameMethod(param, out int method, out string? why))
        {
            mwlogger.logwarning("SDK回调无法识别 (" + why + "): " + Shorten(param));
            return;
        }
        var callback = sdk_callback;
        if (callback == null) return;
        if (!callback.IsAlive)
        {
            sdk_callback = null;
            return;
        }
        callback.Call(method, param);
    }

    void IPlatformMessageHandler.OnPlatformMessage(string method, string? argument)
    {
        if (method == AnswerMessage) sdkCallBack(argument);
    }

    /// <summary>The answer's method number; false with the reason when it has none the host can read.</summary>
    internal static bool TryGameMethod(string? answer, out int method, out string? why)
    {
        method = 0;
        JsonNode? root;
        // a member named twice would leave open which "GameMethod" is meant
        try { root = JsonNode.Parse(answer ?? "", documentOptions: s_answerOptions); }
        catch (JsonException) { why = "not JSON"; return false; }
        if (root is not JsonObject obj) { why = "not a JSON object"; return false; }
        if (obj["GameMethod"] is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) { why = "no numeric GameMethod"; return false; }
        if (!v.TryGetValue(out double d) || d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) { why = "GameMethod is no 32-bit integer"; return false; }
        method = (int)d;
        why = null;
        return true;
    }

    private static string Shorten(string? text) =>
        text == null ? "(nil)" : text.Length <= LoggedAnswerLength ? text : text[..LoggedAnswerLength] + "...";

    /// <summary>A new launch runs a new Lua state: the old state's callback goes with it.</summary>
    public override IEnumerator LaunchOne()
    {
        SetCallback(null);
        yield break;
    }

    protected override void OnDestroy() => SetCallback(null);

    internal static void ResetState() => Platform = NoPlatformSdk.Instance;
}
