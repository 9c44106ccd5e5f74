namespace Engine.Raylib;

/// <summary>What a uniform holds, for putting it back.</summary>
internal enum UniformKind : byte { Float, Int, Vector }

/// <summary>
/// The uniforms of one program that the last material drawn with it (and its renderer's block) wrote. GL keeps a
/// program's uniforms from draw to draw, so a value only one material sets (a dissolve switched on, a glow) would
/// show on every later material of the same shader: the next material's writes are noted the same way, and the
/// locations the last one wrote and this one does not are handed back to be reset. Nothing is allocated once the
/// lists have grown to the shader's size.
/// </summary>
internal sealed class UniformTrail
{
    private (int Loc, UniformKind Kind)[] _last = new (int, UniformKind)[8], _now = new (int, UniformKind)[8], _left = new (int, UniformKind)[8];
    private int _lastCount, _nowCount, _leftCount;

    /// <summary>Starts noting a material's writes.</summary>
    public void Begin() => _nowCount = 0;

    public void Note(int loc, UniformKind kind)
    {
        if (loc < 0) return;
        if (_nowCount == _now.Length) Array.Resize(ref _now, _now.Length * 2);
        _now[_nowCount++] = (loc, kind);
    }

    /// <summary>The locations the previous material wrote and this one did not; this one becomes the previous.</summary>
    public ReadOnlySpan<(int Loc, UniformKind Kind)> End()
    {
        _leftCount = 0;
        for (int i = 0; i < _lastCount; i++)
        {
            int loc = _last[i].Loc;
            bool again = false;
            for (int j = 0; j < _nowCount && !again; j++) again = _now[j].Loc == loc;
            if (again) continue;
            if (_leftCount == _left.Length) Array.Resize(ref _left, _left.Length * 2);
            _left[_leftCount++] = _last[i];
        }
        (_last, _now) = (_now, _last);
        _lastCount = _nowCount;
        _nowCount = 0;
        return _left.AsSpan(0, _leftCount);
    }
}
