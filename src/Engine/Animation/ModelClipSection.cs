using Engine.Render;

namespace Engine.Animations;

/// <summary>A channel of a model clip: the node it drives (an index into the model's nodes), what of it, and its keys.</summary>
public sealed class ModelChannelData
{
    public int Node { get; set; }
    public ChannelTarget Target { get; set; }
    public ChannelInterpolation Interpolation { get; set; }
    public float[] Times { get; set; } = [];
    public float[] Values { get; set; } = [];
}

/// <summary>A clip of a model file.</summary>
public sealed class ModelClipData
{
    public string Name { get; set; } = "";
    public float Length { get; set; }
    public List<ModelChannelData> Channels { get; } = new();
}

/// <summary>
/// The clips of a model, kept in the model file's section "ANIM": each clip's name, length and channels by node.
/// Read with the checks of the rest of the file, so a damaged section fails with <see cref="InvalidDataException"/>.
/// </summary>
public sealed class ModelClipSection
{
    public const string Tag = "ANIM";

    public List<ModelClipData> Clips { get; } = new();

    /// <summary>Adds the section to the model data (nothing when there is no clip).</summary>
    public void WriteInto(ModelData model)
    {
        if (Clips.Count == 0) return;
        using var w = new ModelFileWriter();
        w.Write(Clips.Count);
        foreach (var c in Clips)
        {
            w.Text(c.Name);
            w.Write(c.Length);
            w.Write(c.Channels.Count);
            foreach (var ch in c.Channels)
            {
                w.Write(ch.Node);
                w.Write((byte)ch.Target);
                w.Write((byte)ch.Interpolation);
                w.Write(ch.Times.Length);
                foreach (var t in ch.Times) w.Write(t);
                w.Write(ch.Values.Length);
                foreach (var v in ch.Values) w.Write(v);
            }
        }
        model.Sections.Add((Tag, w.ToArray()));
    }

    /// <summary>The clips of a read model (none when it has none), checked against its nodes.</summary>
    public static ModelClipSection Read(IReadOnlyList<(string Tag, byte[] Bytes)> sections, int nodeCount)
    {
        var d = new ModelClipSection();
        foreach (var (tag, bytes) in sections)
            if (tag == Tag) d.ReadClips(bytes, nodeCount);
        return d;
    }

    private void ReadClips(byte[] bytes, int nodeCount)
    {
        var r = new ModelFileReader(bytes, Tag);
        int clips = r.Count(ModelFile.MaxItems, 12, "clips");
        for (int k = 0; k < clips; k++)
        {
            var c = new ModelClipData { Name = r.Text(), Length = r.F32() };
            if (!float.IsFinite(c.Length) || c.Length < 0) throw r.Bad($"clip '{c.Name}': length {c.Length}");
            int channels = r.Count(ModelFile.MaxItems, 18, "channels");
            for (int i = 0; i < channels; i++)
            {
                var ch = new ModelChannelData { Node = r.I32(), Target = (ChannelTarget)r.U8(), Interpolation = (ChannelInterpolation)r.U8() };
                if ((uint)ch.Node >= (uint)nodeCount) throw r.Bad($"clip '{c.Name}': node {ch.Node} of {nodeCount}");
                if (ch.Target is not (ChannelTarget.Position or ChannelTarget.Rotation or ChannelTarget.Scale)) throw r.Bad($"clip '{c.Name}': a channel of unknown kind {(int)ch.Target}");
                if (!Enum.IsDefined(ch.Interpolation)) throw r.Bad($"clip '{c.Name}': unknown interpolation {(int)ch.Interpolation}");
                int keys = r.Count(ModelFile.MaxVertices, 4, "keys");
                ch.Times = r.Floats(keys);
                int values = r.Count(ModelFile.MaxVertices * 12, 4, "values");
                ch.Values = r.Floats(values);
                try { _ = new ClipChannel($"node {ch.Node}", ch.Target, ch.Times, ch.Values, ch.Interpolation); }
                catch (ArgumentException e) { throw r.Bad($"clip '{c.Name}': {e.Message}"); }
                c.Channels.Add(ch);
            }
            Clips.Add(c);
        }
        r.End();
    }
}
