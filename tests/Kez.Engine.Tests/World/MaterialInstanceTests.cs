/*
 * Checks which named texture layers a shader's material accepts, and when a renderer stops sharing
 * its material. Reading InstanceMaterial is what makes the private copy, so the order of reads and
 * asserts matters in the second test.
 */
using System.Numerics;
using Kez.Engine.Rendering;

namespace Kez.Engine.Tests.World;

/// <summary>Named texture layers of the water programs and a renderer's own copy of a shared material.</summary>
public sealed class MaterialInstanceTests : EngineTest
{
    [Theory]
    [InlineData(MaterialShader.Water, "_BumpMap2", true)]
    [InlineData(MaterialShader.Water, "_DistortionMap1", true)]
    [InlineData(MaterialShader.Underwater, "_Texture2", true)]
    [InlineData(MaterialShader.Underwater, "_BumpMap1", false)]
    [InlineData(MaterialShader.Lit, "_Texture1", false)]
    [InlineData(MaterialShader.Lit, "_MainTex", true)]
    public void A_shader_has_the_texture_properties_it_reads(MaterialShader shader, string layer, bool has)
    {
        var m = Material.ForShader(shader, Color.White);
        Assert.Equal(has, m.HasLayer(layer));
        // Setting a layer the shader lacks is ignored without an exception, and reading it back
        // gives zero.
        m.SetTextureOffset(layer, new Vector2(0.5f, 2f));
        Assert.Equal(has ? new Vector2(0.5f, 2f) : Vector2.Zero, m.GetTextureOffset(layer));
    }

    [Fact]
    public void The_first_use_of_an_instance_copies_the_shared_material_and_later_uses_keep_that_copy()
    {
        var shared = Material.ForShader(MaterialShader.Water, Color.White);
        var a = Rt.CreateObject("A").AddComponent<MeshRenderer>();
        var b = Rt.CreateObject("B").AddComponent<MeshRenderer>();
        a.Material = b.Material = shared;

        // This read makes the copy and puts it in place for a only; b goes on using the shared
        // material.
        var own = a.InstanceMaterial!;
        own.SetTextureOffset("_Texture1", new Vector2(1, 0));
        Assert.NotSame(shared, own);
        Assert.Same(own, a.InstanceMaterial);
        Assert.Same(shared, b.Material);
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset("_Texture1"));
        Assert.True(a.HasInstanceMaterial);

        // Assigning a material shares it again; a copy of the object starts out sharing its template's.
        a.Material = shared;
        Assert.False(a.HasInstanceMaterial);
        // The object is cloned while b still shares, and only then does b get its own material.
        // The last assert reads copy.InstanceMaterial, which creates a copy, so it has to follow
        // the sharing checks.
        var copy = Rt.Instantiate(b.SceneObject).GetComponent<MeshRenderer>()!;
        b.InstanceMaterial!.Color = Color.Red;
        Assert.False(copy.HasInstanceMaterial);
        Assert.Same(shared, copy.Material);
        Assert.NotSame(b.Material, copy.InstanceMaterial);
    }
}
