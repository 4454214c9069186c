/*
 * Covers the model gallery from loading to screenshot check, using two valid models and one with
 * cut-off JSON, all written before Start is called. The tests read the placed objects for position
 * and team colour, then feed the gallery's probes to ScreenshotCheck with hand-painted pictures.
 * No real rendering is needed, since the probes only compare pixels.
 */
using Orvandel.Engine;
using Orvandel.Host;
using Orvandel.Showcase;

namespace Orvandel.Showcase.Tests.Fixture;

/// <summary>The model gallery over a small data folder: what it places, what it leaves out, and its screenshot probes.</summary>
public sealed class ModelGalleryTests : GalleryFixture
{
    /// <summary>
    /// A minimal model: the hips are a 4 by 6 rectangle of two triangles, nine numbers and one
    /// colour each. They sit at height 3, so the shape spans 0 to 6, and the flag, placed 3 above
    /// its parent, starts at the top edge. Only the flag is marked as accent, which is the part the
    /// team colour test reads.
    /// </summary>
    const string Unit = """
        {"format":"orvandel-model","version":1,"name":"NAME","accent":"#808080",
         "parts":[{"name":"hips","position":[0,3,0],"triangles":[-2,-3,0, -2,3,0, 2,3,0, -2,-3,0, 2,3,0, 2,-3,0],"colors":["#FF0000","#FF0000"]},
                  {"name":"flag","parent":"hips","accent":true,"position":[0,3,0],"triangles":[0,0,0, 0,1,0, 1,1,0],"colors":["#FFFFFF"]}],
         "parameters":[{"name":"Move","type":"bool"},{"name":"Attack","type":"trigger"},{"name":"Hit","type":"trigger"},{"name":"Death","type":"trigger"},{"name":"Celebrate","type":"trigger"}],
         "clips":[{"name":"idle","length":1,"loop":true,"tracks":[],"events":[]}],
         "states":[{"name":"Idle","tag":"Idle","clip":"idle"}]}
        """;

    public ModelGalleryTests()
    {
        Write(ModelGallery.MODELS_FOLDER, "characters_a.model.json", Unit.Replace("NAME", "characters_a"));
        Write(ModelGallery.MODELS_FOLDER, "characters_b.model.json", Unit.Replace("NAME", "characters_b"));
        Write(ModelGallery.MODELS_FOLDER, "broken.model.json", "{\"format\":\"orvandel-model\"");
    }

    [Fact]
    public void Models_that_load_are_placed_in_view_in_team_colours_and_a_broken_one_is_left_out()
    {
        var gallery = new ModelGallery();
        gallery.Start(engine);
        engine.Advance(0.1, 3);

        Assert.Equal(["characters_a", "characters_b"], gallery.Placed.Select(p => p.Name));
        Assert.Contains(errors, e => e.Contains("broken.model.json"));
        var camera = engine.ActiveScene.Find(ModelGallery.CAMERA)!.GetComponent<Camera>()!;
        foreach (var placed in gallery.Placed)
        {
            // Viewport coordinates run from 0 to 1 across the picture, so both in range means the
            // middle of the model is in view.
            var viewport = camera.WorldToViewportPoint(placed.FindDescendant("hips")!.Transform.Position);
            Assert.InRange(viewport.X, 0f, 1f);
            Assert.InRange(viewport.Y, 0f, 1f);
        }

        // The flag is white in the file, so a team colour here shows that the gallery tinted it;
        // the first model placed gets the attacker's colour and the second the defender's.
        var flags = gallery.Placed.Select(p => p.FindDescendant("flag")!.GetComponent<MeshRenderer>()!.DrawColor).ToList();
        Assert.Equal(ModelGallery.ATTACKER, flags[0]);
        Assert.Equal(ModelGallery.DEFENDER, flags[1]);
    }

    [Fact]
    public void A_filter_shows_only_the_models_whose_names_hold_it()
    {
        var gallery = new ModelGallery("_b");
        gallery.Start(engine);
        Assert.Equal(["characters_b"], gallery.Placed.Select(p => p.Name));
    }

    [Fact]
    public void The_probes_pass_where_the_models_are_drawn_and_fail_on_an_empty_backdrop()
    {
        var gallery = new ModelGallery();
        gallery.Start(engine);
        var probes = gallery.Probes(engine);
        // One probe for each of the two models and one for the backdrop. The verdicts below hold
        // one more entry, "picture", which the checker adds itself.
        Assert.Equal(3, probes.Count);

        var empty = new PixelArray(640, 360, new Color32[640 * 360]);
        empty.Fill(new RectInt(0, 0, 640, 360), ModelGallery.BACKGROUND);
        var verdict = ScreenshotCheck.Evaluate(empty, probes);
        Assert.Equal(["picture", "characters_a", "characters_b"], verdict.Where(r => !r.Passed).Select(r => r.Name));

        var drawn = new PixelArray(640, 360, new Color32[640 * 360]);
        drawn.Fill(new RectInt(0, 0, 640, 360), ModelGallery.BACKGROUND);
        // An Unlike probe passes when its area differs from the expected colour, so any colour far
        // from the backdrop will do. The backdrop probe is left unpainted and must still match.
        foreach (var probe in probes.Where(p => p.Unlike))
            drawn.Fill(probe.Area, new Color32(200, 60, 60, 255));
        Assert.All(ScreenshotCheck.Evaluate(drawn, probes), r => Assert.True(r.Passed, $"{r.Name}: {r.Detail}"));
    }
}
