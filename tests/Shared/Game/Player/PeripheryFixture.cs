using Orvandel.Game.Tests.Core;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Backend;
using Orvandel.Game.Tests.Content;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace Orvandel.Game.Tests.Player;

/// <summary>
/// The local player with a small card collection (five heroes, four spells, an ability and a room), raid parties of
/// two hero and two spell slots, guild tuning, a backend manager whose communicator records raid-party updates and
/// permission checks, and the clock fixed at <see cref="Now"/>. Everything is put back when disposed.
/// </summary>
sealed class PeripheryFixture : IDisposable
{
    public static readonly DateTime Now = new(2024, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    public const int HeroA = 11, HeroB = 12, HeroC = 13, HeroD = 14, HeroE = 15;
    public const int SpellA = 21, SpellB = 22, SpellC = 23, SpellD = 24;
    public const int Ability = 31, RoomCard = 41, UnknownCard = 99;

    // Rarities of the fixture cards: heroes common (1) but HeroE epic (3), spells rare (2), the room common.
    public const int CommonPoints = 10, RarePoints = 20, EpicPoints = 50;

    readonly LogCapture log = new();
    readonly BackendManager manager;

    public PeripheryFixture()
    {
        EventManager.Instance.Init();
        BackendHooks.Reset();
        BackendRulesData.Source = new BackendRulesData.NoRulesData();
        CardUtilities.Placements = new NoCardPlacements();
        RaidDeckHooks.Reset();
        GuildUtilities.Reset();
        SetClock(Now);
        LoadRules();
        GuildUtilities.DonationRewards = new FixedDonationRewards();

        var factory = GameComponentFactory.Instance;
        factory.CreateComponent<AttackingPlayer>();
        factory.CreateComponent<LocalPlayer>();
        manager = factory.CreateComponent<BackendManager>();
        manager.OverrideCommunicator(Communicator);
    }

    public RecordingCommunicator Communicator { get; } = new();

    public LogCapture Log => log;

    public LocalPlayer Player => LocalPlayer.Instance!;

    public static void SetClock(DateTime utcNow) => GameClock.Time.Value = new FollowingClock(() => utcNow);

    public PlayerProfile Use(PlayerProfile profile)
    {
        Player.Profile = profile;
        return profile;
    }

    /// <summary>A new local profile as a reply would install it: stored, then announced.</summary>
    public void InstallFromReply(PlayerProfile profile)
    {
        var previous = Player.Profile;
        Player.Profile = profile;
        EventManager.Instance.SendEvent(new PlayerProfileUpdated(previous, profile, null, false));
    }

    /// <summary>A profile owning one copy of every fixture card, in card-id order, with the given raid parties.</summary>
    public static PlayerProfile Profile(params int[][] parties)
    {
        var profile = new PlayerProfile
        {
            PlayerId = "me",
            Level = 1,
            PlayerCards = new[] { HeroA, HeroB, HeroC, HeroD, HeroE, SpellA, SpellB, SpellC, SpellD, Ability, RoomCard }
                .Select(id => new Card { CardId = id, Count = 1, Level = 1 }).ToList(),
        };

        foreach (var ids in parties)
        {
            var party = new RaidParty();
            party.Cards.AddRange(ids.Select(id => profile.GetPlayerCard(id)));
            profile.RaidParties.Add(party);
        }

        return profile;
    }

    public static int[] Ids(IEnumerable<Card?> cards) => cards.Select(card => card?.CardId ?? 0).ToArray();

    public void Dispose()
    {
        var factory = GameComponentFactory.Instance;
        manager.OverrideCommunicator(null!);
        factory.DestroyComponent<BackendManager>();
        factory.DestroyComponent<LocalPlayer>();
        factory.DestroyComponent<AttackingPlayer>();
        EventManager.Instance.Deinit();
        BackendHooks.Reset();
        BackendRulesData.Source = new BackendRulesData.NoRulesData();
        CardUtilities.Placements = new NoCardPlacements();
        RaidDeckHooks.Reset();
        GuildUtilities.Reset();
        GameClock.Time.Reset();
        log.Dispose();
    }

    static void LoadRules()
    {
        object Row(int id, int type, int rarity) => new { cardid = id, targetid = 1000 + id, targettype = type, status = 0, rarity, leaguelevel = 1 };
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            Row(HeroA, 1, 1), Row(HeroB, 1, 1), Row(HeroC, 1, 1), Row(HeroD, 1, 1), Row(HeroE, 1, 3),
            Row(SpellA, 2, 2), Row(SpellB, 2, 2), Row(SpellC, 2, 2), Row(SpellD, 2, 2),
            Row(Ability, 3, 1), Row(RoomCard, 4, 1)));

        GameTuningDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { key = "raidPartyHeroCount", value = 2 },
            new { key = "raidPartySpellCount", value = 2 },
            new { key = "guildVaultUnlockDonationRequirementTiers", value = 0, arrayValue = new[] { 100, 200, 300, 500 } },
            new { key = "guildVaultDonationTimerRefreshSeconds", value = 3600 },
            new { key = "guildVaultStartDay", value = 1 }));

        PlayerLevelProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { level = 1, maxGuildVaultPointsPerDonationWindow = 100 },
            new { level = 2, maxGuildVaultPointsPerDonationWindow = 150 }));
    }

    /// <summary>Donation grants by rarity: common, rare and epic rows; no legendary row.</summary>
    sealed class FixedDonationRewards : IGuildDonationRewards
    {
        static readonly (CardRarity Rarity, int Points, int Xp, int Gold)[] rows =
        [
            (CardRarity.Common, CommonPoints, 1, 5),
            (CardRarity.Rare, RarePoints, 2, 10),
            (CardRarity.Epic, EpicPoints, 5, 25),
        ];

        public int GetIndex(CardRarity rarity) => Array.FindIndex(rows, row => row.Rarity == rarity);

        public int GetVaultPoints(int index) => rows[index].Points;

        public int GetXp(int index) => rows[index].Xp;

        public int GetGold(int index) => rows[index].Gold;
    }
}

/// <summary>
/// Records raid-party updates (with the card ids as sent) and permission checks; a permission check is answered only
/// when the test calls <see cref="AnswerPermissions"/>, as an online backend answers on a later frame.
/// </summary>
sealed class RecordingCommunicator : FakeCommunicator, IBackendCommunicator
{
    public List<(int Index, int[] CardIds, bool Active, string? BattleId)> RaidPartyUpdates { get; } = [];

    /// <summary>Runs inside each raid-party update, after it was recorded.</summary>
    public Action<int>? DuringRaidPartyUpdate { get; set; }

    public List<(string Hash, List<PermissionsCheckMetaData> Records, Action<CheckForPermissionResponse> Callback)> PermissionChecks { get; } = [];

    public new void UpdateRaidParty(int index, RaidParty raidParty, bool active, string battleId, Action<BasicResponse> callback)
    {
        RaidPartyUpdates.Add((index, PeripheryFixture.Ids(raidParty.Cards), active, battleId));
        DuringRaidPartyUpdate?.Invoke(index);
        if (HoldRaidPartyReplies)
            heldRaidPartyReplies.Enqueue(callback);
        else
            callback(new BasicResponse(BackendResponse.BaseResponseData.FakeBaseResponseData));
    }

    readonly Queue<Action<BasicResponse>> heldRaidPartyReplies = new();

    /// <summary>Activity-log requests waiting for <see cref="AnswerActivityLog"/>.</summary>
    public List<Action<GetActivityLogResponse>> ActivityLogRequests { get; } = [];

    public new void GetActivityLog(Action<GetActivityLogResponse> callback) => ActivityLogRequests.Add(callback);

    /// <summary>Answers the newest activity-log request with the two logs, or refuses it with the service's message.</summary>
    public void AnswerActivityLog(List<BattleSummary>? defenses, List<BattleSummary>? attacks, string? refusal = null)
    {
        var reply = refusal == null
            ? BackendResponse.BaseResponseData.FakeBaseResponseData
            : new BackendResponse.BaseResponseData(true, new ZorvCore.Backend.ErrorContainer { Code = "BAD_DATA", Message = refusal });
        ActivityLogRequests[^1](new GetActivityLogResponse(reply, defenses, attacks));
    }

    /// <summary>Keeps raid-party replies until <see cref="AnswerRaidParty"/>, as an online backend answers on a later frame.</summary>
    public bool HoldRaidPartyReplies { get; set; }

    public int HeldRaidPartyReplies => heldRaidPartyReplies.Count;

    /// <summary>Answers the oldest held raid-party update: saved, or refused with the service's message.</summary>
    public void AnswerRaidParty(string? refusal = null)
    {
        var reply = refusal == null
            ? BackendResponse.BaseResponseData.FakeBaseResponseData
            : new BackendResponse.BaseResponseData(true, new ZorvCore.Backend.ErrorContainer { Code = "BAD_DATA", Message = refusal });
        heldRaidPartyReplies.Dequeue()(new BasicResponse(reply));
    }

    /// <summary>Actions an answer given inside the call grants; none answers later, as an online backend does.</summary>
    public GuildAction[]? AnswerInline { get; set; }

    public new void CheckForPermission(string hash, List<PermissionsCheckMetaData> data, Action<CheckForPermissionResponse> callback)
    {
        PermissionChecks.Add((hash, data, callback));
        if (AnswerInline != null)
            AnswerPermissions(granted: AnswerInline);
    }

    /// <summary>Answers the oldest unanswered check with one result per record (or fails it).</summary>
    public void AnswerPermissions(bool failed = false, bool echoData = true, params GuildAction[] granted)
    {
        var (_, records, callback) = PermissionChecks[answered++];
        var baseData = failed
            ? new BackendResponse.BaseResponseData(true, new ZorvCore.Backend.ErrorContainer())
            : BackendResponse.BaseResponseData.FakeBaseResponseData;
        callback(new CheckForPermissionResponse(baseData)
        {
            Data = echoData ? records : null,
            Results = failed ? null : records.Select(record => granted.Contains(record.Action)).ToList(),
        });
    }

    int answered;

    public int Unanswered => PermissionChecks.Count - answered;
}
