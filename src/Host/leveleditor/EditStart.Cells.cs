using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Scene;
using Host.LevelEdit;

namespace Host.LevelEditor;

// How a cell shows on its tile, and which tiles are selected.
public partial class EditStart
{
    /// <summary>Height of the selection markers above their tiles.</summary>
    public const float SelectLift = 0.01f;

    /// <summary>Height of the spawn markers above the ground.</summary>
    public const float SpawnMarkerLift = 0.02f;

    /// <summary>An obstacle marker's height per unit of the obstacle's height (50,000 is half a tile).</summary>
    public const float ObstacleScale = 0.00001f;

    public static readonly Vector3 SpawnMarkerEuler = new(-90, 0, 0);
    public static readonly Vector3 SpawnMarkerScale = new(0.1f, 0.1f, 0.05f);
    /// <summary>Where an obstacle marker stands on its tile: lifted a little, so a low obstacle shows above the tile.</summary>
    public static readonly Vector3 ObstacleMarkerPosition = new(0.6f, 0.01f, 0.6f);

    /// <summary>Draws every member of the group (nothing for none).</summary>
    public void RefCell(CellBox? box)
    {
        if (box == null) return;
        foreach (var cell in box.cellList) RefOneCell(cell);
    }

    /// <summary>The tile's colour by kind, and its note, spawn and obstacle markers.</summary>
    public void RefOneCell(CellProp cell)
    {
        var level = nowLevel;
        if (level == null || !level.data.Contains(cell.Idx)) return;
        level.SetTileColor(cell.Idx, TypeColor(cell.Type));
        bool note = cell.noteLevel > 0, spawn = cell.monsterPoints.Count > 0, obstacle = cell.Type == CellType.Obstacle;
        // A tile without markers needs no object of its own.
        var tile = note || spawn || obstacle ? level.GetCellObj(cell.Idx) : level.FindCellObj(cell.Idx);
        if (tile == null) return;

        var noteMarker = Marker(tile, "note", note ? noteprfab : null);
        if (noteMarker != null)
        {
            noteMarker.SetActive(note);
            if (note && noteMarker.GetComponent<MeshRenderer>() is { } r)
                r.SharedMaterial = EditorShape.MaterialOf(notecolor[Math.Min(cell.noteLevel, notecolor.Length - 1)], false);
        }

        var mon = Marker(tile, "mon", spawn ? monpointprefab : null, m =>
        {
            m.Transform.LocalEulerAngles = SpawnMarkerEuler;
            m.Transform.LocalScale = SpawnMarkerScale;
        });
        if (mon != null)
        {
            mon.SetActive(spawn);
            if (spawn) mon.Transform.Position = new Vector3(cell.monpos.X, SpawnMarkerLift, cell.monpos.Y);
        }

        var obs = Marker(tile, "obs", obstacle ? obsPrefab : null, m => m.Transform.LocalPosition = ObstacleMarkerPosition);
        if (obs != null)
        {
            obs.SetActive(obstacle);
            if (obstacle) obs.Transform.LocalScale = new Vector3(1, cell.cellObstacle.hight * ObstacleScale, 1);
        }
    }

    /// <summary>The tile's marker of that name; made from the template when missing and a template is given.</summary>
    private static SceneObject? Marker(SceneObject tile, string name, SceneObject? template, Action<SceneObject>? place = null)
    {
        var found = tile.Transform.Find(name)?.SceneObject;
        if (found != null || template == null) return found;
        var m = SceneObject.Instantiate(template, tile.Transform);
        m.Name = name;
        place?.Invoke(m);
        return m;
    }

    /// <summary>One selection marker on each selected cell's tile, the others hidden.</summary>
    public void SetSelectCell()
    {
        for (int i = 0; i < rootselect.ChildCount; i++) rootselect.GetChild(i).SceneObject.SetActive(false);
        for (int i = 0; i < nowCell.Count; i++)
        {
            var marker = i < rootselect.ChildCount ? rootselect.GetChild(i).SceneObject : SceneObject.Instantiate(selectPrefb, rootselect);
            var corner = mapParent.Transform.TransformPoint(CellTools.GetCellPos(nowCell[i].Idx));
            marker.Transform.Position = corner + new Vector3(0, SelectLift, 0);
            marker.SetActive(true);
        }
    }
}
