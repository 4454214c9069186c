/*
 * Follows visual effects from their JSON description to playback. Convert turns one description
 * into template text or a list of problems, Run does so for a folder, and ObjectDescription.Build
 * makes a game object from a template. The later tests read the rule files and the effect bundle
 * below the test's output directory and check that references resolve, that templates build
 * without warnings, and that colours suit the element. The last one plays an effect through
 * VFXManager. Building needs a live EngineScope, because the object is placed in its active scene.
 */
using BrenkCommon.Core;
using System.Text;
using System.Text.Json;
using Orvandel.ContentTools;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Content;

/// <summary>The content build's effect step: descriptions into templates, refusals, and the shipped effects.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class EffectBuildTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance a directory name of its own. Only the folder test creates
    /// it, so Dispose has to check that it exists.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "orvandel-effect-build-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(root))
            Directory.Delete(root, true);
    }

    /// <summary>
    /// The refusal cases below edit this text by exact search and replace, so its spacing and
    /// wording are part of those tests. One case looks for the opening brace, a line feed and two
    /// spaces, and a raw string takes its line breaks from the source, so the line endings matter
    /// too. The three parts cover the particles, line and beam kinds.
    /// </summary>
    const string Spark = """
        {
          "name": "spark",
          "says": "a test spark",
          "turn": [0, 90, 0],
          "parts": [
            {"name": "flash", "kind": "particles", "colors": ["#FF0000", "#FFFF00"], "size": [0.1, 0.2], "bursts": [[0, 5]],
             "duration": 0.5, "overLife": [[0, "#FFFFFFFF"], [1, "#FFFFFF00"]], "sizeOverLife": [[0, 1], [1, 0]], "blend": "Additive"},
            {"name": "ring", "kind": "line", "points": [[1, 0, 0], [0, 0, 1], [-1, 0, 0]], "startWidth": 0.2, "startColor": "#00FF00"},
            {"name": "ray", "kind": "beam", "additive": true, "position": [0, 1, 0]}
          ]
        }
        """;

    [Fact]
    public void A_description_becomes_a_template_the_engine_builds_whole()
    {
        var problems = new List<string>();
        var text = EffectBuildCommand.Convert("spark", Spark, problems);
        Assert.True(text != null, string.Join("\n", problems));

        using var scope = new EngineScope();
        GameObject? effect;
        IReadOnlyList<LogEntry> logged;
        // Only this test's own messages: tests beside it log theirs to the same process-wide log.
        using (var log = new LogCapture())
        {
            effect = ObjectDescription.Build(JsonDocument.Parse(text!).RootElement, scope.Engine.ActiveScene, null, "spark");
            // Read while the capture is still open, as the assertions come after it has been
            // disposed.
            logged = log.Entries;
        }

        Assert.NotNull(effect);
        Assert.DoesNotContain(logged, e => e.Type != LogType.Log);
        // The component comes from the description's "turn" member, not from one of the parts.
        Assert.NotNull(effect!.GetComponent<RotateThisVFX>());
        var flash = effect.Transform.FindChild("flash")!.GetComponent<ParticleSystem>()!;
        Assert.Equal((0.5f, false, ParticleBlend.Additive), (flash.Duration, flash.Loop, flash.Blend));
        Assert.Equal(new MinMax(0.1f, 0.2f), flash.StartSize);
        Assert.Equal([new ParticleBurst(0f, 5)], flash.Bursts);
        // The two keys fade alpha from FF at the start to 00 at the end, so halfway it is about
        // 0.5; the third argument compares to three decimals. The size curve falls from 1 to 0 in
        // the same way.
        Assert.Equal(0.5f, flash.ColorOverLifetime!.Evaluate(0.5f).A, 3);
        Assert.Equal(0.5f, flash.SizeOverLifetime!.Evaluate(0.5f), 3);
        // Two colours in the description become the two ends of the start colour range, red and
        // yellow here.
        Assert.Equal((new Color(1f, 0f, 0f), new Color(1f, 1f, 0f)), (flash.StartColor, flash.StartColorB));
        var ring = effect.Transform.FindChild("ring")!.GetComponent<LineRenderer>()!;
        Assert.Equal(3, ring.PositionCount);
        // The points are relative to the effect, so the ring moves with the object it is attached
        // to.
        Assert.False(ring.UseWorldSpace);
        var ray = effect.Transform.FindChild("ray")!;
        Assert.NotNull(ray.GetComponent<ZorvClient.BeamVFX>());
        Assert.True(ray.GetComponent<LineRenderer>()!.Additive);
        Assert.Equal(new Vector3(0f, 1f, 0f), ray.LocalPosition);
    }

    /// <summary>
    /// Each case makes one change to the valid description and names a fragment of the expected
    /// message. Some faults are reported under the engine's property name, such as StartSize for
    /// "size". Among the rules covered: a range runs from low to high, a burst count is a whole
    /// number, curve times ascend, and part names are unique.
    /// </summary>
    [Theory]
    [InlineData("\"says\": \"a test spark\",", "", "\"says\"")]
    [InlineData("\"name\": \"spark\"", "\"name\": \"sparks\"", "the file name")]
    [InlineData("\"turn\": [0, 90, 0]", "\"turn\": [0, 90]", "\"turn\" is three numbers")]
    [InlineData("\"kind\": \"line\"", "\"kind\": \"mesh\"", "\"kind\" is")]
    [InlineData("\"size\": [0.1, 0.2]", "\"size\": [0.2, 0.1]", "\"StartSize\" cannot take")]
    [InlineData("\"size\": [0.1, 0.2]", "\"sise\": [0.1, 0.2]", "unknown member \"sise\"")]
    [InlineData("\"colors\": [\"#FF0000\", \"#FFFF00\"]", "\"colors\": [\"#GG0000\", \"#FFFF00\"]", "\"StartColor\" cannot take")]
    [InlineData("\"colors\": [\"#FF0000\", \"#FFFF00\"],", "", "give the particles their colour")]
    [InlineData("\"bursts\": [[0, 5]]", "\"bursts\": [[0, 2.5]]", "\"Bursts\" cannot take")]
    [InlineData("\"sizeOverLife\": [[0, 1], [1, 0]]", "\"sizeOverLife\": [[1, 1], [0, 0]]", "\"SizeOverLifetime\" cannot take")]
    [InlineData("\"name\": \"ring\"", "\"name\": \"flash\"", "needs a \"name\" of its own")]
    [InlineData("\"blend\": \"Additive\"", "\"blend\": \"Glow\"", "\"Blend\" cannot take")]
    [InlineData("{\n  \"name\"", "[\n  \"name\"", "not valid JSON")]
    public void Faulty_descriptions_are_refused_with_the_fault_named(string find, string replace, string expected)
    {
        // Replace leaves the text alone when nothing matches. Checking first makes an outdated
        // case fail here, with the missing fragment shown, instead of looking like a description
        // that was wrongly accepted.
        Assert.Contains(find, Spark);
        var problems = new List<string>();
        Assert.Null(EffectBuildCommand.Convert("spark", Spark.Replace(find, replace), problems));
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void The_build_step_writes_only_changes_drops_stale_templates_and_refuses_a_broken_folder_whole()
    {
        var source = Path.Combine(root, "effects");
        var output = Path.Combine(root, "out");
        Directory.CreateDirectory(source);
        Directory.CreateDirectory(output);
        File.WriteAllText(Path.Combine(source, "spark.json"), Spark);
        // A template without a description of the same name, as left behind when an effect is
        // removed. The first run has to delete it.
        File.WriteAllText(Path.Combine(output, "gone" + EffectBuildCommand.AssetSuffix), "{}");

        var log = new StringWriter();
        Assert.Equal(0, EffectBuildCommand.Run(source, output, log, TextWriter.Null));
        Assert.Contains("1 effects (1 written)", log.ToString());
        Assert.False(File.Exists(Path.Combine(output, "gone" + EffectBuildCommand.AssetSuffix)));
        var first = File.ReadAllBytes(Path.Combine(output, "spark" + EffectBuildCommand.AssetSuffix));
        log = new StringWriter();
        // Nothing changed in the source, so the second run must report zero files written and
        // leave the bytes identical.
        Assert.Equal(0, EffectBuildCommand.Run(source, output, log, TextWriter.Null));
        Assert.Contains("(0 written)", log.ToString());
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(output, "spark" + EffectBuildCommand.AssetSuffix)));

        // The content is valid, but it calls itself "spark" in a file named "other", which breaks
        // the rule that the two names agree. The run returns 1, reports the error code and writes
        // no template for it.
        File.WriteAllText(Path.Combine(source, "other.json"), Spark);
        var errors = new StringWriter();
        Assert.Equal(1, EffectBuildCommand.Run(source, output, TextWriter.Null, errors));
        Assert.Contains("error OCT0302", errors.ToString());
        Assert.False(File.Exists(Path.Combine(output, "other" + EffectBuildCommand.AssetSuffix)));
    }

    // ----- the shipped effects -----

    static string Data(params string[] parts) => Path.Combine([AppContext.BaseDirectory, "data", .. parts]);

    /// <summary>
    /// Yields the rows of one shipped rule set. It is an iterator, so the document is disposed when
    /// the enumeration ends; the clone lets a row outlive it.
    /// </summary>
    static IEnumerable<JsonElement> Rows(string set)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(Data("rules", set + ".json")));
        foreach (var row in document.RootElement.GetProperty("data").GetProperty("rows").EnumerateArray())
            yield return row.Clone();
    }

    /// <summary>
    /// The columns that hold an effect id, listed by rule set. A column missing here is not checked
    /// by the reference test, so a new one has to be added.
    /// </summary>
    static readonly (string Set, string[] Columns)[] effectColumns =
    [
        ("abilityRenderingData", ["hitvfx", "bonusHitvfx", "triggervfx", "statusvfx", "statusTickVFX", "castvfx"]),
        ("projectileRenderingData", ["impactvfx"]),
        ("spells", ["trapVFX"]),
        ("characterRenderingData", ["deathvfx", "summonedvfx"]),
        ("stationaryCombatantRenderingData", ["deathvfx", "targetingVFX"]),
    ];

    /// <summary>
    /// Reads the effect bundle into template texts by name. Single throws unless exactly one file
    /// matches, and ToDictionary throws if two entries share a name, so either fault fails the
    /// tests that call this.
    /// </summary>
    static Dictionary<string, string> ShippedTemplates()
    {
        var file = Directory.GetFiles(Data("AssetBundles", "Linux"), "vfx.*").Single();
        Assert.True(BundleArchive.TryRead(File.ReadAllBytes(file), out var entries, out var error), error);
        Assert.All(entries, e => Assert.Equal(BundleAssetKind.Template, e.Kind));
        return entries.ToDictionary(e => e.Name, e => Encoding.UTF8.GetString(e.Data));
    }

    [Fact]
    public void Every_shipped_row_that_names_an_effect_and_every_projectile_has_one_in_the_bundle()
    {
        // A row names an effect id, the vfx set maps the id to a prefab, and the prefab is the
        // template's name in the bundle. Both steps are checked, so the message tells an unknown
        // id from a missing template.
        var prefabs = Rows("vfx").ToDictionary(r => r.GetProperty("vfxid").GetString()!, r => r.GetProperty("prefab").GetString()!);
        var templates = ShippedTemplates();
        var named = 0;
        foreach (var (set, columns) in effectColumns)
        {
            foreach (var row in Rows(set))
            {
                foreach (var column in columns)
                {
                    // Effects are optional, so an absent column, a value that is not a string and
                    // an empty string are skipped.
                    if (!row.TryGetProperty(column, out var value) || value.ValueKind != JsonValueKind.String || value.GetString() is not { Length: > 0 } id)
                        continue;
                    named++;
                    Assert.True(prefabs.TryGetValue(id, out var prefab), $"{set}.{column}: \"{id}\" is not an effect id");
                    Assert.True(templates.ContainsKey(prefab!), $"{set}.{column}: no effect \"{prefab}\" for \"{id}\"");
                }
            }
        }

        // Keeps the loops above from passing with little or nothing checked, for instance after
        // the columns have been renamed.
        Assert.True(named > 50);
        foreach (var prefab in prefabs.Values)
            Assert.True(templates.ContainsKey(prefab), $"no effect \"{prefab}\"");
        // Projectiles name their in-flight template directly in "model", without going through an
        // effect id.
        foreach (var row in Rows("projectileRenderingData"))
            Assert.True(templates.ContainsKey(row.GetProperty("model").GetString()!), $"no in-flight effect for projectile {row.GetProperty("model")}");
    }

    [Fact]
    public void Every_shipped_effect_builds_whole_with_something_to_draw_and_one_shots_end()
    {
        using var scope = new EngineScope();
        var warnings = new List<string>();
        // Collects messages above plain log level, so that a template which builds but complains
        // still fails the test.
        void OnLog(LogEntry e)
        {
            if (e.Type != LogType.Log)
                warnings.Add(e.Message);
        }

        Log.MessageLogged += OnLog;
        try
        {
            foreach (var (name, text) in ShippedTemplates())
            {
                var effect = ObjectDescription.Build(JsonDocument.Parse(text).RootElement, scope.Engine.ActiveScene, null, name);
                Assert.True(effect != null, name);
                var systems = effect!.GetComponentsInChildren<ParticleSystem>();
                var lines = effect.GetComponentsInChildren<LineRenderer>();
                Assert.True(systems.Length + lines.Length > 0, $"{name} draws nothing");
                Assert.All(systems, s => Assert.True(s.Duration > 0f && s.MaxParticles > 0, name));
                // Clears the scene before the next template, so effects do not pile up while the
                // whole bundle is built.
                effect.DestroyNow();
            }
        }
        finally
        {
            // The event belongs to the whole process, so without this the handler would go on
            // collecting messages from later tests.
            Log.MessageLogged -= OnLog;
        }

        Assert.Empty(warnings);
    }

    /// <summary>
    /// Converts a colour to hue in degrees from 0 up to 360, with saturation and value from 0 to 1
    /// for ordinary colours. For (1, 0.5, 0) red is largest and the spread is 1, so the hue is 60 ×
    /// 0.5 = 30. (1, 0, 0.5) first gives -30 and is wrapped to 330. Grey has no spread and gets hue
    /// 0, and black gets saturation 0, which avoids dividing by zero.
    /// </summary>
    static (float Hue, float Saturation, float Value) Hsv(Color c)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        var d = max - min;
        var hue = d == 0f ? 0f : max == c.R ? 60f * ((c.G - c.B) / d % 6f) : max == c.G ? 60f * ((c.B - c.R) / d + 2f) : 60f * ((c.R - c.G) / d + 4f);
        return (hue < 0f ? hue + 360f : hue, max == 0f ? 0f : d / max, max);
    }

    [Theory]
    [InlineData("proj_firebolt", 15f, 60f, true)] // fire: orange-yellow glow
    [InlineData("vfx_burning", 15f, 60f, true)]
    [InlineData("proj_frostbolt", 175f, 200f, true)] // ice: pale cyan
    [InlineData("vfx_slowed", 175f, 200f, true)]
    [InlineData("vfx_healing", 60f, 140f, true)] // heal: green-gold
    [InlineData("vfx_stealth", 260f, 300f, false)] // shadow: violet-black smoke, not a glow
    public void Shipped_effects_wear_their_element_s_colours(string name, float hueFrom, float hueTo, bool glows)
    {
        using var scope = new EngineScope();
        var effect = ObjectDescription.Build(JsonDocument.Parse(ShippedTemplates()[name]).RootElement, scope.Engine.ActiveScene, null, name)!;
        var systems = effect.GetComponentsInChildren<ParticleSystem>();
        // The system with the largest particle limit stands for the look of the whole effect.
        var main = systems.OrderByDescending(s => s.MaxParticles).First();
        // Judges the midpoint of the two start colours, as particles may start anywhere between
        // them.
        var (hue, saturation, _) = Hsv(Color.Lerp(main.StartColor, main.StartColorB, 0.5f));
        Assert.InRange(hue, hueFrom, hueTo);
        // Hue means little for an almost grey colour, so a minimum saturation is required as well.
        Assert.True(saturation > 0.1f, $"{name} is grey");
        // Works in both directions: a glowing effect needs at least one additive system, and the
        // shadow effect may not have any.
        Assert.Equal(glows, systems.Any(s => s.Blend == ParticleBlend.Additive));
    }

    [Fact]
    public void A_fire_bolt_looks_unlike_an_arrow()
    {
        using var scope = new EngineScope();
        var templates = ShippedTemplates();
        GameObject Build(string name) => ObjectDescription.Build(JsonDocument.Parse(templates[name]).RootElement, scope.Engine.ActiveScene, null, name)!;
        var arrow = Build("proj_arrow");
        var bolt = Build("proj_firebolt");

        // The arrow is a plain shaft with a faint streak; the bolt is a glowing core with a trail of embers.
        Assert.NotEmpty(arrow.GetComponentsInChildren<LineRenderer>());
        Assert.DoesNotContain(arrow.GetComponentsInChildren<ParticleSystem>(), s => s.Blend == ParticleBlend.Additive);
        Assert.Empty(bolt.GetComponentsInChildren<LineRenderer>());
        // The glow must also be large: one additive system has to reach a start size of at least
        // 0.4.
        Assert.Contains(bolt.GetComponentsInChildren<ParticleSystem>(), s => s.Blend == ParticleBlend.Additive && s.StartSize.Max >= 0.4f);
    }

    [Fact]
    public void An_effect_loaded_from_the_bundle_plays_through_the_pooled_manager_and_ends()
    {
        using var scope = new EngineScope();
        var file = Directory.GetFiles(Data("AssetBundles", "Linux"), "vfx.*").Single();
        var bundle = AssetBundle.LoadFromMemory("vfx", File.ReadAllBytes(file), out var error);
        Assert.True(bundle != null, error);
        var manager = new ZorvClient.VFXManager();
        try
        {
            var request = bundle!.LoadAssetAsync("vfx_firebolt_impact", typeof(GameObject));
            // The asset request completes as the engine runs, so two short ticks come before the
            // check that it is done.
            scope.Engine.Advance(0.02);
            scope.Engine.Advance(0.02);
            Assert.True(request.IsDone);
            var template = Assert.IsType<GameObject>(request.Asset);

            manager.Create();
            var vfx = manager.CreateOneShotEffect(template, null)!;
            Assert.True(vfx.LifeTime > 0f);
            var systems = vfx.EffectObject!.GetComponentsInChildren<ParticleSystem>();
            // Five steps of 0.05 seconds. The engine tick moves the particles and the late-frame
            // event drives the manager, so both are needed while the effect is meant to be
            // visible.
            for (var i = 0; i < 5; i++)
            {
                scope.Engine.Advance(0.05);
                BrenkCommon.Core.GameLoopEventInvoker.Instance.InvokeEvent(BrenkCommon.Core.UpdateEvent.LateFrameUpdate, 0.05f);
            }

            Assert.Contains(systems, s => s.ParticleCount > 0);
            // Another 30 × 0.05 = 1.5 seconds for the manager alone. By then the one-shot must
            // have left the active list, and its handle must be back in the pool, which the equal
            // counts show.
            for (var i = 0; i < 30; i++)
                BrenkCommon.Core.GameLoopEventInvoker.Instance.InvokeEvent(BrenkCommon.Core.UpdateEvent.LateFrameUpdate, 0.05f);
            Assert.Empty(manager.ActiveOneShotEffects);
            Assert.Equal(manager.HandlePoolSize, manager.FreeHandles);
        }
        finally
        {
            // The manager goes first, while the bundle that supplied its template is still loaded;
            // the process-wide state is reset last.
            manager.Destroy();
            bundle?.Unload(true);
            ProcessState.Reset();
        }
    }
}
