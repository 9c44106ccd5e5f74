using Engine.Render;
using Engine.Runtime;
using Mesh = Engine.Render.Mesh;
using Texture2D = Engine.Assets.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// The desktop backend the engine draws with: a window (<see cref="RaylibWindow"/>), its sound output,
/// the GPU copies of textures and render targets, the drawing of the draw list and screenshots, each in
/// a type of its own. Only this folder touches the window library.
/// </summary>
public sealed class RaylibBackend : IRenderBackend, IDisposable
{
    private readonly AudioDevice _audio = new();
    private RaylibAudioOutput? _sound;
    private readonly ShaderLibrary _shaders = new();
    private readonly TextureCache _textures;
    private readonly RenderTargets _targets;
    private readonly MeshUploads _meshes;
    private readonly DrawListRenderer _renderer;
    private DrawList? _lastList;
    /// <summary>Screen size the last list was drawn at (the screenshot redraws it at that size).</summary>
    private int _listWidth;
    private int _listHeight;
    private int _frames;

    /// <summary>Frames between sweeps for textures that were unloaded or dropped.</summary>
    private const int SweepInterval = 30;

    public RaylibBackend()
    {
        _textures = new TextureCache(Window);
        _targets = new RenderTargets(Window, _textures);
        _meshes = new MeshUploads(Window);
        _renderer = new DrawListRenderer(Window, _textures, _targets, _shaders, _meshes);
    }

    public RaylibWindow Window { get; } = new();

    public bool IsOpen => Window.IsOpen;
    public bool AudioReady => _audio.Ready;
    /// <summary>What became of the audio device, for the log.</summary>
    public string AudioStatus => _audio.Status;

    /// <summary>Number of textures currently on the GPU (tests and diagnostics).</summary>
    public int UploadedTextureCount => _textures.Count;

    /// <summary>Number of meshes currently on the GPU (tests and diagnostics).</summary>
    public int UploadedMeshCount => _meshes.Count;

    /// <inheritdoc cref="RaylibWindow.DisplayAvailable"/>
    public static bool DisplayAvailable(out string reason) => RaylibWindow.DisplayAvailable(out reason);

    /// <inheritdoc cref="AudioDevice.SoundOutputLikely"/>
    public static bool SoundOutputLikely(out string reason) => AudioDevice.SoundOutputLikely(out reason);

    /// <summary>Opens the window (see <see cref="RaylibWindow.Open"/>) and the sound output.</summary>
    public void Open(string title, int width, int height, bool fixedScreen)
    {
        Window.Open(title, width, height, fixedScreen);
        SystemInfo.SupportsInstancing = true;
        _audio.Open();
        // Without a device the mixer keeps its silent output: the clock still runs.
        if (_audio.Ready) Engine.Audio.AudioMixer.Output = _sound = new RaylibAudioOutput();
    }

    public void Present(DrawList list)
    {
        if (!IsOpen) return;
        _lastList = list;
        _listWidth = Screen.Width;
        _listHeight = Screen.Height;

        // what cameras draw into render textures first: the screen may show those textures
        _renderer.BeginList();
        _renderer.DrawTargets(list);
        Raylib_cs.Raylib.BeginDrawing();
        _renderer.Draw(list, RaylibWindow.FramebufferMapping(_listWidth, _listHeight), null, clearFirst: true);
        Raylib_cs.Raylib.EndDrawing();

        if (++_frames % SweepInterval == 0)
        {
            _targets.Sweep();
            _textures.Sweep();
            _meshes.Sweep();
            _renderer.Sweep();
        }
    }

    public void DrawTargets(DrawList list) => _renderer.DrawTargets(list);

    public void ReadBack(RenderTexture target) => _targets.ReadBack(target);

    public void FreeTarget(RenderTexture target) => _targets.Free(target);

    public void FreeTexture(Texture2D texture) => _textures.Free(texture);

    public void FreeMesh(Mesh mesh) => _meshes.Free(mesh);

    public bool Supports(RenderTextureFormat format) => RenderTargets.Supports(format);

    /// <summary>Saves the last presented frame as a PNG; false (with nothing written) when there is none or writing failed.</summary>
    public bool SaveScreenshot(string path) =>
        IsOpen && _lastList != null && ScreenshotWriter.Save(_renderer, _lastList, _listWidth, _listHeight, path);

    /// <summary>No read-back of the window: the engine draws the last list on the CPU instead.</summary>
    public Texture2D? CaptureScreen() => null;

    public void Dispose()
    {
        if (!IsOpen) return;
        _renderer.Dispose();
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
        _shaders.Dispose();
        if (_sound != null)
        {
            Engine.Audio.AudioMixer.Output = Engine.Audio.SilentAudioOutput.Instance;
            _sound.Clear();
            _sound = null;
        }
        _audio.Close();
        Window.Close();
        _lastList = null;
    }
}
