/*
 * Turns the incremental change lists of a server reply into edits on an already read player
 * profile. ExtractPlayerProfile calls ExtractPlayerProfileSyncData after it has filled gaps from
 * the previous profile, so the edits land on the merged state, and the returned type set goes out
 * with its PlayerProfileUpdated event. Apply walks one list and hands each entry to the add,
 * update or remove rule, which picks a generic list helper and a MatchIdentifier overload by
 * element type. Helpers report bad data by throwing RecordMappingException; Apply catches it per
 * entry, so one bad entry does not stop the rest.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore.Backend.Model;

namespace ZorvCore.Backend;

public sealed partial class GSProxy
{
    /// <summary>
    /// Applies the "syncData" entries of <paramref name="scriptData"/> to <paramref name="profile"/>: every "add"
    /// first, then every "update", then every "remove", each list in its order. Returns the element types changed.
    /// </summary>
    /// <remarks>
    /// An entry that is not an object, has no integer "type", a type not handled in its list, or "data" that does
    /// not fit its type is skipped (the last is logged) and its type is not recorded; the others still apply. A
    /// missing list counts as empty.
    /// </remarks>
    public static HashSet<SyncElementType> ExtractPlayerProfileSyncData(JsonObject? scriptData, PlayerProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var synced = new HashSet<SyncElementType>();
        if (scriptData?["syncData"] is not JsonObject syncData)
            return synced;

        // The three passes share one set and one profile, so later lists see the results of
        // earlier ones. If one reply adds vault "v1", updates it and removes it, the update finds
        // the new element and the remove then takes it out; in another order the vault would
        // remain.
        Apply(syncData["add"], synced, (type, entry) => ApplyAdd(type, entry, profile));
        Apply(syncData["update"], synced, (type, entry) => ApplyUpdate(type, entry, profile));
        Apply(syncData["remove"], synced, (type, entry) => ApplyRemove(type, entry, profile));
        return synced;
    }

    /// <summary>The vaults the "add" list of the script data's "syncData" holds, as new records; changes nothing.</summary>
    public static List<Vault> GetVaultsFromSyncData(JsonObject? scriptData)
    {
        var vaults = new List<Vault>();
        if (scriptData?["syncData"] is not JsonObject syncData || syncData["add"] is not JsonArray adds)
            return vaults;

        foreach (var item in adds)
        {
            // An entry that cannot be read as a vault is passed over without a log line, unlike in
            // Apply. No VaultCollected event is sent from here either, so a caller can look at the
            // vaults without announcing them.
            if (item is JsonObject entry && TypeOf(entry) == SyncElementType.vaults && RecordMapper.TryRead<Vault>(entry["data"] as JsonObject, out var vault, out _))
                vaults.Add(vault!);
        }

        return vaults;
    }

    /// <summary>
    /// The record is read before the list is touched, so unreadable data throws and leaves the
    /// collection as it was. The new element goes to the end, without a search for an equal one.
    /// </summary>
    public static T AddSyncElement<T>(JsonObject entry, List<T> collection, Func<T, T, bool> match)
    {
        var element = RecordMapper.Read<T>(DataObject(entry));
        collection.Add(element);
        return element;
    }

    /// <summary>
    /// Returns the record read from the entry even when no element matched and the list stayed as
    /// it was; TryUpdateSyncElement tells the two cases apart.
    /// </summary>
    public static T UpdateSyncElement<T>(JsonObject entry, List<T> collection, Func<T, T, bool> match)
    {
        TryUpdateSyncElement(entry, collection, match, out var element);
        return element;
    }

    /// <summary>Puts the entry's record in the place of the first matching element; false (nothing changed) when none matches.</summary>
    public static bool TryUpdateSyncElement<T>(JsonObject entry, List<T> collection, Func<T, T, bool> match, out T element)
    {
        element = RecordMapper.Read<T>(DataObject(entry));
        // A lambda cannot capture an out parameter, so the search below needs this local.
        var candidate = element;
        var index = collection.FindIndex(existing => existing != null && match(existing, candidate));
        if (index < 0)
            return false;

        // The element is swapped, not edited in place. Lists carried over from the previous
        // profile are new lists holding the same elements, so writing into the existing object
        // would change the previous profile too.
        collection[index] = element;
        return true;
    }

    public static bool TryUpdateSyncElement<T>(JsonObject entry, List<T> collection, Func<T, T, bool> match) =>
        TryUpdateSyncElement(entry, collection, match, out _);

    /// <summary>
    /// Here "data" is the bare id, not a record. Only the first match is removed, and an id that is
    /// not in the list is no error.
    /// </summary>
    public static void RemoveSyncElement<T>(JsonObject entry, List<T> collection, Func<T, long, bool> match)
    {
        if (entry["data"] is not JsonValue value || !value.TryGetValue<long>(out var id))
            throw new RecordMappingException("$.data", "the id to remove is not a whole number");

        var index = collection.FindIndex(existing => existing != null && match(existing, id));
        if (index >= 0)
            collection.RemoveAt(index);
    }

    /// <summary>
    /// The twin for text ids. The compiler picks between the two by the second parameter of the
    /// match method: MatchIdentifier takes a string for Vault and a long for PlusMission.
    /// </summary>
    public static void RemoveSyncElement<T>(JsonObject entry, List<T> collection, Func<T, string, bool> match)
    {
        if (entry["data"] is not JsonValue value || !value.TryGetValue<string>(out var id))
            throw new RecordMappingException("$.data", "the id to remove is not a text");

        var index = collection.FindIndex(existing => existing != null && match(existing, id));
        if (index >= 0)
            collection.RemoveAt(index);
    }

    public static List<T> UpdateSyncCollection<T>(JsonObject entry)
    {
        if (entry["data"] is not JsonArray array)
            throw new RecordMappingException("$.data", "not an array");

        // ToList reads every item at once, so a bad item throws before the caller assigns anything
        // and the old list stays whole. An empty array gives an empty list, which clears the
        // profile's list; in ReconcileCurrentProfile an empty list keeps the old elements instead.
        return array.Select(item => RecordMapper.Read<T>(item)).ToList();
    }

    public static bool MatchIdentifier(Card a, Card b) => a.CardId == b.CardId;

    /// <summary>
    /// Ordinal comparison makes ids case-sensitive, and two null ids count as equal.
    /// </summary>
    public static bool MatchIdentifier(Vault a, Vault b) => string.Equals(a.Id, b.Id, StringComparison.Ordinal);

    public static bool MatchIdentifier(Vault a, string id) => string.Equals(a.Id, id, StringComparison.Ordinal);

    public static bool MatchIdentifier(PlusMission a, PlusMission b) => a.InternalId == b.InternalId;

    public static bool MatchIdentifier(PlusMission a, long id) => a.InternalId == id;

    /// <summary>
    /// Both parts must agree: chapter 2 level 3 does not match chapter 2 level 4.
    /// </summary>
    public static bool MatchIdentifier(CampaignResult a, CampaignResult b) => a.ChapterId == b.ChapterId && a.LevelId == b.LevelId;

    public static bool MatchIdentifier(CampaignAwardedReward a, CampaignAwardedReward b) => a.RewardId == b.RewardId;

    static void Apply(JsonNode? list, HashSet<SyncElementType> synced, Func<SyncElementType, JsonObject, bool> rule)
    {
        if (list is not JsonArray entries)
            return;

        foreach (var item in entries)
        {
            if (item is not JsonObject entry || TypeOf(entry) is not { } type)
                continue;

            try
            {
                // The type is recorded after the rule has returned true, so an entry that throws
                // adds nothing to the set. True means the list handles this type, not that an
                // element was found.
                if (rule(type, entry))
                    synced.Add(type);
            }
            catch (RecordMappingException e)
            {
                Log.Error($"backend: a sync entry of type {type} cannot be applied ({e.Message}); skipped");
            }
        }
    }

    /// <summary>
    /// A cast to an enum accepts any integer, so the range is tested first: 14 passes, while 15,
    /// -1, 2.5 and the text "3" give null and Apply skips the entry.
    /// </summary>
    static SyncElementType? TypeOf(JsonObject entry) =>
        entry["type"] is JsonValue value && value.TryGetValue<int>(out var number) && number is >= 0 and <= 14 ? (SyncElementType)number : null;

    static JsonObject DataObject(JsonObject entry) =>
        entry["data"] as JsonObject ?? throw new RecordMappingException("$.data", "not an object");

    static bool ApplyAdd(SyncElementType type, JsonObject entry, PlayerProfile profile)
    {
        switch (type)
        {
            case SyncElementType.playerCards:
                AddSyncElement<Card>(entry, profile.PlayerCards, MatchIdentifier);
                return true;
            case SyncElementType.vaults:
                var vault = AddSyncElement<Vault>(entry, profile.Vaults, MatchIdentifier);
                // Sent at once, while the adds are still running and before ExtractPlayerProfile
                // stores the new profile. A listener that reads the stored profile here still sees
                // the previous one, and a later remove in the same reply does not take the event
                // back.
                EventManager.Instance.SendEvent(new VaultCollected(vault));
                return true;
            case SyncElementType.missionsPlus:
                AddSyncElement<PlusMission>(entry, profile.MissionsPlus, MatchIdentifier);
                return true;
            case SyncElementType.campaignResults:
                AddSyncElement<CampaignResult>(entry, Campaign(profile).Results, MatchIdentifier);
                return true;
            case SyncElementType.campaignAwardedRewards:
                AddSyncElement<CampaignAwardedReward>(entry, Campaign(profile).AwardedRewards, MatchIdentifier);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Stats, harvesters and missions arrive as whole lists and replace the old ones. Cards,
    /// vaults, plus missions and campaign records arrive singly and replace their match; without a
    /// match the profile's list stays the same, yet the type still counts as synced.
    /// </summary>
    static bool ApplyUpdate(SyncElementType type, JsonObject entry, PlayerProfile profile)
    {
        switch (type)
        {
            case SyncElementType.stats:
                profile.Stats = UpdateSyncCollection<PlayerStat>(entry);
                return true;
            case SyncElementType.harvesters:
                profile.Harvesters = UpdateSyncCollection<Harvester>(entry);
                return true;
            case SyncElementType.playerCards:
                TryUpdateSyncElement<Card>(entry, profile.PlayerCards, MatchIdentifier);
                return true;
            case SyncElementType.vaults:
                TryUpdateSyncElement<Vault>(entry, profile.Vaults, MatchIdentifier);
                return true;
            case SyncElementType.missions:
                profile.Missions = UpdateSyncCollection<Mission>(entry);
                return true;
            case SyncElementType.dailyAccumulators:
                // The whole object is replaced, so counters the entry leaves out are not carried
                // over from the old one.
                profile.DailyAccumulators = RecordMapper.Read<DailyAccumulators>(DataObject(entry));
                return true;
            case SyncElementType.missionsPlus:
                TryUpdateSyncElement<PlusMission>(entry, profile.MissionsPlus, MatchIdentifier);
                return true;
            case SyncElementType.challenge:
                ApplyChallenge(DataObject(entry), profile);
                return true;
            case SyncElementType.campaignResults:
                TryUpdateSyncElement<CampaignResult>(entry, Campaign(profile).Results, MatchIdentifier);
                return true;
            case SyncElementType.guildVault:
                ApplyGuildVault(DataObject(entry), profile);
                return true;
            case SyncElementType.campaignAwardedRewards:
                TryUpdateSyncElement<CampaignAwardedReward>(entry, Campaign(profile).AwardedRewards, MatchIdentifier);
                return true;
            case SyncElementType.bonusVault:
                ApplyBonusVault(DataObject(entry), profile);
                return true;
            default:
                return false;
        }
    }

    static bool ApplyRemove(SyncElementType type, JsonObject entry, PlayerProfile profile)
    {
        switch (type)
        {
            case SyncElementType.vaults:
                RemoveSyncElement<Vault>(entry, profile.Vaults, MatchIdentifier);
                return true;
            case SyncElementType.missionsPlus:
                RemoveSyncElement<PlusMission>(entry, profile.MissionsPlus, MatchIdentifier);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Creates the campaign record on first use, so a campaign entry also works on a profile that
    /// came without one.
    /// </summary>
    static CampaignInfo Campaign(PlayerProfile profile) => profile.CampaignInfo ??= new CampaignInfo();

    /// <summary>Sets the challenge values the entry holds; absent ones (and ones that are no whole number) stay.</summary>
    static void ApplyChallenge(JsonObject data, PlayerProfile profile)
    {
        // Each value is tested on its own, so an entry with just "challengeRefreshTs" moves the
        // time and leaves the other two. A number too large for an int fails the test and the old
        // value stays.
        if (data["activeChallenge"] is JsonValue active && active.TryGetValue<int>(out var activeChallenge))
            profile.ActiveChallenge = activeChallenge;
        if (data["challengeRefreshTs"] is JsonValue refresh && refresh.TryGetValue<long>(out var refreshTs))
            profile.ChallengeRefreshTs = refreshTs;
        if (data["completedChallengePortals"] is JsonValue portals && portals.TryGetValue<int>(out var completed))
            profile.CompletedChallengePortals = completed;
    }

    /// <summary>A vault with an end time becomes the guild's vault; one without clears it. Without a guild nothing changes.</summary>
    static void ApplyGuildVault(JsonObject data, PlayerProfile profile)
    {
        // Read before the guild check, so a malformed vault is logged even for a player without a
        // guild.
        var vault = RecordMapper.Read<GuildVault>(data["guildVault"] as JsonObject ?? throw new RecordMappingException("$.data.guildVault", "not an object"));
        if (profile.Guild == null)
            return;

        profile.Guild.GuildVault = vault.EndTs != 0 ? vault : null;
    }

    /// <summary>Adds "amount" points to the bonus item of "category" ("mission" or "goddessChallenge").</summary>
    /// <remarks>
    /// NOTE: the bonus vault may be the previous profile's object (carried over); it is copied before the points
    /// change, so the previous profile keeps its own points.
    /// </remarks>
    static void ApplyBonusVault(JsonObject data, PlayerProfile profile)
    {
        if (profile.BonusVault == null)
            return;

        var category = data["category"] is JsonValue c && c.TryGetValue<string>(out var text) ? text : null;
        // A missing or non-integer amount counts as 0, which leaves the points as they are.
        var amount = data["amount"] is JsonValue a && a.TryGetValue<int>(out var number) ? number : 0;
        if (category is not ("mission" or "goddessChallenge"))
            return;

        var old = profile.BonusVault;
        // Both items are copied as well, because the points live in them and a shared item would
        // still change the previous profile. The copy is made member by member, so a member added
        // to BonusVault must be added here or its value is lost.
        var copy = new BonusVault
        {
            _id = old._id,
            Mission = old.Mission == null ? null : new BonusItem { Points = old.Mission.Points },
            GoddessChallenge = old.GoddessChallenge == null ? null : new BonusItem { Points = old.GoddessChallenge.Points },
        };
        profile.BonusVault = copy;

        // With 40 mission points and an amount of 15 the copy ends at 55 while the old object
        // keeps 40; a missing item starts from 0 and ends at 15.
        if (category == "mission")
            (copy.Mission ??= new BonusItem { Points = 0 }).Points += amount;
        else
            (copy.GoddessChallenge ??= new BonusItem { Points = 0 }).Points += amount;
    }
}
