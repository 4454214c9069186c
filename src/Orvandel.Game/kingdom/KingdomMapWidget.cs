using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient.Kingdoms;

/// <summary>
/// The order in which the raid-party button visits the local player's parties, and the "position/total" counter it
/// shows. The counter starts at the first party; each press moves on one and wraps after the last; a change in the
/// number of parties changes only the total; with no parties the count and the counter keep their last values.
/// </summary>
public sealed class RaidPartyCycle
{
    bool textDirty;

    /// <summary>The number of parties last seen.</summary>
    public int Count { get; private set; }

    /// <summary>The index of the party the next press centres on.</summary>
    public int Focus { get; private set; }

    /// <summary>The counter's text; empty before any party was seen.</summary>
    public string Text { get; private set; } = "";

    /// <summary>Takes in this frame's number of parties and rewrites the counter when it has to.</summary>
    public void Update(int parties)
    {
        if (parties > 0 && parties != Count)
        {
            Count = parties;
            textDirty = true;
        }

        int position;
        if (Focus < Count)
        {
            if (!textDirty)
                return;
            position = Focus + 1;
        }
        else
        {
            Focus = 0;
            position = 1;
        }

        textDirty = false;
        Text = Count != 0 ? position + "/" + Count : "";
    }

    /// <summary>The index of the party a press centres on (moving the focus on), or -1 with no parties.</summary>
    public int Press(int parties)
    {
        if (parties <= 0)
            return -1;
        if (Focus >= parties)
            Focus = 0;
        var chosen = Focus;
        Focus++;
        textDirty = true;
        return chosen;
    }

    /// <summary>
    /// The hex a party is over at <paramref name="now"/>: a sieging party at its destination, an attacking one on
    /// the line from origin to destination by its share of the travel time, a returning one on the way back; null
    /// for parties that are not on the move (assaulting, home) or lack an end. A party with no travel time is at its
    /// end.
    /// </summary>
    public static Int2? PartyHex(KingdomRaidParty party, DateTime departed, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(party);
        if (party.Destination is not { } to)
            return null;
        if (party.Status == RaidPartyStatus.sieging)
            return new Int2(to.X, to.Y);
        if (party.Status is not (RaidPartyStatus.attacking or RaidPartyStatus.returning) || party.Origin is not { } from)
            return null;
        var t = 1.0;
        if (party.TravelTime > 0)
        {
            var remaining = (departed.AddSeconds(party.TravelTime) - now).TotalSeconds;
            t = Math.Clamp(1.0 - remaining / party.TravelTime, 0.0, 1.0);
        }

        var (ax, ay, bx, by) = party.Status == RaidPartyStatus.attacking ? (from.X, from.Y, to.X, to.Y) : (to.X, to.Y, from.X, from.Y);
        return new Int2((int)(ax + (bx - ax) * t), (int)(ay + (by - ay) * t));
    }
}

/// <summary>
/// The map's navigation overlay under the map screen's bar: the hex at the centre of the view as "X: x - Y: y", a
/// button that centres the camera on the local player's fortress (hidden while the view is centred on it) and a
/// button that cycles the camera through the player's raid parties with a "position/total" counter (hidden without
/// parties).
/// </summary>
public sealed class KingdomMapWidget : Component
{
    public const string TemplateName = "KingdomMapWidget";

    readonly Action fortressClicked;
    readonly Action raidClicked;
    Button? fortressButton;
    Button? raidButton;
    UiText? coordText;
    UiText? raidText;
    Int2 lastGridPos;
    bool seenCentre;

    public KingdomMapWidget()
    {
        fortressClicked = CenterOnFortress;
        raidClicked = CenterOnRaid;
    }

    public RaidPartyCycle Cycle { get; } = new();

    public Button? FortressButton => fortressButton;

    public Button? RaidButton => raidButton;

    public UiText? CoordText => coordText;

    public UiText? RaidText => raidText;

    /// <summary>The current time on the service's clock.</summary>
    public Func<DateTime> Now { get; set; } = () => BackendManager.UtcNowServerAdjusted;

    /// <summary>Puts the widget's template under <paramref name="parent"/> once; a second call finds the first.</summary>
    public static KingdomMapWidget? AttachTo(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // The widget's object is made below, not by the parent's layout: its component finds it again.
        if (parent.GetComponentInChildren<KingdomMapWidget>(includeInactive: true) is { } existing)
            return existing;
        var view = parent.Scene.Engine.Ui.Views.Instantiate(TemplateName, parent.Transform);
        if (view == null)
            return null;
        view.Name = TemplateName;
        return view.AddComponent<KingdomMapWidget>();
    }

    protected override void OnCreated()
    {
        var layout = new KingdomMapWidgetLayout(GameObject);
        fortressButton = layout.CenterOnFortress;
        raidButton = layout.CenterOnRaidParty;
        coordText = layout.Coordinates;
        raidText = layout.RaidPartyFocus;
        // The fortress button speaks the player's language.
        ZorvClient.UI.SurrenderWidget.LocalizeTexts(GameObject);
        fortressButton?.OnClick.AddListener(fortressClicked);
        raidButton?.OnClick.AddListener(raidClicked);
        raidButton?.GameObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        fortressButton?.OnClick.RemoveListener(fortressClicked);
        raidButton?.OnClick.RemoveListener(raidClicked);
    }

    static KingdomMap? Map => KingdomMapGameObjectLifetime.Instance?.Map;

    static KingdomMapPlayerData? PlayerData(KingdomMap map) => map.Handler.LocalProfile()?.KingdomMap;

    protected override void OnLateUpdate()
    {
        var map = Map;
        if (map == null || !map.Handler.Initialized)
            return;
        if (CameraControllerComponent.Instance?.ActiveCameraBehavior is KingdomCameraBehaviour camera)
        {
            var centre = KingdomMapHelper.GetHexPosFromWorldPos(camera.FocalPoint);
            if (!seenCentre || centre != lastGridPos)
            {
                seenCentre = true;
                lastGridPos = centre;
                if (coordText != null)
                    coordText.Text = "X: " + centre.x + " - Y: " + centre.y;
            }
        }

        if (PlayerData(map) is not { FortressInfo: { } fortress } data)
            return;
        fortressButton?.GameObject.SetActive(!(seenCentre && lastGridPos == new Int2(fortress.X, fortress.Y)));
        var parties = data.RaidParties?.Count ?? 0;
        raidButton?.GameObject.SetActive(parties > 0);
        Cycle.Update(parties);
        if (raidText != null)
            raidText.Text = Cycle.Text;
    }

    void CenterOnFortress() => CenterOnFortressEvent.SendMessage();

    void CenterOnRaid()
    {
        var map = Map;
        var parties = map == null ? null : PlayerData(map)?.RaidParties;
        var index = Cycle.Press(parties?.Count ?? 0);
        if (index < 0)
            return;
        var party = parties![index];
        if (RaidPartyCycle.PartyHex(party, BackendManager.ServerTimestampToDateTime(party.DepartTs), Now()) is { } hex)
            CameraSetFocalPoint.SendMessage(KingdomMapHelper.GetHexWorldPos(hex));
    }
}
