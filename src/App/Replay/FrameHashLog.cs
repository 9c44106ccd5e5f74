/*
 * Collects one numbered hash line per frame in a temporary file beside the target. Add numbers the
 * frames from 0, and Finish closes the file and renames it over the target. Once Finish or Dispose
 * has run, _done turns further calls into no-ops.
 */
using System.Globalization;
using System.Text;
using Engine.Render;

namespace App.Replay;

/// <summary>Writes the fingerprint of every frame's draw list, a line per frame ("frame hash"), for --frame-hashes.</summary>
public sealed class FrameHashLog : IDisposable
{
    private readonly string _path;
    private readonly string _temp;
    private readonly StreamWriter _out;
    private int _frame;
    private bool _done;

    public FrameHashLog(string path)
    {
        _path = Path.GetFullPath(path);
        _temp = _path + ".tmp";
        string? dir = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _out = new StreamWriter(_temp, false, new UTF8Encoding(false));
    }

    /// <summary>Adds the frame just rendered.</summary>
    public void Add(DrawList list)
    {
        if (_done) return;
        _out.Write(_frame.ToString(CultureInfo.InvariantCulture));
        _out.Write(' ');
        _out.WriteLine(DrawListHash.Compute(list).ToString("x16", CultureInfo.InvariantCulture));
        _frame++;
    }

    public void Finish()
    {
        if (_done) return;
        _done = true;
        _out.Dispose();
        File.Move(_temp, _path, overwrite: true);
    }

    /// <summary>
    /// Without a Finish before it, this leaves the lines in the .tmp file and the target path as it
    /// was.
    /// </summary>
    public void Dispose()
    {
        if (_done) return;
        _done = true;
        _out.Dispose();
    }
}
