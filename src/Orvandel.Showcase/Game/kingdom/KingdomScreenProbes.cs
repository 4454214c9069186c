using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient.Kingdoms;

/// <summary>
/// The smoke run's view of the map screen. With "--kingdom-send-party" the map, once it shows, sends a party of the
/// player's first hero through the service to a land hex a few columns from the fortress, so an airship is in
/// flight. With "--kingdom-screen-probes FILE" it writes, every frame from a second after the map showed, where a
/// screenshot must show the widget's coordinates, the raid-party button and its counter, the leaderboard and
/// inventory buttons and the airship (the ship moves, so the file is rewritten each frame and the last frame's
/// matches the last frame's screenshot).
/// </summary>
public static class KingdomScreenProbes
{
    public const string ProbesOption = "--kingdom-screen-probes";
    public const string SendPartyOption = "--kingdom-send-party";

    static bool partySent;

    static bool reported;
    static int lastCount = -1;

    static KingdomScreenProbes() => ProcessState.Register(() =>
    {
        partySent = false;
        reported = false;
        lastCount = -1;
    });

    /// <summary>
    /// The hex the smoke's party flies to: the first land hex five columns east of the fortress, else west, else five
    /// to eight columns either way a row or two up or down (the view is wider than high, so the ship stays in it).
    /// </summary>
    public static Int2? PartyTarget(KingdomMap map, Int2 fortress)
    {
        for (var dx = 5; dx <= 8; dx++)
        {
            foreach (var dy in (ReadOnlySpan<int>)[0, -1, 1, -2, 2])
            {
                foreach (var side in (ReadOnlySpan<int>)[1, -1])
                {
                    var hex = new Int2(fortress.x + side * dx, fortress.y + dy);
                    if (map.Objects?.IsValidHex(hex.x, hex.y) == true && !map.IsWater(hex))
                        return hex;
                }
            }
        }

        return null;
    }

    /// <summary>Sends the smoke's party once (when asked for on the command line and the map shows).</summary>
    public static void SendPartyWhenAsked(KingdomMap map)
    {
        if (partySent || !map.Shown || !LaunchArguments.Current.Contains(SendPartyOption))
            return;
        partySent = true;
        var profile = map.Handler.LocalProfile();
        if (profile?.KingdomMap?.FortressInfo is not { } info || BackendManager.Instance?.Communicator is not { } communicator)
        {
            Log.Error("kingdom map: no fortress or no service to send the smoke's party from");
            return;
        }

        if (profile.KingdomMap.RaidParties is { Count: > 0 } parties)
        {
            Log.Info($"kingdom map: a party flies already ({parties.Count} out)");
            return;
        }

        var hero = profile.PlayerCards.FirstOrDefault(c => c != null && IsHero(c.CardId));
        if (hero == null || PartyTarget(map, new Int2(info.X, info.Y)) is not { } target)
        {
            Log.Error($"kingdom map: no hero ({hero?.CardId}) or no land near the fortress ({info.X}, {info.Y}) for the smoke's party");
            return;
        }

        Send(communicator, hero.CardId, target);
    }

    // NOTE: the reply's closure lives here, not in the caller: a closure's captures are allocated where the
    // captured variable's scope starts, which in the caller would be on every frame's call.
    static void Send(IBackendCommunicator communicator, int heroCard, Int2 target)
    {
        communicator.SendRaidParty(r =>
        {
            if (r.BaseResponse.HasErrors)
            {
                // The smoke's own request: its refusal is logged, not turned into the error dialog's restart.
                r.BaseResponse.ErrorsHandled = true;
                Log.Error($"kingdom map: the smoke's party was refused ({r.BaseResponse})");
            }
            else
                Log.Info($"kingdom map: a party flies to ({target.x}, {target.y})");
        }, [heroCard], target.x, target.y);
    }

    static bool IsHero(int cardId)
    {
        var facade = CardSimDataFacade.Instance;
        var index = facade.GetIndex(cardId);
        return index >= 0 && facade.GetCardType(index) == CardType.Hero;
    }

    public static List<(string Name, int X, int Y, int Width, int Height, Color Color, int Tolerance, int Minimum, bool Unlike)> Probes(
        ZorvClient.UI.KingdomMapScreen screen, KingdomMap map, Camera camera)
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        var screenHeight = GameEngine.Current?.Device.ScreenHeight ?? 0;
        var blue = Color.TryParseHtml("#3E5C9A", out var b) ? b : Color.White;
        var orange = Color.TryParseHtml("#F28C1A", out var o) ? o : Color.White;
        void AddUi(string name, GameObject? node, float inset, Color color, int tolerance, float share) =>
            ScreenProbeFile.AddNode(list, name, node, inset, color, tolerance, share);

        var widget = screen.Widget;
        AddUi("coordinates", widget?.CoordText?.GameObject, 0.1f, Color.White, 70, 0.02f);
        AddUi("raid party button", widget?.RaidButton?.GameObject, 0.08f, orange, 40, 0.3f);
        AddUi("raid party counter", widget?.RaidText?.GameObject, 0.25f, Color.White, 70, 0.02f);
        AddUi("leaderboard button", screen.LeaderboardButton?.GameObject, 0.08f, blue, 40, 0.3f);
        AddUi("inventory button", screen.InventoryButton?.GameObject, 0.08f, blue, 40, 0.3f);

        var local = map.Handler.LocalProfile()?.PlayerId;
        foreach (var ship in map.Raids?.UsedWidgets ?? Enumerable.Empty<RaidPartyInfo>())
        {
            if (ship.Allegience != RaidPartyAllegience.LocalPlayer || !ship.Airship.ActiveInHierarchy || local == null)
                continue;
            var top = ship.Airship.Transform.TransformPoint(new Vector3(0f, 1.15f, 0f));
            var s = camera.WorldToScreenPoint(top);
            var x = FloatMath.RoundToInt(s.X);
            var y = screenHeight - FloatMath.RoundToInt(s.Y);
            if (s.Z <= 0f || x < 8 || y < 110 || x >= camera.PixelWidth - 8 || y >= screenHeight - 8)
                continue;
            var lit = GameEngine.Current?.Lighting.Shade(KingdomShipModels.Balloon, Vector3.Up) ?? KingdomShipModels.Balloon;
            list.Add(("airship", x - 1, y - 1, 3, 3, lit, 40, 4, false));
            break;
        }

        return list;
    }

    /// <summary>Rewrites the probe file (when asked for) once the map has shown for a second; a problem is logged once.</summary>
    public static void WriteWhenAsked(ZorvClient.UI.KingdomMapScreen screen, KingdomMap map, int shownFrames)
    {
        if (shownFrames < KingdomMapProbes.SettleFrames || map.ViewCamera() is not { } camera
            || !LaunchArguments.TryGetOption(ProbesOption, out var path) || path.Length == 0)
            return;
        var probes = Probes(screen, map, camera);
        if (ScreenProbeFile.Write(path, probes) is { } problem)
        {
            if (!reported)
                Log.Error($"kingdom map: the screen's probes cannot be written to {path} ({problem})");
            reported = true;
            return;
        }

        if (probes.Count != lastCount)
            Log.Info($"kingdom map: {probes.Count} screen probe(s) written to {path}");
        lastCount = probes.Count;
    }
}
