using BrenkCommon.Core;
using System.Text.Json.Nodes;
using Orvandel.Engine;
using ZorvCore.Backend.Model;

namespace ZorvCore.Backend;

/// <summary>Keeping a player profile on the device: the default profile, tutorial completions, rewards.</summary>
public static class NoBackendCommunicatorUtilities
{
    static NoBackendCommunicatorUtilities() => ProcessState.Register(() =>
    {
        LeagueStartingMedals = NoStartingMedals;
    });

    public const string DefaultProfileResource = "Saves/NoBackendDefaultProfile";
    public const string TutorialCompletionsKey = "TutorialCompletions";

    public static _id NewID() => new() { Oid = Guid.NewGuid().ToString() };

    /// <summary>The device preference that keeps the offline player's id from one start to the next.</summary>
    public const string OfflinePlayerIdKey = "NoBackendPlayerId";

    /// <summary>
    /// The offline player's id: made on this device's first offline start and kept in the preferences, so every
    /// offline start is the same player (as a known device is to the service).
    /// </summary>
    public static string OfflinePlayerId()
    {
        var id = Preferences.GetString(OfflinePlayerIdKey);
        if (id.Length > 0)
            return id;

        id = NewID().Oid ?? "";
        Preferences.SetString(OfflinePlayerIdKey, id);
        return id;
    }

    /// <summary>
    /// The starting medals of a league level (counting from 1), or none for a level the league rules do not have.
    /// The league rules install it once they are read; until then no level exists.
    /// </summary>
    public static Func<int, int?> LeagueStartingMedals { get; set; } = NoStartingMedals;

    static int? NoStartingMedals(int leagueLevel) => null;

    /// <summary>
    /// The highest league level L such that every level from 1 to L exists and starts at most at
    /// <paramref name="medalCount"/> medals; 0 when even level 1 needs more.
    /// </summary>
    public static int GetLeagueLevelForMedalCount(int medalCount) => GetLeagueLevelForMedalCount(medalCount, LeagueStartingMedals);

    public static int GetLeagueLevelForMedalCount(int medalCount, Func<int, int?> startingMedals)
    {
        ArgumentNullException.ThrowIfNull(startingMedals);
        var level = 0;
        while (level < 10_000 && startingMedals(level + 1) is { } needed && needed <= medalCount)
            level++;
        return level;
    }

    /// <summary>
    /// The built-in default profile (exact member names) with the given id, the tutorial completions kept on the
    /// device and the default fortress; none (logged) when the built-in content lacks it or it cannot be read.
    /// </summary>
    public static PlayerProfile? GetNewProfile(string id)
    {
        var text = BuiltInResources.LoadText(DefaultProfileResource);
        if (text == null)
        {
            Log.Error($"offline: the built-in resource \"{DefaultProfileResource}\" is missing");
            return null;
        }

        PlayerProfile profile;
        try
        {
            profile = RecordMapper.Read<PlayerProfile>(text, RecordKeyMode.ExactName);
        }
        catch (RecordMappingException e)
        {
            Log.Error($"offline: the default profile cannot be read ({e.Message})");
            return null;
        }

        profile.Id = id;
        profile.PlayerId = id;
        profile.CreatedTs = BackendManager.UtcNowServerAdjustedTs;
        profile.CompletedTutorials = LoadTutorialCompletionKeys();
        DefaultFortress.EnsureFortress(profile);
        return profile;
    }

    public static List<string> LoadTutorialCompletionKeys() =>
        [.. Preferences.GetString(TutorialCompletionsKey).Split(',', StringSplitOptions.RemoveEmptyEntries)];

    public static void SaveTutorialCompletionKeys(IEnumerable<string> completionKeys) =>
        Preferences.SetString(TutorialCompletionsKey, string.Join(",", completionKeys ?? []));

    /// <summary>A deep copy through JSON, without the computed decks, read back with exact member names.</summary>
    public static PlayerProfile CopyProfile(PlayerProfile inProfile)
    {
        ArgumentNullException.ThrowIfNull(inProfile);
        var json = JsonNode.Parse(RecordMapper.Write(inProfile))!.AsObject();
        json.Remove("CurrentRaidParty");
        json.Remove("FortressDeck");
        return RecordMapper.Read<PlayerProfile>(CleanEmptyBaseModelId(json), RecordKeyMode.ExactName);
    }

    /// <summary>In every object holding both "Id" and "_id": drops "Id", and "_id" too when it is null.</summary>
    public static JsonNode? CleanEmptyBaseModelId(JsonNode? data)
    {
        switch (data)
        {
            case JsonArray array:
                foreach (var item in array)
                    CleanEmptyBaseModelId(item);
                break;
            case JsonObject obj:
                if (obj.ContainsKey("Id") && obj.ContainsKey("_id"))
                {
                    obj.Remove("Id");
                    if (obj["_id"] == null)
                        obj.Remove("_id");
                }

                foreach (var (_, value) in obj)
                    CleanEmptyBaseModelId(value);
                break;
        }

        return data;
    }

    public static long UnlockTimeToFutureTime(int unlockTime) => BackendManager.UtcNowServerAdjustedTs + unlockTime;

    /// <summary>
    /// Applies card and currency rewards in order, then caps gold and crystals at the fortress's capacity. Vault
    /// rewards are not applied here: a vault needs the vault rules for its slot and unlock time.
    /// </summary>
    public static void ApplyRewardsToProfile(IEnumerable<Reward> rewards, PlayerProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        foreach (var reward in rewards ?? [])
        {
            if (reward == null)
                continue;

            switch (reward.Type)
            {
                case 1: AddCardCountToProfile(profile, reward.TypeId, reward.Count); break;
                case 2: profile.Crowns += reward.Count; break;
                case 3: profile.Gold += reward.Count; break;
                case 4: profile.Crystals += reward.Count; break;
                case 6: profile.Medals += reward.Count; break;
            }
        }

        ClampProfileCurrency(profile);
    }

    public static void AddCardCountToProfile(PlayerProfile profile, int cardId, int count)
    {
        var card = profile.GetPlayerCard(cardId);
        if (card != null)
            card.Count += count;
        else
            profile.PlayerCards.Add(new Card { _id = NewID(), CardId = cardId, Count = count, Level = 1 });
    }

    public static void ClampProfileCurrency(PlayerProfile profile)
    {
        CoreUtilities.CalculateFortressCapacity(profile.FortressDeck, out var goldCapacity, out var crystalCapacity);
        // NOTE: without rules data (or a fortress) the capacity is 0; that says nothing about the stores, so the
        // amounts are then left as they are instead of being wiped.
        if (goldCapacity > 0)
            profile.Gold = Math.Min(profile.Gold, goldCapacity);
        if (crystalCapacity > 0)
            profile.Crystals = Math.Min(profile.Crystals, crystalCapacity);
    }
}
