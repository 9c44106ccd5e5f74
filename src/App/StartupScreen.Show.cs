/*
 * Builds the start-up screen as a small scene tree: a canvas root that scales with the screen,
 * with the logo image and the caption text as children anchored to its centre. ScreenshotCheck
 * tests a picture of this layout, so a change to the positions or colours here has to stay within
 * its limits.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;

namespace App;

public static partial class StartupScreen
{
    /// <summary>Logo side and text line in reference pixels (1280x720, scaled with the screen).</summary>
    public const float LogoSize = 256f;
    public const int FontSize = 40;

    /// <summary>Builds the start-up screen: a canvas with the logo and the caption below it. Returns its root.</summary>
    public static SceneObject Show()
    {
        RenderFrame.ClearColor = Background;

        var root = new SceneObject("StartupScreen", ui: true);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 0;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;

        var logo = new SceneObject("Logo", ui: true);
        logo.Transform.SetParent(root.Transform, false);
        var logoRect = logo.RectTransform!;
        logoRect.AnchorMin = logoRect.AnchorMax = new Vector2(0.5f, 0.5f);
        logoRect.SizeDelta = new Vector2(LogoSize, LogoSize);
        // The logo's centre sits 60 units above the middle, well within the quarter of the height
        // (180 of 720) that ScreenshotCheck allows.
        logoRect.AnchoredPosition = new Vector2(0, 60);
        var image = logo.AddComponent<Image>();
        image.Sprite = BuiltinResources.Load<Sprite>(LogoPath);
        image.PreserveAspect = true;
        // A missing logo is only logged; the screen still comes up with its caption.
        if (image.Sprite == null) Log.Warning($"start-up logo '{LogoPath}' missing from the built-in resources");

        var caption = new SceneObject("Caption", ui: true);
        caption.Transform.SetParent(root.Transform, false);
        var captionRect = caption.RectTransform!;
        captionRect.AnchorMin = captionRect.AnchorMax = new Vector2(0.5f, 0.5f);
        captionRect.SizeDelta = new Vector2(1000, 64);
        // 60 - 128 - 60 = -128: the logo's lower edge is at -68 and the 64-high caption starts at
        // -96, leaving a gap of 28.
        captionRect.AnchoredPosition = new Vector2(0, 60 - LogoSize / 2 - 60);
        var text = caption.AddComponent<Text>();
        text.Font = Font.Default;
        text.FontSize = FontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        // Near-white grey without saturation, which ScreenshotCheck counts as light text.
        text.Color = new Engine.Color(0.94f, 0.94f, 0.94f, 1f);
        text.Content = Caption;
        text.RaycastTarget = false;
        image.RaycastTarget = false;
        return root;
    }
}
