using Engine;

namespace App;

/// <summary>The engine's own start-up screen: the logo and a line of text on a dark background.</summary>
public static partial class StartupScreen
{
    /// <summary>The logo's quadrant colours: top-left, top-right, bottom-left, bottom-right.</summary>
    public static readonly Color32[] LogoColours =
    [
        new(230, 30, 140, 255),
        new(0, 190, 200, 255),
        new(255, 150, 0, 255),
        new(120, 200, 40, 255),
    ];

    public static readonly string[] LogoColourNames = ["magenta (top-left)", "teal (top-right)", "orange (bottom-left)", "green (bottom-right)"];

    /// <summary>Background behind the logo.</summary>
    public static readonly Color32 Background = new(20, 24, 40, 255);

    public const string LogoPath = "startup/startup_logo.png";
    public const string Caption = "游戏启动中 Starting...";
}
