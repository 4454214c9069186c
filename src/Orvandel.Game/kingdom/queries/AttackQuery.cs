using System.Globalization;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Kingdoms;
using ZorvClient.UI.Cards;
using ZorvClient.UI.Social;
using ZorvClient.UI.Social.Seasons;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient.UI;

/// <summary>What the attack query was opened for.</summary>
public enum AttackQueryKind
{
    Fortress,
    Outpost,
    Repair,
}

/// <summary>
/// The query of a building on the kingdom map. Against another player's fortress or kingdom card, or an outpost, it
/// shows the target, the travel time and the health the party loses on the way (asked of the service, shown with
/// a two-second margin), the loot on offer, the parties already heading there, and an attack button that enters the
/// raid-party choice. On the player's own fortress or a guild mate's it shows the fortress's health, a partial and a
/// full repair priced in stone, and (on one's own) the upgrade. A reply that comes after the panel closed or was
/// filled again, or after the game left the kingdom map, changes nothing.
/// </summary>
public sealed class AttackQuery : KingdomQueryScreen
{
    public const int AttackerDisplayLimit = 3;

    static readonly string[] encounterNames = ["camp", "crystalCave", "gateKeeper", "citadelRook", "citadelQuarry", "citadelBastion", "citadel"];

    readonly Action attackClicked, repairClicked, repairFullClicked, upgradeClicked;
    Button? attackButton, repairButton, repairFullButton, upgradeButton;
    UiText? nameText, levelText, coordsText, travelText, healthModText, lootText, inboundText, enemyHealthText, guildText;
    UiImage? buildingPicture;
    GameObject? inboundTitle;
    UiText? fortressHealthText, upgradeInfoText, maxUpgradeText, statusText;
    UpgradeButton? repairPrice, repairFullPrice, upgradePrice;
    UiText? medalsText, defenseText;
    UiImage? portrait, leagueIcon;
    GameObject? repairArea, upgradeArea, window;
    readonly List<(KingdomRaidParty Party, TimeSpan Arrival)> inbound = [];
    int fill;
    bool blocked;

    public AttackQuery()
    {
        attackClicked = Attack;
        repairClicked = () => Repair(full: false);
        repairFullClicked = () => Repair(full: true);
        upgradeClicked = Upgrade;
    }

    public AttackQueryKind Kind { get; private set; }

    public Int2 Hex { get; private set; }

    public Building? Building { get; private set; }

    public Outpost? Outpost { get; private set; }

    public IReadOnlyList<KingdomRaidParty> InboundRaidParties { get; private set; } = [];

    public bool Destroyed { get; private set; }

    public bool GoingToAttack { get; private set; }

    public int Biome { get; private set; } = -1;

    public int PlayerBiome { get; private set; } = -1;

    /// <summary>A crystal cave below the player's unlock level.</summary>
    public bool Locked { get; private set; }

    /// <summary>The window is filled and open.</summary>
    public bool Visible { get; private set; }

    /// <summary>The service's travel time plus the margin, once it has answered.</summary>
    public TimeSpan? TravelTime { get; private set; }

    /// <summary>The health badge (minus the health lost on the way); 0 hides it.</summary>
    public int HealthChange { get; private set; }

    public int LootGold { get; private set; }

    public int LootCrystals { get; private set; }

    /// <summary>Whether the player's gold storage is full, so the gold on offer could not be kept (its loot line says so).</summary>
    public bool GoldStorageFull { get; private set; }

    /// <summary>Whether the player's crystal storage is full (its loot line says so).</summary>
    public bool CrystalStorageFull { get; private set; }

    /// <summary>The hero health the fortress's placed cards take from raiders as turrets; 0 hides the line.</summary>
    public int DefenseBonus { get; private set; }

    /// <summary>What the portrait shows: the owner's avatar, the card's picture, or the outpost leader's colour.</summary>
    public string PortraitShown { get; private set; } = "";

    /// <summary>The owner's medals line, once the owner's profile has come.</summary>
    public string MedalsShown => medalsText?.Text ?? "";

    /// <summary>Whether the owner's league badge shows.</summary>
    public bool LeagueShown => leagueIcon?.GameObject.ActiveSelf ?? false;

    public string DefenseShown => defenseText?.Text ?? "";

    /// <summary>The repair mode's offer, once the owner's profile has come.</summary>
    public RepairOffer Offer { get; private set; }

    public int FortressHealth { get; private set; }

    public int FortressLevel { get; private set; }

    /// <summary>The fortress's health bar fill (its level's full health is 1).</summary>
    public float HealthFill { get; private set; }

    /// <summary>Whether the upgrade area shows (the player's own fortress below the highest level).</summary>
    public bool UpgradeShown { get; private set; }

    /// <summary>Whether the window shows (in the repair form only once the owner's profile has answered).</summary>
    public bool WindowShown => window?.ActiveSelf == true;

    /// <summary>Whether a repair or upgrade holds the input block while the service answers.</summary>
    public bool InputBlocked => blocked;

    public Button? AttackButton => attackButton;

    public Button? RepairButton => repairButton;

    public Button? RepairFullButton => repairFullButton;

    public Button? UpgradeButton => upgradeButton;

    /// <summary>The repair, full repair and upgrade buttons' titles and their prices in stone.</summary>
    public (UpgradeButton? Repair, UpgradeButton? RepairFull, UpgradeButton? Upgrade) Prices => (repairPrice, repairFullPrice, upgradePrice);

    public UiText? TravelText => travelText;

    public UiText? NameText => nameText;

    public UiText? StatusText => statusText;

    public UiText? InboundText => inboundText;

    /// <summary>The "on their way here" heading over the inbound parties, shown only while there are some.</summary>
    public GameObject? InboundTitle => inboundTitle;

    public UiText? LootText => lootText;

    public UiText? FortressHealthText => fortressHealthText;

    /// <summary>The inbound parties shown, last first, with the time each still needs.</summary>
    public IReadOnlyList<(KingdomRaidParty Party, TimeSpan Arrival)> InboundRows => inbound;

    protected override void GatherViews()
    {
        base.GatherViews();
        var layout = new AttackQueryLayout(GameObject);
        nameText = layout.Name;
        buildingPicture = layout.BuildingPicture;
        levelText = layout.Level;
        coordsText = layout.Coords;
        travelText = layout.TravelTime;
        healthModText = layout.HealthMod;
        lootText = layout.Loot;
        inboundText = layout.Inbound;
        inboundTitle = layout.InboundTitle?.GameObject;
        enemyHealthText = layout.EnemyHealth;
        guildText = layout.Guild;
        fortressHealthText = layout.FortressHealth;
        upgradeInfoText = layout.UpgradeInfo;
        maxUpgradeText = layout.MaxUpgrade;
        statusText = layout.Status;
        medalsText = layout.Medals;
        defenseText = layout.DefenseBonus;
        portrait = layout.Portrait;
        leagueIcon = layout.League;
        attackButton = layout.Attack;
        repairButton = layout.RepairButton;
        repairFullButton = layout.RepairFullButton;
        upgradeButton = layout.UpgradeButton;
        // Each price leads with the stone of the text sprites, light on the button's face while payable.
        var theme = GameObject.Scene.Engine.Ui.Theme;
        UpgradeButton Priced(Button? button, UiText? price, UiText? label, string title)
        {
            InlineTextSprites.Use(price);
            return new UpgradeButton(button, price, null, label, theme, "text") { SpriteNumber = UpgradePrice.StoneSprite, Title = title };
        }

        repairPrice = Priced(repairButton, layout.RepairButtonPrice, layout.RepairButtonLabel, "$BTN_REPAIR");
        repairFullPrice = Priced(repairFullButton, layout.RepairFullButtonPrice, layout.RepairFullButtonLabel, "$BTN_REPAIR_FULL");
        upgradePrice = Priced(upgradeButton, layout.UpgradeButtonPrice, layout.UpgradeButtonLabel, "$BTN_UPGRADE");
        repairArea = layout.RepairArea;
        window = layout.Window?.GameObject;
        upgradeArea = layout.UpgradeArea;
        KingdomQueryBackend.LocalizeTexts(GameObject);
    }

    protected override void InitViews()
    {
        base.InitViews();
        attackButton?.OnClick.AddListener(attackClicked);
        repairButton?.OnClick.AddListener(repairClicked);
        repairFullButton?.OnClick.AddListener(repairFullClicked);
        upgradeButton?.OnClick.AddListener(upgradeClicked);
    }

    protected override void DeinitViews()
    {
        attackButton?.OnClick.RemoveListener(attackClicked);
        repairButton?.OnClick.RemoveListener(repairClicked);
        repairFullButton?.OnClick.RemoveListener(repairFullClicked);
        upgradeButton?.OnClick.RemoveListener(upgradeClicked);
        base.DeinitViews();
    }

    protected override void OnPop()
    {
        base.OnPop();
        Visible = false;
        fill++;
        ReleaseBlock();
    }

    void ReleaseBlock()
    {
        if (!blocked)
            return;
        blocked = false;
        BlockInputCountDecWithMessage.SendMessage();
    }

    static PlayerProfile? Local => KingdomQueryBackend.LocalProfile();

    static IBackendCommunicator? Communicator => KingdomQueryBackend.Communicator();

    void Begin(AttackQueryKind kind, Building? building, Outpost? outpost, Int2 hex, List<KingdomRaidParty>? inboundRaids, bool destroyed, bool goingToAttack, int biome, int playerBiome)
    {
        fill++;
        Visible = true;
        Kind = kind;
        Building = building;
        Outpost = outpost;
        Hex = hex;
        InboundRaidParties = inboundRaids ?? [];
        Destroyed = destroyed;
        GoingToAttack = goingToAttack;
        Biome = biome;
        PlayerBiome = playerBiome;
        Locked = false;
        TravelTime = null;
        HealthChange = 0;
        LootGold = LootCrystals = 0;
        GoldStorageFull = CrystalStorageFull = false;
        SetDefense(0);
        Set(medalsText, "");
        leagueIcon?.GameObject.SetActive(false);
        PortraitShown = "";
        Offer = default;
        FortressHealth = FortressLevel = 0;
        HealthFill = 0f;
        UpgradeShown = false;
        ReleaseBlock();
        missingShown = null;
        MissingCardsShown = "";
        Set(statusText, "");
        Set(lootText, "");
        Set(enemyHealthText, "");
        Set(guildText, "");
        Set(healthModText, "");
        Set(coordsText, KingdomQueryBackend.Format("$TEXT_KINGDOMS_COORDS", hex.x, hex.y));
        var repair = kind == AttackQueryKind.Repair;
        // The repair window shows once the owner's profile has answered; the attack windows at once.
        window?.SetActive(!repair);
        repairArea?.SetActive(repair);
        upgradeArea?.SetActive(false);
        lootText?.GameObject.SetActive(!repair);
        travelText?.GameObject.SetActive(!repair);
        attackButton?.GameObject.SetActive(false);
        inbound.Clear();
        inbound.AddRange(KingdomQueryRules.InboundRows(InboundRaidParties, AttackerDisplayLimit, KingdomQueryBackend.Now(), KingdomQueryBackend.ServerTime));
        WriteInbound();
    }

    /// <summary>The picture of what the query is about: a kingdom card's own picture, else its building kind's.</summary>
    public string PictureShown => buildingPicture?.SpriteName ?? string.Empty;

    void ShowPicture(int cardId, string encounter)
    {
        if (buildingPicture == null)
            return;
        if (cardId != 0 && ZorvClient.UI.Cards.CardArt.SpriteOf(buildingPicture.GameObject.Scene.Engine, cardId) is { } card)
        {
            buildingPicture.Sprite = card;
            buildingPicture.Color = Color.White;
        }
        else
        {
            MissionPictures.ShowBuilding(buildingPicture, encounter);
        }
    }

    static void Set(UiText? text, string value)
    {
        if (text != null)
            text.Text = value;
    }

    /// <summary>Fills the panel for another player's fortress or kingdom card.</summary>
    public void InitFortress(Building? building, Int2 hex, List<KingdomRaidParty>? inbound, bool destroyed, bool goingToAttack, int biome, int playerBiome)
    {
        Begin(AttackQueryKind.Fortress, building, null, hex, inbound, destroyed, goingToAttack, biome, playerBiome);
        var isCard = building?.Type == Building.KingdomCardTypeKey;
        KingdomQueryBackend.SetPlain(nameText, isCard ? CardTexts.Localize(BattleScreen.Face.NameKey(building!.CardId)) : building?.OwnerName ?? building?.OwnerId ?? "?");
        if (isCard)
            ShowCardPortrait(building!.CardId);
        else
            ShowAvatar(building?.OwnerAvatar);
        // The card's picture is the portrait already; over an owner's avatar the badge says what building it is.
        buildingPicture?.GameObject.SetActive(!isCard);
        Set(levelText, (building?.Level ?? 0).ToString(CultureInfo.InvariantCulture));
        Description = KingdomQueryBackend.Localize(isCard ? "$KINGDOM_BUILDING_KINGDOMCARD" : "$KINGDOM_BUILDING_FORTRESS");
        ShowPicture(isCard ? building!.CardId : 0, KingdomMapBuildingDataFacade.FortressEncounter);
        ShowDescription();
        var id = fill;
        if (!string.IsNullOrEmpty(building?.OwnerId))
            Communicator?.GetAnyPlayerProfile(building.OwnerId, r => PlayerResponse(id, r));
        AskTravelTime();
    }

    /// <summary>Fills the panel for an outpost.</summary>
    public void InitOutpost(Outpost? outpost, Int2 hex, List<KingdomRaidParty>? inbound, bool destroyed, bool goingToAttack, int biome, int playerBiome)
    {
        Begin(AttackQueryKind.Outpost, null, outpost, hex, inbound, destroyed, goingToAttack, biome, playerBiome);
        var encounter = outpost == null ? "camp" : encounterNames[Math.Clamp((int)outpost.EncounterType, 0, encounterNames.Length - 1)];
        var unlock = KingdomQueryBackend.UnlockLevel(UnlocksTuningFacade.CrystalCaveUnlockLevel);
        Locked = outpost?.EncounterType == OutpostEncounter.crystalCave && (Local?.Level ?? 0) < unlock;
        KingdomQueryBackend.SetPlain(nameText, KingdomQueryBackend.Localize("$KINGDOM_BUILDING_" + encounter.ToUpperInvariant()));
        Set(levelText, (outpost?.Level ?? 0).ToString(CultureInfo.InvariantCulture));
        Description = KingdomQueryBackend.Localize("$KINGDOM_BUILDING_" + encounter.ToUpperInvariant());
        ShowPicture(0, encounter);
        ShowDescription();
        ShowOutpostPortrait(encounter);
        var (gold, crystals) = outpost == null ? (0, 0) : KingdomQueryBackend.OutpostRewards(encounter, outpost.Level);
        SetRewards(gold, crystals);
        if (Locked)
            Set(travelText, KingdomQueryBackend.Format("$FORTRESS_UNLOCK", unlock));
        else
            AskTravelTime();
    }

    /// <summary>Fills the panel for the player's own fortress or a guild mate's; the window fills when the owner's profile comes.</summary>
    public void InitRepair(Building? building, List<KingdomRaidParty>? inbound, Int2 hex)
    {
        Begin(AttackQueryKind.Repair, building, null, hex, inbound, false, false, -1, -1);
        KingdomQueryBackend.SetPlain(nameText, building?.OwnerName ?? building?.OwnerId ?? "?");
        Set(levelText, (building?.Level ?? 0).ToString(CultureInfo.InvariantCulture));
        Description = KingdomQueryBackend.Localize("$KINGDOM_BUILDING_FORTRESS");
        ShowPicture(0, KingdomMapBuildingDataFacade.FortressEncounter);
        buildingPicture?.GameObject.SetActive(true);
        ShowDescription();
        Set(statusText, KingdomQueryBackend.Localize("$DLG_WAIT_MSG_SERVER_CALL"));
        SetRepairButtons();
        var id = fill;
        if (string.IsNullOrEmpty(building?.OwnerId) || Communicator is not { } communicator)
        {
            window?.SetActive(true);
            Set(statusText, KingdomQueryBackend.Localize("$TEXT_KINGDOMS_QUERY_FAILED"));
            return;
        }

        communicator.GetAnyPlayerProfile(building.OwnerId, r => RepairResponse(id, r));
    }

    void AskTravelTime()
    {
        Set(travelText, KingdomQueryBackend.Localize("$TEXT_KINGDOMS_CALCULATING_TRAVEL"));
        if (Local?.KingdomMap?.FortressInfo is not { } own)
            return;
        var id = fill;
        Communicator?.GetTravelTime(own.MapId, own.X, own.Y, Hex.x, Hex.y, r => TravelTimeResponse(id, r));
    }

    bool Current(int id) => id == fill && Visible && !GameObject.IsDestroyed;

    void TravelTimeResponse(int id, BackendResponse.TravelTimeResponse? reply)
    {
        if (!Current(id))
            return;
        TravelTime = KingdomQueryRules.ShownTravelTime(reply?.TravelTime);
        HealthChange = TravelTime == null ? 0 : KingdomQueryRules.HealthChange(reply?.HealthReduction);
        Set(travelText, TravelTime is { } t
            ? KingdomQueryBackend.Format("$TEXT_KINGDOMS_TRAVEL_TIME", KingdomQueryBackend.Timer(t))
            : KingdomQueryBackend.Localize("$TEXT_KINGDOMS_CALCULATING_TRAVEL"));
        Set(healthModText, HealthChange == 0 ? "" : HealthChange.ToString(CultureInfo.InvariantCulture) + "%");
    }

    void PlayerResponse(int id, BackendResponse.GetAnyPlayerProfileResponse? reply)
    {
        if (!Current(id) || !KingdomQueryBackend.InKingdoms() || reply == null || reply.BaseResponse.HasErrors || reply.PlayerProfile is not { } owner)
            return;
        int gold = 0, crystals = 0;
        CoreUtilities.GetRaidableHavesterValues(owner, ref gold, ref crystals);
        CoreUtilities.GetStorageValues(owner, ref gold, ref crystals);
        if (Local is { } local)
            CoreUtilities.LimitRaidValues(local, ref gold, ref crystals);
        SetRewards(gold / 2, crystals / 2);
        if (Building?.Type != Building.KingdomCardTypeKey)
            ShowAvatar(owner.Avatar);
        Set(medalsText, KingdomQueryBackend.Format("$TEXT_HUB_MEDALS", owner.Medals.ToString("N0", CultureInfo.InvariantCulture)));
        leagueIcon?.GameObject.SetActive(true);
        LeagueArt.SetBadge(leagueIcon, owner.LeagueLevel);
        if (owner.KingdomMap?.FortressInfo is { } f)
        {
            SetDefense(KingdomQueryRules.DefenseBonus(f.KingdomCardsPlaced, KingdomQueryBackend.TurretDamage));
            HealthFill = KingdomQueryRules.HealthFill(f.FortressHealth, KingdomQueryBackend.FortressHealth(f.FortressLevel));
            Set(enemyHealthText, f.FortressHealth.ToString("N0", CultureInfo.InvariantCulture));
        }

        SetGuild(owner);
    }

    /// <summary>The key of the note a loot line gets when the player's storage of that currency is full.</summary>
    public const string StorageFullKey = "$TEXT_KINGDOMS_LOOT_STORAGE_FULL";

    /// <summary>The loot lines: one per currency on offer, each saying so when the player's storage of it is full.</summary>
    void SetRewards(int gold, int crystals)
    {
        LootGold = Math.Max(0, gold);
        LootCrystals = Math.Max(0, crystals);
        var local = Local;
        var (goldCapacity, crystalCapacity) = KingdomQueryBackend.StorageCapacity();
        GoldStorageFull = LootGold > 0 && local != null && local.Gold >= goldCapacity;
        CrystalStorageFull = LootCrystals > 0 && local != null && local.Crystals >= crystalCapacity;
        var full = GoldStorageFull || CrystalStorageFull ? " " + KingdomQueryBackend.Localize(StorageFullKey) : "";
        var lines = new List<string>();
        if (LootGold > 0)
            lines.Add(KingdomQueryBackend.Format("$TEXT_KINGDOMS_LOOT_GOLD", LootGold.ToString("N0", CultureInfo.InvariantCulture)) + (GoldStorageFull ? full : ""));
        if (LootCrystals > 0)
            lines.Add(KingdomQueryBackend.Format("$TEXT_KINGDOMS_LOOT_CRYSTALS", LootCrystals.ToString("N0", CultureInfo.InvariantCulture)) + (CrystalStorageFull ? full : ""));
        Set(lootText, string.Join("\n", lines));
    }

    void SetDefense(int bonus)
    {
        DefenseBonus = bonus;
        Set(defenseText, bonus == 0 ? "" : KingdomQueryBackend.Format("$TEXT_KINGDOMS_DEFENSE_BONUS", bonus.ToString("N0", CultureInfo.InvariantCulture)));
    }

    void ShowAvatar(string? avatar)
    {
        if (portrait != null)
            PortraitShown = LeaderboardRowView.DrawAvatar(portrait, avatar);
    }

    void ShowCardPortrait(int cardId)
    {
        if (portrait != null)
            PortraitShown = KingdomsBattleScreenGlobal.ShowFullArt(portrait, new Card { CardId = cardId });
    }

    /// <summary>
    /// An outpost's leader has no picture: the portrait shows the outpost's own building picture, and the badge that
    /// would repeat it on the portrait's corner is hidden.
    /// </summary>
    void ShowOutpostPortrait(string encounter)
    {
        if (portrait == null)
            return;
        portrait.Type = ImageType.Simple;
        MissionPictures.ShowBuilding(portrait, encounter);
        PortraitShown = portrait.SpriteName ?? string.Empty;
        buildingPicture?.GameObject.SetActive(false);
    }

    /// <summary>Whether the building's picture shows as a badge on the portrait (over an owner's avatar only).</summary>
    public bool BadgeShown => buildingPicture is { GameObject.ActiveSelf: true };

    void SetGuild(PlayerProfile owner) =>
        KingdomQueryBackend.SetPlain(guildText, owner.Guild?.Name is { Length: > 0 } name ? name : KingdomQueryBackend.Localize("$NO_GUILD"));

    void RepairResponse(int id, BackendResponse.GetAnyPlayerProfileResponse? reply)
    {
        if (!Current(id) || !KingdomQueryBackend.InKingdoms())
            return;
        window?.SetActive(true);
        if (reply == null || reply.BaseResponse.HasErrors || reply.PlayerProfile?.KingdomMap?.FortressInfo is not { } f)
        {
            // The window stays closable with its back button; it says why nothing more shows.
            Set(statusText, KingdomQueryBackend.Localize("$TEXT_KINGDOMS_QUERY_FAILED"));
            return;
        }

        var owner = reply.PlayerProfile!;
        Set(statusText, "");
        ShowAvatar(owner.Avatar);
        SetDefense(KingdomQueryRules.DefenseBonus(f.KingdomCardsPlaced, KingdomQueryBackend.TurretDamage));
        KingdomQueryBackend.SetPlain(nameText, owner.PlayerName);
        Set(levelText, owner.Level.ToString(CultureInfo.InvariantCulture));
        Set(coordsText, KingdomQueryBackend.Format("$TEXT_KINGDOMS_COORDS", f.X, f.Y));
        SetGuild(owner);
        ShowFortress(owner, f.FortressHealth, f.FortressLevel);
    }

    bool IsLocal(PlayerProfile owner) => Local is { } local && string.Equals(local.PlayerId, owner.PlayerId, StringComparison.Ordinal);

    void ShowFortress(PlayerProfile owner, int health, int level)
    {
        FortressHealth = health;
        FortressLevel = level;
        var full = KingdomQueryBackend.FortressHealth(level);
        HealthFill = KingdomQueryRules.HealthFill(health, full);
        Set(fortressHealthText, full > 0 ? health.ToString("N0", CultureInfo.InvariantCulture) + " / " + full.ToString("N0", CultureInfo.InvariantCulture) : health.ToString("N0", CultureInfo.InvariantCulture));
        // Only the owner repairs a fortress: the service heals the asking player's own.
        Offer = IsLocal(owner) && full > 0
            ? KingdomQueryRules.Repair(full, health, Local!.Stone, KingdomQueryBackend.Tuning("repairFortressCostStonePer1Health"))
            : default;
        SetRepairButtons();
        SetUpgrade(owner, level);
    }

    void SetRepairButtons()
    {
        var shown = Kind == AttackQueryKind.Repair && (Offer.Amount > 0 || Offer.FullAmount > 0);
        repairButton?.GameObject.SetActive(shown);
        repairFullButton?.GameObject.SetActive(shown);
        repairPrice?.SetData(Offer.Cost, Offer.Available, 0);
        repairFullPrice?.SetData(Offer.FullCost, Offer.FullAvailable, 0);
    }

    void SetUpgrade(PlayerProfile owner, int level)
    {
        var max = KingdomQueryBackend.MaxLevel();
        var cost = KingdomQueryBackend.FortressUpgradeCost(level + 1);
        UpgradeShown = IsLocal(owner) && level < max && cost >= 0;
        upgradeArea?.SetActive(true);
        upgradeButton?.GameObject.SetActive(UpgradeShown);
        maxUpgradeText?.GameObject.SetActive(!UpgradeShown);
        Set(maxUpgradeText, KingdomQueryBackend.Localize(IsLocal(owner) ? "$TEXT_KINGDOMS_FORTRESS_MAX_LEVEL" : "$TEXT_KINGDOMS_FORTRESS_NOT_YOURS"));
        if (!UpgradeShown)
        {
            Set(upgradeInfoText, KingdomQueryBackend.Format("$TEXT_KINGDOMS_FORTRESS_LEVEL", level));
            return;
        }

        var gain = Math.Max(0, KingdomQueryBackend.FortressHealth(level + 1) - KingdomQueryBackend.FortressHealth(level));
        // The owner's profile as another player sees it carries no stone; the upgrade is the local player's own and
        // is paid from the local profile's stone, as the service charges it.
        var stone = Local?.Stone ?? 0;
        upgradePrice?.SetData(cost, level < owner.Level && stone >= cost, 0);
        Set(upgradeInfoText, KingdomQueryBackend.Format("$TEXT_KINGDOMS_FORTRESS_LEVEL", level) + "\n" + KingdomQueryBackend.Format("$TEXT_KINGDOMS_FORTRESS_HEALTH_UPGRADE", gain));
    }

    void Block()
    {
        blocked = true;
        BlockInputCountIncWithMessage.SendMessage("$DLG_WAIT_MSG_SERVER_CALL", InputBlocker.DefaultMessageDelay);
    }

    /// <summary>Repairs the player's own fortress by the partial or the full amount, through the service.</summary>
    public void Repair(bool full)
    {
        var amount = full ? Offer.FullAmount : Offer.Amount;
        if (!Visible || Kind != AttackQueryKind.Repair || blocked || amount <= 0 || Building?.OwnerId is not { Length: > 0 } owner || Communicator is not { } communicator)
            return;
        Block();
        var id = fill;
        var before = FortressHealth;
        communicator.GetAnyPlayerProfile(owner, r =>
        {
            if (!Current(id))
                return;
            if (r == null || r.BaseResponse.HasErrors || r.PlayerProfile?.KingdomMap?.FortressInfo is not { } f)
            {
                // Without the owner's profile there is no fortress to heal: nothing is sent and the block lifts.
                Set(statusText, KingdomQueryBackend.Localize("$TEXT_KINGDOMS_QUERY_FAILED"));
                ReleaseBlock();
                return;
            }

            communicator.HealKingdomMapFortress(f.MapId, f.X, f.Y, amount, h => HealResponse(id, r.PlayerProfile!, before, h));
        });
    }

    void HealResponse(int id, PlayerProfile owner, int before, BackendResponse.HealFortressResponse? reply)
    {
        if (!Current(id))
            return;
        ReleaseBlock();
        if (reply == null || reply.BaseResponse.HasErrors)
        {
            Set(statusText, KingdomQueryBackend.Localize("$TEXT_KINGDOMS_REPAIR_FAILED"));
            return;
        }

        var health = reply.NewFortressHealth;
        var perHealth = KingdomQueryBackend.Tuning("repairFortressCostStonePer1Health");
        TelemetryRepairFortress.SendMessage(before, health - before, perHealth * (health - before), owner.PlayerId ?? "");
        Set(statusText, "");
        ShowFortress(reply.Profile ?? Local ?? owner, health, FortressLevel);
    }

    /// <summary>Raises the player's own fortress a level, through the service.</summary>
    public void Upgrade()
    {
        if (!Visible || Kind != AttackQueryKind.Repair || blocked || !UpgradeShown || Communicator is not { } communicator)
            return;
        Block();
        var id = fill;
        communicator.UpgradeKingdomMapFortress(r =>
        {
            if (!Current(id))
                return;
            ReleaseBlock();
            if (r == null || r.BaseResponse.HasErrors)
            {
                Set(statusText, KingdomQueryBackend.Localize("$TEXT_KINGDOMS_UPGRADE_FAILED"));
                return;
            }

            if (Local is not { KingdomMap.FortressInfo: { } f } local)
                return;
            KingdomFortressUpgrade.SendMessage(f.FortressLevel, KingdomQueryBackend.FortressUpgradeCost(f.FortressLevel));
            Set(statusText, "");
            ShowFortress(local, f.FortressHealth, f.FortressLevel);
        });
    }

    /// <summary>The key of the line that says which cards a raid lacks: the heroes and spells it needs, and those free.</summary>
    public const string RaidCardsMissingKey = "$TEXT_KINGDOMS_RAID_CARDS_MISSING";

    /// <summary>Whether the attack button shows now: a target in reach, not destroyed, not already attacked, and cards for a raid.</summary>
    public bool AttackAllowed() => AttackAllowed(out _);

    /// <summary>
    /// <see cref="AttackAllowed()"/>, and <paramref name="free"/>: the free heroes and spells when the cards are all
    /// that keeps the attack back (the panel then says what is missing), else null.
    /// </summary>
    bool AttackAllowed(out (int Heroes, int Spells)? free)
    {
        free = null;
        if (!Visible || Kind == AttackQueryKind.Repair || Locked || PlayerBiome < Biome || Destroyed || GoingToAttack)
            return false;
        var profile = Local;
        if (profile == null)
            return false;
        var cards = KingdomQueryRules.FreeRaidCards(
            profile.PlayerCards.Where(c => c != null).Select(c => (c.CardId, KingdomQueryBackend.CardKind(c.CardId))),
            profile.KingdomMap?.RaidParties);
        if (cards.Heroes >= KingdomQueryRules.MinimumHeroes && cards.Spells >= KingdomQueryRules.MinimumSpells)
            return true;
        free = cards;
        return false;
    }

    /// <summary>The line that says which cards a raid lacks; empty while nothing but the cards is in the way, or nothing at all.</summary>
    public string MissingCardsShown { get; private set; } = "";

    (int Heroes, int Spells)? missingShown;

    void ShowMissingCards((int Heroes, int Spells)? free)
    {
        if (free == missingShown)
            return;
        missingShown = free;
        MissingCardsShown = free is { } f
            ? KingdomQueryBackend.Format(RaidCardsMissingKey, KingdomQueryRules.MinimumHeroes, KingdomQueryRules.MinimumSpells, f.Heroes, f.Spells)
            : "";
        Set(statusText, MissingCardsShown);
    }

    /// <summary>Closes the panel, stores the target and goes on to choosing the raid party.</summary>
    public void Attack()
    {
        if (!AttackAllowed())
            return;
        if (KingdomQueryBackend.Kingdoms() is { } kingdoms)
        {
            kingdoms.AttackCoordX = Hex.x;
            kingdoms.AttackCoordY = Hex.y;
        }

        if (IsInShownState)
            PopThisLayout();
        KingdomQueryBackend.RequestState(typeof(ZorvCore.GameModes.GameModeKingdomSelectRaidParty));
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (!Visible)
            return;
        var allowed = AttackAllowed(out var free);
        attackButton?.GameObject.SetActive(allowed);
        if (Kind != AttackQueryKind.Repair)
            ShowMissingCards(free);
        if (inbound.Count == 0)
            return;
        var dt = TimeSpan.FromSeconds(Time.DeltaTime);
        for (var i = 0; i < inbound.Count; i++)
        {
            if (inbound[i].Arrival > TimeSpan.Zero)
                inbound[i] = (inbound[i].Party, inbound[i].Arrival - dt);
        }

        WriteInbound();
    }

    void WriteInbound()
    {
        // The heading shows only over parties on their way; an empty one reads as a missing list.
        inboundTitle?.SetActive(inbound.Count > 0);
        if (inboundText == null)
            return;
        inboundText.RichText = false;
        inboundText.Text = string.Join("\n", inbound.Select(r =>
            (r.Party.Origin?.AttackerName ?? "?") + (r.Arrival > TimeSpan.Zero ? "  " + KingdomQueryBackend.Timer(r.Arrival) : "")));
    }
}
