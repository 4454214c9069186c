using System.Globalization;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient.Kingdoms;

/// <summary>
/// What the bar over a player's fortress shows: the owner's name and fortress level, the guild's mark when the
/// owner has a guild, on the local player's own fortress an upgrade arrow while the fortress may grow (lit when the
/// stone pays for the next level), and the shield while it lasts. Bound again each time a pooled bar is taken, so
/// nothing of the fortress it showed before stays.
/// </summary>
public sealed class PlayerBasicInfo
{
    public const string GuildMark = "⚑";
    public const string UpgradeMark = "+";
    public const string ShieldMark = "◈";

    public string? PlayerId { get; private set; }

    public string Name { get; private set; } = "";

    public int Level { get; private set; }

    public bool ShowsGuild { get; private set; }

    /// <summary>The guild's banner as the fortress names it (when the owner has a guild), or none.</summary>
    public System.Text.Json.Nodes.JsonObject? GuildBanner { get; private set; }

    /// <summary>The fortress level as its badge shows it, made when the level changes.</summary>
    public string LevelText => levelText ??= Level.ToString(CultureInfo.InvariantCulture);

    string? levelText;

    /// <summary>The colours a banner that names none of its own is drawn in: the guild screens' default banner.</summary>
    public static readonly Color DefaultBannerPrimary = ZorvClient.UI.Social.LeagueArt.FromHex("3E5C9A"), DefaultBannerSecondary = ZorvClient.UI.Social.LeagueArt.FromHex("F2B705");

    /// <summary>The guild banner's background colour (when the owner has a guild).</summary>
    public Color BannerPrimary { get; private set; } = DefaultBannerPrimary;

    /// <summary>The guild banner's second colour, under the first.</summary>
    public Color BannerSecondary { get; private set; } = DefaultBannerSecondary;

    public bool ShowsUpgradeArrow { get; private set; }

    public bool CanUpgrade { get; private set; }

    public bool ShieldActive { get; private set; }

    public float ShieldTimeRemaining { get; private set; }

    // The bar's text, made when what it shows changes (the bars ask for it every frame).
    string? text;

    /// <summary>
    /// Binds the bar to a fortress. <paramref name="nextLevelCost"/> gives the stone the next level costs, or none
    /// when the level has no cost row (then no upgrade reads as affordable); <paramref name="maxLevel"/> is the
    /// highest player level.
    /// </summary>
    public void SetFortressData(Building? building, PlayerProfile? local, DateTime now, int maxLevel, Func<int, int?> nextLevelCost)
    {
        var (name, level, guild, arrow) = (Name, Level, ShowsGuild, ShowsUpgradeArrow);
        PlayerId = building?.OwnerId;
        Name = building?.OwnerName ?? "";
        Level = building?.Level ?? 0;
        ShowsGuild = !string.IsNullOrEmpty(building?.GuildHash);
        GuildBanner = ShowsGuild ? building?.GuildBanner : null;
        levelText = null;
        BannerPrimary = BannerColor(building?.GuildBanner, "backgroundPrimaryColor") ?? DefaultBannerPrimary;
        BannerSecondary = BannerColor(building?.GuildBanner, "backgroundSecondaryColor") ?? DefaultBannerSecondary;
        ShowsUpgradeArrow = false;
        CanUpgrade = false;
        if (building != null && local != null && !string.IsNullOrEmpty(PlayerId) && PlayerId == local.PlayerId)
        {
            var fortressLevel = local.KingdomMap?.FortressInfo?.FortressLevel ?? building.Level;
            if (fortressLevel < maxLevel && fortressLevel < local.Level)
            {
                ShowsUpgradeArrow = true;
                CanUpgrade = nextLevelCost(fortressLevel + 1) is { } cost && local.Stone >= cost;
            }
        }

        // A bar bound again to what it showed (its fortress back in view) keeps its text.
        if (name != Name || level != Level || guild != ShowsGuild || arrow != ShowsUpgradeArrow)
            text = null;
        SetShieldExpirationTime(building?.ShieldedUntilTs ?? 0, now);
    }

    /// <summary>A banner colour ("RRGGBBAA"); none when the banner leaves it out or gives one with nothing in it.</summary>
    static Color? BannerColor(System.Text.Json.Nodes.JsonObject? banner, string member)
    {
        if (banner?[member] is not System.Text.Json.Nodes.JsonValue value || !value.TryGetValue<string>(out var hex))
            return null;
        var c = ZorvUtil.FluidColor.FromHex(hex);
        return c == default ? null : new Color(c.R, c.G, c.B, c.A);
    }

    /// <summary>Starts the shield for the time left until <paramref name="expiryMs"/>; an expiry not ahead of now leaves none.</summary>
    public void SetShieldExpirationTime(long expiryMs, DateTime now)
    {
        ShieldTimeRemaining = (float)(BackendManager.ServerTimestampToDateTime(expiryMs) - now).TotalSeconds;
        if (ShieldActive != ShieldTimeRemaining > 0f)
            text = null;
        ShieldActive = ShieldTimeRemaining > 0f;
    }

    /// <summary>Runs the shield down on the frame clock; true on the frame it ends.</summary>
    public bool Tick(float deltaTime)
    {
        if (!ShieldActive)
            return false;
        ShieldTimeRemaining -= deltaTime;
        if (ShieldTimeRemaining > 0f)
            return false;
        ShieldActive = false;
        text = null;
        return true;
    }

    /// <summary>The bar's text: name and level, then the guild, upgrade and shield marks that apply.</summary>
    public string Text => text ??= string.Concat(
        Name, " · ", Level.ToString(CultureInfo.InvariantCulture),
        ShowsGuild ? " " + GuildMark : "", ShowsUpgradeArrow ? " " + UpgradeMark : "", ShieldActive ? " " + ShieldMark : "");
}

/// <summary>
/// What the bar over an outpost shows, its level, and whether its leader stands there: camps and crystal caves have
/// a leader (not gatekeepers or citadels), who comes back once the refresh time after the last defeat has passed.
/// A leader standing there plays an idle now and then: its animator's "Bored" is true for one frame after each
/// wait of 3 to 15 seconds.
/// </summary>
public sealed class OutpostInfo
{
    public const float MinBoredTime = 3f, MaxBoredTime = 15f;

    /// <summary>The leader animator's bool that plays its idle.</summary>
    public const string BoredParameter = "Bored";

    /// <summary>Seconds left until the leader's next idle.</summary>
    public float TimeToBored { get; private set; }

    /// <summary>Draws the wait until the next idle from <paramref name="random01"/> (0..1): 3 to 15 seconds.</summary>
    public void StartBoredWait(float random01) => TimeToBored = MinBoredTime + (MaxBoredTime - MinBoredTime) * Math.Clamp(random01, 0f, 1f);

    /// <summary>
    /// One frame of a standing leader: the wait runs down by <paramref name="deltaTime"/>; true when it ran out, and
    /// then the next wait is drawn from <paramref name="random01"/>.
    /// </summary>
    public bool TickBored(float deltaTime, Func<float> random01)
    {
        TimeToBored -= deltaTime;
        if (TimeToBored > 0f)
            return false;
        StartBoredWait(random01());
        return true;
    }

    public int Level { get; private set; }

    public int LeaderId { get; private set; }

    public OutpostEncounter EncounterType { get; private set; }

    public DateTime DefeatedTime { get; private set; }

    // The level's text and the bar's label, made when the outpost or the name in the player's language changes
    // (the bars ask for the label every frame).
    string? text, label, labelName;

    public string Text => text ??= Level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The outpost's name in the player's language ("$KINGDOM_BUILDING_" and the encounter's name), never its raw id.</summary>
    public static string EncounterName(OutpostEncounter encounter) => KingdomQueryBackend.Localize(EncounterKey(encounter));

    // Each encounter's string-table key, made once (the main thread asks for them).
    static readonly Dictionary<OutpostEncounter, string> encounterKeys = [];

    static string EncounterKey(OutpostEncounter encounter)
    {
        if (!encounterKeys.TryGetValue(encounter, out var key))
            encounterKeys[encounter] = key = "$KINGDOM_BUILDING_" + encounter.ToString().ToUpperInvariant();
        return key;
    }

    /// <summary>The outpost's bar: its name and level.</summary>
    public string Label
    {
        get
        {
            // The table hands out the same string for a key until it is loaded again, so a name of another
            // reference means another language or table, and the label is made again.
            var name = EncounterName(EncounterType);
            if (label == null || !ReferenceEquals(name, labelName))
            {
                labelName = name;
                label = name + " · " + Text;
            }

            return label;
        }
    }

    public static bool HasLeader(OutpostEncounter encounter) => encounter is OutpostEncounter.camp or OutpostEncounter.crystalCave;

    public void SetOutpostData(Outpost? outpost, long lastDefeatedMs, int refreshSeconds)
    {
        var (level, encounter) = (Level, EncounterType);
        Level = outpost?.Level ?? 0;
        LeaderId = outpost?.LeaderId ?? 0;
        EncounterType = outpost?.EncounterType ?? OutpostEncounter.camp;
        DefeatedTime = BackendManager.ServerTimestampToDateTime(lastDefeatedMs) + TimeSpan.FromSeconds(refreshSeconds);
        // A bar bound again to what it showed (its outpost back in view) keeps its texts.
        if (level != Level || encounter != EncounterType)
        {
            text = null;
            label = null;
        }
    }

    /// <summary>Whether the leader stands at the outpost at <paramref name="now"/>.</summary>
    public bool LeaderShown(DateTime now) => HasLeader(EncounterType) && DefeatedTime <= now;
}

/// <summary>
/// Keeps the bars the map's objects hang over fortresses and outposts up to date: each building made on a hex is
/// bound to a <see cref="PlayerBasicInfo"/> or <see cref="OutpostInfo"/>, whose text the bar shows; a shielded
/// fortress carries a translucent shield, and an outpost's leader stands beside it while it may be fought. Lives on
/// the kingdom map's object (<see cref="Ensure"/>).
/// </summary>
public sealed class KingdomMapBars : Component
{
    static readonly Color shieldColor = new(0.45f, 0.75f, 1f, 0.35f);

    readonly Dictionary<Int2, PlayerBasicInfo> fortresses = [];
    readonly Dictionary<Int2, OutpostInfo> outposts = [];
    readonly Dictionary<Int2, GameObject> shields = [];
    readonly Dictionary<Int2, GameObject> leaders = [];
    readonly Dictionary<Int2, GameObject> banners = [];
    // The bars of buildings that left the view, kept by hex: a building panned back into view binds its bar again
    // without making it or its text anew.
    readonly Dictionary<Int2, PlayerBasicInfo> restingFortresses = [];
    readonly Dictionary<Int2, OutpostInfo> restingOutposts = [];
    // Shields and leaders no building holds, ready for the next that needs one, and each leader's coat.
    readonly Stack<GameObject> freeShields = new();
    readonly Stack<GameObject> freeLeaders = new();
    readonly Dictionary<GameObject, MeshRenderer> leaderCoats = [];
    readonly Action<Int2, KingdomMapBuilding> created;
    readonly Action<string, Int2> destroyed;

    public KingdomMapBars()
    {
        created = Bind;
        destroyed = (_, hex) => Forget(hex);
    }

    public static KingdomMapBars? Instance => KingdomMapGameObjectLifetime.Instance?.Map?.GameObject.GetComponent<KingdomMapBars>();

    public static KingdomMapBars? Ensure()
    {
        if (KingdomMapGameObjectLifetime.Instance?.Map is not { } map)
            return null;
        return map.GameObject.GetComponent<KingdomMapBars>() ?? map.GameObject.AddComponent<KingdomMapBars>();
    }

    public PlayerBasicInfo? FortressAt(Int2 hex) => fortresses.GetValueOrDefault(hex);

    /// <summary>Every fortress bound now, by hex.</summary>
    public IReadOnlyDictionary<Int2, PlayerBasicInfo> Fortresses => fortresses;

    /// <summary>Every outpost bound now, by hex.</summary>
    public IReadOnlyDictionary<Int2, OutpostInfo> Outposts => outposts;

    public OutpostInfo? OutpostAt(Int2 hex) => outposts.GetValueOrDefault(hex);

    public GameObject? ShieldAt(Int2 hex) => shields.GetValueOrDefault(hex);

    public GameObject? LeaderAt(Int2 hex) => leaders.GetValueOrDefault(hex);

    /// <summary>The guild banner standing on the fortress at the hex, or none.</summary>
    public GameObject? BannerAt(Int2 hex) => banners.GetValueOrDefault(hex);

    protected override void OnCreated()
    {
        KingdomMapBuildingInstanceCreated.AddListener(created);
        FortressDestroyed.AddListener(destroyed);
    }

    protected override void OnDestroyed()
    {
        KingdomMapBuildingInstanceCreated.RemoveListener(created);
        FortressDestroyed.RemoveListener(destroyed);
    }

    // The map whose object the bars live on.
    KingdomMap? Map => GameObject.GetComponent<KingdomMap>();

    static int? NextLevelCost(int level)
    {
        var costs = KingdomMapFortressHealthDataFacade.Instance;
        if (costs.Count == 0)
            return null;
        var cost = costs.GetCost(level);
        return cost < 0 ? null : cost;
    }

    void Bind(Int2 hex, KingdomMapBuilding building)
    {
        Forget(hex);
        var record = Map?.Handler.GetHexData(hex);
        var now = BackendManager.UtcNowServerAdjusted;
        switch (building.BuildingType)
        {
            case KingdomMapBuildingType.Fortress:
                if (!restingFortresses.Remove(hex, out var info))
                    info = new PlayerBasicInfo();
                var levels = PlayerLevelProgressionDataFacade.Instance;
                var max = levels.Count == 0 ? 0 : levels.GetLevel(levels.MaxPlayerLevel);
                info.SetFortressData(record?.Building, LocalPlayer.Instance?.Profile, now, max, NextLevelCost);
                fortresses[hex] = info;
                break;
            case KingdomMapBuildingType.Outpost:
                if (!restingOutposts.Remove(hex, out var outpost))
                    outpost = new OutpostInfo();
                outpost.SetOutpostData(record?.Outpost, record?.LastDefeatedTs ?? 0, KingdomMapHelper.TuningOrDefault("outpostRefreshSeconds", 3600));
                outposts[hex] = outpost;
                break;
        }
    }

    void Forget(Int2 hex)
    {
        if (fortresses.Remove(hex, out var fortress))
            restingFortresses[hex] = fortress;
        if (outposts.Remove(hex, out var outpost))
            restingOutposts[hex] = outpost;
        if (shields.Remove(hex, out var shield))
            Free(shield, freeShields);
        if (leaders.Remove(hex, out var leader))
            Free(leader, freeLeaders);
        if (banners.Remove(hex, out var banner))
            banner.Destroy();
    }

    protected override void OnLateUpdate()
    {
        if (Map is not { Objects: { } objects })
            return;
        var now = BackendManager.UtcNowServerAdjusted;
        var dt = Time.DeltaTime;
        foreach (var (hex, info) in fortresses)
        {
            if (info.Tick(dt) && shields.Remove(hex, out var ended))
                Free(ended, freeShields);
            if (info.ShieldActive && !shields.ContainsKey(hex) && objects.GetBuildingAtHex(hex) is { } building)
                shields[hex] = Shield(building.GameObject);
            if (info.ShowsGuild && !banners.ContainsKey(hex) && objects.GetBuildingAtHex(hex) is { } owner)
                banners[hex] = KingdomMapModels.GuildBanner(owner.GameObject, info.GuildBanner, info.BannerPrimary, info.BannerSecondary);
            if (objects.GetBarAtHex(hex) is { } bar && !bar.Characters.SequenceEqual(info.Text))
                bar.Text = info.Text;
        }

        foreach (var (hex, outpost) in outposts)
        {
            // An outpost panned out of view gives its model back to the pool with no event: its leader goes too,
            // or the model would carry it to the next hex it is placed on.
            if (objects.GetBuildingAtHex(hex) == null)
            {
                outOfView.Add(hex);
                continue;
            }

            var shown = outpost.LeaderShown(now);
            if (shown && !leaders.ContainsKey(hex) && objects.GetBuildingAtHex(hex) is { } building)
            {
                leaders[hex] = LeaderFigure(building.GameObject, outpost.LeaderId);
                outpost.StartBoredWait(CosmeticRandom.Value);
            }
            else if (!shown && leaders.Remove(hex, out var gone))
            {
                Free(gone, freeLeaders);
            }

            if (leaders.GetValueOrDefault(hex)?.GetComponent<Animator>() is { } animator)
                animator.SetBool(OutpostInfo.BoredParameter, outpost.TickBored(dt, () => CosmeticRandom.Value));
            var text = outpost.Label;
            if (objects.GetBarAtHex(hex) is { } bar && !bar.Characters.SequenceEqual(text))
                bar.Text = text;
        }

        foreach (var hex in outOfView)
            Forget(hex);
        outOfView.Clear();
        SpaceLabels(objects);
    }

    readonly List<Int2> outOfView = [];
    readonly List<(TextRenderer Text, KingdomMapLabelSpacing.Rank Rank)> labels = [];
    readonly List<(TextRenderer Bar, bool Fortress, string? OwnerId)> bars = [];

    /// <summary>
    /// Hides each label that would run into a label ranked before it (see <see cref="KingdomMapLabelSpacing"/>). With
    /// the map screen's panels (<see cref="KingdomMapPanels"/>) the fortresses and outposts show as panels, spaced
    /// with the airships' labels, and their world bars stay hidden; without them the world bars are spaced.
    /// </summary>
    void SpaceLabels(MapHexObjects objects)
    {
        labels.Clear();
        var local = LocalPlayer.Instance?.Profile?.PlayerId;
        var camera = Map?.ViewCamera();
        if (KingdomMapPanels.Instance is { Usable: true } panels && camera != null)
        {
            foreach (var hex in fortresses.Keys)
                HideBar(objects, hex);
            foreach (var hex in outposts.Keys)
                HideBar(objects, hex);
            panels.Place(fortresses, outposts, local, camera, objects.BarsShown);
            AddAirships();
            KingdomMapLabelSpacing.Apply(labels, panels.Boxes, panelsKept, WithAirships(panels.Blockers(), camera), camera);
            panels.Show(panelsKept);
            return;
        }

        KingdomMapPanels.Instance?.FreeAll();
        bars.Clear();
        objects.CollectBars(bars);
        foreach (var (bar, fortress, owner) in bars)
        {
            var rank = !fortress ? KingdomMapLabelSpacing.Rank.Outpost
                : !string.IsNullOrEmpty(local) && owner == local ? KingdomMapLabelSpacing.Rank.OwnFortress
                : KingdomMapLabelSpacing.Rank.Fortress;
            labels.Add((bar, rank));
        }

        AddAirships();
        // A query over the map covers part of it: the labels under its window hide rather than show through it.
        covering.Clear();
        ZorvClient.UI.KingdomQueries.CoveringWindows(covering);
        KingdomMapLabelSpacing.Apply(labels, Array.Empty<KingdomMapLabelSpacing.Box>(), null, covering, camera);
    }

    readonly List<bool> panelsKept = [];
    readonly List<KingdomMapLabelSpacing.Box> covering = [];
    readonly List<KingdomMapLabelSpacing.Box> blockersAndShips = [];

    /// <summary>
    /// The screen's own parts and every airship in flight: panels are drawn over the world, so a panel that would cover
    /// a ship gives way to it (a player sees their raid party leave its fortress rather than the fortress's name).
    /// </summary>
    IReadOnlyList<KingdomMapLabelSpacing.Box> WithAirships(IReadOnlyList<KingdomMapLabelSpacing.Box> blockers, Camera camera)
    {
        blockersAndShips.Clear();
        for (var i = 0; i < blockers.Count; i++)
            blockersAndShips.Add(blockers[i]);
        if (KingdomMapHelper.RaidManager is not { } raids)
            return blockersAndShips;
        foreach (var ship in raids.UsedWidgets)
        {
            if (ship.Airship is not { ActiveInHierarchy: true } airship)
                continue;
            var low = camera.WorldToScreenPoint(airship.Transform.TransformPoint(new Vector3(0f, 0f, 0f)));
            var high = camera.WorldToScreenPoint(airship.Transform.TransformPoint(new Vector3(0f, 1.3f, 0f)));
            if (low.Z <= 0f || high.Z <= 0f)
                continue;
            var height = MathF.Abs(high.Y - low.Y);
            if (height < 1f)
                continue;
            blockersAndShips.Add(new KingdomMapLabelSpacing.Box((low.X + high.X) / 2f, (low.Y + high.Y) / 2f, height * 1.4f, height,
                KingdomMapLabelSpacing.Rank.Airship, 0f));
        }

        return blockersAndShips;
    }

    void AddAirships()
    {
        if (KingdomMapHelper.RaidManager is not { } raids)
            return;
        foreach (var ship in raids.UsedWidgets)
        {
            if (ship.Bar is { GameObject.ActiveInHierarchy: true } bar)
                labels.Add((bar, KingdomMapLabelSpacing.Rank.Airship));
        }
    }

    static void HideBar(MapHexObjects objects, Int2 hex)
    {
        if (objects.GetBarAtHex(hex) is { Enabled: true } bar)
            bar.Enabled = false;
    }

    /// <summary>Puts a shield or leader no building holds away, under the map, for the next building that needs one.</summary>
    void Free(GameObject piece, Stack<GameObject> free)
    {
        piece.SetActive(false);
        piece.SetParent(GameObject, false);
        free.Push(piece);
    }

    /// <summary>The shield over a fortress: a freed one when there is one.</summary>
    GameObject Shield(GameObject fortress)
    {
        if (!freeShields.TryPop(out var shield))
            return KingdomMapModels.Piece(fortress, "Shield", KingdomMapModels.HexMesh, new Vector3(0f, 0.1f, 0f), new Vector3(2.6f, 3f, 2.6f), shieldColor).GameObject;
        shield.SetParent(fortress, false);
        shield.SetActive(true);
        return shield;
    }

    /// <summary>
    /// The outpost's leader: a small figure beside the outpost, coloured by the leader's character type; a freed one
    /// when there is one, standing from the start of its animation.
    /// </summary>
    GameObject LeaderFigure(GameObject outpost, int leaderId)
    {
        var cloth = KingdomMapModels.EncounterColors[Math.Abs(leaderId) % KingdomMapModels.EncounterColors.Length];
        if (freeLeaders.TryPop(out var figure))
        {
            figure.SetParent(outpost, false);
            leaderCoats[figure].Color = cloth;
            figure.SetActive(true);
            figure.GetComponent<Animator>()!.Rebind();
            return figure;
        }

        figure = new GameObject("OutpostLeader", outpost.Scene);
        figure.SetParent(outpost, false);
        figure.Transform.LocalPosition = new Vector3(1.1f, 0f, -0.6f);
        KingdomMapModels.Block(figure, "Legs", Vector3.Zero, new Vector3(0.35f, 0.5f, 0.25f), new Color(0.25f, 0.2f, 0.18f));
        leaderCoats[figure] = KingdomMapModels.Block(figure, "Body", new Vector3(0f, 0.5f, 0f), new Vector3(0.45f, 0.55f, 0.3f), cloth);
        KingdomMapModels.Block(figure, "Head", new Vector3(0f, 1.05f, 0f), new Vector3(0.28f, 0.28f, 0.28f), new Color(0.93f, 0.78f, 0.62f));
        figure.AddComponent<Animator>()!.Controller = LeaderController;
        return figure;
    }

    /// <summary>
    /// The leader's animator: standing, and on "Bored" an idle of a little over a second in which the figure looks
    /// round (the head turns one way and the other) and stretches (the body rises and settles), then stands again.
    /// </summary>
    public static readonly AnimatorController LeaderController = BuildLeaderController();

    static AnimatorController BuildLeaderController()
    {
        static AnimationCurve Curve(params (float Time, float Value)[] keys) => new([.. keys.Select(k => new Keyframe(k.Time, k.Value))]);
        var controller = new AnimatorController("OutpostLeader");
        controller.Parameters.Add(new AnimatorParameter(OutpostInfo.BoredParameter, AnimatorParameterType.Bool));
        var layer = new AnimatorLayer("Base Layer") { DefaultState = "Stand" };
        var stand = new AnimatorState("Stand", new AnimationClip("stand", 1f, loop: true));
        var bored = new AnimatorState("Bored", new AnimationClip("bored", 1.2f)
            .AddTrack("Head", AnimatedProperty.RotationY, Curve((0f, 0f), (0.3f, 40f), (0.7f, -40f), (1.2f, 0f)))
            .AddTrack("Body", AnimatedProperty.ScaleY, Curve((0f, 1f), (0.4f, 1.12f), (0.8f, 0.96f), (1.2f, 1f))));
        stand.Transitions.Add(new AnimatorTransition("Bored", new AnimatorCondition(OutpostInfo.BoredParameter, AnimatorConditionMode.If)));
        bored.Transitions.Add(new AnimatorTransition("Stand") { HasExitTime = true });
        layer.States.AddRange([stand, bored]);
        controller.Layers.Add(layer);
        return controller;
    }
}
