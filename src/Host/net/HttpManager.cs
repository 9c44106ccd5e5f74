using System.Collections;
using Basics;
using Engine.Runtime;

namespace Host;

/// <summary>
/// The scripts' HTTP requests: keeps the requests in flight, applies their time limits, and calls
/// every outcome back on the main thread, oldest request first. Also drives the scripts' per-frame tick.
/// </summary>
public class HttpManager : SingletonOjbect
{
    /// <summary>Called every frame with the frame's unscaled milliseconds.</summary>
    public Action<int>? updateEvent;

    /// <summary>Requests in flight, newest first.</summary>
    internal readonly List<HttpClient> listClient = new(16);
    private readonly List<HttpClient> _over = new(16);

    public int Count => listClient.Count;

    /// <summary>Forgets every request in flight (never called back), then the base launch step.</summary>
    public override IEnumerator LaunchOne()
    {
        foreach (var c in listClient) c.Abort();
        listClient.Clear();
        return base.LaunchOne();
    }

    public HttpClient SendData(string? method, int timeout, string? turl, string? tcontent, Action<int, string, int>? tcb)
    {
        var client = new HttpClient(method, timeout, turl, tcontent, tcb);
        if (!nettool.isconnect) client.DoResponse(StatusCodes.NoNetwork, HttpClient.NoNetworkText);
        else client.Send();
        listClient.Insert(0, client);
        return client;
    }

    protected override void Update()
    {
        CompleteRequests();
        updateEvent?.Invoke((int)(Time.UnscaledDeltaTime * 1000));
    }

    /// <summary>
    /// Collects the requests that are over (answered, failed, or past their limit), takes them out of
    /// the list, and only then calls them back: a callback may send new requests.
    /// </summary>
    internal void CompleteRequests()
    {
        _over.Clear();
        for (int i = listClient.Count - 1; i >= 0; i--)
        {
            var c = listClient[i];
            if (c.reqState != RequestState.Done && c.ElapsedMilliseconds >= c.mtotaltime)
                c.DoResponse(StatusCodes.Timeout, HttpClient.TimeOutText);
            if (c.reqState != RequestState.Done) continue;
            _over.Add(c);
            listClient.RemoveAt(i);
        }
        foreach (var c in _over)
        {
            if (c.mRespCallback == null) continue;
            try { c.mRespCallback(c.mRespCode, c.mRespData, c.mRespTime); }
            catch (Exception e) { mwlogger.logerror("请求回调出错: " + e.Message); }
        }
        _over.Clear();
    }

    protected override void OnDestroy()
    {
        foreach (var c in listClient) c.Abort();
        listClient.Clear();
        updateEvent = null;
    }
}
