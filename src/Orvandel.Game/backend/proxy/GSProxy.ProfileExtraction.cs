using System.Text.Json.Nodes;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Engine;
using ZorvCore.Backend.Model;

namespace ZorvCore.Backend;

public sealed partial class GSProxy
{
    static readonly DateTime epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Installs the profile that <paramref name="scriptData"/> carries under "playerProfile" as the local profile:
    /// sets the server clock offset from its "serverTime", reads the record and its "playerFeatures", fills what
    /// the server left out from the previous profile, applies the "syncData" entries, copies the fortress layout
    /// text, rebinds raid-party cards once the rules data are loaded, and sends <see cref="PlayerProfileUpdated"/>
    /// once. Returns the new profile; none when there is no profile or it cannot be read.
    /// </summary>
    /// <remarks>
    /// An unreadable profile is logged and leaves the previous profile in place (no event): replacing it with none
    /// would leave every screen without a profile for the rest of the session.
    /// </remarks>
    public static PlayerProfile? ExtractPlayerProfile(JsonObject? scriptData)
    {
        if (scriptData?["playerProfile"] is not JsonObject profileJson)
            return null;

        if (profileJson.ContainsKey("serverTime"))
        {
            var now = (long)(GameClock.UtcNow - epoch).TotalMilliseconds;
            var serverTime = profileJson["serverTime"] is JsonValue value && value.TryGetValue<long>(out var ms) ? ms : now;
            var communicator = BackendManager.Instance?.Communicator;
            if (communicator != null)
                communicator.ServerTimeDiff = serverTime - now;
        }

        var store = BackendHooks.LocalProfile.Value;
        var previous = store.Profile;

        if (!RecordMapper.TryRead<PlayerProfile>(profileJson, out var profile, out var error))
        {
            Log.Error($"backend: the player profile in a reply cannot be read ({error}); keeping the previous profile");
            return null;
        }

        ReadFeatures(profileJson, profile!);

        if (previous != null)
            ReconcileCurrentProfile(profile!, previous);

        var synced = ExtractPlayerProfileSyncData(scriptData, profile!);

        if (!synced.Contains(SyncElementType.fortress) && profileJson["fortress"] is JsonObject fortress && profile!.Fortress != null)
            profile.Fortress.RawData = fortress["data"] switch
            {
                null => profile.Fortress.RawData,
                JsonValue text when text.TryGetValue<string>(out var layout) => layout,
                var node => node.ToJsonString(),
            };

        if (BackendHooks.RulesDataLoaded.Value())
            profile!.FixupRaidPartyCards();

        var old = store.Profile;
        store.Profile = profile;
        EventManager.Instance.SendEvent(new PlayerProfileUpdated(old, profile, synced, false));
        return profile;
    }

    /// <summary>The extraction run on a pushed message's data.</summary>
    public static PlayerProfile? ExtractPlayerProfile(ScriptMessage message) => ExtractPlayerProfile(message?.Data);

    /// <summary>
    /// Fills the parts of <paramref name="current"/> that the server left empty or out from <paramref name="previous"/>.
    /// Carried-over collections are copies holding the same elements, so later changes to the new profile (sync
    /// entries included) never show in the previous one, which listeners compare against.
    /// </summary>
    public static void ReconcileCurrentProfile(PlayerProfile current, PlayerProfile previous)
    {
        ArgumentNullException.ThrowIfNull(current);
        ArgumentNullException.ThrowIfNull(previous);

        current.CreatedTs = previous.CreatedTs;

        current.PlayerCards = Select(current.PlayerCards, previous.PlayerCards)!;
        current.Harvesters = Select(current.Harvesters, previous.Harvesters)!;
        current.Missions = Select(current.Missions, previous.Missions)!;
        current.MissionsPlus = Select(current.MissionsPlus, previous.MissionsPlus)!;
        current.Stats = Select(current.Stats, previous.Stats)!;
        current.Vaults = Select(current.Vaults, previous.Vaults)!;
        current.RaidParties = Select(current.RaidParties, previous.RaidParties)!;
        current.CompletedTutorials = Select(current.CompletedTutorials, previous.CompletedTutorials)!;
        current.CampaignInfo ??= new CampaignInfo();
        current.CampaignInfo.Results = Select(current.CampaignInfo.Results, previous.CampaignInfo?.Results)!;
        current.CampaignInfo.AwardedRewards = Select(current.CampaignInfo.AwardedRewards, previous.CampaignInfo?.AwardedRewards)!;

        if (current.Fortress == null && previous.Fortress != null)
            current.Fortress = new Fortress { Id = previous.Fortress.Id, Description = previous.Fortress.Description, RawData = previous.Fortress.RawData };

        if (current.DailyAccumulators == null)
        {
            var old = previous.DailyAccumulators;
            current.DailyAccumulators = new DailyAccumulators
            {
                ExpirationTs = old?.ExpirationTs ?? 0,
                RaidGold = old?.RaidGold ?? 0,
                RaidCrystals = old?.RaidCrystals ?? 0,
                RaidPEP = old?.RaidPEP ?? 0,
            };
        }

        current.BonusVault ??= previous.BonusVault;
        current.Guild ??= previous.Guild;

        current.KingdomMap ??= previous.KingdomMap;
        if (current.KingdomMap != null)
        {
            var map = current.KingdomMap;
            var previousMap = previous.KingdomMap;
            map.RaidParties = map.RaidParties != null || previousMap?.RaidParties != null
                ? Select(map.RaidParties, previousMap?.RaidParties) ?? []
                : [];
            map.CardHealth ??= [];
            if (previousMap?.CardHealth != null)
                map.CardHealth = Select(map.CardHealth, previousMap.CardHealth)!;
        }

        current.KingdomRaidParty = Select(current.KingdomRaidParty, previous.KingdomRaidParty)!;
        current.KingdomEvents = Select(current.KingdomEvents, previous.KingdomEvents) ?? [];
    }

    /// <summary>
    /// The carry-over rule for one collection: a non-empty collection from the server replaces the old one; an
    /// empty or missing one keeps the old elements, in a list of its own.
    /// </summary>
    /// <remarks>
    /// NOTE: a new list, not the previous one: sharing it would let sync entries applied to the new profile
    /// change the previous profile as well, and listeners comparing the two would see no change.
    /// </remarks>
    public static List<T>? Select<T>(List<T>? current, List<T>? previous)
    {
        if (current != null && (previous == null || current.Count > 0))
            return current;

        if (previous == null)
            return null;

        return new List<T>(previous);
    }

    /// <summary>Appends one feature per member of "playerFeatures"; a value that is not a boolean ends the list there.</summary>
    static void ReadFeatures(JsonObject profileJson, PlayerProfile profile)
    {
        if (profileJson["playerFeatures"] is not JsonObject features)
            return;

        foreach (var (name, value) in features)
        {
            if (value is not JsonValue flag || !flag.TryGetValue<bool>(out var state))
            {
                Log.Warning($"backend: feature \"{name}\" is not true or false; the features after it are skipped");
                return;
            }

            profile.Features.Add(new Feature { Name = name, State = state });
        }
    }
}
