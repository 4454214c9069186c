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
    /// sets the server clock offset from its "serverTime", reads the record and its "playerFeatures", copies the
    /// fortress layout text into the fortress, rebinds raid-party cards once the rules data are loaded, and sends
    /// <see cref="PlayerProfileUpdated"/>. Returns the new profile; none when there is no profile or it cannot be read.
    /// </summary>
    /// <remarks>
    /// An unreadable profile is logged and leaves the previous profile in place (no event): replacing it with none
    /// would leave every screen without a profile for the rest of the session.
    /// TODO: reconciliation with the previous profile and the incremental sync entries ("syncData") plug in
    /// between reading and installing; until then a profile is installed as the server sent it.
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

        if (!RecordMapper.TryRead<PlayerProfile>(profileJson, out var profile, out var error))
        {
            Log.Error($"backend: the player profile in a reply cannot be read ({error}); keeping the previous profile");
            return null;
        }

        ReadFeatures(profileJson, profile!);

        if (profileJson["fortress"] is JsonObject fortress && profile!.Fortress != null)
            profile.Fortress.RawData = fortress["data"]?.ToJsonString();

        if (BackendHooks.RulesDataLoaded())
            profile!.FixupRaidPartyCards();

        var store = BackendHooks.LocalProfile;
        var previous = store.Profile;
        store.Profile = profile;
        EventManager.Instance.SendEvent(new PlayerProfileUpdated(previous, profile, new HashSet<SyncElementType>(), false));
        return profile;
    }

    /// <summary>The extraction run on a pushed message's data.</summary>
    public static PlayerProfile? ExtractPlayerProfile(ScriptMessage message) => ExtractPlayerProfile(message?.Data);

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
