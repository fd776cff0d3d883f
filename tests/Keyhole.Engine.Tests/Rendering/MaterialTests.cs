/*
 * Pins how a material keeps colours, keywords and texture tiling, how its version counts real
 * changes, and how a renderer hands out private copies of shared materials. The first test takes
 * one material through a run of edits, so each version check depends on the steps before it.
 */
using System.Numerics;
using Keyhole.Engine;

namespace Keyhole.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Colour_properties_keywords_and_version()
    {
        var m = new Material("lamp", new Color(1, 0, 0));
        Assert.True(m.HasProperty("_BaseColor"));
        Assert.True(m.HasProperty("_EmissionColor"));
        Assert.False(m.HasProperty("_Glow"));
        Assert.Equal(new Color(1, 0, 0), m.Color);
        // Reading a colour that was never set gives Clear instead of throwing.
        Assert.Equal(Color.Clear, m.GetColor("_Glow"));

        int v = m.Version;
        m.SetColor("_EmissionColor", new Color(0, 1, 0));
        Assert.Equal(Color.Black, m.EffectiveEmission); // keyword still off
        m.EnableKeyword("_EMISSION");
        Assert.True(m.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(new Color(0, 1, 0), m.EffectiveEmission);
        Assert.Equal(v + 2, m.Version);

        m.EnableKeyword("_EMISSION");            // no change
        m.SetColor("_EmissionColor", new Color(0, 1, 0)); // same value
        Assert.Equal(v + 2, m.Version);

        m.DisableKeyword("_EMISSION");
        Assert.False(m.IsKeywordEnabled("_EMISSION"));
        m.SetColor("_Glow", Color.White);
        Assert.True(m.HasProperty("_Glow"));
        m.MainTextureScale = new Vector2(2, 3);
        m.MainTextureOffset = new Vector2(0.5f, 0);
        // UV times scale plus offset: 0.5 * 2 + 0.5 = 1.5 and 0.5 * 3 + 0 = 1.5.
        Assert.Equal(new Vector2(1.5f, 1.5f), m.TileUV(new Vector2(0.5f, 0.5f)));
        // Two more from the colour and keyword above, then one each for the keyword off, _Glow,
        // scale and offset; the repeats added nothing.
        Assert.Equal(v + 6, m.Version);
    }

    [Fact]
    public void Own_material_of_a_renderer_leaves_the_shared_one_alone()
    {
        var host = new HeadlessHost();
        host.World.Scenes.CreateScene("t");
        var shared = new Material("wood", Color.White);
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.Materials.Add(shared); a.Materials.Add(shared);
        b.Material = shared;

        // Only slot 1 gets a copy, made on the first call and returned again by later ones.
        var own = a.GetOwnMaterial(1);
        Assert.Same(own, a.GetOwnMaterial(1));
        own.Color = new Color(0, 0, 1);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, a.Materials[0]);
        Assert.Same(shared, b.Material);
        Assert.Equal(new Color(0, 0, 1), a.MaterialFor(1)!.Color);
        Assert.Same(own, a.MaterialFor(7)); // past the list: the last material
        // Unlike MaterialFor, which falls back to the last entry, this refuses an index past the
        // list.
        Assert.Throws<ArgumentOutOfRangeException>(() => b.GetOwnMaterial(1));
    }
}
