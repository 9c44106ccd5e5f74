using Engine.Runtime;

namespace Engine.Raylib;

/// <summary>The window's clipboard, for the engine's <see cref="Clipboard"/>. Only while the window is open.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib_cs.Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib_cs.Raylib.SetClipboardText(text ?? "");
}
