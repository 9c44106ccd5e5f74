/*
 * Tests who owns what between renderers, materials and shader state. Reading Material gives a
 * renderer its own copy and puts it in the slot, while SharedMaterial reads or sets the slot
 * without copying. From that follow the tests of when a copy is freed. The others cover skinned
 * bounds, property blocks, unknown shaders, global vector arrays and the choice of a substitute
 * texture format.
 */
using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Engine.Tests.Render;

public class RendererMaterialTests
{
    [Fact]
    public void Own_copies_are_made_once_per_renderer_and_leave_the_shared_material_alone()
    {
        _ = new Scene3D();
        var shared = new Material(BuiltinShaders.Lit, "M");
        shared.SetFloat("_DisAmount", 0.25f);
        var a = Scene3D.Add(PrimitiveType.Cube, Vector3.Zero, shared);
        var b = Scene3D.Add(PrimitiveType.Cube, Vector3.One, shared);

        // This read makes the copy and puts it in a's slot, which is why a.SharedMaterial returns
        // it afterwards.
        var own = a.Material!;
        own.SetFloat("_DisAmount", 1);
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);            // once
        Assert.Same(own, a.SharedMaterial);      // the copy is what it draws with
        Assert.True(a.HasOwnMaterial(0));
        Assert.Equal("M (Instance)", own.Name);
        Assert.Equal(0.25f, shared.GetFloat("_DisAmount"));
        // Has to come before b.Material is read, as that read would replace the shared material in
        // b's slot.
        Assert.Same(shared, b.SharedMaterial);
        Assert.NotSame(own, b.Material);
        Assert.Equal(0.25f, b.Material!.GetFloat("_DisAmount"));
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("slot given another material")]
    [InlineData("slots replaced")]
    public void An_own_copy_is_freed_when_its_renderer_no_longer_holds_it(string how)
    {
        _ = new Scene3D();
        var shared = new Material(BuiltinShaders.Lit, "M");
        var r = Scene3D.Add(PrimitiveType.Cube, Vector3.Zero, shared);
        var own = r.Material!;
        switch (how)
        {
            // Three ways for the slot to lose the copy: the object is destroyed, the one slot is
            // set, or the whole array is replaced. The shared material survives them, as the
            // renderer did not make it.
            case "destroyed": SceneObject.DestroyImmediate(r.SceneObject); break;
            case "slot given another material": r.SharedMaterial = shared; break;
            default: r.SharedMaterials = [shared, shared]; break;
        }
        Assert.False(own.IsAlive);
        Assert.True(shared.IsAlive);
    }

    [Fact]
    public void An_own_copy_handed_to_another_renderer_outlives_the_renderer_it_was_made_for()
    {
        _ = new Scene3D();
        var shared = new Material(BuiltinShaders.Lit, "M");
        var a = Scene3D.Add(PrimitiveType.Cube, Vector3.Zero, shared);
        var b = Scene3D.Add(PrimitiveType.Cube, Vector3.One, shared);
        var own = a.Material!;
        // From here two renderers hold the copy, so destroying a must not free it.
        b.SharedMaterial = own;
        SceneObject.DestroyImmediate(a.SceneObject);
        Assert.True(own.IsAlive);                  // b draws with it
        Assert.Same(own, b.SharedMaterial);
        // The material in b's slot was made for a, so b does not count it as its own and makes a
        // copy of it.
        var bOwn = b.Material!;                    // b's own copy of it, freed with b
        Assert.NotSame(own, bOwn);
        SceneObject.DestroyImmediate(b.SceneObject);
        Assert.False(bOwn.IsAlive);
        Assert.True(shared.IsAlive);
    }

    [Fact]
    public void A_skinned_renderer_culls_by_the_box_it_was_given_and_draws_its_mesh_as_modelled()
    {
        var s = new Scene3D();
        var o = new SceneObject("skin");
        o.Transform.Position = new Vector3(0, 0, 5);
        var r = o.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = Primitives.Get(PrimitiveType.Cube);
        // Until a box is given, the local bounds are those of the mesh, here a cube of size 1.
        Assert.Equal(new Vector3(1), r.LocalBounds.Size);
        r.SetLocalBounds(new Bounds(new Vector3(0, 0, 0), new Vector3(3, 4, 5)));
        r.SetLocalBounds(new Bounds(new Vector3(float.NaN), Vector3.One));   // ignored
        Assert.Equal(new Vector3(3, 4, 5), r.LocalBounds.Size);
        // The world box is the local one moved by the object: centre (0, 0, 0) plus the position
        // (0, 0, 5).
        Assert.Equal(new Vector3(0, 0, 5), r.Bounds.Center);
        Game.Step(1f / 60f);
        // Drawing the very same mesh object shows that no deformed copy took its place.
        Assert.Contains(s.List.MeshDraws, d => ReferenceEquals(d.Mesh, r.SharedMesh));
        r.ResetLocalBounds();
        Assert.Equal(new Vector3(1), r.LocalBounds.Size);
    }

    [Fact]
    public void A_renderer_keeps_a_copy_of_the_property_block_it_was_given()
    {
        _ = new Scene3D();
        var r = Scene3D.Add(PrimitiveType.Cube, Vector3.Zero);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Red);
        r.SetPropertyBlock(block);
        // Changed after it was handed over: the renderer must still answer red, so a caller can
        // reuse one block for many renderers.
        block.SetColor("_Color", Color.Blue);
        var back = new MaterialPropertyBlock();
        r.GetPropertyBlock(back);
        Assert.Equal(Color.Red, back.GetColor("_Color"));
        // Setting an empty block is the way to remove one.
        r.SetPropertyBlock(new MaterialPropertyBlock());
        Assert.False(r.HasPropertyBlock);
    }

    [Fact]
    public void Switching_to_an_unknown_shader_keeps_the_old_one_and_says_so_once()
    {
        var log = new Engine.Runtime.MemoryLogSink();
        Engine.Runtime.Log.AddSink(log);
        try
        {
            var m = new Material(BuiltinShaders.Lit, "M");
            // Asked twice on purpose: both calls fail, yet the name is logged once, so code that
            // retries each frame would not flood the log.
            Assert.False(m.TrySetShader("No/Such"));
            Assert.False(m.TrySetShader("No/Such"));
            Assert.Same(BuiltinShaders.Lit, m.Shader);
            Assert.Single(log.Lines, l => l.Message.Contains("No/Such"));
            Assert.True(m.TrySetShader(BuiltinShaders.UnlitName));
            Assert.Same(BuiltinShaders.Unlit, m.Shader);
        }
        finally { Engine.Runtime.Log.RemoveSink(log); }
    }

    [Fact]
    public void Global_vector_arrays_keep_thirty_entries_in_place()
    {
        _ = new Scene3D();
        // One more than MaxArrayLength. The extra entry is dropped, so the last one kept is number
        // 29.
        var many = new Vector4[31];
        for (int i = 0; i < many.Length; i++) many[i] = new Vector4(i);
        ShaderGlobals.SetVectorArray("_Lights", many);
        var kept = ShaderGlobals.GetVectorArray("_Lights");
        Assert.Equal(ShaderGlobals.MaxArrayLength, kept.Length);
        Assert.Equal(new Vector4(29), kept[29]);
        ShaderGlobals.SetVectorArray("_Lights", [new Vector4(7)]);
        // kept was fetched before the second call and still shows the new values, so the stored
        // entries are overwritten in place. Code that holds on to the array sees later changes.
        Assert.Equal(new Vector4(7), kept[0]);
        Assert.Equal(Vector4.Zero, kept[1]); // entries past the given ones are zero
    }

    /// <summary>
    /// Each row gives the format asked for, those the backend supports and the one chosen. A
    /// supported format is used as it is; R16 can widen to RFloat or ARGBHalf, and RGB111110Float
    /// to ARGBHalf. With nothing supported the answer is ARGB32, without asking whether the backend
    /// has that.
    /// </summary>
    public static TheoryData<RenderTextureFormat, RenderTextureFormat[], RenderTextureFormat> Fallbacks => new()
    {
        { RenderTextureFormat.RGB111110Float, [RenderTextureFormat.RGB111110Float], RenderTextureFormat.RGB111110Float },
        { RenderTextureFormat.RGB111110Float, [RenderTextureFormat.ARGBHalf], RenderTextureFormat.ARGBHalf },
        { RenderTextureFormat.RGB111110Float, [], RenderTextureFormat.ARGB32 },
        { RenderTextureFormat.R16, [RenderTextureFormat.RFloat], RenderTextureFormat.RFloat },
        { RenderTextureFormat.R16, [RenderTextureFormat.ARGBHalf], RenderTextureFormat.ARGBHalf },
        { RenderTextureFormat.Depth, [], RenderTextureFormat.ARGB32 },
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void A_target_format_the_backend_lacks_falls_back(RenderTextureFormat asked, RenderTextureFormat[] supported, RenderTextureFormat got) =>
        Assert.Equal(got, RenderTexture.Fallback(asked, f => supported.Contains(f)));
}
