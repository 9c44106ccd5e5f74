using Basics;
using Engine.Render;
using Engine.Scene;
using Host;

namespace Managers;

/// <summary>Switch-board of the post-processing layers on the cameras below the UI root.</summary>
public class PostProcessManager : SingletonOjbect
{
    public bool openSmaa;
    /// <summary>0 none, 1 fast approximate, 2 subpixel morphological, 3 temporal.</summary>
    public int antialiasingMode = 2;

    public const string ResourcesBundle = "zlaunchui";
    public const string ResourcesAsset = "postprocessresources";

    /// <summary>Loads the effects' resources for a new layer, at once; null when unavailable (tests replace it).</summary>
    internal static Func<object?> LoadResources = DefaultLoadResources;

    internal static object? DefaultLoadResources() => mwload.addsync(ResourcesBundle, ResourcesAsset, false);

    private readonly List<PostProcessLayer> _layers = new();

    /// <summary>Hides every layer, then shows (adding where missing) the layers of the listed cameras.</summary>
    public void ShowComponent(bool justsmaa, IReadOnlyList<SceneObject?>? objects)
    {
        HideAllComponent();
        if (objects == null) return;
        foreach (var obj in objects)
        {
            if (!SceneObject.IsAliveRef(obj) || !HasCamera(obj!)) continue;
            var layer = obj!.GetComponent<PostProcessLayer>();
            if (layer == null)
            {
                layer = obj.AddComponent<PostProcessLayer>();
                layer.volumeTrigger = obj.Transform;
                layer.resources = LoadResources();
                obj.Layer = PostProcessLayer.VolumeLayerIndex;
            }
            layer.volumeLayer = justsmaa ? 0 : 1 << PostProcessLayer.VolumeLayerIndex;
            layer.Enabled = true;
            ApplyAntialiasing(layer);
        }
    }

    /// <summary>Disables every layer below the UI root, inactive objects included.</summary>
    public void HideAllComponent()
    {
        foreach (var layer in LayersBelowRoot()) layer.Enabled = false;
    }

    /// <summary>Removes the object's layer.</summary>
    public void UnLoadComponent(SceneObject? obj)
    {
        if (!SceneObject.IsAliveRef(obj)) return;
        var layer = obj!.GetComponent<PostProcessLayer>();
        if (layer != null) SceneObject.Destroy(layer);
    }

    /// <summary>Enables or disables the object's layer; an enabled one gets the antialiasing rule.</summary>
    public void HideOneComponent(SceneObject? obj, bool isshow)
    {
        if (!SceneObject.IsAliveRef(obj)) return;
        var layer = obj!.GetComponent<PostProcessLayer>();
        if (layer == null) return;
        layer.Enabled = isshow;
        if (isshow) ApplyAntialiasing(layer);
    }

    public void ChangeSmaaState(bool open)
    {
        openSmaa = open;
        foreach (var layer in LayersBelowRoot()) ApplyAntialiasing(layer);
    }

    public void SetAntialiasingMode(int mode)
    {
        antialiasingMode = mode;
        foreach (var layer in LayersBelowRoot()) ApplyAntialiasing(layer);
    }

    private void ApplyAntialiasing(PostProcessLayer layer)
    {
        layer.antialiasingMode = openSmaa && Enum.IsDefined(typeof(PostProcessAntialiasing), antialiasingMode)
            ? (PostProcessAntialiasing)antialiasingMode
            : PostProcessAntialiasing.None;
    }

    private List<PostProcessLayer> LayersBelowRoot()
    {
        _layers.Clear();
        var root = GameCenter.Current?.RootUI;
        if (root != null) root.GetComponentsInChildren(true, _layers);
        return _layers;
    }

    /// <summary>Whether an object carries a camera (tests may replace this).</summary>
    internal static Func<SceneObject, bool> HasCamera = DefaultHasCamera;

    internal static bool DefaultHasCamera(SceneObject obj) => obj.GetComponent<Engine.Render.Camera>() is { IsAlive: true };
}
