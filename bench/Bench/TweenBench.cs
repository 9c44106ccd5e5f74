using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Runtime;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using Host;

namespace Bench;

/// <summary>
/// One headless frame of 2,000 images, each moved by a tween of its own (endless yo-yo loops of
/// different lengths, so every tween runs in every frame). The baseline moves the same objects by hand,
/// from one behaviour, to the same kind of positions: the ratio is what the tween library costs over
/// the moving itself. The third case runs the same moves as the scripts start them, one animation slot
/// (a looping sequence of one tween) per object through the host's tween face. Allocated bytes per frame
/// should be 0.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    private const int Objects = 2000;
    private readonly List<RectTransform> _rects = new();
    private readonly List<Vector2> _starts = new();
    private Mover? _mover;

    private sealed class Mover : Behaviour
    {
        public List<RectTransform>? Targets;
        public List<Vector2>? Starts;
        public bool Moving;
        private float _t;

        protected internal override void Update()
        {
            if (!Moving || Targets == null || Starts == null) return;
            _t += Time.DeltaTime;
            for (int i = 0; i < Targets.Count; i++)
            {
                float period = 1f + (i % 10) * 0.1f;
                float k = 0.5f - 0.5f * MathF.Cos(MathF.PI * (_t / period)); // an in-out sine, back and forth
                Targets[i].AnchoredPosition = Starts[i] + new Vector2(50, 20) * k;
            }
        }
    }

    private void Build()
    {
        HeadlessEngine.Start();
        var canvasObj = new SceneObject("canvas", ui: true);
        canvasObj.AddComponent<Canvas>();
        for (int i = 0; i < Objects; i++)
        {
            float x = (i * 37) % 1200, y = (i * 53) % 680;
            var o = UiBoxes.Box(canvasObj, "o" + i, x, y, 24, 24);
            o.AddComponent<Image>().Color = new Color(0.2f + (i % 5) * 0.15f, 0.5f, 0.8f, 1);
            _rects.Add(o.RectTransform!);
            _starts.Add(new Vector2(x, y));
        }
        _mover = new SceneObject("mover").AddComponent<Mover>();
        _mover.Targets = _rects;
        _mover.Starts = _starts;
    }

    [GlobalSetup(Target = nameof(ByHand))]
    public void SetupByHand()
    {
        Build();
        _mover!.Moving = true;
        Game.StepFrames(10);
    }

    [GlobalSetup(Target = nameof(Tweened))]
    public void SetupTweened()
    {
        Build();
        Tweens.SetCapacity(Objects, 16);
        for (int i = 0; i < _rects.Count; i++)
            _rects[i].DoAnchorPos(_starts[i] + new Vector2(50, 20), 1f + (i % 10) * 0.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        Game.StepFrames(10);
        if (Tweens.ActiveCount != Objects) throw new InvalidOperationException($"{Tweens.ActiveCount} tweens run, not {Objects}");
    }

    [GlobalSetup(Target = nameof(SlotSequences))]
    public void SetupSlots()
    {
        Build();
        Tweens.SetCapacity(2 * Objects, Objects + 16);
        for (int i = 0; i < _rects.Count; i++)
        {
            var end = _starts[i] + new Vector2(50, 20);
            object? u = ucstween.playgameobject(_rects[i].SceneObject, 1);
            u = utween.doanchorpos2d(u, end.X, end.Y, 1f + (i % 10) * 0.1f, false);
            u = utween.setease(u, (int)Ease.InOutSine);
            utween.setloops(u, -1, (int)LoopType.Yoyo);
        }
        Game.StepFrames(10);
        if (Tweens.ActiveCount < Objects) throw new InvalidOperationException($"{Tweens.ActiveCount} tweens run, not {Objects}");
    }

    [Benchmark(Baseline = true, Description = "2,000 objects moved by hand")]
    public void ByHand() => Game.Step(1f / 60f);

    [Benchmark(Description = "2,000 objects moved by 2,000 tweens")]
    public void Tweened() => Game.Step(1f / 60f);

    [Benchmark(Description = "2,000 objects moved by 2,000 script slots")]
    public void SlotSequences() => Game.Step(1f / 60f);
}
