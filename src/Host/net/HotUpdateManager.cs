using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Basics;
using Engine.Assets;
using Engine.Assets.Bundles;

namespace Host;

/// <summary>
/// Decides at every launch which version data describes the content in use (the packaged copy or
/// the downloaded one), publishes it in <see cref="mwversion"/>, and throws the downloaded content
/// away when it is older than the package, damaged, or the scripts asked for a clean start.
/// </summary>
public class HotUpdateManager : SingletonOjbect
{
    /// <summary>The downloaded content is deleted at the next launch step.</summary>
    public bool bClearUpRes;

    /// <summary>The keys the version data must hold.</summary>
    internal static readonly string[] RequiredKeys = ["split", "canupdate", "lanstr", "ver", "lualist", "reslist"];

    /// <summary>Frame task: reads the packaged and downloaded version data and fills <see cref="mwversion"/>.</summary>
    public IEnumerator LoadVersionData()
    {
        mwlogger.logformat("AssetBundle模式第{0}次运行游戏", mwlogic.logincount);
        // An update a kill interrupted while its files were moved in is finished before anything is read.
        UpdateInstall.Resume();
        // What an update cut off in an earlier run staged is of no use now; at a reload within the run the
        // scripts clean up after themselves.
        if (mwlogic.logincount <= 1) UpdateLeftovers.Remove();
        var req = WebRequest.Get(pathtool.combine(pathtool.reqabpackpath, PackageLayout.VersionDataName)).SendWebRequest();
        yield return req;
        var packBytes = req.Error == null ? req.Bytes : null;
        string? packError = req.Error;
        req.Dispose();

        var pack = Parse(packBytes, out var why);
        if (pack == null)
        {
            // Without the packaged data nothing says what content is installed: no Lua bundles, no lists.
            mwlogger.logerrorformat("包内版本数据无法使用: {0}", packError ?? why);
            // Every field the data would have set is reset, so nothing of an earlier load survives.
            mwversion.ResetState();
            yield break;
        }

        mwversion.splitpackage = MiniJsonCast.ToBoolean(pack["split"]);
        mwversion.hotupdate = MiniJsonCast.ToBoolean(pack["canupdate"]);
        mwversion.languagestr = MiniJsonCast.ToString(pack["lanstr"]);
        mwversion.packageversion = MiniJsonCast.ToInt32(pack["ver"]);

        var inUse = pack;
        string source = "包内";
        string downloaded = pathtool.combine(pathtool.loadabrespath, PackageLayout.VersionDataName);
        if (!bClearUpRes && filetool.exists(downloaded))
        {
            string? untrusted = VersionDataTrust.Check(downloaded, out var bytes);
            var res = untrusted == null ? Parse(bytes, out why) : null;
            if (untrusted != null) why = untrusted;
            if (res == null)
            {
                // A damaged download is as good as an outdated one: drop it with the rest.
                mwlogger.logwarningformat("下载的版本数据无法使用, 将清理下载内容: {0}", why);
                bClearUpRes = true;
            }
            else if (MiniJsonCast.ToInt32(res["ver"]) < mwversion.packageversion)
            {
                bClearUpRes = true;
            }
            else
            {
                inUse = res;
                source = "下载";
            }
        }

        mwversion.resversion = MiniJsonCast.ToInt32(inUse["ver"]);
        mwversion.lualistjson = inUse["lualist"]!.DeepClone();
        mwversion.reslistjson = inUse["reslist"]?.DeepClone() ?? new JsonArray();
        if (inUse.TryGetPropertyValue("audiolist", out var audio) && audio != null) mwversion.audiolistjson = audio.DeepClone();
        mwlogger.logformat("版本数据: 包内版本 {0}, 使用{1}版本 {2}, Lua包 {3} 个{4}", mwversion.packageversion, source, mwversion.resversion,
            (mwversion.lualistjson as JsonArray)?.Count ?? 0, bClearUpRes ? ", 下载内容将被清理" : "");
    }

    /// <summary>
    /// The JSON object after the 7-byte prefix, checked for every required key and readable values;
    /// null (and why) when the bytes are missing, too short, not JSON or incomplete.
    /// </summary>
    internal static JsonObject? Parse(byte[]? bytes, out string why)
    {
        why = "";
        if (bytes == null) { why = "没有数据"; return null; }
        if (bytes.Length <= PackageLayout.DataPrefixLength) { why = "数据过短"; return null; }
        JsonObject? obj;
        string text = Encoding.UTF8.GetString(bytes, PackageLayout.DataPrefixLength, bytes.Length - PackageLayout.DataPrefixLength);
        try
        {
            obj = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException e)
        {
            why = "JSON格式错误: " + Engine.Runtime.JsonErrorText.Describe(PackageLayout.VersionDataName, text, e);
            return null;
        }
        if (obj == null) { why = "不是JSON对象"; return null; }
        foreach (var key in RequiredKeys)
            if (!obj.ContainsKey(key)) { why = "缺少 " + key; return null; }
        try
        {
            MiniJsonCast.ToBoolean(obj["split"]);
            MiniJsonCast.ToBoolean(obj["canupdate"]);
            MiniJsonCast.ToInt32(obj["ver"]);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException)
        {
            why = "数值错误: " + e.Message;
            return null;
        }
        if (obj["lualist"] is not JsonArray) { why = "lualist 不是数组"; return null; }
        return obj;
    }

    /// <summary>Deletes a pending clean-up's downloaded content, then the base launch step.</summary>
    public override IEnumerator LaunchOne()
    {
        if (bClearUpRes)
        {
            bClearUpRes = false;
            ClearUpResource();
        }
        yield return base.LaunchOne();
    }

    /// <summary>Deletes the downloaded bundle folder with its contents and creates it empty.</summary>
    public void ClearUpResource()
    {
        mwlogger.logformat("清理下载内容: {0}", pathtool.loadabrespath);
        pathtool.recreatedirectory(pathtool.loadabrespath);
    }
}
