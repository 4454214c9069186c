/*
 * Loads the static tuning tables and builds the player that the kingdom raid-party tests run
 * against, and replaces the backend with a recorder. A test creates KingdomRaidPartyFixture first,
 * calls Use to install a profile, and only then opens a screen. The screens talk to
 * KingdomCommunicator, which notes each call; deck saves are answered on the spot, while heals and
 * sends wait in a queue until the test calls Answer. The tuning facades are process-wide
 * instances, so the fixture must be disposed at the end of a test.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Backend;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Player;
using ZorvClient.Kingdoms;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static Orvandel.Game.Tests.Player.PeripheryFixture;
using static ZorvCore.Backend.BackendResponse;

namespace Orvandel.Game.Tests.Kingdom.RaidParty;

/// <summary>
/// The periphery player with kingdom data: three-and-three parties, a kingdom deck of heroes A, B, C and spells A,
/// B, C, health records that regenerate one percent a minute, 20 health points a crown and a 30 % minimum.
/// </summary>
sealed class KingdomRaidPartyFixture : IDisposable
{
    /// <summary>
    /// Constants, because tests use them in InlineData arguments, which must be compile-time
    /// values.
    /// </summary>
    public const int PerCrown = 20, MinimumPercent = 30, SecondsPerPercent = 60;

    public PeripheryFixture Player { get; } = new();

    public KingdomCommunicator Communicator { get; } = new();

    public KingdomRaidPartyFixture(int perCrown = PerCrown, int raidPartyCount = 3)
    {
        // Health records made by Use are stamped with this same instant, so no regeneration has
        // built up when a screen first reads them.
        SetClock(Now);
        LoadTuning(perCrown, raidPartyCount);
        GameTuningDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { key = "raidPartyHeroCount", value = 3 },
            new { key = "raidPartySpellCount", value = 3 },
            new { key = "raidPartyAbilitiesPerHero", value = 1 }));
    }

    /// <summary>
    /// Static, so a test can load other values after the fixture has loaded its own. The KOed rate
    /// is twice the normal one: 120 seconds a percent instead of 60.
    /// </summary>
    public static void LoadTuning(int perCrown, int raidPartyCount) =>
        KingdomMapTuningDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { key = "healHealthAmountPer1Crown", value = perCrown },
            new { key = "cardHealthPercentMinimumOrDisabled", value = MinimumPercent },
            new { key = "raidPartyCount", value = raidPartyCount },
            new { key = "healthRegenRateSecondPerOnePercent", value = SecondsPerPercent },
            new { key = "healthRegenRateKOedSecondPerOnePercent", value = SecondsPerPercent * 2 }));

    /// <summary>The player with a kingdom deck of <paramref name="deck"/> and the given health records (card, health).</summary>
    public PlayerProfile Use(int[] deck, params (int Card, int Health)[] health)
    {
        var profile = Profile();
        // A test that needs fewer crowns must set them after calling Use.
        profile.Crowns = 100;
        profile.KingdomMap = new KingdomMapPlayerData
        {
            RaidParties = [],
            CardHealth = health.Select(h => new CardHealth { CardId = h.Card, Health = h.Health, LastUpdateTs = Ms(Now) }).ToList(),
        };
        // An empty deck adds no raid party at all, rather than a party without cards.
        if (deck.Length > 0)
        {
            var party = new ZorvCore.Backend.Model.RaidParty();
            // The order of the ids is kept, so a test can store an unsorted deck and check what
            // the send makes of it.
            party.Cards.AddRange(deck.Select(id => profile.GetPlayerCard(id)));
            profile.KingdomRaidParty.Add(party);
        }

        Player.Use(profile);
        return profile;
    }

    /// <summary>
    /// Milliseconds since the Unix epoch with any fraction dropped: one minute past the epoch gives
    /// 60000.
    /// </summary>
    public static long Ms(DateTime at) => (long)(at - DateTime.UnixEpoch).TotalMilliseconds;

    public static int[] Deck => [HeroA, HeroB, HeroC, SpellA, SpellB, SpellC];

    public void Dispose()
    {
        KingdomMapTuningDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
        Player.Dispose();
    }
}

/// <summary>Records the kingdom raid-party operations; heal and send replies are held until answered.</summary>
sealed class KingdomCommunicator : FakeCommunicator, IBackendCommunicator
{
    /// <summary>
    /// Each entry wraps the caller's callback and builds its response type from the plain response
    /// data, which lets heals and sends share one first-in, first-out queue.
    /// </summary>
    readonly Queue<Action<BaseResponseData>> held = new();

    public List<(int Index, int[] CardIds, bool Active)> DeckUpdates { get; } = [];

    public List<int[]> Heals { get; } = [];

    public List<(int[] CardIds, int X, int Y)> Sends { get; } = [];

    /// <summary>Every call in order, by name.</summary>
    public List<string> Order { get; } = [];

    public int Held => held.Count;

    /// <summary>
    /// The method hides the inherited one; because the class lists IBackendCommunicator again,
    /// calls through the interface land here too.
    /// </summary>
    public new void UpdateKingdomRaidParty(int index, ZorvCore.Backend.Model.RaidParty raidParty, bool active, Action<BasicResponse> callback)
    {
        DeckUpdates.Add((index, Ids(raidParty.Cards), active));
        Order.Add("UpdateKingdomRaidParty");
        // Answered before returning, so a send that waits for the save can follow within the same
        // click.
        callback(new BasicResponse(BaseResponseData.FakeBaseResponseData));
    }

    public new void HealParty(List<int> cardIds, Action<BasicResponse> callback)
    {
        // Copied, so later changes to the caller's list don't alter the record.
        Heals.Add([.. cardIds]);
        Order.Add("HealParty");
        held.Enqueue(r => callback(new BasicResponse(r)));
    }

    public new void HealHero(int cardId, Action<BasicResponse> callback)
    {
        // Stored as a one-card array next to the party heals; Order tells the two kinds apart.
        Heals.Add([cardId]);
        Order.Add("HealHero");
        held.Enqueue(r => callback(new BasicResponse(r)));
    }

    public new void SendRaidParty(Action<SendRaidPartyResponse> callback, int[] cardIds, int x, int y)
    {
        Sends.Add((cardIds, x, y));
        Order.Add("SendRaidParty");
        held.Enqueue(r => callback(new SendRaidPartyResponse(r)));
    }

    /// <summary>Answers the oldest held call: done, or refused with the service's message.</summary>
    public void Answer(string? refusal = null) =>
        held.Dequeue()(refusal == null
            ? BaseResponseData.FakeBaseResponseData
            : new BaseResponseData(true, new ErrorContainer { Code = "BAD_DATA", Message = refusal }));
}
