/*
 * Checks the scene objects that stand for fortress rooms and spells. FortressRenderersTests runs
 * the whole start-up, then compares the singleton renderers with the placement registers and sends
 * game messages to see how the render objects react. RoomLooksTests needs no fortress: it calls
 * the storage level and banner code on small models built by hand in a bare EngineScope. The
 * messages, singletons and lookup delegates are static, so the classes share a collection that
 * keeps them from running at the same time.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Flow;
using Orvandel.Tests.Shared;
using ZorvClient;
using ZorvClient.GameModes;
using ZorvCore;

namespace Orvandel.Game.Tests.Presentation;

/// <summary>The rooms and spells renderers of the player's fortress, reached through the start-up chain to the fortress view.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class FortressRenderersTests : IDisposable
{
    readonly StartupSandbox startup = new();

    public FortressRenderersTests()
    {
        // The size is set before the start-up so that the fortress view is built for a known
        // window.
        startup.Engine.Device.SetScreenSize(1280, 720);
        startup.StartFortressPreview();
    }

    public void Dispose() => startup.Dispose();

    [Fact]
    public void The_view_draws_the_renderers_rooms_and_a_second_dependencies_announcement_adds_none()
    {
        var renderer = RoomsRenderer.Instance!;
        var rooms = RoomPlacementRegister.Instance!.Enumerator.Count;
        Assert.Equal(rooms, renderer.RoomRenderObjects.Count);
        Assert.All(FortressViewComponent.Instance!.Rooms, r => Assert.Contains(r, renderer.RoomRenderObjects));

        // The renderer is already filled by the start-up, so both announcements are repeats. The
        // list count and the child count of the root are checked separately, because a duplicate
        // could appear in the scene without being listed, or the other way round.
        CombatDependenciesAddedEvent.SendMessage([1, 2], CombatDependencyType.Room, CombatDependencySource.Fortress);
        CombatDependenciesAddedEvent.SendMessage([1, 2], CombatDependencyType.Room, CombatDependencySource.Fortress);

        Assert.Equal(rooms, renderer.RoomRenderObjects.Count);
        Assert.Equal(rooms, renderer.RootObject!.Transform.ChildCount);
    }

    [Fact]
    public void Rooms_celebrate_only_when_the_fortress_side_won_a_battle()
    {
        // The fortress wins either when its owner defends and gets a Victory, or when its owner
        // attacks and gets a Loss. A tie celebrates nothing, and neither does a null answer, which
        // must not be treated as false: with Loss it would then celebrate.
        var cases = new (bool? Defensive, CombatOutcome Outcome, bool Celebrates)[]
        {
            (true, CombatOutcome.Victory, true),
            (true, CombatOutcome.Loss, false),
            (false, CombatOutcome.Loss, true),
            (false, CombatOutcome.Victory, false),
            (false, CombatOutcome.Tie, false),
            (null, CombatOutcome.Loss, false),
        };
        // Models without a celebrate state cannot show the difference and are left out. The check
        // for a non-empty list matters because Assert.All passes on an empty one.
        var animators = RoomsRenderer.Instance!.RoomRenderObjects
            .Select(r => r.GameObject.GetComponentInChildren<Animator>())
            .Where(a => a != null && a.HasState(0, RoomRenderObject.CelebrateStateHash))
            .ToList();
        Assert.NotEmpty(animators);
        var idle = Animator.StringToHash("Idle");

        foreach (var (defensive, outcome, celebrates) in cases)
        {
            // A celebrate state reached in one case would still be playing in the next and spoil
            // it, so the animators go back to idle before each message.
            foreach (var a in animators)
                a!.Play(idle);
            RoomsRenderer.IsDefensiveBattle.Value = () => defensive;

            CombatEventsGameFinished.SendMessage(outcome);

            Assert.All(animators, a => Assert.Equal(celebrates, a!.GetCurrentStateInfo(0).NameHash == RoomRenderObject.CelebrateStateHash));
        }
    }

    [Fact]
    public void Spells_get_an_invisible_root_at_the_middle_of_their_footprint()
    {
        var spells = SpellPlacementRegister.Instance!.Enumerator.Where(s => s != null).ToList();
        Assert.NotEmpty(spells);
        var renderer = SpellsRenderer.Instance!;
        Assert.Equal(spells.Count, renderer.SpellRenderObjects.Count);
        foreach (var spell in spells)
        {
            var o = renderer.GetSpellBuildModeRenderObjectFor(spell)!;
            BuildItemRenderSetGridPosition.SendMessage(spell!);
            var p = spell!.NavNodePos;
            var s = spell.NavNodeGridSize;
            // Nodes are 4 units wide and the root sits at half the size from the corner. A 2 by 2
            // spell at node (3, 2) would give ((3 + 1) × 4, (2 + 1) × 4) = (16, 12).
            Assert.Equal(new Vector3((p.x + s.x * 0.5f) * 4f, (p.y + s.y * 0.5f) * 4f, 0f), o.RootObject!.Transform.LocalPosition);
            Assert.Null(o.RootObject.GetComponentInChildren<Renderer>());

            // No frame runs between the call and the check, so even with interpolate set the
            // reported world position must be the requested one at once.
            renderer.OnSetWorldPosition(spell, new Vector3(7f, 8f, 9f), interpolate: true);
            Assert.Equal(new Vector3(7f, 8f, 9f), o.GetWorldPosition());
        }
    }

    [Fact]
    public void Selecting_a_spell_shows_one_preview_and_deselecting_takes_it_away()
    {
        // The template lives in the template scene, apart from the active one, and the static
        // FindTemplate returns it for any spell. It has to be set before the first selection,
        // which looks the preview up.
        var template = new GameObject("preview template", startup.Engine.TemplateScene);
        template.AddComponent<BoxRenderer>();
        SpellBuildModeRenderObject.FindTemplate = _ => template;
        var spell = SpellPlacementRegister.Instance!.Enumerator.First(s => s != null)!;
        var o = SpellsRenderer.Instance!.GetSpellBuildModeRenderObjectFor(spell)!;
        Assert.NotNull(o.PreviewObjectParent);
        Assert.Equal(SpellBuildModeRenderObject.SpellRenderOffset, new Vector3(0f, -10f, 8f));

        // Selecting a room sends the same message as selecting a spell, so the render object must
        // compare the item with its own spell before it creates a preview.
        RoomSelected.SendMessage(RoomPlacementRegister.Instance!.Enumerator.First()!);
        Assert.Null(o.PreviewObject);

        RoomSelected.SendMessage(spell);
        var first = o.PreviewObject;
        Assert.NotNull(first);
        RoomSelected.SendMessage(spell);
        Assert.Same(first, o.PreviewObject);
        Assert.Same(o.PreviewObjectParent!.Transform, first!.Transform.Parent);

        RoomDeSelected.SendMessage();
        Assert.Null(o.PreviewObject);
        // Destruction may be deferred, so both the pending and the finished state count. The new
        // selection below must build another object and not revive this one.
        Assert.True(first.IsDestroyPending || first.IsDestroyed);

        RoomSelected.SendMessage(spell);
        Assert.NotNull(o.PreviewObject);
        Assert.NotSame(first, o.PreviewObject);
    }
}

[Collection(ProcessStateCollection.Name)]
public sealed class RoomLooksTests : IDisposable
{
    readonly EngineScope scope = new();

    public void Dispose()
    {
        ProcessState.Reset();
        scope.Dispose();
    }

    /// <summary>
    /// The data fits a rule where level i of three shows while twice the fill is above i / 2. A
    /// fill of 0.3 gives 0.6, above 0 and 0.5, so two show; 0.5 gives exactly 1, which leaves the
    /// third off, and 0.51 turns it on. NaN compares false with everything and shows none.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.1f, 1)]
    [InlineData(0.3f, 2)]
    [InlineData(0.5f, 2)]
    [InlineData(0.51f, 3)]
    [InlineData(0.6f, 3)]
    [InlineData(2f, 3)]
    [InlineData(-1f, 0)]
    [InlineData(float.NaN, 0)]
    public void Storage_levels_show_twice_the_fill_of_their_steps(float fill, int shown)
    {
        var levels = new GameObject("model").AddComponent<RoomStorageRenderLevels>();
        levels.storageLevels = Enumerable.Range(0, 3).Select(i => new GameObject("level " + i)).ToArray();

        levels.ApplyFill(fill);

        Assert.Equal(shown, levels.storageLevels.Count(l => l.ActiveSelf));
        // The count alone would accept a gap. This makes sure that the lit levels are the first
        // ones in the array.
        Assert.All(levels.storageLevels.Take(shown), l => Assert.True(l.ActiveSelf));
    }

    /// <summary>
    /// Levels outside the table are clamped: 0 gives the same banner as 1, and 12 the same as 8.
    /// </summary>
    [Theory]
    [InlineData(1, "Prefab_WP_Bronze_RoomBanner")]
    [InlineData(0, "Prefab_WP_Bronze_RoomBanner")]
    [InlineData(5, "Prefab_WP_Ruby_RoomBanner")]
    [InlineData(8, "Prefab_WP_Champions_RoomBanner")]
    [InlineData(12, "Prefab_WP_Champions_RoomBanner")]
    public void League_banners_replace_what_the_banner_spots_held_with_the_clamped_level(int level, string expected)
    {
        var templates = RoomsRenderer.LeagueLevelBanners.ToDictionary(n => n, n => new GameObject(n, scope.Engine.TemplateScene));
        RoomsRenderer.FindAsset.Value = name => templates.GetValueOrDefault(name);
        var model = new GameObject("model");
        var spot = new GameObject("Tower_LeagueRoomBanner_A");
        spot.Transform.SetParent(model.Transform);
        new GameObject("old banner").Transform.SetParent(spot.Transform);
        var other = new GameObject("Window");
        other.Transform.SetParent(model.Transform);

        RoomsRenderer.CreateGuildAndLeagueProps(model, level);

        // The old banner has to be gone from the spot when the call returns, as no frame runs in
        // between. The "(Clone)" suffix proves that a copy was placed and the template itself was
        // left alone.
        Assert.Equal(1, spot.Transform.ChildCount);
        Assert.Equal(expected + "(Clone)", spot.Transform.GetChild(0).GameObject.Name);
        Assert.Equal(0, other.Transform.ChildCount);
    }
}
