using System.Collections;
using System.Numerics;
using Basics;
using Engine.Assets;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Engine.Assets.Bundles;

namespace Host;

/// <summary>
/// The one entry point for content: bundle names and dependencies (through the manifest check),
/// bundle loads and unloads (through the loader), assets, object templates, screen captures and
/// textures from web addresses. Names are given without ".dat"; every operation adds it.
/// </summary>
public partial class ResManager : SingletonOjbect
{
    public readonly AssetBundleCheck mABCheck = new();
    public readonly AssetBundleLoad mABLoad = new();

    private static string Suffixed(string? name) => PackageLayout.WithBundleSuffix(name);

    /// <summary>Unloads every bundle and re-reads the manifests.</summary>
    public override IEnumerator LaunchOne()
    {
        _reportedMissing.Clear();
        mABLoad.UnLoadAllLoadedAssetBundle();
        yield return mABCheck.Initialization();
    }

    // ---- bundles ---------------------------------------------------------------------------------

    /// <summary>False at the first unlisted name (not logged); true otherwise, also for no names.</summary>
    public bool CheckIsAssetBundle(string?[]? vName)
    {
        if (vName == null) return true;
        foreach (var n in vName)
            if (mABCheck.GetIsAssetBundle(Suffixed(n), false) == null) return false;
        return true;
    }

    /// <summary>False at the first bundle that is not open; true otherwise, also for no names.</summary>
    public bool CheckLoadAssetBundle(string?[]? vName)
    {
        if (vName == null) return true;
        foreach (var n in vName)
            if (!mABLoad.IsLoadAssetBundle(Suffixed(n))) return false;
        return true;
    }

    /// <summary>Direct or complete dependencies ending with the bundle itself, without ".dat"; null when unlisted.</summary>
    public string[]? CheckDependencies(string? oneName, bool recursive)
    {
        string name = Suffixed(oneName);
        if (mABCheck.GetIsAssetBundle(name, true) == null) return null;
        var deps = mABCheck.GetDependencies(name, recursive);
        for (int i = 0; i < deps.Length; i++) deps[i] = PackageLayout.WithoutBundleSuffix(deps[i])!;
        return deps;
    }

    /// <summary>Opens each listed bundle at once; returns the unlisted names, each followed by ";".</summary>
    public string LoadSyncAssetBundle(string?[]? vName)
    {
        string error = "";
        if (vName == null) return error;
        foreach (var n in vName)
        {
            string name = Suffixed(n);
            if (mABCheck.GetIsAssetBundle(name, true) != null) mABLoad.LoadOneSyncAssetBundle(name);
            else
            {
                error = string.Format("{0}{1};", error, name);
                ReportUnlistedBundle(name);
            }
        }
        return error;
    }

    /// <summary>Loads the bundles one after the other in a frame task, then calls back with the error text.</summary>
    public void LoadAsyncAssetBundle(Action<string>? tcallback, string?[]? vName) =>
        StartTask(LoadList(tcallback, vName, mABLoad.LoadOneAsyncAssetBundle));

    /// <summary>As <see cref="LoadAsyncAssetBundle"/>, reading each bundle through a web request.</summary>
    public void LoadIntelligentAssetBundle(Action<string>? tcallback, string?[]? vName) =>
        StartTask(LoadList(tcallback, vName, mABLoad.LoadOneIntelligentAssetBundle));

    private IEnumerator LoadList(Action<string>? tcallback, string?[]? vName, Func<string, IEnumerator> loadOne)
    {
        string error = "";
        if (vName != null)
        {
            var names = (string?[])vName.Clone();
            foreach (var n in names)
            {
                string name = Suffixed(n);
                if (mABCheck.GetIsAssetBundle(name, true) != null) yield return loadOne(name);
                else
                {
                    error = string.Format("{0}{1};", error, name);
                    ReportUnlistedBundle(name);
                }
            }
        }
        tcallback?.Invoke(error);
    }

    public void UnLoadAssetBundles(bool bforce, string?[]? vName)
    {
        if (vName == null) return;
        foreach (var n in vName)
        {
            string name = Suffixed(n);
            if (mABCheck.GetIsAssetBundle(name, true) != null) mABLoad.UnLoadOneAssetBundle(name, bforce);
        }
    }

    public void UnLoadAllAssetBundle() => mABLoad.UnLoadAllLoadedAssetBundle();

    public void PreLoadAssets(string?[]? vName)
    {
        if (vName == null) return;
        foreach (var n in vName)
        {
            string name = Suffixed(n);
            if (mABCheck.GetIsAssetBundle(name, true) != null) mABLoad.PreLoadOneAsset(name);
            else ReportUnlistedBundle(name);
        }
    }

    // ---- assets ----------------------------------------------------------------------------------

    /// <summary>A built-in resource by path, as a template, picture or text (in that order of preference).</summary>
    public Asset? LoadResourceRes(string? assetpath)
    {
        if (string.IsNullOrEmpty(assetpath)) return null;
        return BuiltinResources.Load(assetpath, typeof(Template))
            ?? BuiltinResources.Load(assetpath, typeof(Texture2D))
            ?? BuiltinResources.Load(assetpath, typeof(TextAsset));
    }

    public Asset? LoadSyncRes(string? oneName, string? assetName, bool bsprite)
    {
        if (assetName == null) return null;
        return mABLoad.LoadOneSyncAsset(Suffixed(oneName), assetName, bsprite);
    }

    public void LoadAsyncRes(string? oneName, string? assetName, Action<Asset?>? tcallback, bool bsprite) =>
        StartTask(mABLoad.LoadOneAsyncAsset(tcallback, Suffixed(oneName), assetName!, bsprite));

    // ---- object templates ------------------------------------------------------------------------

    /// <summary>Local position 0, scale 1, rotation 0.</summary>
    public static void ResetGameObject(SceneObject obj)
    {
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalScale = Vector3.One;
        obj.Transform.LocalEulerAngles = Vector3.Zero;
    }

    /// <summary>The object tree of a template, or of a model (a glTF file of a bundle); null for anything else.</summary>
    private static SceneObject? Create(Asset? asset, SceneObject? parent, string name)
    {
        if (asset == null || !asset.IsAlive) return null;
        var obj = asset switch
        {
            Template template => template.TryInstantiate(parent?.Transform),
            Model model => model.Instantiate(parent?.Transform),
            _ => null,
        };
        if (obj == null) return null;
        obj.Name = name;
        ResetGameObject(obj);
        return obj;
    }

    public SceneObject? LoadRootResourcePrefab(string? assetpath)
    {
        if (string.IsNullOrEmpty(assetpath)) return null;
        return Create(LoadBuiltinTemplate(assetpath), null, pathtool.getfilename(assetpath));
    }

    public SceneObject? LoadResourcePrefab(SceneObject? parentobj, string? assetpath)
    {
        if (!SceneObject.IsAliveRef(parentobj) || string.IsNullOrEmpty(assetpath)) return null;
        return Create(LoadBuiltinTemplate(assetpath), parentobj, pathtool.getfilename(assetpath));
    }

    private Template? LoadBuiltinTemplate(string assetpath)
    {
        var template = BuiltinResources.Load<Template>(assetpath);
        if (template == null) ReportMissingBuiltin(assetpath);
        return template;
    }

    public SceneObject? LoadGameObjectPrefab(SceneObject? parentobj, SceneObject? childobj)
    {
        if (!SceneObject.IsAliveRef(parentobj) || !SceneObject.IsAliveRef(childobj)) return null;
        var obj = SceneObject.Instantiate(childobj!, parentobj!.Transform, false);
        obj.Name = childobj!.Name;
        ResetGameObject(obj);
        return obj;
    }

    public SceneObject? LoadRootSyncPrefab(string? oneName, string? assetName) =>
        Create(LoadSyncPrefabAsset(oneName, assetName), null, assetName ?? "");

    public SceneObject? LoadSyncPrefab(SceneObject? parentobj, string? oneName, string? assetName)
    {
        if (!SceneObject.IsAliveRef(parentobj)) return null;
        return Create(LoadSyncPrefabAsset(oneName, assetName), parentobj, assetName ?? "");
    }

    private Asset? LoadSyncPrefabAsset(string? oneName, string? assetName) => PrefabAsset(LoadSyncRes(oneName, assetName, false), oneName, assetName);

    /// <summary>The asset when it makes objects (a template or a model); otherwise null, said once per name.</summary>
    private Asset? PrefabAsset(Asset? asset, string? oneName, string? assetName)
    {
        if (asset == null) ReportMissing(oneName, assetName);
        else if (asset is not (Template or Model))
        {
            ReportWrongKind(oneName, assetName, asset, "a template");
            return null;
        }
        return asset;
    }

    /// <summary>Creates the object when the template (or model) arrives and the parent still exists; calls back with it or null.</summary>
    public void LoadAsyncPrefab(SceneObject? parentobj, string? oneName, string? assetName, Action<SceneObject?>? tcallback)
    {
        LoadAsyncRes(oneName, assetName, asset =>
        {
            asset = PrefabAsset(asset, oneName, assetName);
            SceneObject? obj = null;
            if (SceneObject.IsAliveRef(parentobj)) obj = Create(asset, parentobj, assetName ?? "");
            tcallback?.Invoke(obj);
        }, false);
    }

    // ---- captures and downloads ------------------------------------------------------------------

    /// <summary>At the end of this frame, a texture of the whole screen.</summary>
    public void DoCaptureScreen(Action<Texture2D?>? tcallback) => StartTask(CaptureScreen(tcallback));

    private IEnumerator CaptureScreen(Action<Texture2D?>? tcallback)
    {
        yield return WaitEndOfFrame.Instance;
        tcallback?.Invoke(GrabScreen());
    }

    /// <summary>
    /// The last presented frame at the screen size: read from the backend (headless, drawn on the CPU from
    /// the frame's draw list), else through a screenshot file of the window; only before the first frame
    /// a texture of the clear colour.
    /// </summary>
    internal static Texture2D GrabScreen()
    {
        int w = Math.Max(1, mwconfig.screenwidth), h = Math.Max(1, mwconfig.screenheight);
        if (RenderBackend.Current.CaptureScreen() is { } frame)
        {
            frame.Name = "screen";
            return frame;
        }
        string tmp = Path.Combine(Path.GetTempPath(), $"gamehost_capture_{Environment.ProcessId}.png");
        try
        {
            if (RenderBackend.Current.SaveScreenshot(tmp) && File.Exists(tmp))
            {
                var shot = Texture2D.Decode(File.ReadAllBytes(tmp), out _, "screen");
                if (shot != null) return shot;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        finally
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { }
        }
        var tex = new Texture2D(w, h) { Name = "screen" };
        var c = RenderFrame.ClearColor;
        byte r = (byte)(Math.Clamp(c.R, 0, 1) * 255), g = (byte)(Math.Clamp(c.G, 0, 1) * 255), b = (byte)(Math.Clamp(c.B, 0, 1) * 255);
        var px = tex.Pixels;
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255; }
        tex.MarkChanged();
        return tex;
    }

    /// <summary>
    /// Renders the cameras of the given nodes, lowest depth first, into one screen-sized texture at the end
    /// of this frame and calls back with it (24-bit: opaque); writes it as a PNG to <paramref name="savepath"/>
    /// when one is given. A node counts when it exists, is itself active and its camera is enabled; with
    /// none the callback gets nothing at once and no frame task starts.
    /// </summary>
    public void DoCaptureCamera(Action<Texture2D?>? tcallback, string? savepath, int[]? vcamtag)
    {
        var cameras = new List<Camera>();
        if (vcamtag != null)
        {
            foreach (var id in vcamtag)
            {
                var obj = GameNode.GetGameObject(id);
                if (obj is not { ActiveSelf: true }) continue;
                var cam = obj.GetComponent<Camera>();
                if (cam != null && cam.Enabled) cameras.Add(cam);
            }
        }
        if (cameras.Count == 0)
        {
            tcallback?.Invoke(null);
            return;
        }
        cameras.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        StartTask(CaptureCameras(cameras, tcallback, savepath));
    }

    private static IEnumerator CaptureCameras(List<Camera> cameras, Action<Texture2D?>? tcallback, string? savepath)
    {
        yield return WaitEndOfFrame.Instance;
        var tex = RenderCameras(cameras, Math.Max(1, mwconfig.screenwidth), Math.Max(1, mwconfig.screenheight));
        tcallback?.Invoke(tex);
        if (!string.IsNullOrEmpty(savepath))
        {
            using var png = new MemoryStream();
            PngWriter.Write(tex, png);
            filetool.writeallbytes(savepath, png.ToArray());
        }
    }

    /// <summary>Draws the cameras in order into one target of the given size and copies it into an opaque texture.</summary>
    internal static Texture2D RenderCameras(IReadOnlyList<Camera> cameras, int width, int height)
    {
        var target = new RenderTexture(width, height, 24) { Name = "camera capture" };
        try
        {
            foreach (var cam in cameras)
            {
                if (!cam.IsAlive) continue;
                // each camera keeps the target it had (the screen for most) once drawn
                var before = cam.TargetTexture;
                cam.TargetTexture = target;
                RenderFrame.RenderCameraNow(cam);
                cam.TargetTexture = before;
            }
            var pixels = (byte[])target.ReadPixels().Pixels.Clone();
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
            return new Texture2D(width, height, pixels) { Name = "camera capture" };
        }
        finally
        {
            target.Unload();
        }
    }

    /// <summary>Fetches the picture at the address and calls back with its texture, or null on an error.</summary>
    public void LoadServerTexture(string? turl, Action<Texture2D?>? tcallback) => StartTask(ServerTexture(turl, tcallback));

    private static IEnumerator ServerTexture(string? turl, Action<Texture2D?>? tcallback)
    {
        var req = WebRequest.GetTexture(turl ?? "").SendWebRequest();
        Texture2D? tex;
        try
        {
            yield return req;
            tex = req.Error == null ? req.Texture : null;
        }
        finally { req.Dispose(); } // also when the task is stopped mid-download
        tcallback?.Invoke(tex);
    }
}
