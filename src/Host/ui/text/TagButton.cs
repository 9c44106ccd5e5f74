using Engine.Scene;

namespace Host;

/// <summary>
/// What a rich-text tag object shows: the tag and the text that owns it, the one click listener its button
/// gets (made once per object, so a layout adds no garbage), and which pictures it shows, so a layout that
/// did not change them loads nothing.
/// </summary>
public sealed class TagButton : Behaviour
{
    private TextEmoji? _owner;
    private TagData? _tag;
    private string? _bundle, _asset;
    private Action? _click;

    public TagData? Tag => _tag;

    /// <summary>The listener for the button's click event: reports the tag to its text.</summary>
    internal Action Click => _click ??= OnClick;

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

    private void OnClick()
    {
        if (_owner != null && _tag != null && _owner.IsAlive) _owner.OnTagClicked(_tag);
    }

    protected override void OnDestroy()
    {
        _owner = null;
        _tag = null;
    }
}
