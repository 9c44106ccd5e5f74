using Engine.Runtime;
using Host.Lua;

namespace Host;

/// <summary>The scripts' questions about the first touch and the UI under it.</summary>
[LuaClass("touchtool")]
public static class touchtool
{
    /// <summary>True while at least one finger touches the screen.</summary>
    public static bool istouching => Input.TouchCount > 0;

    /// <summary>x and y of the first touch, (0, 0) without one.</summary>
    public static void onefingerxy(out float x, out float y)
    {
        var p = touchcstool.onefingerpos;
        x = p.X;
        y = p.Y;
    }

    /// <summary>True when any UI element under the first touch belongs to an object of exactly this name.</summary>
    public static bool checkonefingertargetui(string? name)
    {
        if (name == null) return false;
        var p = touchcstool.onefingerpos;
        var hits = touchcstool.touchresult(p.X, p.Y);
        for (int i = 0; i < hits.Count; i++)
            if (hits[i].SceneObject?.Name == name) return true;
        return false;
    }

    /// <summary>True when the topmost UI element under the first touch belongs to an object of exactly this name.</summary>
    public static bool CheckFirstTouchObjByName(string? name)
    {
        if (name == null) return false;
        var p = touchcstool.onefingerpos;
        var hits = touchcstool.touchresult(p.X, p.Y);
        return hits.Count > 0 && hits[0].SceneObject?.Name == name;
    }
}
