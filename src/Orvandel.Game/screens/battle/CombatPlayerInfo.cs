using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>
/// One hero slot of the squad row: the hero's name, a health fill that follows the hero's combatant and a delta fill
/// that shows the last change. A maximum health of 0 or less leaves the fills alone. The combatant link is cleared
/// each time the squad is filled, so a slot never follows a combatant of an earlier battle.
/// </summary>
public sealed class SquadHeroHudItem
{
    public const float DeltaHealthFadeTime = 0.25f;

    readonly GameObject? root;
    readonly UiImage? health;
    readonly UiImage? delta;
    readonly UiText? name;
    readonly UiImage? portrait;
    float deltaAlpha;

    /// <summary>A slot of the squad row: its node, with its "Health" and "Delta" fills, its "Name" and its "Portrait".</summary>
    public SquadHeroHudItem(GameObject? root, UiImage? health, UiImage? delta, UiText? name, UiImage? portrait = null)
    {
        this.root = root;
        this.health = health;
        this.delta = delta;
        this.name = name;
        this.portrait = portrait;
    }

    /// <summary>
    /// The squad row's slots in order, up to the first the layout lacks: the one place both screens with a squad row
    /// (the battle screen and the attack planning screen) make their slots.
    /// </summary>
    public static List<SquadHeroHudItem> Squad(params ReadOnlySpan<ISquadHeroSlotNodes?> slots)
    {
        var items = new List<SquadHeroHudItem>(slots.Length);
        foreach (var slot in slots)
        {
            if (slot == null)
                break;
            items.Add(new SquadHeroHudItem(slot.Root, slot.Health, slot.Delta, slot.Name, slot.Portrait));
        }

        return items;
    }

    /// <summary>The hero card's picture the slot shows, or null when it shows none.</summary>
    public string? PortraitShown => portrait is { GameObject.ActiveSelf: true } p ? p.Sprite?.Name : null;

    public int HeroCardId { get; private set; } = -1;

    public int HeroCombatantId { get; private set; }

    public float MaxHealth { get; private set; }

    public float Fill { get; private set; } = 1f;

    public bool Dead { get; private set; }

    public bool Critical { get; private set; }

    public int Hits { get; private set; }

    public bool Active => root?.ActiveSelf ?? false;

    /// <summary>The warning percentage ("healthWarningPercentage"), read once per battle.</summary>
    public float WarningPercentage { get; set; } = 25f;

    public void Assign(int cardId, string heroName)
    {
        HeroCardId = cardId;
        HeroCombatantId = 0;
        Hits = 0;
        if (name != null)
            name.Text = heroName;
        // The hero card's picture beside the name; a card without one shows the name alone.
        if (portrait != null)
        {
            var sprite = portrait.GameObject.Scene?.Engine is { } engine ? ZorvClient.UI.Cards.CardArt.SpriteOf(engine, cardId) : null;
            if (sprite != null)
                portrait.Sprite = sprite;
            portrait.GameObject.SetActive(sprite != null);
        }

        root?.SetActive(true);
        Reset();
    }

    public void Deactivate()
    {
        HeroCardId = -1;
        HeroCombatantId = 0;
        root?.SetActive(false);
    }

    public void Link(int combatantId, float maxHealth)
    {
        HeroCombatantId = combatantId;
        MaxHealth = maxHealth;
        Reset();
    }

    public void Reset()
    {
        Fill = 1f;
        Dead = false;
        Critical = false;
        deltaAlpha = 0f;
        Show();
    }

    public void SetStartingHealth(float max, float current)
    {
        MaxHealth = max;
        Fill = SquadHealth.Starting(current, max);
        Dead = false;
        Critical = SquadHealth.IsCritical(Fill, WarningPercentage);
        Show();
    }

    public void UpdateHealthBar(float change, bool dead)
    {
        if (delta != null)
            delta.FillAmount = Fill;
        deltaAlpha = 1f;
        Fill = SquadHealth.Apply(Fill, change, MaxHealth);
        if (change < 0f)
            Hits++;
        Dead = dead;
        Critical = SquadHealth.IsCritical(Fill, WarningPercentage);
        Show();
    }

    public void Update(float deltaTime)
    {
        if (deltaAlpha <= 0f || delta == null)
            return;
        deltaAlpha = MathF.Max(0f, deltaAlpha - deltaTime / DeltaHealthFadeTime);
        delta.Color = delta.Color.WithAlpha(deltaAlpha);
    }

    void Show()
    {
        if (health != null)
        {
            health.FillAmount = Fill;
            health.Color = Dead ? TeamColors.Dead : Critical ? TeamColors.Warning : TeamColors.Friendly;
        }

        if (delta != null)
            delta.Color = delta.Color.WithAlpha(deltaAlpha);
    }
}

/// <summary>The health colours of the two sides and the warning.</summary>
public static class TeamColors
{
    public static readonly Color Friendly = Color.TryParseHtml("#F2B705", out var f) ? f : Color.Yellow;
    public static readonly Color Enemy = Color.TryParseHtml("#26C6DA", out var e) ? e : Color.Cyan;
    public static readonly Color Warning = Color.TryParseHtml("#E8483F", out var w) ? w : Color.Red;
    public static readonly Color Dead = Color.TryParseHtml("#555A66", out var d) ? d : Color.Gray;
}

/// <summary>
/// The top panel of the battle screen: both players' names and levels, the star display and the attacking squad's
/// hero slots. Heroes are linked to their combatants as the battle makes them and follow their health changes.
/// </summary>
public sealed class CombatPlayerInfo
{
    readonly GameObject root;
    readonly List<SquadHeroHudItem> items = [];
    readonly UiImage?[] attackerStars = new UiImage?[3];
    readonly UiImage?[] defenderStars = new UiImage?[3];
    readonly UiText? attackerName, attackerLevel, defenderName, defenderLevel, earnedText;
    readonly GameObject? starsRoot;
    readonly UiImage? attackerBanner, defenderBanner;
    readonly UiImage? attackerAvatar, defenderAvatar;
    readonly GameObject? lootRoot, lootDivider, crystalsRoot;
    readonly UiText? goldText, crystalsText;
    readonly Action<Combatant, CurrencyType, int, int> onStorageRaided;
    CombatType shownType;
    readonly TimedStarAnimator starAnimator = new();
    readonly Action<Combatant, int> onHeroCreated;
    readonly CombatEventsCombatantHealthChanged.Callback onHealthChanged;
    readonly Action starsChanged;

    public CombatPlayerInfo(GameObject root)
    {
        this.root = root;
        // The battle screen's "PlayerInfo" node.
        var layout = new AttackModeScreenLayout.PlayerInfoPart(root);
        attackerName = layout.AttackerName;
        attackerLevel = layout.AttackerLevel;
        defenderName = layout.DefenderName;
        defenderLevel = layout.DefenderLevel;
        earnedText = layout.EarnedText;
        starsRoot = layout.Stars?.GameObject;
        attackerBanner = layout.AttackerBanner;
        defenderBanner = layout.DefenderBanner;
        attackerAvatar = layout.AttackerAvatar;
        defenderAvatar = layout.DefenderAvatar;
        lootRoot = layout.Loot?.GameObject;
        var loot = lootRoot != null;
        lootDivider = loot ? layout.Divider?.GameObject : null;
        crystalsRoot = loot ? layout.Crystals?.GameObject : null;
        goldText = loot ? layout.Gold : null;
        crystalsText = crystalsRoot?.GetComponent<UiText>();
        UiImage?[] attacker = [layout.AttackerStar1, layout.AttackerStar2, layout.AttackerStar3];
        UiImage?[] defender = [layout.DefenderStar1, layout.DefenderStar2, layout.DefenderStar3];
        for (int i = 0; i < 3; i++)
        {
            attackerStars[i] = attacker[i];
            defenderStars[i] = defender[i];
        }

        items.AddRange(SquadHeroHudItem.Squad(
            layout.Hero0 is { } hero0 ? new AttackModeScreenLayout.Hero0Part(hero0.GameObject) : null,
            layout.Hero1 is { } hero1 ? new AttackModeScreenLayout.Hero1Part(hero1.GameObject) : null,
            layout.Hero2 is { } hero2 ? new AttackModeScreenLayout.Hero2Part(hero2.GameObject) : null,
            layout.Hero3 is { } hero3 ? new AttackModeScreenLayout.Hero3Part(hero3.GameObject) : null));
        Stars = new CombatStars(starAnimator,
            n => AttackModeScreen.Format("$TEXT_PLAYER_STAR_REQUIREMENT", Tuning("attackerStarDestructionPercentage" + n)),
            () => SurrenderWidget.Localize("$TEXT_THRONE_DESTROYED"),
            () => AttackModeScreen.Format("$TEXT_DEFENDER_STAR_REQUIREMENT", LastHeroKilledName()));
        onHeroCreated = HeroCreated;
        onHealthChanged = (target, change, _, _, _) => CombatantHealthChange(target.Id, change, target.Dead);
        starsChanged = ShowStars;
        onStorageRaided = (combatant, currency, attackerAmount, defenderAmount) => StorageRaided(currency, attackerAmount, defenderAmount);
    }

    public CombatStars Stars { get; }

    public TimedStarAnimator StarAnimator => starAnimator;

    public IReadOnlyList<SquadHeroHudItem> SquadItems => items;

    public string AttackerNameText => attackerName?.Text ?? string.Empty;

    public string DefenderNameText => defenderName?.Text ?? string.Empty;

    public void Init()
    {
        CombatEventsHeroCombatantCreated.AddListener(onHeroCreated);
        CombatEventsCombatantHealthChanged.AddListener(onHealthChanged);
        StorageRaidedEvent.AddListener(onStorageRaided);
        Stars.Changed += starsChanged;
    }

    public void Deinit()
    {
        CombatEventsHeroCombatantCreated.RemoveListener(onHeroCreated);
        CombatEventsCombatantHealthChanged.RemoveListener(onHealthChanged);
        StorageRaidedEvent.RemoveListener(onStorageRaided);
        Stars.Changed -= starsChanged;
        Stars.Deinit();
    }

    public UiImage? AttackerBanner => attackerBanner;

    public UiImage? DefenderBanner => defenderBanner;

    /// <summary>The players' avatars, drawn as their profiles draw them.</summary>
    public UiImage? AttackerAvatar => attackerAvatar;

    public UiImage? DefenderAvatar => defenderAvatar;

    public void OnPush(CombatType type)
    {
        Stars.OnPush();
        var attacker = AttackingPlayer.Instance?.Profile;
        var defender = DefendingPlayer.Instance?.Profile;
        SetPlayer(attackerName, attackerLevel, attackerAvatar, attacker);
        SetPlayer(defenderName, defenderLevel, defenderAvatar, defender);
        // In a defence the player's own raid party is not what attacks: the attacking side is the challenge's waves,
        // named by the challenge's title, with no player level.
        if (type is CombatType.Challenge or CombatType.DefenseCampaign && DefenceTitle() is { Length: > 0 } title)
        {
            if (attackerName != null)
                attackerName.Text = title;
            if (attackerLevel != null)
                attackerLevel.Text = string.Empty;
        }

        var local = LocalPlayer.Instance?.Profile?.PlayerId;
        SetBanners(type, !string.IsNullOrEmpty(local) && defender?.PlayerId == local);
        var warning = Tuning("healthWarningPercentage");
        var heroes = new List<int>(items.Count);
        if (attacker?.CurrentRaidParty is { } party)
        {
            foreach (var card in party.Cards)
            {
                if (card is { CardType: CardType.Hero })
                    heroes.Add(card.CardId);
            }
        }

        SetSquadItems(heroes, warning < 0 ? -1f : warning);
    }

    /// <summary>Both banners shown (or hidden) for the kind of battle, the player's own side in the friendly colour.</summary>
    public void SetBanners(CombatType type, bool localIsDefender)
    {
        var (shown, attackerOwn) = PanelBanners.For(type, localIsDefender);
        Paint(attackerBanner, attackerOwn);
        Paint(defenderBanner, !attackerOwn);

        void Paint(UiImage? banner, bool own)
        {
            if (banner == null)
                return;
            banner.GameObject.SetActive(shown);
            banner.Color = PanelBanners.Of(own);
        }
    }

    /// <summary>The slots filled with the heroes in order; surplus heroes get no slot and spare slots hide.</summary>
    public void SetSquadItems(IReadOnlyList<int> heroCardIds, float warningPercentage)
    {
        for (int i = 0; i < items.Count; i++)
        {
            items[i].WarningPercentage = warningPercentage;
            if (i < heroCardIds.Count)
                items[i].Assign(heroCardIds[i], CardName(heroCardIds[i]));
            else
                items[i].Deactivate();
        }
    }

    /// <summary>
    /// The star display shows in every battle but a challenge and a kingdom battle that is not on a fortress (an
    /// outpost, a camp, a cave: no stars are won there); a revenge battle started from the kingdoms counts as an
    /// ordinary attack.
    /// </summary>
    public void OnShowBegin(CombatType type)
    {
        var kingdoms = KingdomsStateContainer.Instance;
        bool kingdomWithoutStars = kingdoms is { IsInKingdoms: true } && kingdoms.AttackType != KingdomAttackType.Fortress
            && string.IsNullOrEmpty(CombatEntryExitComponent.Instance?.RevengeBattleId);
        bool shown = type != CombatType.Challenge && !kingdomWithoutStars;
        starsRoot?.SetActive(shown);
        if (shown)
            Stars.OnShowBegin();
        shownType = type;
        ShowLoot(type, kingdomWithoutStars);
    }

    /// <summary>The gold still to be won from the defender (the counter only goes down during the battle).</summary>
    public int Gold { get; private set; }

    /// <summary>The crystals still to be won from the defender.</summary>
    public int Crystals { get; private set; }

    public bool LootShown => lootRoot is { ActiveSelf: true };

    public bool CrystalsShown => LootShown && crystalsRoot is { ActiveSelf: true };

    /// <summary>
    /// The counters of what the defender's harvesters and storages still hold for the attacker, in an attack and a
    /// replay: limited by what the attacker can carry when the attacker is the player. The crystal counter and the
    /// divider wait for the level that opens crystal rewards.
    /// </summary>
    void ShowLoot(CombatType type, bool kingdomWithoutStars)
    {
        int gold = 0, crystals = 0;
        bool fighting = type is CombatType.Attack or CombatType.Replay;
        if (fighting && !kingdomWithoutStars && DefendingPlayer.Instance?.Profile is { } defender)
        {
            CoreUtilities.GetRaidableHavesterValues(defender, ref gold, ref crystals);
            CoreUtilities.GetStorageValues(defender, ref gold, ref crystals);
            if (AttackingPlayer.Instance?.Profile is { } attacker && (type == CombatType.Attack || WatcherIsAttacker()))
            {
                CoreUtilities.LimitRaidValues(attacker, ref gold, ref crystals);
                CoreUtilities.LimitCampaignValues(attacker, ref gold, ref crystals);
            }
        }

        SetLoot(gold, crystals);
        bool crystalsOpen = CrystalsUnlocked();
        lootRoot?.SetActive(fighting && !kingdomWithoutStars);
        crystalsRoot?.SetActive(crystalsOpen);
        lootDivider?.SetActive(crystalsOpen && type != CombatType.DefenseCampaign);
    }

    /// <summary>Sets both counters (never below 0).</summary>
    public void SetLoot(int gold, int crystals)
    {
        Gold = Math.Max(0, gold);
        Crystals = Math.Max(0, crystals);
        if (goldText != null)
            goldText.Text = Gold.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        if (crystalsText != null)
            crystalsText.Text = Crystals.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A storage or harvester was raided: its counter goes down by what the attacker took, or, in a replay watched by
    /// someone other than the attacker, by what the defender lost. Crystals count only once crystal rewards are open.
    /// </summary>
    public void StorageRaided(CurrencyType currency, int attackerAmount, int defenderAmount)
    {
        int amount = shownType == CombatType.Replay && !WatcherIsAttacker() ? defenderAmount : attackerAmount;
        if (currency == CurrencyType.Gold)
            SetLoot(Gold - amount, Crystals);
        else if (currency == CurrencyType.Crystals && CrystalsUnlocked())
            SetLoot(Gold, Crystals - amount);
    }

    static bool WatcherIsAttacker()
    {
        var local = LocalPlayer.Instance?.Profile?.PlayerId;
        return !string.IsNullOrEmpty(local) && AttackingPlayer.Instance?.Profile?.PlayerId == local;
    }

    static bool CrystalsUnlocked()
    {
        int level = LocalPlayer.Instance?.Profile?.Level ?? 0;
        return level >= UnlocksTuningFacade.Instance.GetIntValue(UnlocksTuningFacade.HideJuicingBelowLevel);
    }

    public bool StarsShown => starsRoot is { ActiveSelf: true };

    public void OnHideEnd() => Stars.OnHideEnd();

    public void OnExit() => Stars.ResetAnim();

    public void Update(float deltaTime)
    {
        starAnimator.Update(deltaTime);
        Stars.Update();
        for (int i = 0; i < items.Count; i++)
            items[i].Update(deltaTime);
    }

    /// <summary>The first slot of that card takes the combatant; later slots of the same card are left alone.</summary>
    public void HeroCreated(Combatant combatant, int cardId) => HeroCreated(combatant.Id, cardId, combatant.CombatStats.MaxHealth);

    public void HeroCreated(int combatantId, int cardId, float maxHealth)
    {
        foreach (var item in items)
        {
            if (item.HeroCardId != cardId || !item.Active)
                continue;
            item.Link(combatantId, maxHealth);
            return;
        }
    }

    public void CombatantHealthChange(int combatantId, int change, bool dead)
    {
        if (combatantId == 0)
            return;
        foreach (var item in items)
        {
            if (item.HeroCombatantId == combatantId)
                item.UpdateHealthBar(change, dead);
        }
    }

    void ShowStars()
    {
        for (int i = 0; i < 3; i++)
        {
            if (attackerStars[i] != null)
                attackerStars[i]!.FillAmount = Stars.Attacker[i];
            if (defenderStars[i] != null)
                defenderStars[i]!.FillAmount = Stars.Defender[i];
        }

        if (earnedText != null)
            earnedText.Text = starAnimator.InLoopingState && Stars.Announcements == 0 ? string.Empty : Stars.EarnedText;
    }

    /// <summary>The title of the challenge being defended, in the player's language; empty when none is known.</summary>
    static string DefenceTitle()
    {
        var index = CombatMetadataComponent.Instance?.DefenseIndex ?? -1;
        var rules = ChallengeDataFacade.Instance;
        return index >= 0 && index < rules.Count && rules.GetTitle(index) is { Length: > 0 } key ? SurrenderWidget.Localize(key) : string.Empty;
    }

    static void SetPlayer(UiText? name, UiText? level, UiImage? avatar, PlayerProfile? profile)
    {
        ZorvClient.UI.Social.SocialViews.SetAvatar(avatar, ZorvClient.UI.Social.ProfileRules.AvatarSprite(profile?.Avatar, static a => a));
        if (name != null)
            name.Text = profile?.PlayerName ?? string.Empty;
        if (level != null)
            level.Text = profile != null ? Math.Abs(profile.Level).ToString(System.Globalization.CultureInfo.InvariantCulture) : string.Empty;
    }

    internal static int Tuning(string key) => GameTuningDataFacade.Instance.GetIntValue(key);

    internal static string CardName(int cardId)
    {
        int index = CardSimDataFacade.Instance.GetIndex(cardId);
        var rendering = CardRenderingDataFacade.Instance;
        if (index < 0 || index >= rendering.Count || CardSimDataFacade.Instance.GetCardType(index) != CardType.Hero)
            return string.Empty;
        var key = rendering.GetDisplayNameStringToken(index);
        return string.IsNullOrEmpty(key) ? string.Empty : SurrenderWidget.Localize(key);
    }

    static string LastHeroKilledName()
    {
        var killed = CombatSimDriver.Current?.VictoryConditions?.CombatResults?.HeroesKilled;
        if (killed is not { Count: > 0 })
            return "Hero";
        var name = CardName(killed[^1]);
        return string.IsNullOrEmpty(name) ? "Hero" : name;
    }
}

/// <summary>
/// The action points bar: ten pips, a continuous fill that climbs towards the next award, the number, the cost of a
/// card being cast marked on the pips, a pulse while the points are full and the bonus marker.
/// </summary>
public sealed class ActionPointsBar
{
    public const float TransitionTime = 0.4f;
    public const float PulseRate = 6f;
    public const float PulseAmplitude = 0.12f;

    static readonly Color[] tints =
    [
        Color.TryParseHtml("#2B3550", out var e) ? e : Color.Gray,
        Color.TryParseHtml("#3FA9F5", out var f) ? f : Color.Blue,
        Color.TryParseHtml("#F5F5F5", out var c) ? c : Color.White,
        Color.TryParseHtml("#E8483F", out var x) ? x : Color.Red,
    ];

    readonly GameObject root;
    readonly UiImage?[] pipImages = new UiImage?[ActionPointPips.Count];
    readonly ActionPointsPipState[] pips = new ActionPointsPipState[ActionPointPips.Count];
    readonly UiImage? barFill;
    readonly UiText? text;
    readonly GameObject? bonus;
    readonly Action<int, int> onCount;
    readonly Action onBonus;
    readonly EventHandler onCasting;
    float cachedPointValue = -1f, cachedCastingValue = -1f;
    int cachedTextValue = -1;
    int points, limit;
    float pulse, pulseTarget;
    bool active;

    public ActionPointsBar(GameObject root)
    {
        this.root = root;
        // The battle screen's "ActionPoints" node.
        var layout = new AttackModeScreenLayout.ActionPointsPart(root);
        UiImage?[] pipNodes = [layout.Pip0, layout.Pip1, layout.Pip2, layout.Pip3, layout.Pip4, layout.Pip5, layout.Pip6, layout.Pip7, layout.Pip8, layout.Pip9];
        for (int i = 0; i < pipImages.Length; i++)
            pipImages[i] = i < pipNodes.Length ? pipNodes[i] : null;
        barFill = layout.Fill;
        text = layout.Count;
        bonus = layout.Bonus?.GameObject;
        onCount = ActionPointCountChanged;
        onBonus = () => bonus?.SetActive(true);
        onCasting = (sender, _) =>
        {
            if (sender is UICardCastingEvent casting)
                SetConsumePreview(casting.CastingCost);
        };
    }

    public IReadOnlyList<ActionPointsPipState> Pips => pips;

    public float FillAmount => barFill?.FillAmount ?? cachedPointValue / ActionPointPips.Count;

    public string Number => text?.Text ?? string.Empty;

    public int Points => points;

    public float Pulse => pulse;

    public void Activate()
    {
        if (!active)
        {
            active = true;
            CombatEventsActionPointCountChanged.AddListener(onCount);
            // The hand tells the cost of the card being aimed, and 0 when the aim ends.
            BrenkCommon.Core.EventManager.Instance.AddListener<UICardCastingEvent>(onCasting);
            ActionPointBonusStarted.AddListener(onBonus);
        }

        cachedPointValue = cachedCastingValue = -1f;
        cachedTextValue = -1;
        bonus?.SetActive(false);
        var manager = CombatSimDriver.Current?.ActionPointManager;
        ActionPointCountChanged(manager?.ActionPoints ?? 0, manager?.ActionPointsMax ?? 0);
    }

    public void Deactivate()
    {
        if (!active)
            return;
        active = false;
        CombatEventsActionPointCountChanged.RemoveListener(onCount);
        BrenkCommon.Core.EventManager.Instance.RemoveListener<UICardCastingEvent>(onCasting);
        ActionPointBonusStarted.RemoveListener(onBonus);
    }

    public void ActionPointCountChanged(int actionPoints, int actionPointsMax)
    {
        points = actionPoints;
        limit = actionPointsMax;
        float filled = ActionPointPips.ToPips(actionPoints, actionPointsMax);
        cachedPointValue = filled;
        UpdatePips(filled, cachedCastingValue);
        // The number is the points themselves, in the units card costs are shown in (not the pips), so it is
        // written whenever they change, not only when a whole pip does.
        if (text != null && actionPoints != cachedTextValue)
        {
            cachedTextValue = actionPoints;
            text.Text = actionPoints.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        pulseTarget = actionPointsMax > 0 && actionPoints == actionPointsMax ? 1f : 0f;
    }

    /// <summary>The cost of the card being cast (0 when casting ends).</summary>
    public void SetConsumePreview(int castingCost)
    {
        cachedCastingValue = ActionPointPips.ToPips(castingCost, limit);
        UpdatePips(cachedPointValue, cachedCastingValue);
    }

    void UpdatePips(float filled, float consumed)
    {
        if (barFill != null)
            barFill.FillAmount = filled / ActionPointPips.Count;
        ActionPointPips.Fill(pips, filled, consumed);
        for (int i = 0; i < pips.Length; i++)
        {
            if (pipImages[i] != null)
                pipImages[i]!.Color = tints[(int)pips[i]];
        }
    }

    public void Update(float deltaTime, float time)
    {
        if (!active || !root.ActiveInHierarchy)
            return;
        if (CombatSimDriver.Current is { ActionPointManager: { } manager } sim && limit > 0)
        {
            float per = ActionPointPips.Count / (float)limit;
            float rate = manager.GetCollectionRate(sim.Turn + 1);
            if (cachedPointValue < per * (rate + points))
            {
                cachedPointValue += ActionPointPips.ClimbStep(rate, limit, deltaTime);
                if (barFill != null)
                    barFill.FillAmount = cachedPointValue / ActionPointPips.Count;
            }
        }

        if (pulse != pulseTarget && TransitionTime > 0f)
            pulse = pulseTarget > pulse ? MathF.Min(pulseTarget, pulse + deltaTime / TransitionTime) : MathF.Max(pulseTarget, pulse - deltaTime / TransitionTime);
        float s = pulse > 0f ? ActionPointPips.PulseScale(pulse, PulseAmplitude, PulseRate, time) : 1f;
        for (int i = 0; i < pipImages.Length; i++)
        {
            if (pipImages[i] is { } image)
                image.GameObject.Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }
}
