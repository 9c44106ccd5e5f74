using Engine.Assets;
using Engine.Scene;

namespace Engine.Tests.Assets;

public class AssetReferencesTests
{
    private sealed class Holder : Behaviour
    {
        public Sprite? Direct;
        private readonly List<Texture2D> _list = new();
        public Texture2D[] Array = [];
        public Dictionary<string, Sprite> ByName = new();
        public void AddToList(Texture2D t) => _list.Add(t);
    }

    [Fact]
    public void Assets_held_in_fields_lists_arrays_and_maps_of_live_objects_count_as_used()
    {
        Game.Reset();
        Texture2D Tex(string name) => new(1, 1) { Name = name };
        var spriteTexture = Tex("sprite texture");
        var direct = new Sprite(spriteTexture, new RectInt(0, 0, 1, 1));
        var listed = Tex("listed");
        var arrayed = Tex("arrayed");
        var mapped = new Sprite(Tex("mapped texture"), new RectInt(0, 0, 1, 1));
        var dropped = Tex("held by a destroyed object");
        var loose = Tex("held by nothing");

        var root = new SceneObject("root");
        var inactive = new SceneObject("inactive", parent: root.Transform);
        inactive.SetActive(false);
        var h = new SceneObject("holder", parent: inactive.Transform).AddComponent<Holder>();
        h.Direct = direct;
        h.AddToList(listed);
        h.Array = [arrayed];
        h.ByName["m"] = mapped;
        var gone = new SceneObject("gone").AddComponent<Holder>();
        gone.AddToList(dropped);
        SceneObject.DestroyImmediate(gone.SceneObject);

        var used = new HashSet<Asset>(ReferenceEqualityComparer.Instance);
        AssetReferences.CollectInScene(used);

        Assert.Subset(used, new HashSet<Asset> { direct, spriteTexture, listed, arrayed, mapped, mapped.Texture });
        Assert.DoesNotContain(dropped, used);
        Assert.DoesNotContain(loose, used);
    }
}
