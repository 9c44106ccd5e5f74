using System.Numerics;
using Engine.Physics;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI.Controls;
using Engine.UI.Events;
using Host.LevelEdit;

namespace Host.LevelEditor;

// Mouse and keys on the map: one handler a frame, the first that applies.
public partial class EditStart
{
    /// <summary>Turn of the camera pivot per pixel of a Space-drag, in degrees.</summary>
    public const float TiltPerPixel = 0.1f;

    /// <summary>Change of the field of view per notch of the wheel with Left Control held.</summary>
    public const float FovPerNotch = 0.2f;

    /// <summary>A spawn marker kept this far inside its cell's border, so that its position rounded to 2 decimals stays in the cell.</summary>
    public const float MarkerMargin = 0.01f;

    protected override void Update()
    {
        if (StartError != null) return;
        if (HistoryKeys()) return;
        if (drageEdit)
        {
            Heroes.UpdateFunc();
            return;
        }
        bool overUi = EventSystem.IsPointerOverUi(Input.MousePosition);
        // a press on the map ends the typing in a field: its text goes to the cells it was typed for, and the keys
        // (Ctrl+Z among them) come back to the map
        if (!overUi && Input.GetMouseButtonDown(0) && Selectable.Selected is InputField { IsFocused: true }) Selectable.ClearSelection();
        // The map hears nothing over the panels, so a marker drag released there ends here, where it was last in its cell.
        if (movePointObj != null && Input.GetMouseButtonUp(0) && (overUi || nowLevel == null))
        {
            EndMarkerDrag();
            return;
        }
        // a placed hero's drag goes on over the panels, where its release takes it off the map
        if (dragHero)
        {
            Heroes.DragHero();
            return;
        }
        if (nowLevel == null || overUi) return;
        if (pathEdit)
        {
            PathController.UpdateFunc();
            return;
        }
        if (SelectPathPoint()) return;
        if (Heroes.DragHero()) return;
        // Ctrl+Shift+Z redoes: the Shift of a shortcut keeps the selection
        if (Input.GetKeyDown(Key.LeftShift) && !Input.GetKey(Key.LeftControl) && !Input.GetKey(Key.RightControl))
        {
            nowCell.Clear();
            SetSelectCell();
        }
        if (!SetCamera()) ClickCell();
    }

    /// <summary>A ray from the map camera through the mouse against the layers of the mask; the hit is kept in <see cref="raypos"/> and <see cref="rayobj"/>.</summary>
    public bool CameraRay(int mask)
    {
        var ray = battleCamera.ScreenPointToRay(Input.MousePosition);
        if (!Physics.Raycast(ray, out var hit, RayLength, mask)) return false;
        raypos = hit.Point;
        rayobj = hit.SceneObject;
        return true;
    }

    /// <summary>While Q is held, a left press on a path point selects its path; nothing else happens meanwhile.</summary>
    public bool SelectPathPoint()
    {
        if (!Input.GetKey(Key.Q)) return false;
        if (Input.GetMouseButtonDown(0) && CameraRay(PathPointMask))
        {
            PathController.SelectAll(true);
            PathController.ShowSelect(rayobj!);
        }
        return true;
    }

    /// <summary>Space-drag turns the pivot, Left Control-drag pans, Left Control with the wheel zooms; true when it took the input.</summary>
    public bool SetCamera()
    {
        var mouse = Input.MousePosition;
        if (Input.GetKey(Key.Space))
        {
            if (Input.GetMouseButtonDown(0)) cameramove = mouse;
            else if (Input.GetMouseButton(0))
            {
                var e = rootcam.LocalEulerAngles;
                rootcam.LocalEulerAngles = new Vector3(e.X - (mouse.Y - cameramove.Y) * TiltPerPixel, 0, e.Z + (mouse.X - cameramove.X) * TiltPerPixel);
                cameramove = mouse;
            }
            return true;
        }
        if (Input.GetKey(Key.LeftControl))
        {
            if (Input.GetMouseButtonDown(0)) cameramove = mouse;
            else if (Input.GetMouseButton(0))
            {
                var cam = battleCamera.Transform;
                float k = GroundPerPixel(cam.LocalPosition.Y);
                var p = cam.LocalPosition;
                cam.LocalPosition = new Vector3(p.X - (mouse.X - cameramove.X) * k, p.Y, p.Z - (mouse.Y - cameramove.Y) * k);
                cameramove = mouse;
            }
            else
            {
                float wheel = Input.MouseScrollDelta.Y;
                if (wheel < 0) UIController.SetCameraSliderValue(battleCamera.FieldOfView + FovPerNotch);
                else if (wheel > 0) UIController.SetCameraSliderValue(battleCamera.FieldOfView - FovPerNotch);
            }
            return true;
        }
        return false;
    }

    /// <summary>World units on the ground per screen pixel, seen from that height.</summary>
    private float GroundPerPixel(float height) =>
        height * 2 * MathF.Tan(battleCamera.FieldOfView * MathF.PI / 360f) / Math.Max(1, Screen.Height);

    /// <summary>The cell of the current level under a hit point; false off the grid (nothing outside it may be picked).</summary>
    private bool CellAt(Vector3 point, out CellProp cell)
    {
        cell = null!;
        var level = nowLevel!.data;
        if (!CellTools.TryGetCellIdx(point.X, point.Z, level.width, level.hight, out int idx)) return false;
        cell = level.GetCellProp(idx)!;
        return true;
    }

    /// <summary>A left press picks a spawn marker or a cell; a held button drags the marker; the release puts it down.</summary>
    public void ClickCell()
    {
        var mouse = Input.MousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            if (!Input.GetKey(Key.LeftShift) && CameraRay(SpawnMarkerMask)) StartMarkerDrag(mouse);
            else if (CameraRay(GroundMask) && CellAt(raypos, out var cell)) ToggleCell(cell);
        }
        else if (Input.GetMouseButton(0) && movePointObj != null && nowCell.Count > 0)
        {
            float k = GroundPerPixel(battleCamera.Transform.Position.Y);
            var delta = (mouse - monmove) * k;
            var t = movePointObj.Transform;
            var p = t.Position;
            var (x, z) = ClampToCell(nowCell[0].Idx, p.X + delta.X, p.Z + delta.Y);
            t.Position = new Vector3(x, p.Y, z);
            monmove = mouse;
        }
        else if (Input.GetMouseButtonUp(0) && movePointObj != null)
        {
            EndMarkerDrag();
        }
    }

    /// <summary>A point kept inside the cell, <see cref="MarkerMargin"/> from its border.</summary>
    public static (float x, float z) ClampToCell(int idx, float x, float z)
    {
        var corner = CellTools.GetCellPos(idx);
        float lo = MarkerMargin, hi = CellTools.CellSize - MarkerMargin;
        return (Math.Clamp(x, corner.X + lo, corner.X + hi), Math.Clamp(z, corner.Z + lo, corner.Z + hi));
    }

    private void StartMarkerDrag(Vector2 mouse)
    {
        monmove = mouse;
        var level = nowLevel!;
        // The marker hangs under its cell's tile; the hit point may lie just past the cell's border.
        int idx = level.CellOfTile(rayobj?.Transform.Parent?.SceneObject);
        CellProp? cell = idx >= 0 ? level.data.GetCellProp(idx) : CellAt(raypos, out var under) ? under : null;
        if (cell == null) return;
        SelectGroup(cell, keep: false);
        CellPanel.SetCellParamUI(nowCell[0]);
        SetSelectCell();
        // The marker keeps its place until the mouse moves: a click on it selects its cell and moves nothing.
        movePointObj = level.FindCellObj(cell.Idx)?.Transform.Find("mon")?.SceneObject;
    }

    /// <summary>The first selected cell takes the marker's place as its spawn position; the marker is let go.</summary>
    public void EndMarkerDrag()
    {
        var marker = movePointObj;
        movePointObj = null;
        if (marker == null || !marker.IsAlive || nowCell.Count == 0) return;
        var first = nowCell[0];
        var p = marker.Transform.Position;
        Edit("刷怪点位置", (h, _) => h.Track(first), () => first.SetMonPos(new Vector2(p.X, p.Z)));
        RefOneCell(first);
        CellPanel.SetMonUpTitle(first);
    }

    /// <summary>A click on a cell: a selected cell leaves with its group, another joins (alone, or with Left Shift beside the others).</summary>
    private void ToggleCell(CellProp cell)
    {
        if (nowCell.Contains(cell))
        {
            foreach (var member in cell.Box.cellList) nowCell.Remove(member);
            if (nowCell.Count > 0)
            {
                CellPanel.SetCellParamUI(nowCell[0]);
                CellPanel.SetBind(CheckBind());
            }
            else CellPanel.SetCellParamUI(new CellProp());
            SetSelectCell();
            return;
        }
        SelectGroup(cell, keep: Input.GetKey(Key.LeftShift));
        CellPanel.SetCellParamUI(nowCell[0]);
        CellPanel.SetBind(CheckBind());
        SetSelectCell();
    }

    /// <summary>The cell and then the other members of its group join the selection, each once.</summary>
    private void SelectGroup(CellProp cell, bool keep)
    {
        if (!keep) nowCell.Clear();
        if (!nowCell.Contains(cell)) nowCell.Add(cell);
        foreach (var member in cell.Box.cellList)
            if (!nowCell.Contains(member)) nowCell.Add(member);
    }
}
