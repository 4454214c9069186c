using Orvandel.Engine;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient.Kingdoms;

/// <summary>Whose a raid party on the map is, seen from the local player.</summary>
public enum RaidPartyAllegience
{
    LocalPlayer = 0,
    Guild = 1,
    Enemy = 2,
}

/// <summary>
/// One raid party's airship on the map: the ship, its path from origin to destination and a bar with the sender's
/// name and the time left. The ship's place follows the service's clock: a party going out flies from its origin
/// toward its destination by the share of its travel time gone, a party at its target (sieging, assaulting) stands
/// there, a party going home flies back. Reaching the target once it tells the map (<see cref="AirshipArrived"/>)
/// and asks the raid manager whether to hide the ship there; reaching home it reports the party home
/// (<see cref="RaidPartyReachedDestination"/>).
/// </summary>
public sealed class RaidPartyInfo : Component
{
    public const float FlyHeight = 7f;
    public const float LandedHeight = 3.2f;
    public const float Scale = 1f;

    LineRenderer? path;
    TextRenderer? bar;
    MeshRenderer? sail;
    bool arrivalReported;
    bool homeReported;
    string senderName = "";
    int shownLeft = -2;

    public string? RaidId { get; private set; }

    public RaidPartyStatus RaidStatus { get; private set; }

    public Int2 Origin { get; private set; }

    public Int2 Destination { get; private set; }

    public long DepartTs { get; private set; }

    public long TravelTime { get; private set; }

    public string? DefenderId { get; private set; }

    public RaidPartyAllegience Allegience { get; private set; }

    /// <summary>The ship's model; its world position is where turrets aim.</summary>
    public GameObject Airship { get; private set; } = null!;

    /// <summary>Whether the ship was hidden on arrival (another party of its side holds the hex).</summary>
    public bool HiddenOnArrival { get; private set; }

    /// <summary>Whether the ship has reached its target (and stands there, unless hidden).</summary>
    public bool Arrived => arrivalReported;

    public TextRenderer? Bar => bar;

    public LineRenderer? Path => path;

    public RaidManager? Manager { get; set; }

    /// <summary>Makes a widget (inactive) under <paramref name="parent"/>.</summary>
    public static RaidPartyInfo Create(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = new GameObject("RaidPartyInfo", parent.Scene);
        go.SetParent(parent, true);
        var info = go.AddComponent<RaidPartyInfo>();
        info.Airship = KingdomShipModels.Airship(go);
        info.Airship.Transform.LocalScale = new Vector3(Scale, Scale, Scale);
        info.sail = info.Airship.FindDescendant("Sail")?.GetComponent<MeshRenderer>();
        var pathObject = new GameObject("Path", go.Scene);
        pathObject.SetParent(go, false);
        info.path = pathObject.AddComponent<LineRenderer>();
        info.path.Width = 0.25f;
        info.path.PositionCount = 2;
        var barObject = new GameObject("RaidPartyBar", go.Scene);
        barObject.SetParent(go, false);
        info.bar = barObject.AddComponent<TextRenderer>();
        info.bar.FaceCamera = true;
        info.bar.CharacterSize = 0.7f;
        info.bar.OutlineColor = new Color(0.1f, 0.08f, 0.06f);
        go.SetActive(false);
        return info;
    }

    /// <summary>Takes the widget for a party (its side decided by the caller) and puts its ship where the clock says.</summary>
    public void Init(KingdomRaidParty party, RaidPartyAllegience allegience)
    {
        ArgumentNullException.ThrowIfNull(party);
        Allegience = allegience;
        arrivalReported = false;
        homeReported = false;
        HiddenOnArrival = false;
        Airship.SetActive(true);
        if (sail != null)
            sail.Color = KingdomShipModels.SideColor(allegience);
        if (path != null)
            path.Color = KingdomShipModels.SideColor(allegience);
        UpdateInfo(party);
    }

    /// <summary>Follows a new state of the party (status, times, ends).</summary>
    public void UpdateInfo(KingdomRaidParty party)
    {
        ArgumentNullException.ThrowIfNull(party);
        var wasReturning = RaidStatus == RaidPartyStatus.returning;
        RaidId = party.Id;
        RaidStatus = party.Status;
        Origin = party.Origin is { } o ? new Int2(o.X, o.Y) : default;
        Destination = party.Destination is { } d ? new Int2(d.X, d.Y) : Origin;
        DefenderId = party.Destination?.DefenderId;
        DepartTs = party.DepartTs;
        TravelTime = party.TravelTime;
        if (RaidStatus == RaidPartyStatus.returning && !wasReturning)
        {
            // Going home the ship leaves its target again, seen.
            HiddenOnArrival = false;
            Airship.SetActive(true);
        }

        senderName = party.Origin?.AttackerName ?? "";
        shownLeft = -2;
        Tick(Now());
    }

    DateTime Now() => Manager?.Now() ?? BackendManager.UtcNowServerAdjusted;

    protected override void OnLateUpdate() => Tick(Now());

    /// <summary>The share of the journey gone at <paramref name="now"/> (1 with no travel time).</summary>
    public float Progress(DateTime now)
    {
        if (TravelTime <= 0)
            return 1f;
        var gone = (now - KingdomMapBuilding.DefeatedUntil(DepartTs, 0)).TotalSeconds / TravelTime;
        return (float)Math.Clamp(gone, 0.0, 1.0);
    }

    /// <summary>Puts the ship, its path and its bar where the party is at <paramref name="now"/>, and reports arrivals.</summary>
    public void Tick(DateTime now)
    {
        var from = KingdomMapHelper.GetHexWorldPos(Origin);
        var to = KingdomMapHelper.GetHexWorldPos(Destination);
        var t = Progress(now);
        Vector3 at;
        var flying = false;
        switch (RaidStatus)
        {
            case RaidPartyStatus.attacking when t < 1f:
                at = Vector3.Lerp(from, to, t) + new Vector3(0f, FlyHeight, 0f);
                flying = true;
                Face(to - from);
                break;
            case RaidPartyStatus.returning:
                at = Vector3.Lerp(to, from, t) + new Vector3(0f, t < 1f ? FlyHeight : LandedHeight, 0f);
                flying = t < 1f;
                Face(from - to);
                break;
            default:
                at = to + new Vector3(0f, LandedHeight, 0f);
                break;
        }

        Airship.Transform.Position = at;
        if (path != null)
        {
            path.SetPosition(0, from + new Vector3(0f, 0.3f, 0f));
            path.SetPosition(1, to + new Vector3(0f, 0.3f, 0f));
            path.GameObject.SetActive(flying);
        }

        if (bar != null)
        {
            bar.Transform.Position = at + new Vector3(0f, 2.2f, 0f);
            var left = flying ? Math.Max(0, (int)Math.Ceiling((1f - t) * TravelTime)) : 0;
            if (flying ? left != shownLeft : shownLeft != -1)
            {
                shownLeft = flying ? left : -1;
                bar.Text = flying ? senderName + "\n" + (left / 60) + ":" + (left % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture) : senderName;
            }

            bar.GameObject.SetActive(Airship.ActiveSelf);
        }

        if (!arrivalReported && (RaidStatus is RaidPartyStatus.sieging or RaidPartyStatus.assaulting || (RaidStatus == RaidPartyStatus.attacking && t >= 1f)))
        {
            arrivalReported = true;
            AirshipArrived.SendMessage(Airship);
            HiddenOnArrival = Manager?.HideOnArrival(this) == true;
            Airship.SetActive(!HiddenOnArrival);
            bar?.GameObject.SetActive(!HiddenOnArrival);
        }

        if (!homeReported && RaidStatus == RaidPartyStatus.returning && t >= 1f && RaidId != null)
        {
            homeReported = true;
            RaidPartyReachedDestination.SendMessage(RaidId);
        }
    }

    void Face(Vector3 direction)
    {
        direction.Y = 0f;
        if (direction.LengthSquared > 1e-6f)
            Airship.Transform.Rotation = Quaternion.LookRotation(direction.Normalized);
    }
}
