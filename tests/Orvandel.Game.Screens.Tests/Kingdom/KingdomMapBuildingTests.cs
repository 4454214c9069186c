/*
 * Checks what a building on the kingdom map shows: its guild banner, damage state, defeat marker
 * and placement effect. Each test runs between two resets of the process state, with its own
 * engine scope. The building tests take a model and its building from KingdomMapModels, pass both
 * through Make to pin the clock and the tuning, then feed in health or ownership data and read
 * back which effects are on. The health and defeat-time arithmetic is tested directly through
 * static methods, without a model.
 */
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient.Kingdoms;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Kingdom;

[Collection(ProcessStateCollection.Name)]
public sealed class KingdomMapBuildingTests : IDisposable
{
    static readonly DateTime now = new(2026, 12, 28, 12, 0, 0, DateTimeKind.Utc);
    readonly EngineScope scope;

    public KingdomMapBuildingTests()
    {
        // The state is cleared before the scope is created, and Dispose goes the other way round,
        // so the scope lives wholly between the two resets.
        ProcessState.Reset();
        scope = new EngineScope();
    }

    public void Dispose()
    {
        scope.Dispose();
        ProcessState.Reset();
    }

    static long Ms(DateTime t) => (long)(t - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>
    /// Pins everything the building would otherwise read from outside: time stands at now, and the
    /// listed tuning keys get round test values while other keys keep the caller's fallback. Both
    /// delegates are set before the model is activated, so anything running on activation already
    /// sees them.
    /// </summary>
    static KingdomMapBuilding Make(GameObject model, KingdomMapBuilding building)
    {
        building.Now = () => now;
        building.Tuning = (key, fallback) => key switch
        {
            "fortressDestructionFirstThreshold" => 50,
            "fortressDestructionSecondThreshold" => 25,
            "fortressDestructionThirdThreshold" => 5,
            "outpostRefreshSeconds" => 60,
            "kingdomCardDestroyedDurationMinutes" => 10,
            _ => fallback,
        };
        model.SetActive(true);
        return building;
    }

    public static TheoryData<string, string?, string, string, string> Banners => new()
    {
        // banner JSON (null: none), then per layer what each face draws: "sprite colour", "-" for a plain quad, "" for none
        { "every piece", """{"frame":"banner_frame_01","icon":"banner_icon_03","backgroundPrimaryImage":"banner_background_02","iconColor":"FFD700FF","backgroundPrimaryColor":"C03030FF","backgroundSecondaryColor":"202020FF"}""",
            "banner_background_02 C03030FF", "banner_icon_03 FFD700FF", "banner_frame_01 FFFFFFFF" },
        { "colours only", """{"backgroundPrimaryColor":"C03030FF"}""", "- C03030FF", "icon_shield FFFFFFFF", "" },
        { "pieces the atlas lacks", """{"frame":"banner_frame_09","icon":"banner_icon_99","backgroundPrimaryImage":"nothing"}""", "- 3E5C9AFF", "icon_shield FFFFFFFF", "" },
        { "no banner", null, "- 3E5C9AFF", "icon_shield FFFFFFFF", "" },
    };

    [Theory]
    [MemberData(nameof(Banners))]
    public void TheFortresssBannerFliesTheGuildsPiecesOnBothFacesOfItsCloth(string what, string? json, string background, string icon, string frame)
    {
        var atlas = new SpriteAtlas("ui", "ui-atlas");
        var names = new[] { "banner_background_02", "banner_icon_03", "banner_frame_01", KingdomMapModels.DefaultBannerIcon };
        // Four sprites, 64 pixels apart, fill the 256 pixel wide sheet exactly. Each therefore has
        // a UV rectangle of its own, which Drawn needs to tell them apart.
        for (var i = 0; i < names.Length; i++)
            atlas.Add(new UiSprite(names[i], "ui-atlas", new Rect(i * 64, 0, 64, 80), 256, 128));
        scope.Engine.Ui.Atlases.Register(atlas);
        var banner = json == null ? null : System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject();
        var info = new PlayerBasicInfo();
        info.SetFortressData(new Building { OwnerId = "x", OwnerName = "Ada", Level = 4, GuildHash = "g1", GuildBanner = banner }, null, now, 20, _ => 1);
        var fortress = new GameObject("fortress");

        var flag = KingdomMapModels.GuildBanner(fortress, info.GuildBanner, info.BannerPrimary, info.BannerSecondary);

        // Turns one layer into the notation of the Banners table. A renderer is matched to a
        // sprite by texture and UV rectangle; a texture that matches no sprite gives "?", which no
        // row expects and so fails the test.
        string Drawn(GameObject face, string layer)
        {
            if (face.FindChild(layer)?.GetComponent<SpriteRenderer>() is not { } r)
                return "";
            var sprite = atlas.Sprites.FirstOrDefault(s => s.TextureName == r.TextureName && s.UvRect == r.UvRect);
            return (r.TextureName == null ? "-" : sprite?.Name ?? "?") + " " + new ZorvUtil.FluidColor(r.Color.R, r.Color.G, r.Color.B, r.Color.A).ToHex();
        }

        var cloth = flag.FindChild("Cloth")!;
        foreach (var side in new[] { "Front", "Back" })
        {
            var face = cloth.FindChild(side)!;
            // The case name and the side are in both tuples only so that a failure message says
            // which row and which face went wrong.
            Assert.Equal((what, side, background, icon, frame), (what, side, Drawn(face, "Background"), Drawn(face, "Icon"), Drawn(face, "Frame")));
        }

        // The secondary colour is absent from the table because no layer draws it: it tints the
        // cloth's own mesh.
        Assert.Equal(info.BannerSecondary, cloth.GetComponent<MeshRenderer>()!.Color);
    }

    /// <summary>
    /// The thresholds from Make are percentages: 50, 25 and 5. Health must be below one to reach
    /// its state, so 0.5 still gives -1 (no damage) while 0.49 gives 0; 0.2 is under 25 percent and
    /// gives 1, and 0.049 is under 5 percent and gives 2.
    /// </summary>
    [Theory]
    [InlineData(0.6f, -1)]
    [InlineData(0.5f, -1)]
    [InlineData(0.49f, 0)]
    [InlineData(0.2f, 1)]
    [InlineData(0.049f, 2)]
    [InlineData(0f, 2)]
    public void TheDamageStateFollowsTheThresholdsStrictly(float fraction, int state)
    {
        var model = KingdomMapModels.Fortress(new GameObject("root"), 2, out var b);
        var building = Make(model, b);

        building.SetDestructionVFX(fraction);

        Assert.Equal(state, building.DestructionState);
        // One effect at most is active. With state -1 no index matches, so all three must be off.
        for (var i = 0; i < 3; i++)
            Assert.Equal(i == state, building.destructionStatesVFX[i].ActiveSelf);
    }

    /// <summary>
    /// 150 of 300 gives 0.5. A full health of zero or less, a missing health and NaN all give null
    /// rather than a fraction, so no division result leaks into the damage state.
    /// </summary>
    [Theory]
    [InlineData(150.0, 300, 0.5f)]
    [InlineData(10.0, 0, null)]
    [InlineData(10.0, -1, null)]
    [InlineData(null, 300, null)]
    [InlineData(double.NaN, 300, null)]
    public void AFortressWithoutAFullHealthOrAHealthShowsNoDamageState(double? health, int full, float? fraction) =>
        Assert.Equal(fraction, KingdomMapBuilding.HealthFraction(health, full));

    /// <summary>
    /// Rows sit on both sides of each period: 60 s for the outpost, 600 s for the card. The
    /// fortress row at 0 s fixes the boundary itself: when the period ends exactly now, the marker
    /// is already hidden.
    /// </summary>
    [Theory]
    [InlineData("outpost", 30, true)]   // defeated 30 s ago, refreshes after 60 s
    [InlineData("outpost", 61, false)]
    [InlineData("card", 599, true)]     // 10 minutes
    [InlineData("card", 601, false)]
    [InlineData("fortress", 0, false)]  // a fortress's defeated period is 0
    [InlineData("fortress", -5, true)]  // ... so only a defeat time ahead of the clock shows
    public void ADefeatedBuildingShowsItsMarkerForItsKindsPeriod(string kind, int secondsAgo, bool shown)
    {
        var parent = new GameObject("root");
        KingdomMapBuilding b;
        var model = kind switch
        {
            "outpost" => KingdomMapModels.Outpost(parent, out b),
            "card" => KingdomMapModels.Card(parent, out b),
            _ => KingdomMapModels.Fortress(parent, 1, out b),
        };
        var building = Make(model, b);

        building.SetBuildingData("someone", Ms(now.AddSeconds(-secondsAgo)), false, "me");

        Assert.Equal(shown, building.ShowsDestroyed);
        // The marker is part of the building's model, so it leaves the view with it.
        Assert.True(building.destroyedVFX!.Transform.IsChildOf(model.Transform));
    }

    [Fact]
    public void TheDefeatedMarkerGoesWhenItsPeriodEndsAndOnlyTheLocalFortressPlaysItsPlacement()
    {
        var clock = now;
        var parent = new GameObject("root");
        var model = KingdomMapModels.Outpost(parent, out var b);
        var outpost = Make(model, b);
        // Replaces the fixed clock from Make with one that reads the local variable, so assigning
        // clock later moves this building's time.
        outpost.Now = () => clock;
        outpost.SetBuildingData("", Ms(now.AddSeconds(-30)), false, "me");
        Assert.True(outpost.ShowsDestroyed);

        // Defeated 30 s before now with a 60 s period, the outpost's marker ends at now + 30 s,
        // and the clock is put one second past that. The 0.1 s given to Tick is too short to
        // matter, which shows that the period follows Now.
        clock = now.AddSeconds(31);
        outpost.Tick(0.1f);
        Assert.False(outpost.ShowsDestroyed);

        var mine = Make(KingdomMapModels.Fortress(parent, 1, out var m), m);
        mine.SetBuildingData("me", 0, false, "me");
        var theirs = Make(KingdomMapModels.Fortress(parent, 1, out var t), t);
        theirs.SetBuildingData("other", 0, false, "me");
        Assert.True(mine.IsPlacementPlaying);
        Assert.False(theirs.IsPlacementPlaying);
        Assert.True(mine.placementVFX!.Transform.IsChildOf(mine.Transform));
        // The placement effect runs on the time passed to Tick instead: this building's clock
        // stands still, yet two seconds of ticking end the effect.
        mine.Tick(2f);
        Assert.False(mine.IsPlacementPlaying);
    }

    /// <summary>
    /// These millisecond values lie far outside what DateTime can hold, so a plain addition would
    /// throw. The result must stop at the end of the range that the timestamp's sign points to,
    /// with or without a period to add.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue, 0.0)]
    [InlineData(long.MaxValue / 4, 7200.0)]
    [InlineData(long.MinValue, 0.0)]
    public void ADefeatTimestampBeyondTheClocksRangeClampsInsteadOfFailing(long timestamp, double seconds)
    {
        var until = KingdomMapBuilding.DefeatedUntil(timestamp, seconds);

        Assert.Equal(timestamp > 0 ? DateTime.MaxValue : DateTime.MinValue, until);
    }

    /// <summary>
    /// The timestamp is in milliseconds and the period in seconds: 1,000,000 ms is 1000 s, and 60 s
    /// more gives 1060 s after the Unix epoch.
    /// </summary>
    [Fact]
    public void ADefeatTimestampInRangeEndsItsPeriodLater() =>
        Assert.Equal(DateTime.UnixEpoch.AddSeconds(1000 + 60), KingdomMapBuilding.DefeatedUntil(1_000_000, 60));
}
