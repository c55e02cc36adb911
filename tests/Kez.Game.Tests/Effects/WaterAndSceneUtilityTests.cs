/*
 * Checks the water scrolls and a set of small scene components through the values they leave on
 * materials, textures, names and active flags. The scroll tests build a renderer with Surface, add
 * a scroll, step the clock and compare texture offsets with speed times time. Material identity
 * matters throughout: a scroll must write to its renderer's own copy, while a random pick must
 * hand over the listed material itself. The remaining components do their work in their first
 * frame, so their fields and settings have to be in place before the step that follows
 * AddComponent.
 */
using System.Numerics;
using Kez.Engine;
using Kez.Engine.Rendering;
using Kez.Engine.Tests;
using Kez.Game.Effects;

namespace Kez.Game.Tests.Effects;

/// <summary>Water layers scrolled on the stepped clock, and the scene utilities that act once at their start.</summary>
public sealed class WaterAndSceneUtilityTests : EngineTest
{
    /// <summary>
    /// Assigns the given material without copying it, so two surfaces built from one material share
    /// it until a component gives one of them a copy.
    /// </summary>
    MeshRenderer Surface(string name, Material material)
    {
        var r = Rt.CreateObject(name).AddComponent<MeshRenderer>();
        r.Material = material;
        return r;
    }

    static Material Water() => Material.ForShader(MaterialShader.Water, Color.White);

    [Fact]
    public void A_speed_of_one_tenth_unit_per_second_is_at_two_and_a_half_after_25_seconds()
    {
        var r = Surface("Lake", Water());
        var scroll = r.SceneObject.AddComponent<WaterSurfaceScroll>();
        scroll.Texture1Speed = new Vector2(1, 0);
        // Steps of 0.5 are exact in binary, so the clock reads exactly 25. A speed of 1 means 0.1
        // a second, hence 25 × 0.1 = 2.5, and 3 after five more seconds.
        for (var i = 0; i < 50; i++) Host.Step(0.5f);

        Assert.Equal(25.0, Host.Clock.Time);
        Assert.Equal(new Vector2(2.5f, 0), scroll.Texture1Offset);
        Assert.Equal(new Vector2(2.5f, 0), r.Material.GetTextureOffset(WaterShaderProperties.Texture1));
        // A still layer is written too, and stays at zero; offsets are never wrapped into 0..1.
        Assert.Equal(Vector2.Zero, r.Material.GetTextureOffset(WaterShaderProperties.BumpMap1));
        Host.StepSeconds(5f, 0.5f);
        Assert.Equal(new Vector2(3f, 0), scroll.Texture1Offset);
    }

    [Fact]
    public void Two_surfaces_sharing_a_material_each_get_their_own_copy()
    {
        var shared = Water();
        var a = Surface("A", shared);
        var b = Surface("B", shared);
        // The control: it has no scroll, so it must still hold the shared material itself after
        // the others have switched to copies.
        var still = Surface("Still", shared);
        var sa = a.SceneObject.AddComponent<WaterSurfaceScroll>();
        var sb = b.SceneObject.AddComponent<WaterSurfaceScroll>();
        // Both scrolls get the same bump speed but different distortion speeds. Equal offsets show
        // that they run on one clock, and unequal ones that they do not write into each other's
        // copy: 3 × 0.1 × 2 s = 0.6, on X for one and on Y for the other.
        sa.BumpMap2Speed = sb.BumpMap2Speed = new Vector2(2, 1);
        sa.Distortion1Speed = new Vector2(3, 0);
        sb.Distortion1Speed = new Vector2(0, 3);
        Host.StepSeconds(2f, 0.25f);

        Assert.NotSame(shared, a.Material);
        Assert.NotSame(shared, b.Material);
        Assert.NotSame(a.Material, b.Material);
        Assert.Same(shared, still.Material);
        // The shared material keeps its zero offset, so other users of it see no movement.
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset(WaterShaderProperties.BumpMap2));
        Assert.Equal(a.Material.GetTextureOffset(WaterShaderProperties.BumpMap2), b.Material.GetTextureOffset(WaterShaderProperties.BumpMap2));
        Assert.Equal(new Vector2(0.6f, 0), a.Material.GetTextureOffset(WaterShaderProperties.DistortionMap1));
        Assert.Equal(new Vector2(0, 0.6f), b.Material.GetTextureOffset(WaterShaderProperties.DistortionMap1));
        // Later writes go to the same copy.
        var copy = a.Material;
        Host.Step(0.25f);
        Assert.Same(copy, a.Material);
    }

    [Fact]
    public void The_underwater_scroll_writes_its_four_layers_and_the_speeds_are_divided_once()
    {
        var r = Surface("Bed", Material.ForShader(MaterialShader.Underwater, Color.White));
        var s = r.SceneObject.AddComponent<UnderwaterSurfaceScroll>();
        s.Texture2Speed = new Vector2(10, 20);
        s.Distortion2Speed = new Vector2(-10, 0);
        Host.Step(0.5f);
        // Switching off and on again tests two things. The speeds stay at a tenth of what was set,
        // (10, 20) to (1, 2), and are not divided again to (0.1, 0.2). The offset also covers the
        // time spent disabled: 1.5 s × (1, 2) = (1.5, 3), where adding up only the enabled frames
        // would give (1, 2).
        s.Enabled = false;
        Host.Step(0.5f);
        s.Enabled = true;
        Host.Step(0.5f);
        Assert.Equal(new Vector2(1, 2), s.Texture2Speed);
        Assert.Equal(new Vector2(1.5f, 3f), r.Material.GetTextureOffset(WaterShaderProperties.Texture2));
        Assert.Equal(new Vector2(-1.5f, 0), r.Material.GetTextureOffset(WaterShaderProperties.DistortionMap2));
        // Scrolling must not add a bump layer that this shader's material lacks.
        Assert.False(r.Material.HasLayer(WaterShaderProperties.BumpMap1));
    }

    [Fact]
    public void A_surface_without_a_renderer_or_with_a_plain_material_is_warned_about_and_left_as_it_is()
    {
        var bare = Rt.CreateObject("Bare").AddComponent<WaterSurfaceScroll>();
        bare.Texture1Speed = new Vector2(1, 1);
        // A plain material has a main texture offset but no water layers. The scroll must not fall
        // back to that offset, which is why it is checked for zero at the end.
        var plain = Surface("Plain", new Material(Color.White));
        plain.SceneObject.AddComponent<WaterSurfaceScroll>().Texture1Speed = new Vector2(1, 0);
        Host.StepFrames(5);
        Assert.True(Logged(LogLevel.Warning, "there is no renderer with a material"));
        Assert.True(Logged(LogLevel.Warning, "has no layer \"_Texture1\""));
        // Five frames ran but the message appears once, so a missing layer does not fill the log.
        Assert.Equal(1, Host.Captured.Entries.Count(e => e.Message.Contains("has no layer \"_Texture1\"")));
        Assert.Equal(Vector2.Zero, plain.Material.MainTextureOffset);
    }

    /// <summary>
    /// Quality has to equal four: levels 5 and 6 hide the object just as lower ones do, and so does
    /// a setting that was never written, the null case.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(6, false)]
    public void An_object_is_kept_only_at_quality_four(int? quality, bool kept)
    {
        if (quality is { } q) Rt.Settings.SetInt(QualityLevelOnly.QualityKey, q);
        var o = Rt.CreateObject("Flowers");
        o.CreateChild("Bloom").AddComponent<MeshRenderer>();
        o.AddComponent<QualityLevelOnly>();
        Host.Step();
        // ActiveSelf is the object's own flag, so the component switches off the whole object and
        // not just the renderer on its child.
        Assert.Equal(kept, o.ActiveSelf);
        // The setting is read once.
        Rt.Settings.SetInt(QualityLevelOnly.QualityKey, 4);
        Host.Step();
        Assert.Equal(kept, o.ActiveSelf);
    }

    [Fact]
    public void Three_rocks_starting_in_one_frame_all_become_rock_3_and_crates_made_one_at_a_time_count_up()
    {
        var parent = Rt.CreateObject("Scenery");
        // The three rocks exist before any of them starts, so each counts three names containing
        // "Rock". A rock already renamed to "Rock 3" still contains it, which keeps the count the
        // same for the next one.
        for (var i = 0; i < 3; i++) parent.CreateChild("Rock").AddComponent<NumberedName>();
        Host.Step();
        Assert.Equal(["Rock 3", "Rock 3", "Rock 3"], parent.Children.Select(c => c.Name).ToArray());

        // Counting is by substring and case: "Rock 2" and "RockLarge" count for "Rock", "rock" does not.
        var mixed = Rt.CreateObject("Mixed");
        mixed.CreateChild("Rock 2");
        mixed.CreateChild("RockLarge");
        mixed.CreateChild("rock");
        mixed.CreateChild("Rock").AddComponent<NumberedName>();
        Host.Step();
        Assert.Equal("Rock 3", mixed.Children[3].Name);

        var crates = Rt.CreateObject("Crates");
        for (var i = 0; i < 3; i++)
        {
            // Stepping after each crate lets it start before the next exists, so it counts the
            // earlier ones and itself: 1, 2, 3.
            crates.CreateChild("Crate").AddComponent<NumberedName>();
            Host.Step();
        }
        Assert.Equal(["Crate 1", "Crate 2", "Crate 3"], crates.Children.Select(c => c.Name).ToArray());
        // The component removes itself once the name is set, so a later crate cannot renumber an
        // earlier one.
        Assert.All(crates.Children, c => Assert.Null(c.GetComponent<NumberedName>()));
    }

    [Fact]
    public void A_random_material_is_shared_as_it_is_and_an_empty_list_is_warned_about()
    {
        var only = new Material(Color.Red);
        var r = Surface("Pot", new Material(Color.White));
        var pick = r.SceneObject.AddComponent<RandomMaterial>();
        pick.TargetRenderer = r;
        // One entry makes the pick certain, so the test can ask for that very instance and rule
        // out a copy.
        pick.Materials = [only];
        var other = Surface("Empty", new Material(Color.White));
        var none = other.SceneObject.AddComponent<RandomMaterial>();
        // Its Materials list is left unset; the renderer must keep its white material and only a
        // warning may follow.
        none.TargetRenderer = other;
        Host.Step();
        Assert.Same(only, r.Material);
        Assert.Equal(Color.White, other.Material.Color);
        Assert.True(Logged(LogLevel.Warning, "at least one material"));

        var drawn = new HashSet<Material>();
        var three = new List<Material> { new(Color.Red), new(Color.Green), new(Color.Blue) };
        // Every flower starts with the first material, so a pick that did nothing would collect
        // only red. With even draws, the chance that 60 picks miss one of the three is below one
        // in a billion.
        for (var i = 0; i < 60; i++)
        {
            var x = Surface("Flower", three[0]);
            var p = x.SceneObject.AddComponent<RandomMaterial>();
            p.TargetRenderer = x;
            p.Materials = three;
            Host.Step();
            drawn.Add(x.Material);
        }
        Assert.Equal(3, drawn.Count);
    }

    [Fact]
    public void The_mip_bias_belongs_to_the_texture_and_the_last_to_start_wins()
    {
        var texture = Texture.Checker(8, 2, Color.White, Color.Black);
        // Both surfaces share one texture through one material, so the bias written by B also
        // changes what A shows. A does not write its default of -0.5 back in that frame.
        var shared = new Material(Color.White) { MainTexture = texture };
        var a = Surface("A", shared).SceneObject.AddComponent<MipmapBias>();
        Host.Step();
        Assert.Equal(-0.5f, texture.MipBias);
        var b = Surface("B", shared).SceneObject.AddComponent<MipmapBias>();
        b.Bias = 0.75f;
        Host.Step();
        Assert.Equal(0.75f, texture.MipBias);
        Rt.CreateObject("No renderer").AddComponent<MipmapBias>();
        Host.Step();
        Assert.True(Logged(LogLevel.Warning, "no renderer with a main texture"));
        Assert.NotNull(a);
    }
}
