using System.Numerics;
using Engine.Runtime;

namespace App.Replay;

/// <summary>
/// What one frame's input held, as a recording keeps it: the touches with their phases, the mouse, the
/// keys held, the text typed, the focus and a resize of the window the screen follows. Copied out of and back into the engine's input state.
/// </summary>
public sealed class InputFrame
{
    public readonly List<Touch> Touches = new();
    public Vector2 MousePosition;
    public Vector2 MouseScroll;
    public readonly bool[] MouseButtons = new bool[3];
    public readonly List<Key> Keys = new();
    public string Text = "";
    public bool HasFocus = true;
    /// <summary>The screen's new size when the window was resized this frame; 0 x 0 otherwise.</summary>
    public int ScreenWidth, ScreenHeight;

    public static InputFrame From(InputState s) => new InputFrame().Fill(s);

    /// <summary>Overwrites this frame with the engine's state; allocates nothing but a new text typed.</summary>
    public InputFrame Fill(InputState s)
    {
        MousePosition = s.MousePosition;
        MouseScroll = s.MouseScroll;
        if (!s.Text.Equals(Text.AsSpan())) Text = s.Text.ToString();
        HasFocus = s.HasFocus;
        ScreenWidth = s.ScreenWidth;
        ScreenHeight = s.ScreenHeight;
        Touches.Clear();
        for (int i = 0; i < s.TouchCount; i++) Touches.Add(s.Touches[i]);
        Array.Copy(s.MouseButtons, MouseButtons, 3);
        Keys.Clear();
        for (int k = 1; k < s.Keys.Length; k++) if (s.Keys[k]) Keys.Add((Key)k);
        return this;
    }

    /// <summary>Overwrites this frame with <paramref name="o"/>.</summary>
    public void CopyFrom(InputFrame o)
    {
        MousePosition = o.MousePosition;
        MouseScroll = o.MouseScroll;
        Text = o.Text;
        HasFocus = o.HasFocus;
        ScreenWidth = o.ScreenWidth;
        ScreenHeight = o.ScreenHeight;
        Touches.Clear();
        Touches.AddRange(o.Touches);
        Array.Copy(o.MouseButtons, MouseButtons, 3);
        Keys.Clear();
        Keys.AddRange(o.Keys);
    }

    /// <summary>Overwrites the engine's state for the frame with this one.</summary>
    public void ApplyTo(InputState s)
    {
        s.TouchCount = 0;
        foreach (var t in Touches) s.AddTouch(t);
        s.MousePosition = MousePosition;
        s.MouseScroll = MouseScroll;
        Array.Copy(MouseButtons, s.MouseButtons, 3);
        Array.Clear(s.Keys);
        foreach (var k in Keys) if ((int)k > 0 && (int)k < s.Keys.Length) s.Keys[(int)k] = true;
        s.Text.Clear().Append(Text);
        s.HasFocus = HasFocus;
        (s.ScreenWidth, s.ScreenHeight) = (ScreenWidth, ScreenHeight);
    }

    public bool SameAs(InputFrame o)
    {
        if (MousePosition != o.MousePosition || MouseScroll != o.MouseScroll || Text != o.Text || HasFocus != o.HasFocus
            || ScreenWidth != o.ScreenWidth || ScreenHeight != o.ScreenHeight) return false;
        if (!MouseButtons.AsSpan().SequenceEqual(o.MouseButtons) || Touches.Count != o.Touches.Count || Keys.Count != o.Keys.Count) return false;
        for (int i = 0; i < Keys.Count; i++) if (Keys[i] != o.Keys[i]) return false;
        for (int i = 0; i < Touches.Count; i++)
        {
            Touch a = Touches[i], b = o.Touches[i];
            if (a.FingerId != b.FingerId || a.Position != b.Position || a.DeltaPosition != b.DeltaPosition || a.Phase != b.Phase || a.TapCount != b.TapCount)
                return false;
        }
        return true;
    }
}
