/*
 * Checks how controller JSON becomes an animation controller in two stages. ControllerFile.Parse
 * takes UTF-8 bytes and either throws an AnimationFileException, whose Key is the path of the
 * problem, or returns a document that also lists the keys it did not know. ControllerFile.Create
 * builds the controller from that document, asking one callback for clips by name and telling a
 * second, optional one which clips it could not get. In the result, states and parameters are
 * referred to by index, not by name.
 */
using System.Text;
using Engine.Animations;

namespace Engine.Tests.Animation;

public class ControllerFileTests
{
    /// <summary>
    /// The order of the names matters: the expected indexes below are positions in "parameters" and
    /// "states". The second transition has no duration, and its "*" stands for any state.
    /// </summary>
    private const string Good = """
        { "parameters": ["walk", "stop"],
          "layers": [ { "name": "Base", "default": "idle",
                        "states": [ { "name": "idle", "clip": "man#idle", "loop": true }, { "name": "walk", "clip": "man#walk", "speed": 2 } ],
                        "transitions": [ { "from": "idle", "to": "walk", "trigger": "walk", "duration": 0.25 },
                                         { "from": "*", "to": "idle", "trigger": "stop" } ] } ] }
        """;

    [Fact]
    public void A_controller_reads_its_states_transitions_and_clips()
    {
        var idle = new AnimationClip("idle", []);
        var walk = new AnimationClip("walk", []);
        var missing = new List<string>();
        var c = ControllerFile.Create(ControllerFile.Parse(Encoding.UTF8.GetBytes(Good)), "man",
            n => n == "man#idle" ? idle : n == "man#walk" ? walk : null, (k, n) => missing.Add(k));
        Assert.Empty(missing);
        var layer = Assert.Single(c.Layers);
        Assert.Equal(["idle", "walk"], layer.States.Select(s => s.Name));
        Assert.True(layer.States[0].Loop);
        Assert.Equal(2, layer.States[1].Speed);
        var t = Assert.Single(layer.States[0].Transitions);
        // "walk" is the second state, so To is 1, but the first parameter, so Trigger is 0.
        Assert.Equal((1, 0, 0.25f), (t.To, t.Trigger, t.Duration));
        // The "*" transition is kept on the layer and not copied into each state, which is why
        // idle has a single transition above. Its trigger "stop" is parameter 1.
        Assert.Equal(1, Assert.Single(layer.AnyStateTransitions).Trigger);
        Assert.Equal([idle, walk], c.AnimationClips);
    }

    /// <summary>
    /// Each row holds a label, the JSON and the expected key, with "$" standing for the document as
    /// a whole. A row should hold one problem only, or another key could be reported first: the
    /// missing "to" has an exittime so that it does not also count as never taken, and the negative
    /// blend declares "go" so that its trigger is valid.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "not JSON", "{ nope", "$" },
        { "no layers", """{ "parameters": [] }""", "layers" },
        { "a layer without states", """{ "layers": [ { "states": [] } ] }""", "layers[0].states" },
        { "a default state that is not there", """{ "layers": [ { "default": "run", "states": [ { "name": "idle" } ] } ] }""", "layers[0].default" },
        { "a transition to nowhere", """{ "layers": [ { "states": [ { "name": "idle" } ], "transitions": [ { "from": "idle", "exittime": 1 } ] } ] }""", "layers[0].transitions[0].to" },
        { "a transition to a state that is not there", """{ "layers": [ { "states": [ { "name": "idle" } ], "transitions": [ { "from": "idle", "to": "run", "exittime": 1 } ] } ] }""", "layers[0].transitions[0].to" },
        { "a transition from a state that is not there", """{ "layers": [ { "states": [ { "name": "idle" } ], "transitions": [ { "from": "run", "to": "idle", "exittime": 1 } ] } ] }""", "layers[0].transitions[0].from" },
        { "a trigger that is no parameter", """{ "layers": [ { "states": [ { "name": "idle" } ], "transitions": [ { "from": "*", "to": "idle", "trigger": "jump" } ] } ] }""", "layers[0].transitions[0].trigger" },
        { "a transition never taken", """{ "layers": [ { "states": [ { "name": "idle" } ], "transitions": [ { "from": "idle", "to": "idle" } ] } ] }""", "layers[0].transitions[0]" },
        { "a state named twice", """{ "layers": [ { "states": [ { "name": "idle" }, { "name": "idle" } ] } ] }""", "layers[0].states[1].name" },
        { "a speed that is no number", """{ "layers": [ { "states": [ { "name": "idle", "speed": "fast" } ] } ] }""", "layers[0].states[0].speed" },
        { "a negative blend", """{ "parameters": ["go"], "layers": [ { "states": [ { "name": "a" } ], "transitions": [ { "from": "a", "to": "a", "trigger": "go", "duration": -1 } ] } ] }""", "layers[0].transitions[0].duration" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_controller_names_the_key_of_its_first_problem(string what, string json, string key)
    {
        var e = Assert.Throws<AnimationFileException>(() => ControllerFile.Parse(Encoding.UTF8.GetBytes(json)));
        Assert.True(key == e.Key, $"{what}: {e.Message}");
    }

    [Fact]
    public void A_controller_of_many_parameters_states_and_transitions_reads()
    {
        // names are found in sets and maps: a lookup per name in a list would take ten minutes here
        const int many = 200_000;
        var json = new StringBuilder("""{ "parameters": [""");
        for (int i = 0; i < many; i++) json.Append($"{(i > 0 ? "," : "")} \"p{i}\"");
        // The default state, the source of the transitions and their trigger are the last names of
        // their lists, the worst case for a search from the front.
        json.Append($$"""], "layers": [ { "default": "s{{many - 1}}", "states": [""");
        for (int i = 0; i < many; i++) json.Append($$"""{{(i > 0 ? "," : "")}} { "name": "s{{i}}" }""");
        json.Append("""], "transitions": [""");
        // Targets run backwards: i = 0 leads to s199999 and the last i to s0, so the indexes
        // checked below also show that the transitions kept their order.
        for (int i = 0; i < many; i++) json.Append($$"""{{(i > 0 ? "," : "")}} { "from": "s{{many - 1}}", "to": "s{{many - 1 - i}}", "trigger": "p{{many - 1}}" }""");
        json.Append("] } ] }");
        var c = ControllerFile.Create(ControllerFile.Parse(Encoding.UTF8.GetBytes(json.ToString())), "many", _ => null);
        var layer = Assert.Single(c.Layers);
        Assert.Equal((many, many - 1), (layer.States.Count, layer.DefaultState));
        var last = layer.States[^1].Transitions;
        Assert.Equal((many, many - 1, 0, many - 1), (last.Count, last[0].To, last[^1].To, last[0].Trigger));
    }

    [Fact]
    public void Unknown_keys_are_listed_with_their_place_and_a_missing_clip_is_reported()
    {
        // Misspelt keys do not make Parse throw. They are collected with their path, in the order
        // of the file.
        var d = ControllerFile.Parse(Encoding.UTF8.GetBytes("""{ "layres": 1, "layers": [ { "states": [ { "name": "a", "clip": "gone", "lop": true } ] } ] }"""));
        Assert.Equal(["layres", "layers[0].states[0].lop"], d.UnknownKeys);
        var missing = new List<(string, string)>();
        var c = ControllerFile.Create(d, "x", _ => null, (k, n) => missing.Add((k, n)));
        // A clip that cannot be found is no error either: the callback gets its path and name, and
        // the state is still made, with a null Clip.
        Assert.Equal([("layers[0].states[0].clip", "gone")], missing);
        Assert.Null(c.Layers[0].States[0].Clip);
    }
}
