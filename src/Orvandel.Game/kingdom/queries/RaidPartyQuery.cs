using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.Kingdoms;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>
/// The query of a raid party on the map: who sent it, its heroes and the time until it arrives (or is home again).
/// The owner can call a party back (after a confirmation); once the owner's party has arrived the panel offers the
/// start of the kingdom battle against the party's own destination. A returning party's panel closes when it is
/// home. The panel follows the service's clock; later changes of the party show when it is filled again.
/// </summary>
public sealed class RaidPartyQuery : KingdomQueryScreen
{
    readonly Action cancelClicked, startClicked;
    Button? cancelButton, startButton;
    UiText? nameText, travelText, heroesText;
    readonly GameObject?[] heroSlots = new GameObject?[3];
    DateTime endTime;

    public RaidPartyQuery()
    {
        cancelClicked = CancelRaid;
        startClicked = StartRaid;
    }

    public string? RaidId { get; private set; }

    public long DepartTs { get; private set; }

    public long TravelTime { get; private set; }

    public RaidPartyStatus Status { get; private set; }

    public string? PlayerName { get; private set; }

    public int[] HeroIds { get; private set; } = new int[3];

    public bool Friendly { get; private set; }

    public Button? CancelButton => cancelButton;

    public Button? StartButton => startButton;

    public UiText? TravelText => travelText;

    public UiText? NameText => nameText;

    /// <summary>The card ids of the hero faces shown, slot by slot; 0 for a slot left empty.</summary>
    public IEnumerable<int> HeroFacesShown => heroSlots.Select(s => s is { ActiveSelf: true } && ZorvClient.UI.Cards.DisplayCard.In(s) is { } face ? face.CardId : 0);

    /// <summary>The confirmation the cancel button shows, while it shows.</summary>
    public MultiOptionDialog? Confirmation { get; private set; }

    /// <summary>Starts the kingdom battle once the attack context is set; the combat entry's by default.</summary>
    public static Action StartKingdomBattle { get; set; } = DefaultStart;

    static RaidPartyQuery() => ProcessState.Register(() => StartKingdomBattle = DefaultStart);

    static void DefaultStart()
    {
        var factory = GameComponentFactory.Instance;
        var entry = factory.GetComponent<CombatEntryExitComponent>() ?? factory.CreateComponent<CombatEntryExitComponent>();
        entry.StartKingdomBattle();
    }

    protected override void GatherViews()
    {
        base.GatherViews();
        var layout = new RaidPartyQueryLayout(GameObject);
        cancelButton = layout.Cancel;
        startButton = layout.Start;
        nameText = layout.PlayerName;
        travelText = layout.TravelTime;
        heroesText = layout.Heroes;
        heroSlots[0] = layout.Hero1;
        heroSlots[1] = layout.Hero2;
        heroSlots[2] = layout.Hero3;
        KingdomQueryBackend.LocalizeTexts(GameObject);
    }

    protected override void InitViews()
    {
        base.InitViews();
        cancelButton?.OnClick.AddListener(cancelClicked);
        startButton?.OnClick.AddListener(startClicked);
    }

    protected override void DeinitViews()
    {
        cancelButton?.OnClick.RemoveListener(cancelClicked);
        startButton?.OnClick.RemoveListener(startClicked);
        base.DeinitViews();
    }

    public void InitTraveling(string? raidId, long departTs, long travelTime, RaidPartyStatus status, string? playerName, int[] heroIds, bool friendly)
    {
        RaidId = raidId;
        DepartTs = departTs;
        TravelTime = travelTime;
        Status = status;
        PlayerName = playerName;
        HeroIds = heroIds ?? new int[3];
        Friendly = friendly;
        endTime = travelTime != 0 ? KingdomQueryBackend.ServerTime(departTs).AddSeconds(travelTime) : KingdomQueryBackend.Now();
        Description = KingdomQueryBackend.Localize(status == RaidPartyStatus.returning ? "$TEXT_KINGDOMS_PARTY_RETURNING" : "$TEXT_KINGDOMS_PARTY_OUT");
        ShowDescription();
        KingdomQueryBackend.SetPlain(nameText, playerName);
        nameText?.GameObject.SetActive(true);
        SetHeroData(HeroIds);
        cancelButton?.GameObject.SetActive(status != RaidPartyStatus.returning && friendly);
        startButton?.GameObject.SetActive(false);
        travelText?.GameObject.SetActive(true);
        Refresh();
    }

    /// <summary>
    /// A card face of each hero at level 1, without cost or level, one a slot; a slot past the ids or for a hero id 0
    /// (a party with fewer heroes) is left empty. Without the faces' slots the heroes are named on one line.
    /// </summary>
    void SetHeroData(int[] heroIds)
    {
        var faces = 0;
        for (var i = 0; i < heroSlots.Length; i++)
        {
            if (heroSlots[i] is not { } slot)
                continue;
            var id = i < heroIds.Length ? heroIds[i] : 0;
            slot.SetActive(id != 0);
            if (id == 0 || ZorvClient.UI.Cards.DisplayCard.In(slot) is not { } face)
                continue;
            face.SetData(id, 1, HeroName(id));
            face.ShowCost(null);
            face.ShowLevel(false);
            faces++;
        }

        if (heroesText != null)
        {
            heroesText.Text = faces > 0 ? string.Empty : string.Join("  ", heroIds.Where(id => id != 0).Select(HeroName));
            heroesText.GameObject.SetActive(faces == 0);
        }
    }

    static string HeroName(int id)
    {
        var facade = BrenkCommon.Client.RulesDataSets.CardRenderingDataFacade.Instance;
        var index = -1;
        for (var i = 0; i < facade.Count && index < 0; i++)
        {
            if (facade.GetCardID(i) == id)
                index = i;
        }

        var key = index < 0 ? "" : facade.GetDisplayNameStringToken(index);
        return string.IsNullOrEmpty(key) ? "#" + id : KingdomQueryBackend.Localize(key);
    }

    /// <summary>The time until the party arrives (or is home), on the service's clock.</summary>
    public TimeSpan Remaining => endTime - KingdomQueryBackend.Now();

    /// <summary>Follows the clock: the countdown, and at its end the start button or (returning) the panel's close.</summary>
    public void Refresh()
    {
        if (RaidId == null || IsInHiddenState)
            return;
        var remaining = Remaining;
        if (remaining <= TimeSpan.Zero)
        {
            if (Status == RaidPartyStatus.returning)
            {
                Close();
                return;
            }

            nameText?.GameObject.SetActive(false);
            travelText?.GameObject.SetActive(false);
            startButton?.GameObject.SetActive(Friendly);
            return;
        }

        if (remaining <= TimeSpan.FromSeconds(1))
        {
            travelText?.GameObject.SetActive(false);
            return;
        }

        travelText?.GameObject.SetActive(true);
        if (travelText != null)
            travelText.Text = KingdomQueryBackend.Format(Status == RaidPartyStatus.returning ? "$TEXT_KINGDOMS_TRAVEL_RETURNING" : "$TEXT_KINGDOMS_TRAVEL_ARRIVING", KingdomQueryBackend.Timer(remaining));
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        Refresh();
    }

    protected override void Close()
    {
        RaidId = null;
        base.Close();
    }

    /// <summary>Asks whether to call the party back; yes sends it home through the service.</summary>
    public void CancelRaid()
    {
        if (!Friendly || Status == RaidPartyStatus.returning || RaidId == null || GameMenu.Instance is not { } menu)
            return;
        var dialog = menu.GetFreeDialogue<MultiOptionDialog>(d => !d.IsActive);
        var dialogs = menu.GetStack(GameMenuLayoutCollectionID.Dialog);
        void Dismiss()
        {
            Confirmation = null;
            if (dialogs.TopLayout == dialog)
                dialogs.PopLayout(true, true);
        }

        void Confirm()
        {
            var raid = RaidId;
            Dismiss();
            Close();
            if (raid != null)
                KingdomQueryBackend.Communicator()?.ReturnRaidParty(raid, r =>
                {
                    if (r.BaseResponse.HasErrors)
                        Log.Warning($"raid party {raid} could not be called back: {r.BaseResponse.ErrorContainer.Message}");
                });
        }

        dialog.SetData("$TEXT_KINGDOMS_CANCELRAID", "$TEXT_KINGDOMS_RETURN_TO_FORTRESS", "$BTN_YES", Confirm, "$BTN_NO", Dismiss, Dismiss);
        dialogs.PushLayout(dialog, true, true);
        Confirmation = dialog;
    }

    /// <summary>
    /// Starts the kingdom battle of the arrived party against its own destination: the attack context, the
    /// kingdom deck holding the party's cards made active (and stored with its own cards), then the battle. A
    /// party no longer among the player's starts nothing.
    /// </summary>
    public void StartRaid()
    {
        var raid = RaidId;
        Close();
        var profile = KingdomQueryBackend.LocalProfile();
        var parties = profile?.KingdomMap?.RaidParties;
        var setup = KingdomQueryRules.StartRaid(raid, parties, KingdomHex, KingdomQueryBackend.Now(), KingdomQueryBackend.ServerTime);
        if (setup == null || profile == null || KingdomQueryBackend.Kingdoms() is not { } kingdoms)
        {
            Log.Warning($"raid party {raid} is no longer the player's; no battle starts");
            return;
        }

        var party = parties!.First(p => p?.Id == raid);
        kingdoms.RaidPartyId = raid;
        kingdoms.BattleStartTime = setup.BattleStartTime;
        kingdoms.AttackType = setup.AttackType;
        kingdoms.OutpostLeaderId = setup.OutpostLeaderId;
        kingdoms.OutpostLevel = setup.OutpostLevel;
        kingdoms.OutpostAvatar = setup.OutpostAvatar;
        kingdoms.CardAttackingId = setup.CardAttackingId;
        kingdoms.AttackCoordX = setup.Target.x;
        kingdoms.AttackCoordY = setup.Target.y;
        profile.SetActiveKingdomRaidParty(party.Cards ?? []);
        var index = profile.ActiveKingdomRaidPartyIndex;
        if (index >= 0 && index < profile.KingdomRaidParty.Count && profile.KingdomRaidParty[index] is { } deck && deck.Cards.Count > 0)
            KingdomQueryBackend.Communicator()?.UpdateKingdomRaidParty(index, deck, true, _ => { });
        StartKingdomBattle();
    }

    static MapHexData? KingdomHex(XnaGeometry.Int2 hex) => KingdomMapHelper.MapDataHandler?.GetHexData(hex) ?? KingdomMapGameObjectLifetime.Instance?.Map?.Handler.GetHexData(hex);
}
