using Orvandel.Game.Tests.Core;
using System.Text.Json;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Content;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Player;

/// <summary>
/// The player model for one test: the fixture rules loaded, the clock fixed at <see cref="Now"/>, the attacking
/// player and the local player created as the global container creates them, log messages captured. Everything the
/// model plugs into is put back when disposed.
/// </summary>
sealed class PlayerFixture : IDisposable
{
    public static readonly DateTime Now = new(2024, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    readonly LogCapture log = new();

    public PlayerFixture(bool loadRules = true)
    {
        EventManager.Instance.Init();
        BackendHooks.Reset();
        BackendRulesData.Source = new BackendRulesData.NoRulesData();
        CardUtilities.Placements = new NoCardPlacements();
        GameClock.Time.Value = new FollowingClock(() => Now);
        if (loadRules)
            PlayerRules.Load();

        var factory = GameComponentFactory.Instance;
        factory.CreateComponent<AttackingPlayer>();
        factory.CreateComponent<LocalPlayer>();
    }

    public LocalPlayer Player => LocalPlayer.Instance!;

    public LogCapture Log => log;

    /// <summary>Installs <paramref name="profile"/> as the local profile and returns it.</summary>
    public PlayerProfile Use(PlayerProfile profile)
    {
        Player.Profile = profile;
        return profile;
    }

    public OrganizedPlayerCards CreateOrganizedCards() => GameComponentFactory.Instance.CreateComponent<OrganizedPlayerCards>();

    public void Dispose()
    {
        var factory = GameComponentFactory.Instance;
        factory.DestroyComponent<OrganizedPlayerCards>();
        factory.DestroyComponent<LocalPlayer>();
        factory.DestroyComponent<AttackingPlayer>();
        ProcessState.Reset();
        BackendRulesData.Source = new BackendRulesData.NoRulesData();
        CardUtilities.Placements = new NoCardPlacements();
        CoreUtilities.CurrentCampaignBattle = () => null;
        log.Dispose();
    }

    /// <summary>A server timestamp <paramref name="ago"/> before <see cref="Now"/>.</summary>
    public static long Ago(TimeSpan ago) => (long)(Now - ago - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>A card record as the profile holds it.</summary>
    public static Card Card(int cardId, int level = 1, int count = 1) => new() { CardId = cardId, Level = level, Count = count };

    /// <summary>
    /// A profile owning <paramref name="cards"/> whose fortress layout places one room per entry of
    /// <paramref name="rooms"/> (its fortress deck then holds the owned cards of those rooms).
    /// </summary>
    public static PlayerProfile Profile(IEnumerable<Card> cards, params int[] rooms)
    {
        var layout = new { Rooms = rooms.Select(id => new { typeHashId = id }).ToArray(), Items = Array.Empty<object>() };
        return new PlayerProfile
        {
            PlayerId = "fixture",
            Level = 1,
            PlayerCards = cards.ToList(),
            Fortress = new ZorvCore.Backend.Model.Fortress { RawData = JsonSerializer.Serialize(layout) },
        };
    }
}
