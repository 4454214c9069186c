/*
 * Checks a material's named values, keywords and tags, and how renderers share one material or
 * hold their own copy. The first test works on materials alone and shows that a copy takes over
 * the state but is separate afterwards. The second follows one renderer from the shared material
 * to its own instance, through cloning, and back to the shared one.
 */
using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Rendering;

public sealed class MaterialTests : IDisposable
{
    readonly GameEngine engine = GameEngine.CreateForTests();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Properties_by_name_or_id_keywords_and_tags()
    {
        var m = new Material("stone");
        Assert.True(m.HasProperty(Material.MainColorProperty));
        Assert.False(m.HasProperty(Material.EmissionColorProperty));
        Assert.Equal(default, m.GetColor(Material.EmissionColorProperty));

        // Written by id here and read by name below, so both must lead to the same entry.
        m.SetColor(Material.PropertyToId(Material.EmissionColorProperty), Color.Red);
        m.SetFloat("_Alpha", 0.25f);
        m.SetInt("_ZWrite", 0);
        m.EnableKeyword("ACCENT");
        m.SetOverrideTag("RenderType", "Transparent");
        Assert.Equal(Color.Red, m.GetColor("_EmissionColor"));
        Assert.True(m.HasProperty("_ZWrite"));
        Assert.Equal(0.25f, m.DrawColor.A);
        Assert.True(m.IsKeywordEnabled("ACCENT"));
        Assert.Equal("Transparent", m.GetTag("RenderType", "Nothing"));
        // The second argument is the answer for a tag that was not set.
        Assert.Equal("Nothing", m.GetTag("Queue", "Nothing"));

        var copy = new Material(m);
        copy.SetFloat("_Alpha", 1f);
        copy.DisableKeyword("ACCENT");
        Assert.Equal(0.25f, m.GetFloat("_Alpha"));
        Assert.True(m.IsKeywordEnabled("ACCENT"));
        Assert.Equal("Transparent", copy.GetTag("RenderType"));
    }

    [Fact]
    public void Renderers_share_a_material_until_one_asks_for_its_own_and_copies_keep_theirs_apart()
    {
        var shared = new Material("wood") { Color = new Color(0.5f, 0.5f, 0.5f) };
        var a = new GameObject("a").AddComponent<MeshRenderer>()!;
        var b = new GameObject("b").AddComponent<MeshRenderer>()!;
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        Assert.False(a.HasMaterialInstance);

        // Reading Material makes the renderer's own copy, so the red goes there. Writing through
        // SharedMaterial would recolour b as well.
        a.Material.Color = Color.Red;
        Assert.True(a.HasMaterialInstance);
        Assert.Equal("wood (Instance)", a.Material.Name);
        Assert.Equal(Color.Red, a.DrawColor);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), b.DrawColor);
        Assert.Same(shared, b.SharedMaterial);

        // The clone comes from a renderer that already has an instance; if both held the same one,
        // the blue would show on a too.
        var clone = GameObject.Instantiate(a.GameObject).GetComponent<MeshRenderer>()!;
        clone.Material.Color = Color.Blue;
        Assert.Equal(Color.Red, a.DrawColor);
        Assert.Equal(Color.Blue, clone.DrawColor);

        // Setting a shared material drops the renderer's own copy.
        a.SharedMaterial = shared;
        Assert.False(a.HasMaterialInstance);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), a.DrawColor);
    }
}
