using System.Text;

namespace Engine.Render;

/// <summary>A shader file that does not read: the line and what is wrong.</summary>
public sealed class ShaderFileException(int line, string message) : Exception($"line {line}: {message}")
{
    public int Line { get; } = line;
    public string Problem { get; } = message;
}

/// <summary>
/// The ".shader" file: GLSL 330 stages and a few directives, each on a line of its own starting with '@'
/// (GLSL never starts a line so):
/// <code>
/// @shader Custom/Dissolve          the name materials find it by (first, once)
/// @queue 2000                      the render queue its materials start with (optional)
/// @keywords DISSOLVE_ON FOG_ON     keywords its stages test with #ifdef (optional)
/// @pass Forward                    a pass: what follows belongs to it until the next @pass
/// @blend off|alpha|additive        (optional; else the queue decides)
/// @zwrite on|off   @ztest on|off   @cull back|front|off
/// @vertex                          the lines up to the next directive are the vertex stage
/// #version 330
/// ...
/// @fragment                        and the fragment stage
/// #version 330
/// ...
/// </code>
/// Lines before the first directive, and blank lines between directives, may hold comments ("//").
/// A stage a pass leaves out is the engine's default one. Every stage starts with "#version 330".
/// </summary>
public static class ShaderFile
{
    /// <summary>Reads a shader file; throws <see cref="ShaderFileException"/> naming the line of the first problem.</summary>
    public static Shader Parse(string text)
    {
        string? name = null;
        int queue = 2000;
        var keywords = new List<string>();
        var passes = new List<ShaderPass>();
        PassDraft? pass = null;
        StringBuilder? stage = null;
        int stageLine = 0;
        bool stageIsVertex = false;

        void EndStage()
        {
            if (stage == null || pass == null) return;
            string src = stage.ToString();
            if (!src.TrimStart().StartsWith("#version 330", StringComparison.Ordinal))
                throw new ShaderFileException(stageLine, $"the {(stageIsVertex ? "vertex" : "fragment")} stage must start with \"#version 330\"");
            if (!src.Contains("main", StringComparison.Ordinal))
                throw new ShaderFileException(stageLine, $"the {(stageIsVertex ? "vertex" : "fragment")} stage has no main function");
            if (stageIsVertex) pass.Vertex = src; else pass.Fragment = src;
            stage = null;
        }

        void EndPass()
        {
            EndStage();
            if (pass == null) return;
            passes.Add(new ShaderPass(pass.Name, pass.Vertex, pass.Fragment)
            {
                Blend = pass.Blend, ZWrite = pass.ZWrite, ZTest = pass.ZTest, Cull = pass.Cull, Line = pass.Line,
            });
            pass = null;
        }

        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int no = i + 1;
            string line = lines[i];
            string trimmed = line.Trim();
            if (!trimmed.StartsWith('@'))
            {
                if (stage != null) { stage.Append(line).Append('\n'); continue; }
                if (trimmed.Length == 0 || trimmed.StartsWith("//", StringComparison.Ordinal)) continue;
                throw new ShaderFileException(no, pass == null ? "text outside a pass (a stage starts with @vertex or @fragment)" : "text outside a stage (a stage starts with @vertex or @fragment)");
            }
            var parts = trimmed.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string directive = parts[0];
            string? value = parts.Length > 1 ? parts[1] : null;
            switch (directive)
            {
                case "@shader":
                    if (name != null) throw new ShaderFileException(no, "a second @shader");
                    if (passes.Count > 0 || pass != null) throw new ShaderFileException(no, "@shader must come before the passes");
                    name = trimmed["@shader".Length..].Trim();
                    if (name.Length == 0) throw new ShaderFileException(no, "@shader needs a name");
                    break;
                case "@queue":
                    if (!int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out queue) || queue < 0 || queue > 5000)
                        throw new ShaderFileException(no, $"@queue needs a whole number from 0 to 5000 (found {value ?? "nothing"})");
                    break;
                case "@keywords":
                    foreach (var k in parts.Skip(1))
                    {
                        if (!IsIdentifier(k)) throw new ShaderFileException(no, $"keyword '{k}' is not a name a shader can test");
                        if (!keywords.Contains(k)) keywords.Add(k);
                    }
                    if (keywords.Count > 64) throw new ShaderFileException(no, "more than 64 keywords");
                    break;
                case "@pass":
                    EndPass();
                    pass = new PassDraft { Name = value ?? $"Pass{passes.Count}", Line = no };
                    if (passes.Any(p => p.Name == pass.Name)) throw new ShaderFileException(no, $"a second pass named '{pass.Name}'");
                    break;
                case "@vertex":
                case "@fragment":
                    if (pass == null) throw new ShaderFileException(no, $"{directive} outside a pass (start one with @pass NAME)");
                    EndStage();
                    stageIsVertex = directive == "@vertex";
                    if ((stageIsVertex ? pass.Vertex : pass.Fragment) != null) throw new ShaderFileException(no, $"a second {directive} in pass '{pass.Name}'");
                    stage = new StringBuilder();
                    stageLine = no;
                    break;
                case "@blend":
                case "@zwrite":
                case "@ztest":
                case "@cull":
                    if (pass == null) throw new ShaderFileException(no, $"{directive} outside a pass");
                    EndStage();
                    SetState(pass, directive, value, no);
                    break;
                default:
                    throw new ShaderFileException(no, $"unknown directive {directive} (known: @shader @queue @keywords @pass @blend @zwrite @ztest @cull @vertex @fragment)");
            }
        }
        EndPass();
        if (name == null) throw new ShaderFileException(1, "no @shader line naming the shader");
        if (passes.Count == 0) throw new ShaderFileException(lines.Length, "no @pass");
        return new Shader(name, passes, keywords, queue);
    }

    private sealed class PassDraft
    {
        public string Name = "";
        public string? Vertex, Fragment;
        public ShaderBlend? Blend;
        public bool? ZWrite;
        public bool ZTest = true;
        public ShaderCull Cull = ShaderCull.Back;
        public int Line;
    }

    private static void SetState(PassDraft p, string directive, string? value, int line)
    {
        switch (directive)
        {
            case "@blend":
                p.Blend = value switch
                {
                    "off" => ShaderBlend.Off,
                    "alpha" => ShaderBlend.Alpha,
                    "additive" => ShaderBlend.Additive,
                    _ => throw new ShaderFileException(line, $"@blend is off, alpha or additive (found {value ?? "nothing"})"),
                };
                break;
            case "@cull":
                p.Cull = value switch
                {
                    "back" => ShaderCull.Back,
                    "front" => ShaderCull.Front,
                    "off" => ShaderCull.Off,
                    _ => throw new ShaderFileException(line, $"@cull is back, front or off (found {value ?? "nothing"})"),
                };
                break;
            default:
                bool on = value switch
                {
                    "on" => true,
                    "off" => false,
                    _ => throw new ShaderFileException(line, $"{directive} is on or off (found {value ?? "nothing"})"),
                };
                if (directive == "@zwrite") p.ZWrite = on; else p.ZTest = on;
                break;
        }
    }

    private static bool IsIdentifier(string s) =>
        s.Length > 0 && (char.IsAsciiLetter(s[0]) || s[0] == '_') && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}
