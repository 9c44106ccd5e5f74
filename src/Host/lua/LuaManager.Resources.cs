using Engine.Assets;

namespace Host;

// How the Lua host reaches the resource manager.
public partial class LuaManager
{
    private ResManager? Res => m_resManager is { IsAlive: true } r ? r : m_resManager = GameCenter.Current?.ResMgr;

    // The bundles load one after the other in a frame task of the resource manager; without one the
    // state starts at once (and every require reports its module missing).
    private void DefaultBundleLoader(string[] names, Action<string> done)
    {
        var res = Res;
        if (res == null)
        {
            mwlogger.logwarning("没有资源管理器, Lua 包未加载");
            done("");
            return;
        }
        res.LoadIntelligentAssetBundle(done, names);
    }

    private Asset? DefaultAssetLoader(string bundle, string assetName) => Res?.LoadSyncRes(bundle, assetName, false);
}
