using Engine.Render;
using Engine.Scene;
using Host.Lua;

namespace Host;

/// <summary>Global rendering switches for the scripts: the scene fog, global shader floats and the frame-rate counter.</summary>
[LuaClass("rendertool")]
public static partial class rendertool
{
    /// <summary>Most distinct global floats the scripts may set (each reaches every shader), and the longest name.</summary>
    public const int MaxGlobalFloats = 1024;
    public const int MaxGlobalNameLength = 256;

    /// <summary>Scene fog on or off (the colour and distances stay as the scene set them).</summary>
    public static void setfogactive(bool bl) => RenderSettings.Fog = bl;

    /// <summary>Sets a float every shader that declares it receives.</summary>
    public static void setshaderglobalfloat(string? key, float value)
    {
        if (string.IsNullOrEmpty(key)) return;
        if (!ShaderGlobals.Floats.ContainsKey(key) && (ShaderGlobals.Floats.Count >= MaxGlobalFloats || key.Length > MaxGlobalNameLength))
        {
            mwlogger.logwarning($"rendertool: 全局着色器参数过多或名字过长, 忽略 (上限 {MaxGlobalFloats} 个, {MaxGlobalNameLength} 字符)");
            return;
        }
        ShaderGlobals.SetFloat(key, value);
    }

    /// <summary>Shows (adds to the main camera's object) or removes the frame-rate counter; nothing without a main camera.</summary>
    public static void setshowfps(bool bl)
    {
        var camera = Camera.Main;
        if (camera == null || !camera.IsAlive) return;
        var obj = camera.SceneObject;
        var counter = obj.GetComponent<FPSCounter>();
        if (bl)
        {
            if (counter == null) obj.AddComponent<FPSCounter>();
        }
        else if (counter != null) SceneObject.DestroyImmediate(counter);
    }
}
