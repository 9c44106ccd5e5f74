using Engine.Scene;
using Host.Lua;

namespace Host;

/// <summary>
/// Node ids for the scripts: scripts never hold scene objects, they hold ids issued here and hand them
/// back with every call. Main thread only. Entries whose object was destroyed stay until a purge (every
/// 60th <see cref="UpdateCheck"/>) or the next <see cref="Launch"/>; a stale entry resolves to a dead
/// reference that every caller's liveness test rejects.
/// </summary>
[LuaClass("GameNode")]
public static class GameNode
{
    private static readonly NodeTable s_byId = new();
    [LuaHidden] public static readonly List<int> listSeq = new();
    [LuaHidden] public static readonly Dictionary<SceneObject, int> dictNode = new(ReferenceEqualityComparer.Instance);
    [LuaHidden] public static readonly List<SceneObject> listNode = new();

    /// <summary>Ids currently registered (destroyed objects included until the next purge).</summary>
    [LuaHidden] public static int registeredCount => s_byId.Count;

    /// <summary>The next id to issue; 1 after <see cref="Launch"/>.</summary>
    public static int totalCnt { get; private set; }

    /// <summary><see cref="UpdateCheck"/> calls since the last purge.</summary>
    public static int checktag { get; private set; }

    internal static int tmpseqid;

    /// <summary>Calls of <see cref="UpdateCheck"/> between two purges.</summary>
    public const int PurgeInterval = 60;

    private static bool s_overflowReported;

    /// <summary>Forgets every id and starts numbering at 1 again.</summary>
    [LuaHidden]
    public static void Launch()
    {
        s_byId.Clear();
        listSeq.Clear();
        dictNode.Clear();
        listNode.Clear();
        totalCnt = 1;
        s_overflowReported = false;
    }

    /// <summary>The object's id, registering it first; 0 for a missing or destroyed object.</summary>
    [LuaHidden]
    public static int CheckId(SceneObject? temobj)
    {
        tmpseqid = 0;
        if (temobj == null || !temobj.IsAlive) return 0;
        if (dictNode.TryGetValue(temobj, out tmpseqid)) return tmpseqid;

        // Before the first launch the counter is 0, which would hand out the "no object" id: start at 1.
        if (totalCnt <= 0) totalCnt = 1;
        // Ids are never reused within one launch; once the counter is spent nothing more is registered.
        if (totalCnt == int.MaxValue)
        {
            if (!s_overflowReported)
            {
                s_overflowReported = true;
                mwlogger.logerror("节点编号已用尽");
            }
            tmpseqid = 0;
            return 0;
        }
        tmpseqid = totalCnt;
        s_byId.Set(tmpseqid, temobj);
        dictNode[temobj] = tmpseqid;
        totalCnt++;
        return tmpseqid;
    }

    /// <summary>The object stored under the id (possibly destroyed), or null.</summary>
    [LuaHidden]
    public static SceneObject? GetGameObject(int temid) => s_byId.Get(temid);

    /// <summary>The object under the id, or, with a path, the child found along it (inactive included).</summary>
    [LuaHidden]
    public static SceneObject? GetChildGameObject(int temid, string? tempath)
    {
        var obj = GetGameObject(temid);
        if (tempath == null || obj == null) return obj;
        if (!obj.IsAlive) return null;
        return obj.Transform.Find(tempath)?.SceneObject;
    }

    /// <summary>Counts calls and forgets the ids of destroyed objects on every 60th call.</summary>
    public static void UpdateCheck()
    {
        checktag++;
        if (checktag < PurgeInterval) return;
        checktag = 0;
        s_byId.CollectDead(listSeq, listNode);
        for (int i = 0; i < listSeq.Count; i++)
        {
            s_byId.Remove(listSeq[i]);
            dictNode.Remove(listNode[i]);
        }
        listSeq.Clear();
        listNode.Clear();
    }

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void ResetState()
    {
        s_byId.Clear();
        listSeq.Clear();
        dictNode.Clear();
        listNode.Clear();
        totalCnt = 0;
        checktag = 0;
        tmpseqid = 0;
        s_overflowReported = false;
    }
}
