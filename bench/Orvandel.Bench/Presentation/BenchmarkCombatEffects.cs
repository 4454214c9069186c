using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Bench.Engine;
using Orvandel.ContentTools;
using Orvandel.Engine;
using ZorvClient;

namespace Orvandel.Bench.Presentation;

/// <summary>
/// The battle effects of a busy battle, headless: 60 moving combatants each wearing two lasting status effects (the
/// shipped rows and templates) and the 40 floating numbers cycling; <see cref="FrameWithHit"/> also plays a one-shot
/// hit on one of them every frame. One operation is an engine frame, the combat effects' late update and the render
/// list. Goal: well under 1 ms; following effects and moving numbers allocate nothing, and neither does the hit's
/// effect once a copy of its template has played (it is replayed from the effect pool).
/// </summary>
[MemoryDiagnoser]
public class BenchmarkCombatEffects : EngineFrameBenchmark
{
    const int combatants = 60;
    static readonly string[] statuses = ["fx_burning", "fx_slowed", "fx_shielded", "fx_healing", "fx_stunned", "fx_hasted"];

    readonly List<Mover> movers = new();
    readonly Dictionary<string, GameObject> templates = new(StringComparer.Ordinal);
    VFXManager manager = null!;
    FloatingText[] texts = [];
    int frame;

    sealed class Mover(int id, Transform root) : ICombatPresentationObject
    {
        public int Id => id;

        public CombatPresentationKind Kind => CombatPresentationKind.Character;

        public int TeamId => id % 2;

        public Transform? Root => root;

        public Transform? ModelRoot => root;

        public Transform? TargetPoint => root;
    }

    [GlobalSetup]
    public void Setup()
    {
        var built = Built(EffectBuildCommand.Build(GameData("effects"), out var errors), errors);
        StartEngine(-120f);
        foreach (var (name, text) in built)
        {
            using var document = JsonDocument.Parse(text);
            var template = ObjectDescription.Build(document.RootElement, engine.TemplateScene, null, name)!;
            templates[Path.GetFileName(name).Replace(".template.json", "", StringComparison.Ordinal)] = template;
        }

        VFXDataFacade.Instance.OnLoadSet(File.ReadAllText(Path.Combine(GameData("rules"), "vfx.json")));
        CombatPresentation.FindTemplate.Value = name => templates.GetValueOrDefault(name);
        manager = new VFXManager();
        manager.Create();
        CombatVFXManager.Instance.Init();

        for (var i = 0; i < combatants; i++)
        {
            var go = new GameObject("combatant " + i);
            go.Transform.Position = new Vector3(i % 12 * 8f, i / 12 * 10f, 0f);
            var mover = new Mover(100 + i, go.Transform);
            movers.Add(mover);
            for (var s = 0; s < 2; s++)
                CombatVFXManager.Instance.StartInfiniteVFX(mover.Id, go.Transform, statuses[(i + s) % statuses.Length], new Vector3(0f, 4f, 0f), mover);
        }

        texts = new FloatingText[40];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = FloatingText.CreateTemplate(engine.ActiveScene);
            texts[i].GameObject.SetActive(true);
        }

        for (var f = 0; f < 90; f++)
            FrameWithHit();
    }

    [Benchmark]
    public int Frame() => Step(hit: false);

    [Benchmark]
    public int FrameWithHit() => Step(hit: true);

    int Step(bool hit)
    {
        frame++;
        for (var i = 0; i < movers.Count; i++)
            movers[i].Root!.Position += new Vector3((i % 2 == 0 ? 1f : -1f) * 0.2f, 0f, 0f);
        var target = movers[frame % movers.Count];
        if (hit)
        {
            CombatVFXManager.CreateFiniteVFX("fx_melee_hit", target.Root, Vector3.Zero, target);
            var text = texts[frame % texts.Length];
            if (!text.IsAlive)
                text.DamageText(target.Root, new Vector3(0f, 6f, 0f), -25f, -1, target, useBonus: false);
        }

        StepFrame();
        // The game loop's late update: the combat effects follow their owners, the effect manager counts one-shots down.
        BrenkCommon.Core.GameLoopEventInvoker.Instance.InvokeEvent(BrenkCommon.Core.UpdateEvent.LateFrameUpdate, 1f / 30f);
        return RenderedItems();
    }
}
