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
/// One raid party's airship on the map: the ship, its curved path from origin to destination (rising from 4 units
/// over the origin to 16 over the middle and down to 4 over the target) and a bar with the sender's name and the
/// time left, its shadow on the ground under it, and, once one of the local player's parties is at its target, a
/// reticule round the target hex until it turns home. The ship's place follows the service's clock: a party going out flies along the path by the share of
/// its travel time gone, a party at its target (sieging, assaulting, or arrived) circles over it, a party going home
/// flies the path back. Reaching the target once it tells the map (<see cref="AirshipArrived"/>) and asks the raid
/// manager whether to hide the ship there; reaching home it reports the party home
/// (<see cref="RaidPartyReachedDestination"/>). A state of the party is taken only when its status moves on or its
/// ends change, so a late record of an earlier state changes nothing. A tap on the ship or its bar opens the party's
/// query (<see cref="ShowQueryModal"/>).
/// </summary>
public sealed class RaidPartyInfo : Component
{
    /// <summary>The path's height over the middle of the journey.</summary>
    public const float FlyHeight = 10f;

    /// <summary>The path's height over its ends, where a ship circles on arrival.</summary>
    public const float LandedHeight = 4f;

    public const float Scale = 1f;

    /// <summary>The radius a ship circles its target at, reached at half a unit a second.</summary>
    public const float MaxRadius = 2f;

    /// <summary>How far above the ship its bar floats.</summary>
    public const float BarHeight = 2.2f;

    /// <summary>Pixels around the ship and around its bar within which a tap opens the party's query.</summary>
    public const float TapRadius = 48f;

    /// <summary>Samples of the path's curve.</summary>
    public const int PathPoints = 9;

    /// <summary>The height of the ship's shadow over the ground.</summary>
    public const float ShadowHeight = 0.25f;

    /// <summary>The colour of the ship's shadow on the ground: a dark green that reads as shade on grass and stone.</summary>
    public static readonly Color ShadowColor = new(0.13f, 0.19f, 0.12f);

    LineRenderer? path;
    TextRenderer? bar;
    MeshRenderer? sail;
    GameObject? shadow;
    LineRenderer? reticule;
    bool arrivalReported;
    bool homeReported;
    string senderName = "";
    int shownLeft = -2;
    readonly Vector3[] points = new Vector3[PathPoints];
    float pathLength;
    float angle, radius;
    DateTime lastTick;

    public string? RaidId { get; private set; }

    public RaidPartyStatus RaidStatus { get; private set; }

    public Int2 Origin { get; private set; }

    public Int2 Destination { get; private set; }

    public long DepartTs { get; private set; }

    public long TravelTime { get; private set; }

    public string? DefenderId { get; private set; }

    public RaidPartyAllegience Allegience { get; private set; }

    /// <summary>The party's hero card ids, for its query.</summary>
    public int[] HeroIds { get; private set; } = [];

    /// <summary>The sender's name shown in the bar.</summary>
    public string PlayerName => senderName;

    /// <summary>The ship's model; its world position is where turrets aim.</summary>
    public GameObject Airship { get; private set; } = null!;

    /// <summary>Whether the ship was hidden on arrival (another party of its side holds the hex).</summary>
    public bool HiddenOnArrival { get; private set; }

    /// <summary>Whether the ship has reached its target (and circles there, unless hidden).</summary>
    public bool Arrived => arrivalReported;

    /// <summary>Whether the ship circles over its target.</summary>
    public bool Circling { get; private set; }

    public TextRenderer? Bar => bar;

    /// <summary>The ship's shadow on the ground (shown with the ship).</summary>
    public GameObject? Shadow => shadow;

    /// <summary>The ring round the target of the local player's arrived party; null until the first such arrival.</summary>
    public LineRenderer? Reticule => reticule;

    public LineRenderer? Path => path;

    /// <summary>The sampled path, origin end first.</summary>
    public IReadOnlyList<Vector3> PathPositions => points;

    /// <summary>The length of the sampled path.</summary>
    public float PathLength => pathLength;

    public RaidManager? Manager { get; set; }

    /// <summary>Makes a widget (inactive) under <paramref name="parent"/>.</summary>
    public static RaidPartyInfo Create(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = new GameObject("RaidPartyInfo", parent.Scene);
        go.SetParent(parent, true);
        var info = go.AddComponent<RaidPartyInfo>();
        info.Airship = KingdomShipModels.Airship(go, out var sail);
        info.Airship.Transform.LocalScale = new Vector3(Scale, Scale, Scale);
        info.sail = sail;
        info.shadow = new GameObject("Shadow", go.Scene);
        info.shadow.SetParent(go, false);
        KingdomMapModels.Block(info.shadow, "Hull", Vector3.Zero, new Vector3(1.1f, 0.02f, 2.6f), ShadowColor).Lit = false;
        var pathObject = new GameObject("Path", go.Scene);
        pathObject.SetParent(go, false);
        info.path = pathObject.AddComponent<LineRenderer>();
        info.path.Width = 0.25f;
        info.path.PositionCount = PathPoints;
        var barObject = new GameObject("RaidPartyBar", go.Scene);
        barObject.SetParent(go, false);
        info.bar = barObject.AddComponent<TextRenderer>();
        info.bar.FaceCamera = true;
        info.bar.CharacterSize = 0.7f;
        info.bar.OutlineColor = new Color(0.1f, 0.08f, 0.06f);
        go.SetActive(false);
        return info;
    }

    /// <summary>
    /// Takes the widget for a party (its side decided by the caller) and puts its ship where the clock says. A widget
    /// the pool hands on starts afresh: shown, not arrived, not circling.
    /// </summary>
    public void Init(KingdomRaidParty party, RaidPartyAllegience allegience)
    {
        ArgumentNullException.ThrowIfNull(party);
        Allegience = allegience;
        arrivalReported = false;
        homeReported = false;
        HiddenOnArrival = false;
        Circling = false;
        RaidId = null;
        Airship.SetActive(true);
        reticule?.GameObject.SetActive(false);
        if (sail != null)
            sail.Color = KingdomShipModels.SideColor(allegience);
        if (path != null)
            path.Color = KingdomShipModels.SideColor(allegience);
        UpdateInfo(party);
    }

    /// <summary>Follows a new state of the party (status, times, ends); an earlier status for the same ends is ignored.</summary>
    public void UpdateInfo(KingdomRaidParty party)
    {
        ArgumentNullException.ThrowIfNull(party);
        var origin = party.Origin is { } o ? new Int2(o.X, o.Y) : default;
        var destination = party.Destination is { } d ? new Int2(d.X, d.Y) : origin;
        if (RaidId == party.Id && party.Status <= RaidStatus && origin == Origin && destination == Destination)
            return;
        var wasReturning = RaidStatus == RaidPartyStatus.returning && RaidId != null;
        RaidId = party.Id;
        RaidStatus = party.Status;
        Origin = origin;
        Destination = destination;
        DefenderId = party.Destination?.DefenderId;
        DepartTs = party.DepartTs;
        TravelTime = party.TravelTime;
        HeroIds = party.HeroCards?.ToArray() ?? [];
        if (RaidStatus == RaidPartyStatus.returning && !wasReturning)
        {
            // Going home the ship leaves its target again, seen.
            HiddenOnArrival = false;
            Circling = false;
            homeReported = false;
            Airship.SetActive(true);
            reticule?.GameObject.SetActive(false);
        }

        senderName = party.Origin?.AttackerName ?? "";
        shownLeft = -2;
        SetupPath();
        var now = Now();
        lastTick = now;
        Tick(now);
    }

    void SetupPath()
    {
        var from = KingdomMapHelper.GetHexWorldPos(Origin);
        var to = KingdomMapHelper.GetHexWorldPos(Destination);
        var up = new Vector3(0f, 1f, 0f);
        var curve = KingdomMapHelper.MakeSmoothCurve([from + up * LandedHeight, from + (to - from) * 0.5f + up * 16f, to + up * LandedHeight], 3f);
        pathLength = 0f;
        for (var i = 0; i < PathPoints; i++)
        {
            points[i] = curve[Math.Min(i, curve.Length - 1)];
            if (i > 0)
                pathLength += (points[i] - points[i - 1]).Length;
            path?.SetPosition(i, points[i]);
        }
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

    /// <summary>The point a share <paramref name="t"/> of the path's length along it, from its origin end (or its target end going home).</summary>
    public Vector3 PointAlong(float t, bool back)
    {
        var distance = pathLength * Math.Clamp(t, 0f, 1f);
        var sum = 0f;
        for (var i = 1; i < PathPoints; i++)
        {
            var a = points[back ? PathPoints - i : i - 1];
            var b = points[back ? PathPoints - 1 - i : i];
            var length = (b - a).Length;
            sum += length;
            if (sum >= distance && length > 0f)
                return Vector3.Lerp(a, b, (length - (sum - distance)) / length);
        }

        return points[back ? 0 : PathPoints - 1];
    }

    /// <summary>Puts the ship, its path and its bar where the party is at <paramref name="now"/>, and reports arrivals.</summary>
    public void Tick(DateTime now)
    {
        var dt = (float)Math.Clamp((now - lastTick).TotalSeconds, 0.0, 0.5);
        lastTick = now;
        var t = Progress(now);
        Vector3 at;
        var flying = false;
        var end = points[PathPoints - 1];
        switch (RaidStatus)
        {
            case RaidPartyStatus.attacking when t < 1f:
                at = PointAlong(t, back: false);
                flying = true;
                Face(end - at);
                break;
            case RaidPartyStatus.returning:
                at = PointAlong(t, back: true);
                flying = t < 1f;
                Face(points[0] - at);
                break;
            default:
                if (!Circling)
                {
                    // The circle starts where the ship flew in.
                    Circling = true;
                    radius = 0f;
                    var forward = Airship.Transform.Forward;
                    angle = MathF.Atan2(forward.X, forward.Z);
                }

                angle += 0.5f * dt;
                if (angle > MathF.PI * 2f)
                    angle -= MathF.PI * 2f;
                radius = MathF.Min(radius + 0.5f * dt, MaxRadius);
                at = end + new Vector3(MathF.Sin(angle) * radius, 0f, MathF.Cos(angle) * radius);
                Face(new Vector3(MathF.Sin(angle + 0.1f) * MaxRadius, 0f, MathF.Cos(angle + 0.1f) * MaxRadius) + end - at);
                break;
        }

        Airship.Transform.Position = at;
        if (shadow != null)
        {
            shadow.Transform.Position = new Vector3(at.X, ShadowHeight, at.Z);
            shadow.Transform.Rotation = Airship.Transform.Rotation;
            shadow.SetActive(Airship.ActiveSelf);
        }

        path?.GameObject.SetActive(flying || (Circling && RaidStatus != RaidPartyStatus.returning));
        if (bar != null)
        {
            bar.Transform.Position = at + new Vector3(0f, BarHeight, 0f);
            var left = flying ? Math.Max(0, (int)Math.Ceiling((1f - t) * TravelTime)) : 0;
            if (flying ? left != shownLeft : shownLeft != -1)
            {
                shownLeft = flying ? left : -1;
                if (flying)
                    ShowCountdown(bar, senderName, left);
                else
                    bar.Text = senderName;
            }

            bar.GameObject.SetActive(Airship.ActiveSelf);
        }

        if (!arrivalReported && (RaidStatus is RaidPartyStatus.sieging or RaidPartyStatus.assaulting || (RaidStatus == RaidPartyStatus.attacking && t >= 1f)))
        {
            arrivalReported = true;
            AirshipArrived.SendMessage(Airship);
            HiddenOnArrival = Manager?.HideOnArrival(this) == true;
            Airship.SetActive(!HiddenOnArrival);
            shadow?.SetActive(!HiddenOnArrival);
            bar?.GameObject.SetActive(!HiddenOnArrival);
            if (Allegience == RaidPartyAllegience.LocalPlayer)
                ShowReticule();
        }

        if (!homeReported && RaidStatus == RaidPartyStatus.returning && t >= 1f && RaidId != null)
        {
            homeReported = true;
            RaidPartyReachedDestination.SendMessage(RaidId);
        }
    }

    /// <summary>A ring round the target hex, on the ground 4 units under the path's end, in the side's colour.</summary>
    void ShowReticule()
    {
        if (reticule == null)
        {
            var go = new GameObject("Reticule", GameObject.Scene);
            go.SetParent(GameObject, false);
            reticule = go.AddComponent<LineRenderer>();
            reticule.Loop = true;
            reticule.Width = 0.2f;
            reticule.PositionCount = 6;
        }

        reticule.Color = KingdomShipModels.SideColor(Allegience);
        var centre = points[PathPoints - 1] - new Vector3(0f, LandedHeight, 0f) + new Vector3(0f, 0.15f, 0f);
        for (var i = 0; i < 6; i++)
            reticule.SetPosition(i, centre + KingdomMapHelper.HexPoint[i] * 0.8f);
        reticule.GameObject.SetActive(true);
    }

    /// <summary>
    /// The sender's name over the minutes and seconds left, written on the stack into the bar's own characters: a
    /// countdown allocates nothing once the bar has held a text as long. The digits are written by hand: formatting
    /// numbers through an interpolated string boxes them in code the compiler has not optimised yet.
    /// </summary>
    static void ShowCountdown(TextRenderer bar, string name, int left)
    {
        // The name, a line break, up to ten digits of minutes, a colon and two of seconds.
        const int longest_name = 256;
        var shown = name.AsSpan(0, Math.Min(name.Length, longest_name));
        Span<char> line = stackalloc char[longest_name + 14];
        shown.CopyTo(line);
        var at = shown.Length;
        line[at++] = '\n';
        var minutes = left / 60;
        var digits = 1;
        for (var m = minutes; m >= 10; m /= 10)
            digits++;
        for (var i = digits - 1; i >= 0; i--, minutes /= 10)
            line[at + i] = (char)('0' + minutes % 10);
        at += digits;
        line[at++] = ':';
        line[at++] = (char)('0' + left % 60 / 10);
        line[at++] = (char)('0' + left % 10);
        bar.SetText(line[..at]);
    }

    void Face(Vector3 direction)
    {
        direction.Y = 0f;
        if (direction.LengthSquared > 1e-6f)
            Airship.Transform.Rotation = Quaternion.LookRotation(direction.Normalized);
    }

    /// <summary>Whether the ship or its bar shows within <paramref name="radius"/> pixels of a screen point.</summary>
    public bool IsUnder(Camera camera, Vector2 point, float radius = TapRadius)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (!GameObject.ActiveInHierarchy || !Airship.ActiveSelf)
            return false;
        foreach (var p in (ReadOnlySpan<Vector3>)[Airship.Transform.Position, bar?.Transform.Position ?? Airship.Transform.Position])
        {
            var s = camera.WorldToScreenPoint(p);
            if (s.Z > 0f && (new Vector2(s.X, s.Y) - point).LengthSquared <= radius * radius)
                return true;
        }

        return false;
    }

    /// <summary>Opens the party's query over the map, unless one is open; the owner's is friendly.</summary>
    public void ShowQueryModal()
    {
        if (RaidId == null || ZorvClient.UI.GameMenu.Instance is not { } menu || ZorvClient.UI.KingdomQueries.IsOnScreenStack(typeof(ZorvClient.UI.RaidPartyQuery)))
            return;
        var query = menu.GetLayout<ZorvClient.UI.RaidPartyQuery>();
        menu.GetStack(ZorvClient.UI.GameMenuLayoutCollectionID.Screen).PushLayout(query, true, true);
        query.InitTraveling(RaidId, DepartTs, TravelTime, RaidStatus, senderName, HeroIds, Allegience == RaidPartyAllegience.LocalPlayer);
    }
}
