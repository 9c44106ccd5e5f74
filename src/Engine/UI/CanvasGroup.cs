using Engine.Render;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Fades and gates a subtree: its alpha multiplies the alpha of everything below (and of groups below);
/// with <see cref="BlocksRaycasts"/> false nothing below is hit by pointer ray casts; with
/// <see cref="Interactable"/> false the controls below ignore input.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set { if (_blocksRaycasts != value) { _blocksRaycasts = value; UiFrame.MarkStructureDirty(); } }
    }

    public bool Interactable { get; set; } = true;

    /// <summary>When set, groups above this one do not affect it or its subtree.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set { if (_ignoreParentGroups != value) { _ignoreParentGroups = value; UiFrame.MarkStructureDirty(); } }
    }

    protected internal override void OnEnable() => UiFrame.MarkStructureDirty();
    protected internal override void OnDisable() => UiFrame.MarkStructureDirty();

    /// <summary>False when an enabled group on the object or above it is not interactable (up to one that ignores its parents).</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.ComponentList;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) stop = true;
                }
            }
            if (stop) break;
        }
        return true;
    }
}
