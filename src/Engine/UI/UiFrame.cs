using Engine.Render;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The UI phases of the frame. The structure (which graphics each canvas draws, in which order, under
/// which masks and groups) is collected from the scene only when the hierarchy or a UI component's
/// enabled state changed; the layout phase runs marked layouts; the graphic phase rebuilds dirty meshes;
/// the render phase places, fades and clips meshes that changed and appends every canvas to the draw list.
/// </summary>
public static class UiFrame
{
    internal struct Entry
    {
        public Graphic Graphic;
        public int Clip;   // index into the mask list, -1 for none
        public int Group;  // index into the group list, -1 for none
        public bool Raycastable;
        public bool Hidden;  // a mask graphic that is not shown: hit, not drawn
    }

    private struct MaskEntry
    {
        public ClipMask Mask;
        public int Parent;
        public Canvas? Canvas; // the drawing canvas it belongs to (its camera projects the mask)
    }

    private struct GroupEntry
    {
        public CanvasGroup Group;
        public int Parent;
        public float Alpha;
    }

    private static bool s_initialised;
    private static bool s_structureDirty = true;
    private static int s_seenHierarchy = int.MinValue;
    private static Canvas[] s_canvases = new Canvas[8]; // drawing canvases (root or overriding), in draw order after sorting
    private static int s_canvasCount;
    private static MaskEntry[] s_masks = new MaskEntry[8];
    private static int s_maskCount;
    private static GroupEntry[] s_groups = new GroupEntry[8];
    private static int s_groupCount;
    private static Graphic[] s_graphics = new Graphic[64];
    private static int s_graphicCount;
    private static int s_stamp;
    private static int s_sequence;

    /// <summary>What the last frame did: structure collections, layouts, mesh rebuilds, screen-mesh updates.</summary>
    public static int StructureRebuilds { get; private set; }
    public static int MeshRebuilds { get; private set; }
    public static int ScreenRebuilds { get; private set; }

    /// <summary>Total structure collections since start (the per-frame count resets each frame).</summary>
    public static int StructureRebuildsTotal { get; private set; }

    internal static void EnsureInitialised()
    {
        if (s_initialised) return;
        s_initialised = true;
        RectTransform.AnyRectChanged = LayoutRebuilder.OnRectChanged;
    }

    static UiFrame() => EnsureInitialised();

    internal static void MarkStructureDirty()
    {
        EnsureInitialised();
        s_structureDirty = true;
    }

    internal static int NextStamp() => ++s_stamp;

    /// <summary>Layout phase: root canvases follow the screen, then the marked layouts are rebuilt.</summary>
    public static void RebuildLayouts()
    {
        Graphic.AdvanceFades();
        StructureRebuilds = 0;
        EnsureStructure();
        RootCanvasesFollowScreen();
        LayoutRebuilder.RebuildPending();
    }

    private static void RootCanvasesFollowScreen()
    {
        for (int i = 0; i < s_canvasCount; i++)
            if (s_canvases[i].IsRootCanvas) s_canvases[i].FollowScreen();
    }

    /// <summary>Graphic phase: rebuilds the meshes of graphics that changed.</summary>
    public static void RebuildGraphics()
    {
        EnsureStructure();
        int rebuilt = 0;
        // a text that grows a glyph atlas moves the glyphs of texts already rebuilt: go round again for those
        for (int pass = 0; pass < 4; pass++)
        {
            int atlasChanges = GlyphAtlas.GlobalChanges;
            for (int i = 0; i < s_graphicCount; i++)
                if (s_graphics[i].RebuildIfNeeded()) rebuilt++;
            if (atlasChanges == GlyphAtlas.GlobalChanges) break;
        }
        MeshRebuilds = rebuilt;
    }

    /// <summary>
    /// Brings every drawn graphic's screen mesh up to date. True when what the canvases draw may differ
    /// from the last call: a mesh was redone, the structure was collected again, or a material changed.
    /// </summary>
    public static bool PrepareScreenMeshes()
    {
        EnsureStructure();
        ResolveCameras();
        UpdateMasksAndGroups();
        int screen = 0;
        for (int c = 0; c < s_canvasCount; c++)
        {
            var canvas = s_canvases[c];
            if (canvas.Undrawn) continue;
            var camera = canvas.DrawCamera;
            var entries = canvas.Entries;
            for (int i = 0; i < canvas.EntryCount; i++)
            {
                ref var e = ref entries[i];
                var mask = e.Clip >= 0 ? s_masks[e.Clip].Mask : null;
                float alpha = e.Group >= 0 ? s_groups[e.Group].Alpha : 1f;
                if (e.Graphic.UpdateScreenMesh(mask, alpha, camera)) screen++;
            }
        }
        ScreenRebuilds = screen;
        bool changed = screen > 0 || s_drawStateChanged;
        s_drawStateChanged = false;
        return changed;
    }

    /// <summary>Appends the screen meshes of every overlay canvas in draw order (cameras draw the others).</summary>
    public static void AppendTo(DrawList list)
    {
        for (int c = 0; c < s_canvasCount; c++)
        {
            var canvas = s_canvases[c];
            if (canvas.DrawCamera == null && !canvas.Undrawn) AppendCanvas(list, canvas, null);
        }
    }

    /// <summary>Appends one drawing canvas's screen meshes, optionally under a scissor (a camera's viewport).</summary>
    internal static void AppendCanvas(DrawList list, Canvas canvas, Rect? clip)
    {
        var entries = canvas.Entries;
        for (int i = 0; i < canvas.EntryCount; i++)
        {
            ref var e = ref entries[i];
            if (e.Hidden || (e.Clip >= 0 && s_masks[e.Clip].Mask.Clip.IsEmpty)) continue;
            var g = e.Graphic;
            var m = g.ScreenMesh;
            if (m.IndexCount == 0) continue;
            list.AppendMesh(m.VertexArray, m.VertexCount, m.IndexArray, m.IndexCount, g.MainTexture, g.Material, clip);
        }
    }

    /// <summary>Canvases that draw on their own (root or overriding sorting), in sorting order.</summary>
    internal static int DrawingCanvasCount => s_canvasCount;
    internal static Canvas GetDrawingCanvas(int i) => s_canvases[i];

    /// <summary>Works out each drawing canvas's camera for this frame; a change redraws the list.</summary>
    private static void ResolveCameras()
    {
        for (int c = 0; c < s_canvasCount; c++)
            if (s_canvases[c].ResolveCamera()) s_drawStateChanged = true;
    }

    private static bool s_drawStateChanged;

    /// <summary>A change that alters the draw list without a mesh change (a material swapped, the structure collected again).</summary>
    internal static void MarkDrawStateChanged() => s_drawStateChanged = true;

    /// <summary>
    /// Every raycast-target graphic under a screen point, topmost first: canvases by sorting order, then
    /// hierarchy order. Graphics clipped away by a mask at that point, or under a group that does not block
    /// ray casts, are left out.
    /// </summary>
    internal static void Raycast(System.Numerics.Vector2 point, List<Events.RaycastResult> results)
    {
        EnsureStructure();
        // before the first layout phase (or right after a resize) root canvases may not cover the screen yet
        RootCanvasesFollowScreen();
        ResolveCameras();
        UpdateMasksAndGroups();
        int depth = 0;
        for (int c = s_canvasCount - 1; c >= 0; c--)
        {
            var canvas = s_canvases[c];
            var camera = canvas.DrawCamera;
            // a canvas no camera sees, or one drawn into a render texture, is not on the screen
            if (canvas.Undrawn || camera?.TargetTexture != null) continue;
            var entries = canvas.Entries;
            for (int i = canvas.EntryCount - 1; i >= 0; i--, depth++)
            {
                ref var e = ref entries[i];
                var g = e.Graphic;
                if (!e.Raycastable || !g.RaycastTarget || !g.IsActiveAndEnabled) continue;
                if (e.Clip >= 0 && !s_masks[e.Clip].Mask.Clip.Contains(point)) continue;
                if (!g.IsRaycastLocationValid(point, camera)) continue;
                results.Add(new Events.RaycastResult
                {
                    Graphic = g,
                    SceneObject = g.SceneObject,
                    ScreenPosition = point,
                    SortingOrder = canvas.EffectiveSortingOrder,
                    Depth = depth,
                    Index = results.Count,
                });
            }
        }
    }

    private static void UpdateMasksAndGroups()
    {
        for (int i = 0; i < s_maskCount; i++)
        {
            ref var m = ref s_masks[i];
            m.Mask.UpdateClip(m.Parent >= 0 ? s_masks[m.Parent].Mask : null, m.Canvas?.DrawCamera);
        }
        for (int i = 0; i < s_groupCount; i++)
        {
            ref var g = ref s_groups[i];
            float parent = g.Parent >= 0 ? s_groups[g.Parent].Alpha : 1f;
            g.Alpha = parent * g.Group.Alpha;
        }
    }

    // ---- structure ----

    /// <summary>Collects the structure again when needed; true when it did.</summary>
    private static bool EnsureStructure()
    {
        EnsureInitialised();
        if (!s_structureDirty && s_seenHierarchy == World.HierarchyVersion) return false;
        s_structureDirty = false;
        s_seenHierarchy = World.HierarchyVersion;
        StructureRebuilds++;
        StructureRebuildsTotal++;

        ClearStructure();
        s_sequence = 0;

        var roots = World.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i].Transform);
        SortCanvases();
        s_drawStateChanged = true;
        return true;
    }

    private static void ClearStructure()
    {
        for (int i = 0; i < s_canvasCount; i++) ClearEntries(s_canvases[i]);
        Array.Clear(s_canvases, 0, s_canvasCount);
        Array.Clear(s_masks, 0, s_maskCount);
        Array.Clear(s_groups, 0, s_groupCount);
        Array.Clear(s_graphics, 0, s_graphicCount);
        s_canvasCount = s_maskCount = s_groupCount = s_graphicCount = 0;
    }

    private static void ClearEntries(Canvas c)
    {
        Array.Clear(c.Entries, 0, c.EntryCount);
        c.EntryCount = 0;
    }

    /// <summary>What a node hands down to its children while the structure is collected; shared by every node that changes none of it.</summary>
    private struct VisitState
    {
        public Canvas? Drawing;   // the canvas whose list the graphics below go into
        public Canvas? Nearest;   // the closest canvas above, nested or not
        public int Mask;
        public int Group;
        public bool Raycastable;
    }

    private struct VisitFrame
    {
        public Transform Transform;
        public int State;   // index into s_visitStates
    }

    private static VisitFrame[] s_visit = new VisitFrame[64];
    private static VisitState[] s_visitStates = new VisitState[16];

    /// <summary>
    /// Collects one root's subtree, depth-first in hierarchy order (the drawing order), on a stack of its
    /// own: nothing here calls out or changes the tree, so every child is pushed at once, last first. A
    /// node that brings a canvas, a group or a mask hands its children a new state; the others pass theirs on.
    /// </summary>
    private static void Visit(Transform root)
    {
        int pending = 0, states = 0, high = 1;
        Push(ref s_visitStates, ref states, new VisitState { Mask = -1, Group = -1, Raycastable = true });
        Push(ref s_visit, ref pending, new VisitFrame { Transform = root, State = 0 });
        while (pending > 0)
        {
            var frame = s_visit[--pending];
            var o = frame.Transform.SceneObject;
            if (!o.IsAlive || !o.ActiveInHierarchy) continue;
            int stateIndex = frame.State;
            var comps = o.ComponentList;
            Graphic? graphic = null;
            ClipMask? rectMask = null;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case Canvas c when c.IsActiveAndEnabled:
                    {
                        var st = s_visitStates[stateIndex];
                        c.Parent = st.Nearest;
                        if (st.Nearest == null || c.OverrideSorting)
                        {
                            ClearEntries(c);
                            c.Sequence = s_sequence++;
                            Push(ref s_canvases, ref s_canvasCount, c);
                            st.Drawing = c;
                        }
                        st.Nearest = c;
                        stateIndex = NewState(ref states, st);
                        break;
                    }
                    case CanvasGroup g when g.IsActiveAndEnabled:
                    {
                        var st = s_visitStates[stateIndex];
                        Push(ref s_groups, ref s_groupCount, new GroupEntry { Group = g, Parent = g.IgnoreParentGroups ? -1 : st.Group, Alpha = 1f });
                        st.Group = s_groupCount - 1;
                        if (!g.BlocksRaycasts) st.Raycastable = false;
                        else if (g.IgnoreParentGroups) st.Raycastable = true;
                        stateIndex = NewState(ref states, st);
                        break;
                    }
                    case Graphic gr when gr.IsActiveAndEnabled && graphic == null:
                        graphic = gr;
                        break;
                    case ClipMask rm when rm.IsActiveAndEnabled && rectMask == null:
                        rectMask = rm;
                        break;
                }
            }
            if (graphic != null)
            {
                ref var st = ref s_visitStates[stateIndex];
                graphic.Canvas = st.Nearest;
                if (st.Drawing is { } drawing)
                {
                    Push(ref s_graphics, ref s_graphicCount, graphic);
                    bool hidden = rectMask is Mask { ShowMaskGraphic: false };
                    Push(ref drawing.Entries, ref drawing.EntryCount, new Entry { Graphic = graphic, Clip = st.Mask, Group = st.Group, Raycastable = st.Raycastable, Hidden = hidden });
                }
            }
            if (rectMask != null)
            {
                var st = s_visitStates[stateIndex];
                Push(ref s_masks, ref s_maskCount, new MaskEntry { Mask = rectMask, Parent = st.Mask, Canvas = st.Drawing });
                st.Mask = s_maskCount - 1;
                stateIndex = NewState(ref states, st);
            }
            var children = frame.Transform.Children;
            int n = children.Count;
            if (n == 0) continue;
            if (pending + n > s_visit.Length) Array.Resize(ref s_visit, Math.Max(s_visit.Length * 2, pending + n));
            for (int i = n - 1; i >= 0; i--) s_visit[pending++] = new VisitFrame { Transform = children[i], State = stateIndex };
            if (pending > high) high = pending;
        }
        // the objects and canvases named here are not held on
        Array.Clear(s_visitStates, 0, states);
        Array.Clear(s_visit, 0, high);
    }

    private static int NewState(ref int states, in VisitState state)
    {
        Push(ref s_visitStates, ref states, state);
        return states - 1;
    }

    private static void Push<T>(ref T[] array, ref int count, T item)
    {
        if (count == array.Length) Array.Resize(ref array, array.Length * 2);
        array[count++] = item;
    }

    /// <summary>Stable by sorting order, then by the order met in the hierarchy (few canvases: insertion sort).</summary>
    private static void SortCanvases()
    {
        for (int i = 1; i < s_canvasCount; i++)
        {
            var c = s_canvases[i];
            int key = c.EffectiveSortingOrder;
            int j = i - 1;
            while (j >= 0 && (s_canvases[j].EffectiveSortingOrder > key ||
                              (s_canvases[j].EffectiveSortingOrder == key && s_canvases[j].Sequence > c.Sequence)))
            {
                s_canvases[j + 1] = s_canvases[j];
                j--;
            }
            s_canvases[j + 1] = c;
        }
    }

    /// <summary>Forgets the collected structure and pending layouts (engine reset).</summary>
    internal static void Reset()
    {
        Graphic.ResetFades();
        ClearStructure();
        s_structureDirty = true;
        s_drawStateChanged = true;
        StructureRebuilds = MeshRebuilds = ScreenRebuilds = 0;
        LayoutRebuilder.Reset();
        Events.EventSystem.ResetStatics();
    }
}
