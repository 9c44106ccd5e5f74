namespace Engine.Raylib;

/// <summary>Fragment shaders of the UI's full-screen transitions.</summary>
public static class TransitionShaders
{
    public const string SceneTransitionName = "UI/SceneTransition";

    /// <summary>
    /// The frozen picture (the command's texture) with a round hole that opens from the middle as
    /// "_Smoothness" goes from 0 (all of the picture) to 1 (none of it), with a soft edge; with
    /// "BIG_MAP_REVERSE" at 1 the picture goes from the edges inwards instead.
    /// </summary>
    public const string SceneTransition =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _Smoothness;
        uniform float BIG_MAP_REVERSE;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse;
            float r = length(fragTexCoord - vec2(0.5)) / 0.70711;
            if (BIG_MAP_REVERSE > 0.5) r = 1.0 - r;
            float edge = _Smoothness * 1.2 - 0.1;
            float keep = smoothstep(edge - 0.1, edge + 0.1, r);
            finalColor = vec4(c.rgb, c.a * keep);
        }
        """;
}
