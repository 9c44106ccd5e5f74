using Engine.Scene;

namespace Host;

/// <summary>The node id of a view's item object, registered on first use and kept while it stays registered.</summary>
internal static class ItemIds
{
    public static int Get(ref int cached, SceneObject obj)
    {
        if (cached <= 0 || !ReferenceEquals(GameNode.GetGameObject(cached), obj)) cached = GameNode.CheckId(obj);
        return cached;
    }
}
