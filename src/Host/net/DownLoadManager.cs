using Basics;

namespace Host;

/// <summary>
/// Download jobs of the scripts: issues their ids, keeps them until stopped, and runs the queued
/// jobs one after another from its per-frame update. Jobs outlive a reload of the game: their files
/// still arrive, while callbacks into the closed Lua state are dropped (<see cref="downloadmgr"/>).
/// </summary>
public class DownLoadManager : SingletonOjbect
{
    public int sequeueid;
    public readonly Dictionary<int, DownLoadClient> dictClient = new();
    public readonly List<int> listdownload = new();

    /// <summary>A new job, waiting for files; its id.</summary>
    public int InitDownLoad()
    {
        sequeueid++;
        dictClient[sequeueid] = new DownLoadClient();
        return sequeueid;
    }

    /// <summary>The job under the id; raises when there is none (never issued, stopped or finished).</summary>
    public DownLoadClient Job(int tsequeue) =>
        dictClient.TryGetValue(tsequeue, out var c) ? c : throw new KeyNotFoundException("没有下载任务 " + tsequeue);

    public void SetProgressCallback(int tsequeue, Action<int, long>? tcallback) => Job(tsequeue).DownProgressCallback = tcallback;
    public void SetCompleteOneFileCallback(int tsequeue, Action<string>? tcallback) => Job(tsequeue).DownOneFileCallback = tcallback;
    public void SetCompleteCallback(int tsequeue, Action<int, string>? tcallback) => Job(tsequeue).DownOverCallback = tcallback;

    public bool JoinDownLoad(int tsequeue, string? filePath, string? md5, long size, string[]? vUrl) =>
        Job(tsequeue).AddDownLoadList(filePath, md5, size, vUrl);

    public void StartDownLoad(int tsequeue)
    {
        Job(tsequeue);
        if (!listdownload.Contains(tsequeue)) listdownload.Add(tsequeue);
    }

    public void StopDownLoad(int tsequeue)
    {
        Job(tsequeue).DestroySelf();
        listdownload.Remove(tsequeue);
        dictClient.Remove(tsequeue);
    }

    protected override void Update()
    {
        if (listdownload.Count == 0) return;
        int id = listdownload[0];
        if (!dictClient.TryGetValue(id, out var job))
        {
            listdownload.RemoveAt(0);
            return;
        }
        switch (job.downTag)
        {
            case DownLoadTag.Done: StopDownLoad(id); break;
            case DownLoadTag.Downloing: job.Update(); break;
            case DownLoadTag.Waitting: job.BeginDownLoad(); break;
        }
    }

    protected override void OnDestroy() => AbandonAll();

    private void AbandonAll()
    {
        foreach (var job in dictClient.Values) job.DestroySelf();
        dictClient.Clear();
        listdownload.Clear();
    }
}
