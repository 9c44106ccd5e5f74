using System.Text;
using Engine.Animations;

namespace TestKit;

/// <summary>
/// A small skeleton: a root, a body 10 up, an arm 20 further up and turned 90° (it points up); two slots in
/// setup order body then arm; animations "wave" (the arm turns +90° at 0.5 s and back at 1 s, the hand opens at
/// 0.5 s, an event "wave" at 0.5 s, the arm drawn behind the body from 0.2 s), "idle" (2 s, nothing moves) and
/// "raise" (the arm turns 30° over 1 s).
/// </summary>
public static class SkeletonFixture
{
    public const string Json = """
        { "atlas": "atlas.png",
          "regions": { "body": [0, 0, 8, 16], "arm": [8, 0, 4, 8], "hand": [12, 0, 4, 4] },
          "bones": [ { "name": "root" },
                     { "name": "body", "parent": "root", "y": 10 },
                     { "name": "arm", "parent": "body", "y": 20, "rotation": 90, "length": 8 } ],
          "slots": [ { "name": "body", "bone": "body", "attachment": "body" },
                     { "name": "arm", "bone": "arm", "attachment": "arm", "color": "ff0000ff" } ],
          "skins": { "default": { "body": { "body": {} },
                                  "arm": { "arm": { "x": 4, "rotation": -90 }, "open": { "region": "hand", "x": 8 } } } },
          "events": ["wave"],
          "animations": [
            { "name": "wave",
              "timelines": [ { "bone": "arm", "rotate": [[0, 0], [0.5, 90], [1, 0]] },
                             { "slot": "arm", "attachment": [[0.5, "open"]] },
                             { "draworder": [[0.2, ["body"]]] } ],
              "events": [[0.5, "wave", "hello"]] },
            { "name": "idle", "timelines": [ { "bone": "body", "translate": [[0, 0, 0], [2, 0, 0]] } ] },
            { "name": "raise", "timelines": [ { "bone": "arm", "rotate": [[0, 0], [1, 30]] } ] } ] }
        """;

    public static SkeletonData Data(string json = Json) => SkeletonFile.Parse(Encoding.UTF8.GetBytes(json), "figure", (16, 16));
}
