using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;

namespace Engine.Animations;

/// <summary>
/// The clips of models: made from a model's clip section the first time they are asked for, their channels
/// addressed by the nodes' paths below the model's top object, and unloaded with the model. A tree made from a
/// model with clips or skins gets an <see cref="Animator"/> on its top object, as imported models do.
/// </summary>
public static class ModelClips
{
    private static readonly ConditionalWeakTable<Model, AnimationClip[]> s_clips = new();

    internal static void Hook()
    {
        Model.PartFinder = static (model, name, type) =>
        {
            if (type != null && !type.IsAssignableFrom(typeof(AnimationClip))) return null;
            foreach (var c in Of(model))
                if (c.Name == name) return c;
            return null;
        };
        Model.Instantiated = static (model, top) =>
        {
            if ((Of(model).Count > 0 || model.Skins.Skins.Count > 0) && top.GetComponent<Animator>() == null) top.AddComponent<Animator>();
        };
    }

    /// <summary>The model's clips (none when it has none or its clip section is damaged, which is logged once).</summary>
    public static IReadOnlyList<AnimationClip> Of(Model model)
    {
        if (s_clips.TryGetValue(model, out var clips)) return clips;
        lock (s_clips)
        {
            if (s_clips.TryGetValue(model, out clips)) return clips;
            try
            {
                var section = ModelClipSection.Read(model.Sections, model.Nodes.Count);
                clips = section.Clips.Select(c => new AnimationClip(c.Name,
                    c.Channels.Select(ch => new ClipChannel(model.NodePath(ch.Node), ch.Target, ch.Times, ch.Values, ch.Interpolation)), c.Length)).ToArray();
            }
            catch (InvalidDataException e)
            {
                Runtime.Log.Error($"model '{model.Name}': its clips do not read: {e.Message}");
                clips = [];
            }
            foreach (var c in clips) model.Own(c);
            s_clips.AddOrUpdate(model, clips);
            return clips;
        }
    }
}
