using System.Text.Json;

namespace Engine.Animations;

/// <summary>A controller file as read, before its clips are looked up; every part keeps its key for messages.</summary>
public sealed class ControllerDefinition
{
    public sealed record State(string Name, string? Clip, float Speed, bool? Loop, string Key);
    public sealed record Transition(string? From, string To, string? Trigger, float Duration, float ExitTime, string Key);
    public sealed record Layer(string Name, float Weight, string Default, List<State> States, List<Transition> Transitions, string Key);

    public List<string> Parameters { get; } = new();
    public List<Layer> Layers { get; } = new();
    /// <summary>Keys the format does not know, with their place (the build warns of them).</summary>
    public List<string> UnknownKeys { get; } = new();
}

/// <summary>
/// The ".controller" file, a JSON object:
/// <code>
/// { "parameters": ["walk", "stop"],                       trigger names
///   "layers": [ { "name": "Base", "weight": 1,            weight over the layers below (the first is 1)
///                 "default": "idle",                      the state it starts in (default: the first)
///                 "states": [ { "name": "idle", "clip": "character#idle", "speed": 1, "loop": true } ],
///                 "transitions": [ { "from": "idle", "to": "walk", "trigger": "walk", "duration": 0.2 },
///                                  { "from": "*", "to": "idle", "trigger": "stop" },
///                                  { "from": "wave", "to": "idle", "exittime": 1 } ] } ] }
/// </code>
/// A clip is named as an asset of the controller's bundle: a clip file ("wave") or a model's clip
/// ("character#walk"). "from" "*" is any state; a transition needs a trigger, an exit time, or both; its
/// duration is the blend's length in seconds. States, parameters and layers are named once each. The problems
/// a reader can tell without the clips (a state, trigger or default that does not exist, a transition to
/// nowhere) are errors of <see cref="Parse"/>, with the key.
/// </summary>
public static class ControllerFile
{
    public const string AnyState = "*";

    private static readonly string[] TopKeys = ["parameters", "layers"];
    private static readonly string[] LayerKeys = ["name", "weight", "default", "states", "transitions"];
    private static readonly string[] StateKeys = ["name", "clip", "speed", "loop"];
    private static readonly string[] TransitionKeys = ["from", "to", "trigger", "duration", "exittime"];

    public static ControllerDefinition Parse(ReadOnlySpan<byte> json)
    {
        using var doc = JsonReads.Object(json);
        var root = doc.RootElement;
        var d = new ControllerDefinition();
        JsonReads.Unknown(root, "", TopKeys, d.UnknownKeys);
        // names are looked up through sets: a file of many parameters, layers, states or transitions reads in linear time
        var parameters = new HashSet<string>(StringComparer.Ordinal);
        var layerNames = new HashSet<string>(StringComparer.Ordinal);
        if (root.TryGetProperty("parameters", out var ps))
            foreach (var (i, p) in JsonReads.Items(ps, "parameters"))
            {
                var name = JsonReads.Text(p, $"parameters[{i}]");
                if (!parameters.Add(name)) throw new AnimationFileException($"parameters[{i}]", $"'{name}' is named twice");
                d.Parameters.Add(name);
            }
        if (!root.TryGetProperty("layers", out var layers)) throw new AnimationFileException("layers", "is missing: a controller has at least one layer");
        foreach (var (li, l) in JsonReads.Items(layers, "layers"))
        {
            string lk = $"layers[{li}]";
            if (l.ValueKind != JsonValueKind.Object) throw new AnimationFileException(lk, "must be an object");
            JsonReads.Unknown(l, lk, LayerKeys, d.UnknownKeys);
            string name = l.TryGetProperty("name", out var ln) ? JsonReads.Text(ln, $"{lk}.name") : $"Layer {li}";
            if (!layerNames.Add(name)) throw new AnimationFileException($"{lk}.name", $"layer '{name}' is named twice");
            float weight = l.TryGetProperty("weight", out var lw) ? JsonReads.Number(lw, $"{lk}.weight", 0, 1) : 1;
            var states = new List<ControllerDefinition.State>();
            var stateNames = new HashSet<string>(StringComparer.Ordinal);
            if (!l.TryGetProperty("states", out var ss)) throw new AnimationFileException($"{lk}.states", "is missing: a layer has at least one state");
            foreach (var (si, s) in JsonReads.Items(ss, $"{lk}.states"))
            {
                string sk = $"{lk}.states[{si}]";
                if (s.ValueKind != JsonValueKind.Object) throw new AnimationFileException(sk, "must be an object");
                JsonReads.Unknown(s, sk, StateKeys, d.UnknownKeys);
                if (!s.TryGetProperty("name", out var sn)) throw new AnimationFileException($"{sk}.name", "is missing");
                var stateName = JsonReads.Text(sn, $"{sk}.name");
                if (stateName == AnyState) throw new AnimationFileException($"{sk}.name", $"'{AnyState}' stands for any state and cannot name one");
                if (!stateNames.Add(stateName)) throw new AnimationFileException($"{sk}.name", $"state '{stateName}' is named twice");
                string? clip = s.TryGetProperty("clip", out var sc) && sc.ValueKind != JsonValueKind.Null ? JsonReads.Text(sc, $"{sk}.clip") : null;
                float speed = s.TryGetProperty("speed", out var sp) ? JsonReads.Number(sp, $"{sk}.speed", -100, 100) : 1;
                bool? loop = s.TryGetProperty("loop", out var lp) ? JsonReads.Bool(lp, $"{sk}.loop") : null;
                states.Add(new(stateName, clip, speed, loop, sk));
            }
            if (states.Count == 0) throw new AnimationFileException($"{lk}.states", "is empty: a layer has at least one state");
            string def = states[0].Name;
            if (l.TryGetProperty("default", out var ld))
            {
                def = JsonReads.Text(ld, $"{lk}.default");
                if (!stateNames.Contains(def)) throw new AnimationFileException($"{lk}.default", $"no state '{def}' in the layer");
            }
            var transitions = new List<ControllerDefinition.Transition>();
            if (l.TryGetProperty("transitions", out var ts))
                foreach (var (ti, t) in JsonReads.Items(ts, $"{lk}.transitions"))
                {
                    string tk = $"{lk}.transitions[{ti}]";
                    if (t.ValueKind != JsonValueKind.Object) throw new AnimationFileException(tk, "must be an object");
                    JsonReads.Unknown(t, tk, TransitionKeys, d.UnknownKeys);
                    if (!t.TryGetProperty("from", out var tf)) throw new AnimationFileException($"{tk}.from", $"is missing (a state, or \"{AnyState}\" for any)");
                    var from = JsonReads.Text(tf, $"{tk}.from");
                    if (from != AnyState && !stateNames.Contains(from)) throw new AnimationFileException($"{tk}.from", $"no state '{from}' in the layer");
                    if (!t.TryGetProperty("to", out var tt)) throw new AnimationFileException($"{tk}.to", "is missing: a transition leads to a state");
                    var to = JsonReads.Text(tt, $"{tk}.to");
                    if (!stateNames.Contains(to)) throw new AnimationFileException($"{tk}.to", $"no state '{to}' in the layer");
                    string? trigger = null;
                    if (t.TryGetProperty("trigger", out var tg))
                    {
                        trigger = JsonReads.Text(tg, $"{tk}.trigger");
                        if (!parameters.Contains(trigger)) throw new AnimationFileException($"{tk}.trigger", $"no parameter '{trigger}'");
                    }
                    float duration = t.TryGetProperty("duration", out var du) ? JsonReads.Number(du, $"{tk}.duration", 0, 3600) : 0;
                    float exit = t.TryGetProperty("exittime", out var ex) ? JsonReads.Number(ex, $"{tk}.exittime", 0, 1_000_000) : float.NaN;
                    if (trigger == null && float.IsNaN(exit)) throw new AnimationFileException(tk, "needs a \"trigger\", an \"exittime\" or both, or it is never taken");
                    transitions.Add(new(from == AnyState ? null : from, to, trigger, duration, exit, tk));
                }
            d.Layers.Add(new(name, li == 0 ? 1 : weight, def, states, transitions, lk));
        }
        if (d.Layers.Count == 0) throw new AnimationFileException("layers", "is empty: a controller has at least one layer");
        return d;
    }

    /// <summary>
    /// Makes the controller, finding each state's clip through <paramref name="clips"/>; a clip it does not find
    /// leaves the state without one and is reported through <paramref name="missing"/> (with its key).
    /// </summary>
    public static AnimatorController Create(ControllerDefinition d, string name, Func<string, AnimationClip?> clips, Action<string, string>? missing = null)
    {
        var layers = new List<AnimatorLayer>();
        var parameterIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < d.Parameters.Count; i++) parameterIndex[d.Parameters[i]] = i;
        var stateIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var l in d.Layers)
        {
            var layer = new AnimatorLayer { Name = l.Name, Weight = l.Weight, DefaultState = l.States.FindIndex(s => s.Name == l.Default) };
            stateIndex.Clear();
            foreach (var s in l.States)
            {
                stateIndex[s.Name] = layer.States.Count;
                AnimationClip? clip = null;
                if (s.Clip != null)
                {
                    clip = clips(s.Clip);
                    if (clip == null) missing?.Invoke($"{s.Key}.clip", s.Clip);
                }
                layer.States.Add(new AnimatorState { Name = s.Name, Clip = clip, Speed = s.Speed, LoopOverride = s.Loop });
            }
            foreach (var t in l.Transitions)
            {
                var tr = new AnimatorTransition { To = stateIndex[t.To], Trigger = t.Trigger == null ? -1 : parameterIndex[t.Trigger], Duration = t.Duration, ExitTime = t.ExitTime };
                if (t.From == null) layer.AnyStateTransitions.Add(tr);
                else layer.States[stateIndex[t.From]].Transitions.Add(tr);
            }
            layers.Add(layer);
        }
        return new AnimatorController(name, d.Parameters, layers);
    }
}
