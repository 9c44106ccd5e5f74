namespace Host.LevelEdit;

/// <summary>A monster path: cell indices in walking order, none twice.</summary>
public sealed class PathData
{
    public int id;
    public List<int> points = new();

    public PathData() { }

    public PathData(int id, IEnumerable<int> points)
    {
        this.id = id;
        this.points.AddRange(points);
    }

    /// <summary>Appends the cell unless the path already holds it.</summary>
    public void AddPoint(int cellidx)
    {
        if (!points.Contains(cellidx)) points.Add(cellidx);
    }

    /// <summary>Removes the last point; nothing on an empty path.</summary>
    public void DeletPoint()
    {
        if (points.Count > 0) points.RemoveAt(points.Count - 1);
    }

    public void Clear() => points.Clear();
}
