/*
 * Tests ResManager.DoCaptureCamera, which draws the cameras with the given ids into one texture,
 * passes it to a callback and can save it as a file. Without a usable camera the callback gets
 * null at once; otherwise the picture arrives at the end of a frame, so the test steps until it
 * does. The constructor sets a 40 by 20 screen and the headless backend, and the Cam and Sprite
 * helpers build scenes whose pixels can be worked out by hand. The last test covers the camera
 * lookup used for post-processing.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Managers;

namespace Host.Tests.Resources;

public class CameraCaptureTests : ResourcesTestBase
{
    private readonly ResManager _res;

    public CameraCaptureTests()
    {
        // The capture takes its size from the screen, and the pixel positions checked below assume
        // these numbers.
        Screen.SetSize(40, 20);
        RenderBackend.Current = new HeadlessBackend();
        _res = NewResManager();
    }

    private static Camera Cam(string name, float depth, Color background, CameraClearFlags flags = CameraClearFlags.Color)
    {
        var o = new SceneObject(name);
        // Moved back along z so that sprites at the origin do not lie in the camera's own plane.
        o.Transform.Position = new Vector3(0, 0, -10);
        var c = o.AddComponent<Camera>();
        c.Orthographic = true;
        c.OrthographicSize = 1f; // 20 px high: 10 px a unit
        c.Depth = depth;
        c.BackgroundColor = background;
        c.ClearFlags = flags;
        return c;
    }

    private static SpriteRenderer Sprite(Color32 colour, int layer)
    {
        var tex = new Texture2D(50, 50); // half a unit: 5 px
        // Pixels holds four bytes for each pixel, in the order R, G, B, A.
        for (int i = 0; i < tex.Pixels.Length; i += 4) { tex.Pixels[i] = colour.R; tex.Pixels[i + 1] = colour.G; tex.Pixels[i + 2] = colour.B; tex.Pixels[i + 3] = colour.A; }
        var o = new SceneObject("sprite") { Layer = layer };
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Engine.Assets.Sprite.FromTexture(tex);
        return r;
    }

    public static TheoryData<string> NothingToCapture => new() { "missing", "empty", "inactive", "disabled", "no camera", "unknown id" };

    [Theory]
    [MemberData(nameof(NothingToCapture))]
    public void Without_a_usable_camera_the_callback_gets_nothing_at_once(string which)
    {
        var cam = Cam("cam", 0, Color.Red);
        int id = GameNode.CheckId(cam.SceneObject);
        int[]? ids = [id];
        switch (which)
        {
            case "missing": ids = null; break;
            case "empty": ids = []; break;
            case "inactive": cam.SceneObject.SetActive(false); break;
            case "disabled": cam.Enabled = false; break;
            case "no camera": ids = [GameNode.CheckId(new SceneObject("plain"))]; break;
            case "unknown id": ids = [987654]; break;
        }
        int calls = 0;
        // Starts as a real texture, so the null check below proves that the callback was handed
        // null and not that it never ran.
        Texture2D? got = new(1, 1);
        _res.DoCaptureCamera(t => { got = t; calls++; }, null, ids);
        Assert.Equal(1, calls);
        Assert.Null(got);
        Step(2);
        Assert.Equal(1, calls); // no frame task was started
    }

    [Fact]
    public void Cameras_are_drawn_by_depth_into_one_opaque_screen_sized_texture_and_saved()
    {
        // the over camera (depth 1) draws a green sprite on layer 3 without clearing; the base camera (depth 0) clears to blue
        var over = Cam("over", 1, Color.Red, CameraClearFlags.Depth);
        // Each camera sees one layer: this one layer 3 with the sprite, the base camera only layer
        // 0, where there is nothing but its blue background.
        over.CullingMask = 1 << 3;
        var own = new RenderTexture(8, 8);
        over.TargetTexture = own;
        var basis = Cam("base", 0, Color.Blue);
        basis.CullingMask = 1;
        Sprite(new Color32(0, 255, 0, 255), layer: 3);
        Step();

        string path = Path.Combine(Root, "shots", "cams.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Texture2D? shot = null;
        // The ids are given in the reverse of the depth order. If the list order counted, the base
        // camera would clear last and wipe out the green sprite.
        _res.DoCaptureCamera(t => shot = t, path, [GameNode.CheckId(over.SceneObject), GameNode.CheckId(basis.SceneObject)]);
        Assert.Null(shot); // at the end of the frame
        StepUntil(() => shot != null);

        Assert.Equal((40, 20), (shot!.Width, shot.Height));
        // The sprite is 5 px wide around the centre (20, 10), so it spans about x 17.5 to 22.5.
        // The centre is green, while (26, 10) and the corner keep the base camera's blue.
        Assert.Equal(new Color32(0, 0, 255, 255), shot.GetPixel(2, 2));
        Assert.Equal(new Color32(0, 255, 0, 255), shot.GetPixel(20, 10));
        Assert.Equal(new Color32(0, 0, 255, 255), shot.GetPixel(26, 10));
        // Capturing borrows the cameras' targets and has to put them back: the camera's own
        // texture here, and none for the base camera.
        Assert.Same(own, over.TargetTexture);
        Assert.Null(basis.TargetTexture);

        var saved = Texture2D.Decode(File.ReadAllBytes(path), out var error);
        Assert.Null(error);
        Assert.Equal(shot.Pixels, saved!.Pixels);
    }

    [Fact]
    public void Post_processing_finds_real_cameras()
    {
        var cam = Cam("cam", 0, Color.Black);
        Assert.True(PostProcessManager.DefaultHasCamera(cam.SceneObject));
        Assert.False(PostProcessManager.DefaultHasCamera(new SceneObject("plain")));
        // Destroys the camera component and not its object, so the same object can be asked again
        // and must now count as having no camera.
        SceneObject.DestroyImmediate(cam);
        Assert.False(PostProcessManager.DefaultHasCamera(cam.SceneObject));
    }
}
