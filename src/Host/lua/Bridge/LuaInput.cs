using Engine.Runtime;

namespace Host.Lua;

/// <summary>The engine's input queries for the scripts: keys, mouse buttons, the scroll wheel and touches.</summary>
[LuaClass("Input")]
public static class LuaInput
{
    /// <summary>Whether the key is held down.</summary>
    public static bool GetKey(Key key) => InRange(key) && Input.GetKey(key);
    /// <summary>Whether the key went down this frame.</summary>
    public static bool GetKeyDown(Key key) => InRange(key) && Input.GetKeyDown(key);
    /// <summary>Whether the key went up this frame.</summary>
    public static bool GetKeyUp(Key key) => InRange(key) && Input.GetKeyUp(key);

    /// <summary>Whether the mouse button (0 left, 1 right, 2 middle) is held down.</summary>
    public static bool GetMouseButton(int button) => Input.GetMouseButton(button);
    /// <summary>Whether the mouse button went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => Input.GetMouseButtonDown(button);
    /// <summary>Whether the mouse button went up this frame.</summary>
    public static bool GetMouseButtonUp(int button) => Input.GetMouseButtonUp(button);

    /// <summary>x and y of the mouse in pixels, origin bottom-left.</summary>
    public static void mousePosition(ref float x, ref float y)
    {
        var p = Input.MousePosition;
        x = p.X;
        y = p.Y;
    }

    /// <summary>"Mouse ScrollWheel" is this frame's wheel movement; other axes read 0.</summary>
    public static float GetAxis(string? axisName) => axisName == "Mouse ScrollWheel" ? Input.MouseScrollDelta.Y : 0f;

    public static int touchCount => Input.TouchCount;

    /// <summary>Touch number <paramref name="index"/> (0-based): position, finger id and phase; false (values unchanged) outside the list.</summary>
    public static bool GetTouch(int index, ref float x, ref float y, ref int fingerId, ref TouchPhase phase)
    {
        if (index < 0 || index >= Input.TouchCount) return false;
        var t = Input.GetTouch(index);
        x = t.Position.X;
        y = t.Position.Y;
        fingerId = t.FingerId;
        phase = t.Phase;
        return true;
    }

    public static bool anyKey
    {
        get
        {
            for (var k = Key.None + 1; k < Key.Count; k++)
                if (Input.GetKey(k)) return true;
            return false;
        }
    }

    private static bool InRange(Key key) => key > Key.None && key < Key.Count;
}
