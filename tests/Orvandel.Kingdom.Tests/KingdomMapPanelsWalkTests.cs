using BrenkCommon.Client;
using System.Globalization;
using Orvandel.Engine;
using ZorvClient;
using ZorvClient.GameModes;
using ZorvClient.Kingdoms;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;
using static Orvandel.Kingdom.Tests.KingdomWalk;
using Int2 = XnaGeometry.Int2;
using States = ZorvCore.GameModes;

namespace Orvandel.Kingdom.Tests;

/// <summary>
/// The panels over the kingdom map's buildings in the running game, headless, against the embedded service: the
/// player's fortress in view carries a panel with the owner's name, its level on the badge and the upgrade arrow as
/// the fortress's rules give it, a camp nearby its name and level; the world text bars under them are no longer
/// drawn, and the panels go away while the map hides its interface and come back after.
/// </summary>
public sealed class KingdomMapPanelsWalkTests : IDisposable
{
    readonly KingdomWalk game = new("orvandel-kingdom-panels-");

    public void Dispose() => game.Dispose();

    [Fact]
    public void TheFortressAndACampInViewCarryTheirPanelsInsteadOfTextBars()
    {
        GameEntry.Install(game.Engine, [KingdomLaunchOption.Option]);
        KingdomLaunchOption.Install(game.Engine);
        game.StepUntil(() => Current == typeof(States.GameModeKingdoms) && Top is KingdomMapScreen { IsInShownState: true }
            && KingdomMapGameObjectLifetime.Instance?.Map is { Shown: true }, "the kingdom map shown");
        var screen = (KingdomMapScreen)Top!;
        var map = KingdomMapGameObjectLifetime.Instance!.Map!;
        var profile = LocalPlayer.Instance!.Profile!;
        var home = new Int2(profile.KingdomMap!.FortressInfo!.X, profile.KingdomMap.FortressInfo.Y);
        // A new player's fortress is placed at random: the nearest camp may be out of view from it, so each panel is
        // looked at with the camera on its own building.
        var camps = Enumerable.Range(-24, 49).SelectMany(dx => Enumerable.Range(-24, 49).Select(dy => new Int2(home.x + dx, home.y + dy)))
            .Where(h => map.Handler.GetHexData(h)?.Outpost is { EncounterType: OutpostEncounter.camp })
            .OrderBy(h => KingdomMapHelper.DistanceBetweenHex(h.x, h.y, home.x, home.y))
            .Take(6).ToList();
        Assert.NotEmpty(camps);
        CameraSetFocalPoint.SendMessage(KingdomMapHelper.GetHexWorldPos(home));
        var panels = screen.Panels!;
        game.StepUntil(() => panels.At(home) is { Root.ActiveSelf: true }, "the fortress's panel");

        var fortress = panels.At(home)!;
        var bound = KingdomMapBars.Instance!.FortressAt(home)!;
        Assert.Equal(profile.PlayerName, fortress.Name);
        Assert.Equal(map.Handler.GetHexData(home)!.Building!.Level.ToString(CultureInfo.InvariantCulture), fortress.Level);
        Assert.Equal(bound.ShowsUpgradeArrow, fortress.ArrowShown);
        Assert.False(fortress.BannerShown);
        Assert.False(map.Objects!.GetBarAtHex(home)!.Enabled);

        // The panel stands on screen where the fortress's bar stood: above the fortress, inside the window.
        var rect = fortress.Root.GetComponent<RectTransform>()!;
        Assert.InRange(rect.AnchorMin.X, 0f, 1f);
        Assert.InRange(rect.AnchorMin.Y, 0f, 1f);
        var under = map.ViewCamera()!.WorldToViewportPoint(KingdomMapHelper.GetHexWorldPos(home));
        Assert.True(rect.AnchorMin.Y > under.Y, $"panel at {rect.AnchorMin.Y}, fortress at {under.Y}");

        // The screen's own buttons are among what the panels keep clear of: the back button's box is there.
        var back = screen.GameObject.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == "Back").GetComponent<RectTransform>()!.ScreenRect;
        Assert.Contains(panels.Blockers(), b => MathF.Abs(b.X - (back.XMin + back.Width / 2f)) < 1f && MathF.Abs(b.Y - (back.YMin + back.Height / 2f)) < 1f);

        KingdomMapHideUI.SendMessage(false);
        game.Steps(2);
        Assert.False(fortress.Root.ActiveSelf);
        KingdomMapHideUI.SendMessage(true);
        game.Steps(2);
        Assert.True(fortress.Root.ActiveSelf);

        // A camp's panel may give way to a nearer fortress's or a screen part: the first of the nearest camps whose
        // panel shows with the camera on it is looked at.
        Int2? shown = null;
        foreach (var candidate in camps)
        {
            CameraSetFocalPoint.SendMessage(KingdomMapHelper.GetHexWorldPos(candidate));
            game.Steps(30);
            if (panels.At(candidate) is { Root.ActiveSelf: true })
            {
                shown = candidate;
                break;
            }
        }

        Assert.True(shown.HasValue, "no camp near the fortress shows its panel with the camera on it");
        var camp = shown.Value;
        var outpost = panels.At(camp)!;
        Assert.Equal(OutpostInfo.EncounterName(OutpostEncounter.camp), outpost.Name);
        Assert.Equal(map.Handler.GetHexData(camp)!.Outpost!.Level.ToString(CultureInfo.InvariantCulture), outpost.Level);
        Assert.False(map.Objects!.GetBarAtHex(camp)!.Enabled);
    }
}
