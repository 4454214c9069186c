/*
 * Plays the campaign map as a user would, clicking and dragging in a RunningGame, and compares
 * what the screen, the world under it and the camera report. A test installs and starts the game,
 * goes home, may rewrite the stored profile, and only then opens the map from the attack button
 * and chapter 1's entry, so the map is built from the changed profile. Opening ends while the
 * clouds may still cover the map; tests that need it clear step on until CloudsShown is false.
 * Time.TimeScale, CampaignWorldMap.Models and CampaignMapScreen.NowMs are static and outlive a
 * test's game, so a test that replaces one puts it back in a finally block.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using Orvandel.Engine;
using ZorvClient;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;
using ZorvClient.UI.Layouts;
using static Orvandel.Service.Tests.RunningGame;

namespace Orvandel.Service.Tests;

/// <summary>
/// Chapter 1's world map in the running game, headless, against the embedded service: the map model shows behind the
/// markers, the campaign camera holds the world camera and opens on the open level, the markers stand over their
/// spots, a drag on the map scrolls it within its bounds and glides on, and leaving the map gives the camera back.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class CampaignWorldMapEndToEndTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees the profile or
    /// screens another left behind.
    /// </summary>
    readonly RunningGame game = new(new() { WaitSeconds = 60 });

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Projects a world point and drops its depth, giving a point that can be compared with the
    /// centre of a UI element's ScreenRect.
    /// </summary>
    static Vector2 OnScreen(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Follows one visit from the fortress to the map and back. The values taken before the map
    /// opens, or kept in locals while it shows, are what the last assertions compare against once
    /// the screen has let go of its map.
    /// </summary>
    [Fact]
    public void The_chapter_map_is_drawn_and_scrolled_under_the_campaign_camera_with_the_markers_on_their_spots()
    {
        GameEntry.Install(game.Engine);
        game.Home();
        var controller = CameraControllerComponent.Instance!;
        // Read before the map opens, since the campaign camera replaces the active behaviour; the
        // end of the test expects this same id back.
        var before = controller.ActiveCameraBehavior.Id;
        game.Click(((YourFortressScreen)Top!).AttackButton, "the attack button");
        game.StepUntil(() => Top is BattleHUBScreen { IsInShownState: true }, "the battle hub");
        game.Click(((BattleHUBScreen)Top!).ChapterButton(0), "chapter 1's entry");
        game.StepUntil(() => Top is CampaignMapScreen { IsInShownState: true }, "chapter 1's map");
        var map = (CampaignMapScreen)Top!;

        // Kept in a local because map.WorldMap is null after the screen closes, while the test
        // still has to look at the old root then.
        var world = map.WorldMap;
        Assert.True(world != null, map.WorldMapError);
        Assert.Equal("campaign_map_chapter1", world!.Name);
        Assert.True(world.Root is { ActiveInHierarchy: true });
        var camera = Assert.IsType<CampaignMapCameraBehavior>(controller.ActiveCameraBehavior);
        // Only level 1 is open: the camera opens on it, as near as the bounds let it.
        var spot1 = world.Spots[1];
        // The clamp allows for a spot beyond what the camera may focus on: with bounds from -3 to
        // 3, a spot at -5 expects a focal point of -3. Only X is compared, to three decimals.
        Assert.Equal(Math.Clamp(spot1.X, camera.Bounds.XMin, camera.Bounds.XMax), camera.FocalPoint.X, 3);
        // With bounds of no width the focal point could not move, and the scrolling checks further
        // down would have nothing to measure.
        Assert.True(camera.Bounds.XMax > camera.Bounds.XMin, $"the map does not scroll across: {camera.Bounds}");

        var view = controller.WorldCamera;
        // Taken from the controller's default and not from the view, whose own mask is already the
        // map's at this point.
        var maskBefore = controller.WorldCameraDefaultCullingMask;
        // Only the map's layer is drawn in the world while it shows; its pennants face the camera.
        Assert.Equal(CampaignWorldMap.CullingMask, view.CullingMask);
        Assert.All(world.Root!.GetComponentsInChildren<Renderer>(), r => Assert.True(view.Sees(r.GameObject.Layer), $"{r.GameObject.Name} is not drawn"));
        Assert.Equal(5, world.Billboards.Count());
        // Projects the spots anew at each call, so the same check holds wherever the map is
        // scrolled to. A marker button is found by the level's index, from 0, but its spot by the
        // level's id, from 1: level 1 is MarkerButton(0) and Spots[1]. Two pixels of difference
        // are allowed.
        void MarkersOnSpots(string when)
        {
            foreach (var m in map.MarkersShown)
            {
                var rect = map.MarkerButton(m.LevelIndex)!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
                var spot = OnScreen(view, world.Spots[m.LevelId]);
                Assert.True(Vector2.Distance(rect.Center, spot) < 2f, $"{when}: level {m.LevelId}'s marker at {rect.Center}, its spot at {spot}");
            }
        }

        MarkersOnSpots("as the map opens");
        // The paths are lines in the world under the map, one per path, all in the tint; their pips stand on the curves.
        var lines = world.Root!.GetComponentsInChildren<LineRenderer>().ToList();
        Assert.Equal(map.PathsShown.Count, lines.Count);
        Assert.Equal(4, lines.Count);
        Assert.All(lines, l => Assert.Equal(CampaignPaths.Tint, l.Color));
        // A path takes its state from the level it leads into. With only level 1 open, the paths
        // lead into levels 2 to 5, so none is anything but closed.
        Assert.All(map.PathsShown, p => Assert.Equal(CampaignPathState.Closed, p.State));
        var pip = map.GameObject.FindDescendant("PathPip1_1")?.GetComponent<RectTransform>();
        Assert.NotNull(pip);
        // The pips split the path into PipsPerPath + 1 equal steps of the curve's parameter,
        // leaving both ends free: with 3 pips the first would stand at 1/4. Both ends are raised
        // by the same offset as the drawn path.
        var onCurve = OnScreen(view, CampaignPaths.PointAt(world.Spots[1] + CampaignPaths.Above, world.Spots[2] + CampaignPaths.Above, 1f / (CampaignMapScreen.PipsPerPath + 1)));
        Assert.True(Vector2.Distance(pip!.ScreenRect.Center, onCurve) < 2f, $"the first pip at {pip.ScreenRect.Center}, its curve's point at {onCurve}");
        // Chapters 2 and 3 are locked for a new player: no arrow leads to another chapter.
        Assert.Equal((-1, -1), map.ChapterArrows);

        // A drag on open ground (no marker or pip under it) to the left moves the view right; it glides on after.
        var screen = new Vector2(game.Engine.Device.ScreenWidth, game.Engine.Device.ScreenHeight);
        var hits = new List<UiElement>();
        Vector2 from = default;
        var found = false;
        // Tries points in steps of 5% of the screen until one has no UI element under it, since a
        // press on a marker would not be a drag on the map. The search keeps to the right half so
        // that there is room to drag left from the point found.
        for (var y = 0.2f; y < 0.9f && !found; y += 0.05f)
        {
            for (var x = 0.55f; x < 0.95f && !found; x += 0.05f)
            {
                from = new Vector2(screen.X * x, screen.Y * y);
                hits.Clear();
                game.Engine.Ui.RaycastAll(from, hits);
                found = hits.Count == 0;
            }
        }

        Assert.True(found, "no open ground to drag on");
        var startX = camera.FocalPoint.X;
        var at = game.Engine.Time.FrameCount;
        // Input is scheduled by frame number, so the drag begins on the frame after the current
        // one. It covers only 5% of the screen's width, to leave some of the map for the glide.
        game.Input.DragAt(at + 1, from, from - new Vector2(screen.X * 0.05f, 0f), 6);
        game.Steps(8);
        var released = camera.FocalPoint.X;
        Assert.True(released > startX, $"the drag did not scroll the map: {startX} then {released}");
        game.Steps(10);
        // The glide shows as further movement, unless the drag had already brought the view to its
        // right bound, where no more movement is possible; that case passes too, with a small
        // allowance for rounding.
        Assert.True(camera.FocalPoint.X > released || camera.FocalPoint.X >= camera.Bounds.XMax - 0.001f,
            $"the map did not glide on after the flick: {released} then {camera.FocalPoint.X}");
        MarkersOnSpots("after the drag");

        // A long drag stops at the bounds.
        at = game.Engine.Time.FrameCount;
        // Runs from the same point to the screen's left edge, at least 55% of its width. The 60
        // steps that follow leave time for the movement to end before the position is compared
        // with the bound.
        game.Input.DragAt(at + 1, from, new Vector2(0f, from.Y), 20);
        game.Steps(60);
        Assert.Equal(camera.Bounds.XMax, camera.FocalPoint.X, 3);
        MarkersOnSpots("at the bounds");

        game.Click(map.BackButton, "the map's back button");
        game.StepUntil(() => Top is BattleHUBScreen { IsInShownState: true }, "the battle hub again");
        Assert.Null(map.WorldMap);
        // Passes both when the root is gone and when it is merely inactive; what must not happen
        // is that it goes on being drawn behind other screens.
        Assert.False(world.Root is { ActiveInHierarchy: true }, "the world map stays in the world after the map closed");
        Assert.Equal(before, controller.ActiveCameraBehavior.Id);
        Assert.Equal(maskBefore, view.CullingMask);
    }
    /// <summary>
    /// Opens the map with the profile the game starts with. It returns as soon as the screen is
    /// shown, without waiting for the clouds, so callers can still look at them.
    /// </summary>
    CampaignMapScreen OpenChapterOne()
    {
        GameEntry.Install(game.Engine);
        game.Home();
        return OpenMapFromHome();
    }

    /// <summary>
    /// Needs the fortress screen on top, or the cast fails. It is separate from OpenChapterOne so
    /// that a test can change the stored profile between reaching home and opening the map.
    /// </summary>
    CampaignMapScreen OpenMapFromHome()
    {
        game.Click(((YourFortressScreen)Top!).AttackButton, "the attack button");
        game.StepUntil(() => Top is BattleHUBScreen { IsInShownState: true }, "the battle hub");
        game.Click(((BattleHUBScreen)Top!).ChapterButton(0), "chapter 1's entry");
        game.StepUntil(() => Top is CampaignMapScreen { IsInShownState: true }, "chapter 1's map");
        return (CampaignMapScreen)Top!;
    }

    /// <summary>
    /// The click on the marker is made while the clouds are still up, so the dialog opening proves
    /// they let clicks through. Time scale is zero until they have gone, which shows that their
    /// animation does not depend on scaled time.
    /// </summary>
    [Fact]
    public void The_clouds_cover_the_opening_map_and_lift_off_it_on_the_unscaled_clock_without_taking_clicks()
    {
        var map = OpenChapterOne();

        Assert.True(map.CloudsShown, "no clouds over the map as it opens");
        Assert.NotNull(map.WorldMap);
        // A paused game's clock stands still; the clouds lift all the same, and the markers take clicks meanwhile.
        var scale = Time.TimeScale;
        try
        {
            Time.TimeScale = 0f;
            game.Click(map.MarkerButton(0), "level 1's marker under the clouds");
            Assert.True(map.DialogShown);
            game.StepUntil(() => !map.CloudsShown, "the clouds to lift");
        }
        finally
        {
            Time.TimeScale = scale;
        }

        Assert.False(map.MapErrorShown);
        Assert.False(map.FlatBackdropShown);

        // The dialog shows the chapter's character; a tap on the shade beside it closes it.
        Assert.Equal("campaign_chapter1_foreground", map.DialogCharacterShown);
        // A point 12 pixels from the left edge at half height, which falls on the shade and not on
        // the dialog.
        var beside = new Vector2(12f, game.Engine.Device.ScreenHeight * 0.5f);
        var frame = game.Engine.Time.FrameCount;
        // Press and release land on two successive frames; the four steps after them cover both
        // and leave the screen time to react.
        game.Input.PressAt(frame + 1, beside).ReleaseAt(frame + 2, beside);
        game.Steps(4);
        Assert.False(map.DialogShown);
        Assert.False(map.DialogShade!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_chapter_map_that_cannot_be_loaded_lifts_the_clouds_lays_the_levels_flat_and_says_so_until_ok()
    {
        // Makes every model lookup come back empty. It has to be set before the map opens, because
        // the screen loads its model while opening.
        CampaignWorldMap.Models = _ => null;
        try
        {
            var map = OpenChapterOne();

            Assert.Null(map.WorldMap);
            Assert.Contains("cannot be loaded", map.WorldMapError);
            Assert.True(map.MapErrorShown);
            Assert.True(map.FlatBackdropShown);
            var message = map.GameObject.FindDescendant("MapError")!.FindDescendant("Message")!.GetComponent<UiText>()!.Text;
            Assert.Equal(StringTableComponent.Instance!.Localize(CampaignMapScreen.MapErrorKey), message);
            // The comparison above would also hold if the string table gave back the same
            // unresolved text on both sides, so a leftover $ is ruled out separately.
            Assert.DoesNotContain("$", message);
            game.StepUntil(() => !map.CloudsShown, "the clouds to lift off the flat map");

            game.Click(map.MapErrorButton, "the error's Ok");
            Assert.False(map.MapErrorShown);
            // The fallback has to stay playable: markers still open the dialog, and the four paths
            // between the five levels are still listed.
            game.Click(map.MarkerButton(0), "level 1's marker on the flat map");
            Assert.True(map.DialogShown);
            Assert.Equal(4, map.PathsShown.Count);
        }
        finally
        {
            CampaignWorldMap.Models = FortressModels.Get;
        }
    }
    /// <summary>
    /// Levels 1 and 2 are won, so the path into 2 is complete, the one into 3 leads to an open
    /// level, and those into 4 and 5 are closed. That puts every look on one map, and each line can
    /// be held against its own template.
    /// </summary>
    [Fact]
    public void Each_path_is_drawn_in_the_look_of_the_level_it_leads_into_with_that_looks_template_and_texture()
    {
        GameEntry.Install(game.Engine);
        game.Home();
        game.ChangeStoredProfile(profile =>
        {
            profile["level"] = 3;
            var results = new JsonArray();
            for (var level = 1; level <= 2; level++)
                results.Add(new JsonObject { ["chapterId"] = 1, ["levelId"] = level, ["stars"] = 3 });
            profile["campaignInfo"] = new JsonObject { ["results"] = results };
        });
        var map = OpenMapFromHome();
        game.StepUntil(() => !map.CloudsShown, "the clouds to lift off chapter 1");

        // Checked first because the loop compares lines with whatever templates are loaded; with
        // fallback templates it could pass without the shipped ones ever being used.
        Assert.False(CampaignPathTemplates.UsingFallback, "the shipped path templates were not loaded");
        // ToDictionary throws on a repeated name and the lookup below throws on a missing one, so
        // each path must have exactly one line named after its two levels.
        var lines = map.WorldMap!.Root!.GetComponentsInChildren<LineRenderer>().ToDictionary(l => l.GameObject.Name);
        var looks = new HashSet<CampaignPathState>();
        foreach (var path in map.PathsShown)
        {
            var line = lines[$"Path{path.FromLevelId}_{path.ToLevelId}"];
            var template = CampaignPaths.Templates[path.State];
            Assert.Equal(template.Width, line.Width);
            Assert.Equal(template.Color, line.StartColor);
            Assert.Equal(CampaignPaths.Tint, line.Color);
            Assert.Equal(CampaignPathTemplates.TextureName(path.State), line.TextureName);
            // The matching name alone does not show that the texture exists, so it is also looked
            // up in the engine.
            Assert.NotNull(game.Engine.Textures.Find(line.TextureName));
            looks.Add(path.State);
        }

        // Level 2 starred, level 3 open and the rest locked: all three looks are on the map.
        Assert.Equal(CampaignPathState.Complete, map.PathsShown.Single(p => p.ToLevelId == 2).State);
        // Compares against the whole enum, so a state added later fails here until the profile
        // above produces it.
        Assert.Equal(Enum.GetValues<CampaignPathState>().ToHashSet(), looks);
    }

    /// <summary>
    /// Player level 3 and five won levels open chapter 2, so chapter 1 gets an arrow. The switch is
    /// followed with time scale at zero: the old chapter remains at first, the index changes under
    /// the clouds, and only then do they lift.
    /// </summary>
    [Fact]
    public void An_arrow_brings_the_clouds_in_switches_the_chapter_behind_them_and_lifts_them_even_while_the_game_is_paused()
    {
        GameEntry.Install(game.Engine);
        game.Home();
        game.ChangeStoredProfile(profile =>
        {
            profile["level"] = 3;
            var results = new JsonArray();
            for (var level = 1; level <= 5; level++)
                results.Add(new JsonObject { ["chapterId"] = 1, ["levelId"] = level, ["stars"] = 3 });
            profile["campaignInfo"] = new JsonObject { ["results"] = results };
        });
        var map = OpenMapFromHome();
        game.StepUntil(() => !map.CloudsShown, "the clouds to lift off chapter 1");
        // The pair holds the chapter indices the back and forward arrows lead to, with -1 for no
        // arrow: from index 0 there is nothing before and index 1 after.
        Assert.Equal((-1, 1), map.ChapterArrows);

        var scale = Time.TimeScale;
        try
        {
            Time.TimeScale = 0f;
            game.Click(map.NextChapterButton, "the next chapter's arrow");
            // Chapter 1 stays behind the clouds coming in, then chapter 2 shows behind them and they lift.
            Assert.Equal(0, map.ChapterIndex);
            game.StepUntil(() => map.ChapterIndex == 1, "the switch to chapter 2");
            // StepUntil stops at the first step on which the new index is seen, so this looks at
            // the moment of the switch itself.
            Assert.True(map.CloudsShown, "chapter 2 was shown without the clouds over the switch");
            game.StepUntil(() => !map.CloudsShown, "the clouds to lift off chapter 2");
        }
        finally
        {
            Time.TimeScale = scale;
        }

        Assert.Equal("campaign_map_chapter2", map.WorldMap?.Name);
        Assert.Equal((0, -1), map.ChapterArrows);
        // Equal counts show that no lines of chapter 1 were left among those of chapter 2.
        Assert.Equal(map.PathsShown.Count, map.WorldMap!.Root!.GetComponentsInChildren<LineRenderer>().Count());
    }

    /// <summary>
    /// The profile leaves a locked chapter between two open ones, so the hub's totals, the arrows
    /// and the dots can be checked for stepping over it. Stars are won out of three per level: 3 +
    /// 1 of 5 × 3 in chapter 1, and 2 of 6 × 3 in chapter 3.
    /// </summary>
    [Fact]
    public void The_chapter_row_art_sound_and_stars_follow_the_chapter_shown_and_a_dot_switches_past_a_locked_chapter()
    {
        GameEntry.Install(game.Engine);
        game.Home();
        // Chapter 2 is locked (level 2 is below its level 3); chapter 3 is open because it holds a result.
        game.ChangeStoredProfile(profile =>
        {
            profile["level"] = 2;
            profile["campaignInfo"] = new JsonObject
            {
                ["results"] = new JsonArray
                {
                    new JsonObject { ["chapterId"] = 1, ["levelId"] = 1, ["stars"] = 3 },
                    new JsonObject { ["chapterId"] = 1, ["levelId"] = 2, ["stars"] = 1 },
                    new JsonObject { ["chapterId"] = 3, ["levelId"] = 1, ["stars"] = 2 },
                },
            };
        });
        // Reads the log afresh at each call, so it also returns clips played since the last one;
        // earlier clips stay in the list.
        var played = () => game.Engine.Audio.LogEntries().Where(e => e.Kind == AudioLogKind.Play).Select(e => e.Clip).ToList();
        game.Click(((YourFortressScreen)Top!).AttackButton, "the attack button");
        game.StepUntil(() => Top is BattleHUBScreen { IsInShownState: true }, "the battle hub");
        // Each chapter entry shows its chapter's character, the second mirrored as its data asks.
        var hub = (BattleHUBScreen)Top!;
        Assert.Equal(["campaign_chapter1_foreground", "campaign_chapter2_foreground", "campaign_chapter3_foreground"], hub.ChapterArtShown);
        var mirrored = new ZorvClient.UI.Layouts.BattleHUBScreenLayout(hub.GameObject).ChapterEntry2ArtCharacter!.GameObject.Transform.LocalScale.X;
        Assert.Equal(-1f, mirrored);
        // Each bar is filled by the chapter's stars won of all: 4 of 15, none of 15, 2 of 18.
        Assert.Equal([4f / 15f, 0f, 2f / 18f], hub.ChapterStarFillShown);
        // and the levels won of all under the name, with the bar (no stars vault waits)
        Assert.Equal(["Levels 2 / 5", "Levels 0 / 5", "Levels 1 / 6"], hub.ChapterLevelsShown);
        Assert.Equal([true, true, true], hub.ChapterStarBarShown);
        Assert.Equal(["", "", ""], hub.ChapterStarsVaultShown);
        game.Click(hub.ChapterButton(0), "chapter 1's entry");
        game.StepUntil(() => Top is CampaignMapScreen { IsInShownState: true }, "chapter 1's map");
        var map = (CampaignMapScreen)Top!;
        game.StepUntil(() => !map.CloudsShown, "the clouds to lift off chapter 1");

        // Checks what must change together with the chapter. The dots' availability is the same
        // throughout, as it depends on the profile, while only the shown chapter's dot is
        // highlighted. The stars are given for the first levels, and markers past them must have
        // none lit: [3, 1, 0] stands for levels 1 to 3.
        void Shows(int chapter, string art, int[] stars)
        {
            Assert.Equal(chapter, map.ChapterIndex);
            Assert.Equal([true, false, true], map.ChapterPipsShown.Select(p => p.Button!.Interactable));
            Assert.Equal(Enumerable.Range(0, 3).Select(i => i == chapter), map.ChapterPipsShown.Select(p => p.Highlighted));
            Assert.Equal(art, map.CharacterArtShown);
            Assert.Equal(stars, map.MarkerStarsLit.Take(stars.Length));
            Assert.All(map.MarkerStarsLit.Skip(stars.Length), lit => Assert.Equal(0, lit));
        }

        Shows(0, "campaign_chapter1_foreground", [3, 1, 0]);
        Assert.Equal(("4 / 15", "Levels 2 / 5"), (map.ChapterStarsShown, map.ChapterLevelsShown));
        Assert.Equal("sfx_campaign_chapter1", map.SoundPlayed);
        Assert.Contains("sfx_campaign_chapter1", played());
        // The forward arrow leads straight to index 2, since index 1 is the locked chapter.
        Assert.Equal((-1, 2), map.ChapterArrows);

        // The dot of the chapter shown, and that of a locked chapter, switch nothing.
        game.Click(map.ChapterPipsShown[0].Button, "chapter 1's dot");
        var locked = map.ChapterPipsShown[1].Root.GetComponent<RectTransform>()!.ScreenRect.Center;
        var at = game.Engine.Time.FrameCount;
        // Sent as plain input at the dot's centre, which does not depend on the button being
        // interactable. The 20 steps then give a wrongly started switch time to bring the clouds
        // in.
        game.Input.PressAt(at + 1, locked).ReleaseAt(at + 2, locked);
        game.Steps(20);
        Assert.False(map.CloudsShown, "a dot that switches nothing brought the clouds in");
        Assert.Equal(0, map.ChapterIndex);

        game.Click(map.ChapterPipsShown[2].Button, "chapter 3's dot");
        game.StepUntil(() => map.ChapterIndex == 2, "the switch to chapter 3");
        // The sound is checked at the switch, while the stars and dots wait until the clouds have
        // gone.
        Assert.Equal("sfx_campaign_chapter3", map.SoundPlayed);
        Assert.Contains("sfx_campaign_chapter3", played());
        game.StepUntil(() => !map.CloudsShown, "the clouds to lift off chapter 3");
        Shows(2, "campaign_chapter3_foreground", [2, 0]);
        // Back past the locked chapter 2 to chapter 1.
        Assert.Equal((0, -1), map.ChapterArrows);
        Assert.Equal("campaign_map_chapter3", map.WorldMap?.Name);
    }

    /// <summary>
    /// Replaces the screen's clock so that "today" is fixed, then moves it past midnight with the
    /// map still open, to show that the marks follow the clock and not only the opening of the
    /// screen.
    /// </summary>
    [Fact]
    public void A_level_won_before_but_not_today_marks_its_next_pay_and_a_level_won_today_gets_its_mark_at_local_midnight()
    {
        GameEntry.Install(game.Engine);
        game.Home();
        var offset = LocalPlayer.Instance!.Profile!.UtcOffset;
        const long day = 86_400_000L;
        var real = CampaignMapScreen.NowMs();
        // The local day number times a day's length gives midnight in local time, and taking off
        // the offset turns it into UTC milliseconds. At offset 2, midnight of day D is D ×
        // 86,400,000 - 7,200,000, which is 22:00 UTC of the day before. Offsets are held within
        // -14 to 14 hours.
        var dayStart = CampaignMapRules.LocalDay(real, offset) * day - Math.Clamp(offset, -14, 14) * 3_600_000L;
        // Noon keeps the test clear of a day boundary whenever it is run, with 10:00 today already
        // past.
        var now = dayStart + 12 * 3_600_000L;
        var clock = CampaignMapScreen.NowMs;
        // The lambda captures the variable and not its value, so assigning now later moves the
        // clock the screen reads.
        CampaignMapScreen.NowMs = () => now;
        try
        {
            // Level 1 was paid today at 10:00, level 2 yesterday at 23:59; both once.
            game.ChangeStoredProfile(profile =>
            {
                profile["level"] = 2;
                profile["campaignInfo"] = new JsonObject
                {
                    ["results"] = new JsonArray
                    {
                        new JsonObject { ["chapterId"] = 1, ["levelId"] = 1, ["stars"] = 3 },
                        new JsonObject { ["chapterId"] = 1, ["levelId"] = 2, ["stars"] = 2 },
                    },
                    ["awardedRewards"] = new JsonArray
                    {
                        new JsonObject { ["rewardId"] = 101, ["awardedCount"] = 1, ["lastAwardedTs"] = dayStart + 10 * 3_600_000L },
                        new JsonObject { ["rewardId"] = 102, ["awardedCount"] = 1, ["lastAwardedTs"] = dayStart - 60_000L },
                    },
                };
            });
            var map = OpenMapFromHome();
            game.StepUntil(() => !map.CloudsShown, "the clouds to lift off chapter 1");

            // The second entry of level 2's row pays 40 gold again; level 1 waits for midnight, level 3 was never won.
            Assert.Equal([null, new LevelRewardMark(RewardType.Gold, 40, 0, 0), null], map.RewardMarksShown.Take(3));
            // MarkerButton(1) is level 2's marker, the one expected to carry the 40 gold.
            var mark = new CampaignMapScreenLayout.LevelMarkerPart(map.MarkerButton(1)!.GameObject);
            Assert.Equal("40", mark.RewardCount!.Text);
            Assert.Equal((true, false), (mark.RewardSword!.GameObject.ActiveSelf, mark.RewardShield!.GameObject.ActiveSelf));

            // One second into the next local day, when level 1's payment at 10:00 counts as
            // yesterday's. Nothing is reopened or reloaded: two steps must be enough for the mark
            // to appear.
            now = dayStart + day + 1_000;
            game.Steps(2);
            Assert.Equal(new LevelRewardMark(RewardType.Gold, 25, 0, 0), map.RewardMarksShown[0]);
        }
        finally
        {
            CampaignMapScreen.NowMs = clock;
        }
    }
}
