using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend.Model;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient.Kingdoms;

/// <summary>
/// The smoke run's view of the kingdom inventory and the fortress bar. With "--kingdom-inventory" the map screen, a
/// second after the map shows, opens the inventory, which lifts the player's first kingdom card (the rules' first
/// one when the player holds none) over a hex of the territory two steps from the fortress, a free one where there
/// is one. With "--kingdom-inventory-probes FILE" the inventory writes, every frame from a second later, where the
/// screenshot must show the points, the hex marker in the colour of its validity and the card row; without the
/// inventory option the map screen writes where it must show the local fortress's bar instead.
/// </summary>
public static class KingdomInventoryProbes
{
    public const string InventoryOption = "--kingdom-inventory";
    public const string ProbesOption = "--kingdom-inventory-probes";

    static bool opened, lifted, reported;
    static int liftedFrame = -1;

    static KingdomInventoryProbes() => ProcessState.Register(() =>
    {
        opened = false;
        lifted = false;
        reported = false;
        liftedFrame = -1;
    });

    /// <summary>Opens the inventory once, when asked for on the command line, a second after the map shows.</summary>
    public static void OpenWhenAsked(ZorvClient.UI.KingdomMapScreen screen, KingdomMap map)
    {
        if (opened || map.ShownFrames < KingdomMapProbes.SettleFrames || !LaunchArguments.Current.Contains(InventoryOption))
            return;
        opened = true;
        Log.Info("kingdom inventory: opening for the smoke run");
        screen.OnShowInventoryClicked();
    }

    /// <summary>The hex the smoke's card is lifted over: a free site two steps from the fortress, else any land hex two steps out.</summary>
    public static Int2? LiftTarget(KingdomMap map, Int2 fortress, string? playerId)
    {
        Int2? land = null;
        for (var dy = -2; dy <= 2; dy++)
        {
            for (var dx = -2; dx <= 2; dx++)
            {
                var hex = new Int2(fortress.x + dx, fortress.y + dy);
                if (KingdomMapHelper.DistanceBetweenHex(fortress.x, fortress.y, hex.x, hex.y) != 2f || map.Objects?.IsValidHex(hex.x, hex.y) != true)
                    continue;
                if (KingdomInventoryPlacement.IsValidSite(map.Handler.GetHexData, hex, fortress, playerId))
                    return hex;
                if (land == null && !map.IsWater(hex))
                    land = hex;
            }
        }

        return land;
    }

    /// <summary>Lifts the smoke's card once the inventory camera has settled, then rewrites the probe file each frame.</summary>
    public static void Update(ZorvClient.UI.KingdomMapInventoryScreen screen)
    {
        if (!LaunchArguments.Current.Contains(InventoryOption) || KingdomMapGameObjectLifetime.Instance?.Map is not { } map)
            return;
        var frame = Time.FrameCount;
        if (!lifted)
        {
            if (CameraControllerComponent.Instance is { IsTransitionRunning: true } || LocalPlayer.Instance?.Profile is not { } profile
                || profile.KingdomMap?.FortressInfo is not { } info || KingdomInventoryPlacement.Instance is not { } placement)
                return;
            lifted = true;
            liftedFrame = frame;
            var card = screen.Cards.FirstOrDefault()?.Card.CardId ?? FirstKingdomCard();
            var fortress = new Int2(info.X, info.Y);
            if (LiftTarget(map, fortress, profile.PlayerId) is not { } target)
            {
                Log.Error($"kingdom inventory: no land two steps from the fortress at ({fortress.x}, {fortress.y}) for the smoke's card");
                return;
            }

            placement.FollowPointer = false;
            SetKingdomCard.SendMessage(card);
            placement.PointAt(target);
            Log.Info($"kingdom inventory: card {card} lifted over ({target.x}, {target.y}), {(screen.IsValidPlacement ? "valid" : "not valid")}");
            return;
        }

        if (frame - liftedFrame < KingdomMapProbes.SettleFrames || !LaunchArguments.TryGetOption(ProbesOption, out var path) || path.Length == 0)
            return;
        Write(path, InventoryProbes(screen));
    }

    static int FirstKingdomCard()
    {
        var cards = BrenkCommon.Client.RulesDataSets.CardSimDataFacade.Instance;
        for (var i = 0; i < cards.Count; i++)
        {
            if (cards.GetCardType(i) == CardType.Kingdom)
                return cards.GetCardID(i);
        }

        return 0;
    }

    /// <summary>Writes where the local fortress's bar must show, when asked for and the inventory is not.</summary>
    public static void WriteFortressBarWhenAsked(KingdomMap map)
    {
        if (LaunchArguments.Current.Contains(InventoryOption) || map.ShownFrames < KingdomMapProbes.SettleFrames * 2
            || !LaunchArguments.TryGetOption(ProbesOption, out var path) || path.Length == 0)
            return;
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        var info = map.Handler.LocalProfile()?.KingdomMap?.FortressInfo;
        var camera = map.ViewCamera();
        var screenHeight = GameEngine.Current?.Device.ScreenHeight ?? 0;
        // With the map screen's panels the fortress shows its panel, and its world bar is hidden: the panel's level
        // badge must show then.
        if (info != null && KingdomMapPanels.Instance?.At(new Int2(info.X, info.Y)) is { Shown: true } panel
            && panel.Root.FindDescendant("PlayerLevel")?.GetComponent<UiImage>() is { } badge)
            ScreenProbeFile.AddNode(list, "fortress bar", badge.GameObject, 0.1f, badge.DrawColor.WithAlpha(1f), 40, 0.2f);
        else if (info != null && camera != null && map.Objects?.GetBarAtHex(new Int2(info.X, info.Y)) is { Enabled: true } bar && bar.GameObject.ActiveInHierarchy)
        {
            var at = camera.WorldToScreenPoint(bar.Transform.Position);
            if (at.Z > 0f)
            {
                var x = FloatMath.RoundToInt(at.X);
                var y = screenHeight - FloatMath.RoundToInt(at.Y);
                // The bar's text is drawn in the local player's colour around its anchor.
                list.Add(("fortress bar", x - 40, y - 14, 80, 28, KingdomMapModels.LocalOutline, 60, 6, false));
            }
        }

        Write(path, list);
    }

    static List<(string, int, int, int, int, Color, int, int, bool)> InventoryProbes(ZorvClient.UI.KingdomMapInventoryScreen screen)
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        var screenHeight = GameEngine.Current?.Device.ScreenHeight ?? 0;
        void AddUi(string name, GameObject? node, float inset, Color color, int tolerance, float share) =>
            ScreenProbeFile.AddNode(list, name, node, inset, color, tolerance, share);

        var gold = Color.TryParseHtml("#F2B705", out var g) ? g : Color.White;
        AddUi("points", screen.PointsText?.GameObject, 0.05f, gold, 70, 0.02f);
        // The marker's ring is drawn in the colour of the hex's validity; its middle lets the map through.
        var ring = screen.IsValidPlacement ? new Color(0.36f, 0.85f, 0.42f) : new Color(0.92f, 0.26f, 0.22f);
        AddUi("marker", screen.HexSelector?.GameObject, 0.02f, ring, 60, 0.08f);
        AddUi("save button", screen.SaveButton?.GameObject, 0.1f, Color.TryParseHtml("#2F6E3B", out var s) ? s : Color.White, 40, 0.3f);
        return list;
    }

    static void Write(string path, List<(string, int, int, int, int, Color, int, int, bool)> probes)
    {
        if (ScreenProbeFile.Write(path, probes) is { } problem && !reported)
        {
            reported = true;
            Log.Error($"kingdom inventory: the probes cannot be written to {path} ({problem})");
        }
    }
}
