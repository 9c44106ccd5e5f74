using System.Collections;
using Engine.Assets;
using Engine.Runtime;
using Engine.Scene;

namespace Host.LevelEditor;

/// <summary>Loads a picture for the map's background; one shared instance on an object kept across scenes.</summary>
public sealed class TextureTool : Behaviour
{
    /// <summary>The pictures the background takes.</summary>
    public static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".tga"];

    private static TextureTool? s_instance;

    public static TextureTool mIns
    {
        get
        {
            if (s_instance != null && s_instance.IsAlive) return s_instance;
            var o = new SceneObject("TextrueTool");
            SceneObject.DontDestroyOnLoad(o);
            return s_instance = o.AddComponent<TextureTool>();
        }
    }

    /// <summary>Requests the picture at the address; the callback hears it when it arrives, the log hears an error. Nothing for an empty address.</summary>
    public void ReadTextrue(string? url, Action<Texture2D?> callback)
    {
        if (string.IsNullOrEmpty(url)) return;
        StartTask(Load(url, callback));
    }

    private static IEnumerator Load(string url, Action<Texture2D?> callback)
    {
        using var request = WebRequest.GetTexture(url).SendWebRequest();
        yield return request;
        if (request.Error is { } error) Log.Error("错误 " + error);
        else callback(request.Texture);
    }
}
