using Engine.Assets;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;

namespace Host;

/// <summary>
/// Plays the frames of an animated emoji on the image of its object, looping, at <see cref="framerate"/>
/// frames per second of unscaled time.
/// </summary>
public sealed class TagFrames : Behaviour
{
    private Sprite[] _sprites = [];
    private float _elapsed;
    private int _index;

    public int framerate = 5;

    public IReadOnlyList<Sprite> Sprites => _sprites;

    public int Index => _index;

    public void SetSprites(Sprite[] sprites)
    {
        _sprites = sprites;
        _index = 0;
        _elapsed = 0;
        Show();
    }

    protected override void OnEnable()
    {
        _index = 0;
        _elapsed = 0;
        Show();
    }

    protected override void Update()
    {
        if (_sprites.Length < 2 || framerate <= 0) return;
        _elapsed += Time.UnscaledDeltaTime;
        float step = 1f / framerate;
        if (_elapsed <= step) return;
        _elapsed = 0;
        _index = (_index + 1) % _sprites.Length;
        Show();
    }

    private void Show()
    {
        var img = GetComponent<Image>();
        if (img != null) img.Sprite = _sprites.Length > 0 ? _sprites[_index] : null;
    }
}
