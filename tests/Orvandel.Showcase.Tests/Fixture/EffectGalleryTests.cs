/*
 * Exercises the effect gallery headlessly, with three asset files written before each test: a
 * one-shot effect, a looping one and one with cut-off JSON. The base fixture's constructor runs
 * first and sets the data folder, so the files are in place when a test calls Start, which fills
 * Placed. Time moves only through engine.Advance, which makes the replay timing exact.
 */
using Orvandel.Engine;
using Orvandel.Host;
using Orvandel.Showcase;

namespace Orvandel.Showcase.Tests.Fixture;

/// <summary>The effect gallery over a small data folder: what it places, what it leaves out, its replays and its probes.</summary>
public sealed class EffectGalleryTests : GalleryFixture
{
    const string TemplateText = """
        {"name":"NAME","active":true,"components":[],"children":[
          {"name":"spark","active":true,"components":[{"type":"Orvandel.Engine.ParticleSystem",
           "values":{"Loop":LOOP,"Duration":0.5,"RateOverTime":0,"Bursts":[[0,6]],"StartLifetime":0.3,"StartSpeed":0}}]}]}
        """;

    /// <summary>
    /// Replace is case-sensitive, so the lower-case "name" keys and the "Loop" key survive while
    /// NAME and LOOP are filled in.
    /// </summary>
    static string Template(string name, bool loop) => TemplateText.Replace("NAME", name).Replace("LOOP", loop ? "true" : "false");

    public EffectGalleryTests()
    {
        Write(EffectGallery.EFFECTS_FOLDER, "vfx_hit.template.json", Template("vfx_hit", loop: false));
        Write(EffectGallery.EFFECTS_FOLDER, "vfx_glow.template.json", Template("vfx_glow", loop: true));
        Write(EffectGallery.EFFECTS_FOLDER, "broken.template.json", "{\"name\":");
    }

    [Fact]
    public void Every_effect_that_builds_is_placed_and_a_broken_one_is_logged_and_left_out()
    {
        var gallery = new EffectGallery();
        gallery.Start(engine);

        // The hit file is written first yet glow is expected first, so placement follows the name
        // and not the order of writing.
        Assert.Equal(["vfx_glow", "vfx_hit"], gallery.Placed.Select(g => g.Name));
        Assert.Contains(errors, e => e.Contains("broken.template.json", StringComparison.Ordinal));
        Assert.NotNull(engine.ActiveScene.Find(EffectGallery.CAMERA));
    }

    [Fact]
    public void One_shots_play_again_every_two_seconds_and_a_filter_keeps_what_it_names()
    {
        var gallery = new EffectGallery("hit");
        gallery.Start(engine);
        var hit = Assert.Single(gallery.Placed).GetComponentInChildren<ParticleSystem>()!;

        engine.Advance(0.1);
        engine.Advance(0.1);
        Assert.Equal(6, hit.ParticleCount);
        // The burst's particles live 0.3 seconds, so at 1.2 seconds in total none is left. Ten
        // more steps reach 2.2 seconds, just past the replay at 2, while the new burst still
        // lives.
        for (var i = 0; i < 10; i++)
            engine.Advance(0.1);
        Assert.False(hit.IsAlive);
        for (var i = 0; i < 10; i++)
            engine.Advance(0.1);
        Assert.True(hit.IsAlive);
    }

    [Fact]
    public void Probes_look_around_each_lasting_effect_inside_the_picture()
    {
        var gallery = new EffectGallery();
        gallery.Start(engine);
        var probes = gallery.Probes(engine);

        var glow = Assert.Single(probes, p => p.Name == "vfx_glow");
        Assert.DoesNotContain(probes, p => p.Name == "vfx_hit");
        Assert.True(glow.Unlike);
        Assert.InRange(glow.Area.X, 0, 640);
        Assert.InRange(glow.Area.Y, 0, 360);
        Assert.Contains(probes, p => p.Name == "backdrop");
    }
}
