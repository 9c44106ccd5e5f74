using Engine.Scene;
using Engine.UI.Events;

namespace Host;

/// <summary>
/// The click target of a rich-text tag object: while enabled, a click reports the tag it shows to the text
/// that owns it. Also remembers which pictures it shows, so a layout that did not change them loads nothing.
/// </summary>
public sealed class TagButton : Behaviour, IPointerClickHandler
{
    private TextEmoji? _owner;
    private TagData? _tag;
    private string? _bundle, _asset;

    public TagData? Tag => _tag;

    internal void Bind(TextEmoji owner, TagData tag)
    {
        _owner = owner;
        _tag = tag;
    }

    internal bool Shows(string bundle, string asset) => _bundle == bundle && _asset == asset;

    internal void Showing(string bundle, string asset)
    {
        _bundle = bundle;
        _asset = asset;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (_owner != null && _tag != null && _owner.IsAlive) _owner.OnTagClicked(_tag);
    }

    protected override void OnDestroy()
    {
        _owner = null;
        _tag = null;
    }
}
