using Engine.Raylib;
using Engine.Runtime;
using Raylib_cs;

namespace App.Tests;

/// <summary>Key codes from the window's press queue, turned into the engine's keys.</summary>
public class RaylibKeyTests
{
    [Theory]
    [InlineData((int)KeyboardKey.Enter, Key.Enter)]
    [InlineData((int)KeyboardKey.KpEnter, Key.Enter)]
    [InlineData((int)KeyboardKey.Backspace, Key.Backspace)]
    [InlineData((int)KeyboardKey.A, Key.A)]
    [InlineData((int)KeyboardKey.Zero, Key.Alpha0)]
    [InlineData((int)KeyboardKey.F12, Key.F12)]
    [InlineData((int)KeyboardKey.Kp5, Key.None)]   // a key the engine has no name for
    [InlineData(0, Key.None)]
    [InlineData(-1, Key.None)]
    [InlineData(100_000, Key.None)]
    public void A_queued_key_code_maps_to_its_engine_key_or_none(int code, Key expected)
    {
        Assert.Equal(expected, RaylibInput.EngineKey(code));
    }
}
