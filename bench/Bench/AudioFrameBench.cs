using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Audio;
using Engine.Runtime;
using Engine.Scene;

namespace Bench;

/// <summary>
/// One headless frame (<see cref="Game.Step"/>) with 32 sources playing looped clips and 32 one-shots
/// sounding over them, against the same frame with nothing playing. The mixer's work per frame is the
/// difference; the memory column shows it allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class AudioFrameBench
{
    private readonly List<AudioSource> _sources = new();
    private AudioClip _clip = null!;
    private AudioClip _shot = null!;

    [Params(0, 32)]
    public int Playing { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        HeadlessEngine.Start();
        _clip = AudioClip.Create("loop", 44100, 2, 44100);
        // far longer than the run: the one-shots keep sounding for every measured frame
        _shot = AudioClip.Create("shot", 44100 * 600, 1, 44100);
        for (int i = 0; i < Playing; i++)
        {
            var s = new SceneObject("speaker" + i).AddComponent<AudioSource>();
            s.PlayOnAwake = false;
            s.Clip = _clip;
            s.Loop = true;
            s.Volume = 0.5f + i / 100f;
            s.Play();
            s.PlayOneShot(_shot, 0.5f);
            _sources.Add(s);
        }
        Game.StepFrames(3);
    }

    [Benchmark(Description = "one frame")]
    public void Frame()
    {
        // volumes that change every frame reach the output as they would from a script's fade
        for (int i = 0; i < _sources.Count; i++) _sources[i].Pitch = 1f + (Time.FrameCount & 1) * 0.01f;
        Game.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => Game.Reset();
}
