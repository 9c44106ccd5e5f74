using Engine.Runtime;
using Engine.Scene;
using Engine.UI;

namespace Engine.Video;

/// <summary>
/// Plays a <see cref="VideoClip"/> for its length, by the unscaled frame time: <see cref="IsPlaying"/>
/// turns true at <see cref="Play"/> and false at the clip's end (or at once for a clip without a length).
/// With a <see cref="RawImage"/> on the same object, that shows the clip's poster (or black) while it plays.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private VideoClip? _clip;
    private double _time;
    private bool _playing;
    private Assets.Texture2D? _black;
    private Color? _colorBeforeBlack;

    public VideoClip? Clip
    {
        get => _clip is { IsAlive: true } c ? c : null;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    public bool IsLooping { get; set; }
    public bool PlayOnAwake { get; set; }

    public bool IsPlaying => _playing && IsAlive;

    /// <summary>Seconds into the clip.</summary>
    public double Time => _time;

    public void Play()
    {
        var clip = Clip;
        if (!IsAlive || clip == null) return;
        _time = 0;
        _playing = clip.Length > 0;
        if (_playing) ShowPicture(clip);
    }

    public void Stop()
    {
        _playing = false;
        _time = 0;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void Update()
    {
        if (!_playing) return;
        var clip = Clip;
        if (clip == null)
        {
            Stop();
            return;
        }
        _time += Runtime.Time.UnscaledDeltaTime;
        if (_time < clip.Length) return;
        if (IsLooping) _time %= clip.Length;
        else Stop();
    }

    private void ShowPicture(VideoClip clip)
    {
        if (GetComponent<RawImage>() is not { IsAlive: true } image) return;
        if (clip.Poster is { IsAlive: true } poster)
        {
            image.Texture = poster;
            // a clip without a poster before this one turned the image black: its own colour again
            if (_colorBeforeBlack is { } own) image.Color = own;
            _colorBeforeBlack = null;
            return;
        }
        image.Texture = _black ??= new Assets.Texture2D(1, 1, [0, 0, 0, 255]);
        _colorBeforeBlack ??= image.Color;
        image.Color = new Color(0, 0, 0, 1);
    }

    protected internal override void OnDestroy()
    {
        _black?.Unload();
        _black = null;
    }
}
