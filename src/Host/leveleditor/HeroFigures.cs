using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animations;
using Engine.Assets;
using Engine.Physics;
using Engine.Render;
using Engine.Scene;

namespace Host.LevelEditor;

/// <summary>
/// The figures of placed heroes. A hero's figure is the asset "modelskin1" of the game's bundle
/// "rolea" + model id + "_1_gl2", read through a resource manager of the editor's own on the game's
/// packaged content, and it plays its controller ("animation", same bundle) from "idle" once that arrives. Where the game's content has no such bundle (the App's own sample has none), a box of the hero type's
/// colour stands in, so heroes can be placed on any content. Either way the figure stands on layer 8 with a
/// box collider of 1 × 2 × 1 around (0, 1, 0), which is what a drag picks.
/// </summary>
public static class HeroFigures
{
    public const int Layer = 8;
    public const int Mask = 1 << Layer;
    public const string FigureAsset = "modelskin1", AnimationAsset = "animation", IdleTrigger = "idle";
    public static readonly Vector3 ColliderSize = new(1, 2, 1), ColliderCenter = new(0, 1, 0);

    /// <summary>Colours of the stand-in boxes, one per hero type (the types past five take them again).</summary>
    public static readonly Color[] BoxColors =
    [
        new(0.95f, 0.75f, 0.2f, 1), new(0.35f, 0.7f, 1f, 1), new(0.8f, 0.45f, 0.95f, 1), new(0.4f, 0.9f, 0.5f, 1), new(1f, 0.5f, 0.45f, 1),
    ];

    private static ResManager? s_res;
    private static bool s_ready;

    public static string FigureBundle(int modelId) => "rolea" + modelId.ToString(CultureInfo.InvariantCulture) + "_1_gl2";
    public static string ExtraBundle(int modelId) => "roleh" + modelId.ToString(CultureInfo.InvariantCulture) + "_1";

    /// <summary>
    /// The editor's resource manager (read the manifests of the game's content, then asked for the figure
    /// bundles of the model ids, with no completion action); once per editor scene.
    /// </summary>
    public static void Preload(SceneObject owner, IReadOnlyList<int> modelIds)
    {
        s_ready = false;
        // the game's folders as they are now (the App or a test may have pointed them elsewhere since the start)
        pathtool.ResetState();
        var holder = new SceneObject("EditorResources", parent: owner.Transform);
        s_res = holder.AddComponent<ResManager>();
        var names = new List<string>();
        foreach (int id in modelIds)
        {
            if (!names.Contains(FigureBundle(id))) names.Add(FigureBundle(id));
            if (!names.Contains(ExtraBundle(id))) names.Add(ExtraBundle(id));
        }
        s_res.StartTask(Launch(s_res, names.ToArray()));
    }

    /// <summary>True once the game's content is known: figures made from then on are the game's where it has them.</summary>
    public static bool Ready => s_ready;

    private static IEnumerator Launch(ResManager res, string[] bundles)
    {
        yield return res.LaunchOne();
        s_ready = true;
        // bundles the content does not list simply stay absent (their heroes keep the stand-in)
        var listed = Array.FindAll(bundles, b => res.CheckIsAssetBundle([b]));
        if (listed.Length == 0) yield break;
        res.LoadAsyncAssetBundle(null, listed);
        // the heroes drawn before the content was known (a level opened at the start) get their figures now
        if (EditStart.mIns is { nowLevel: { } level }) EditStart.Heroes.RefHeroObj(level);
    }

    /// <summary>A figure of the model under the parent (its own place kept, not its world position), on the figure layer with its collider.</summary>
    public static SceneObject Create(int modelId, int heroType, Transform parent)
    {
        string bundle = FigureBundle(modelId);
        var res = s_res != null && s_res.IsAlive && s_ready ? s_res : null;
        SceneObject? figure = null;
        if (res != null && res.CheckIsAssetBundle([bundle]) && res.LoadSyncRes(bundle, FigureAsset, false) is { } asset)
        {
            figure = asset switch
            {
                Template t => t.TryInstantiate(parent),
                Model m => m.Instantiate(parent),
                _ => null,
            };
        }
        bool standIn = figure == null;
        figure ??= BoxFigure(heroType, parent);
        figure.Name = "hero";
        figure.Layer = Layer;
        var collider = figure.GetComponent<BoxCollider>() ?? figure.AddComponent<BoxCollider>();
        collider.Size = ColliderSize;
        collider.Center = ColliderCenter;
        if (!standIn) StartIdle(res!, bundle, figure);
        return figure;
    }

    /// <summary>The figure's controller asked for; when it arrives and the figure is still there, it plays from "idle".</summary>
    private static void StartIdle(ResManager res, string bundle, SceneObject figure) =>
        res.LoadAsyncRes(bundle, AnimationAsset, asset =>
        {
            if (!figure.IsAlive || asset is not AnimatorController controller) return;
            var animator = figure.GetComponentInChildren<Animator>() ?? figure.AddComponent<Animator>();
            animator.Controller = controller;
            animator.SetTrigger(IdleTrigger);
        }, false);

    /// <summary>A box as tall as a figure, in the hero type's colour.</summary>
    public static SceneObject BoxFigure(int heroType, Transform parent)
    {
        var box = new SceneObject("hero", parent: parent);
        // the shape is made when it first wakes: set it up while the box is still inactive
        box.SetActive(false);
        var shape = box.AddComponent<EditorShape>();
        shape.shape = EditorShapeKind.Box;
        shape.size = new Vector3(0.8f, 1.8f, 0.8f);
        shape.offset = new Vector3(0, 0.9f, 0);
        shape.color = BoxColors[((heroType - 1) % BoxColors.Length + BoxColors.Length) % BoxColors.Length];
        box.SetActive(true);
        return box;
    }
}
