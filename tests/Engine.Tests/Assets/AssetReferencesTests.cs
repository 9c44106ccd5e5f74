/*
 * Checks which assets AssetReferences.CollectInScene reports as used. The test builds a small
 * scene whose Holder components keep assets in different kinds of member, destroys one holder, and
 * then looks at the collected set. Holder and Option exist only to give the search something to
 * walk through.
 */
using Engine.Assets;
using Engine.Scene;

namespace Engine.Tests.Assets;

public class AssetReferencesTests
{
    // A plain object between a component and its asset, like a drop-down's option; it may point at itself.
    private sealed class Option
    {
        public Texture2D? Picture;
        public Option? Next;
    }

    /// <summary>
    /// Covers a private field, an array, a dictionary's values, a direct field and a list of plain
    /// objects, so the search has to look past public asset fields.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public List<Option> Options = new();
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
        var optionPicture = Tex("held through an option");

        var root = new SceneObject("root");
        var inactive = new SceneObject("inactive", parent: root.Transform);
        // The holder sits below an inactive object, so objects that are switched off must be
        // searched too.
        inactive.SetActive(false);
        var h = new SceneObject("holder", parent: inactive.Transform).AddComponent<Holder>();
        h.Direct = direct;
        h.AddToList(listed);
        h.Array = [arrayed];
        h.ByName["m"] = mapped;
        var option = new Option { Picture = optionPicture };
        // The loop to itself would keep a search running for ever if it did not remember the
        // objects it has visited.
        option.Next = option;
        h.Options.Add(option);
        var gone = new SceneObject("gone").AddComponent<Holder>();
        gone.AddToList(dropped);
        // Destroyed at once, so the object is gone before the collection runs.
        SceneObject.DestroyImmediate(gone.SceneObject);

        var used = new HashSet<Asset>(ReferenceEqualityComparer.Instance);
        AssetReferences.CollectInScene(used);

        // The first argument is the superset: all the listed assets must be in used, while extra
        // ones are allowed. A sprite also brings in its texture.
        Assert.Subset(used, new HashSet<Asset> { direct, spriteTexture, listed, arrayed, mapped, mapped.Texture, optionPicture });
        Assert.DoesNotContain(dropped, used);
        Assert.DoesNotContain(loose, used);
    }
}
