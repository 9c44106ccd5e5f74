using Engine.Assets;

namespace Host;

// How the Lua host reaches the resource manager.
public partial class LuaManager
{
    private void DefaultBundleLoader(string[] names, Action<string> done)
    {
        var res = m_resManager ??= GameCenter.Current?.ResMgr;
        if (res == null)
        {
            done("");
            return;
        }
        done("");
    }

    private Asset? DefaultAssetLoader(string bundle, string assetName)
    {
        var res = m_resManager ??= GameCenter.Current?.ResMgr;
        if (res == null) return null;
        return null;
    }
}
