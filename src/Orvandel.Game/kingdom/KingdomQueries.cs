using BrenkCommon.Client.UI;
using Orvandel.Engine;
using ZorvClient.Kingdoms;
using ZorvClient.UI.Layouts;
using ZorvCore.Backend.Model;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient.UI;

/// <summary>
/// A query opened by tapping something on the kingdom map, shown over the map: its title, a line saying what was
/// tapped, and back (the button or Escape) to close it. The panels that act on the query come with later kingdom
/// work; until then the query shows what it was given.
/// </summary>
public abstract class KingdomQueryScreen : OverlayPlaceholderScreen
{
    readonly Action close;
    UiText? note;

    protected KingdomQueryScreen() => close = Close;

    /// <summary>The line under the title.</summary>
    public string Description { get; protected set; } = "";

    public UiText? NoteText => note;

    protected override void GatherViews()
    {
        base.GatherViews();
        // Every query's layout keeps the placeholder's Note line, and a query without a layout of its own is built
        // from the placeholder's.
        note = new PlaceholderScreenLayout(GameObject).Note;
    }

    protected override void InitViews()
    {
        base.InitViews();
        BackButton?.OnClick.AddListener(close);
        ShowDescription();
    }

    protected override void DeinitViews()
    {
        BackButton?.OnClick.RemoveListener(close);
        base.DeinitViews();
    }

    protected void ShowDescription()
    {
        if (note != null)
            note.Text = Description;
    }

    /// <summary>Closes the query (its back button and Escape).</summary>
    protected virtual void Close()
    {
        if (IsInShownState)
            PopThisLayout();
    }
}

/// <summary>The query of one of the player's own destroyed kingdom cards.</summary>
public sealed class KingdomCardQuery : KingdomQueryScreen
{
    public MapHexData? Record { get; private set; }

    public void Init(MapHexData? record)
    {
        Record = record;
        Description = record == null ? "" : "X: " + record.X + " - Y: " + record.Y;
        ShowDescription();
        KingdomCardRepairCountdown.AttachTo(GameObject).Init(record, () => { var shown = IsInShownState; if (shown) PopThisLayout(); return shown; });
    }
}

/// <summary>Opens the query a tap on the kingdom map routes to, on the game menu's screen stack.</summary>
public static class KingdomQueries
{
    /// <summary>Whether a screen of that class is on the game menu's screen stack.</summary>
    public static bool IsOnScreenStack(Type screen)
    {
        if (GameMenu.Instance is not { } menu)
            return false;
        foreach (var layout in menu.GetStack(GameMenuLayoutCollectionID.Screen).Layouts)
        {
            if (screen.IsInstanceOfType(layout))
                return true;
        }

        return false;
    }

    /// <summary>
    /// Adds to <paramref name="into"/> the screen boxes of the windows the shown queries draw over the map: each shown
    /// part of a query's root that has a mostly opaque image of its own (its window; the dimmed backdrop is the root
    /// itself). The map keeps its world labels out of them, as they would show through the window.
    /// </summary>
    public static void CoveringWindows(List<KingdomMapLabelSpacing.Box> into)
    {
        if (GameMenu.Instance is not { } menu)
            return;
        foreach (var layout in menu.GetStack(GameMenuLayoutCollectionID.Screen).Layouts)
        {
            if (layout is not KingdomQueryScreen { GameObject: { ActiveInHierarchy: true } root })
                continue;
            for (var i = 0; i < root.Transform.ChildCount; i++)
            {
                var part = root.Transform.GetChild(i).GameObject;
                if (!part.ActiveInHierarchy || part.GetComponent<UiImage>() is not { Color.A: > 0.5f } || part.GetComponent<RectTransform>() is not { } rect)
                    continue;
                var r = rect.ScreenRect;
                if (r.Width > 0f && r.Height > 0f)
                    into.Add(new KingdomMapLabelSpacing.Box(r.XMin + r.Width / 2f, r.YMin + r.Height / 2f, r.Width, r.Height, KingdomMapLabelSpacing.Rank.OwnFortress, 0f));
            }
        }
    }

    /// <summary>Pushes the query of a building tap; the pie menu and a shown raid-party query push nothing.</summary>
    public static void Open(KingdomTapRoute route, KingdomTapRouter router, string? playerName)
    {
        ArgumentNullException.ThrowIfNull(route);
        if (GameMenu.Instance is not { } menu)
            return;
        var stack = menu.GetStack(GameMenuLayoutCollectionID.Screen);
        var record = route.Record;
        switch (route.Action)
        {
            case KingdomTapAction.RaidPartyQuery when route.Party is { } party:
                var raid = menu.GetLayout<RaidPartyQuery>();
                stack.PushLayout(raid, true, true);
                raid.InitTraveling(party.Id, party.DepartTs, party.TravelTime, party.Status, playerName, router.HeroIdsFromRaidParty(party), true);
                break;
            case KingdomTapAction.KingdomCardQuery:
                var card = menu.GetLayout<KingdomCardQuery>();
                stack.PushLayout(card, true, true);
                card.Init(record);
                break;
            case KingdomTapAction.Harvest:
                KingdomHarvesterLabels.Instance?.Harvest(route.Hex);
                break;
            case KingdomTapAction.ComingSoon:
                ComingSoonScreen.Open(menu, kingdoms: true);
                break;
            case KingdomTapAction.AttackFortress:
            case KingdomTapAction.AttackOutpost:
            case KingdomTapAction.Repair:
                var attack = menu.GetLayout<AttackQuery>();
                stack.PushLayout(attack, true, true);
                if (route.Action == KingdomTapAction.Repair)
                    attack.InitRepair(record?.Building, record?.InboundRaidParties, route.Hex);
                else if (route.Action == KingdomTapAction.AttackOutpost)
                    attack.InitOutpost(record?.Outpost, route.Hex, record?.InboundRaidParties, route.Destroyed, route.GoingToAttack, route.Biome, route.PlayerBiome);
                else
                    attack.InitFortress(record?.Building, route.Hex, record?.InboundRaidParties, route.Destroyed, route.GoingToAttack, route.Biome, route.PlayerBiome);
                break;
        }
    }
}
