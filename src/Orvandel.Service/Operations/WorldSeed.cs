/*
 * Fills a store with a fixed set of bot guilds and lone bot players, and makes further bots on
 * request. Ensure does the seeding inside the caller's transaction and uses a marker in the store
 * to run it once; EnsureOnce wraps it in a transaction of its own and remembers success in memory.
 * Every bot, seeded or made for a season bracket, goes through the last AddBot overload, which
 * starts from a new player's profile, overwrites the bot's values, and writes the account, the bot
 * mark and the profile. Fortress layouts come from JSON files in the built-in data folder.
 */
using System.Text.Json.Nodes;
using Orvandel.Engine;
using Orvandel.Service.Store;
using static Orvandel.Service.Operations.OperationKit;

namespace Orvandel.Service.Operations;

/// <summary>
/// The built-in world a lone player finds: a few guilds with bot members (marked as bots in the store), their
/// wall, and bot players whose fortresses are the built-in opponents. Made once per store, in the transaction of the
/// first request that searches, joins or ranks.
/// </summary>
public sealed class WorldSeed(ProfileFactory profiles)
{
    public const string SeedName = "builtInWorld";

    sealed record BotGuild(string Name, string Description, string JoinMethod, int MedalRequirement, (string Name, int Medals, int League, string Fortress)[] Members);

    /// <summary>
    /// Order matters here: the first member of each guild becomes its leader, and bots are numbered
    /// through the guilds and then the loners, so inserting one shifts the ids of those after it.
    /// The seven guild members take numbers 1 to 7, Wandering Hal 8 and Nessa 9.
    /// </summary>
    static readonly BotGuild[] guilds =
    [
        new("Iron Wardens", "New keepers welcome. Raid daily, donate often.", "open", 0,
            [("Brannoc", 820, 3, "campaign_1_4"), ("Ysolde", 640, 2, "campaign_1_2"), ("Tamsin", 310, 1, "campaign_1_1")]),
        new("Emberhold", "Steady attackers of the southern marches.", "open", 200,
            [("Corvale", 1450, 4, "campaign_2_4"), ("Mirel", 990, 3, "campaign_2_2")]),
        new("Silent Vale", "By request only. Veterans of the long seasons.", "private", 500,
            [("Oskar Thane", 2100, 5, "campaign_3_1"), ("Idris", 1720, 4, "campaign_2_5")]),
    ];

    static readonly (string Name, int Medals, int League, string Fortress)[] loners =
        [("Wandering Hal", 150, 1, "campaign_1_5"), ("Nessa", 480, 2, "campaign_2_1")];

    /// <summary>Makes the world unless the store has it already.</summary>
    /// <summary>
    /// Makes the world in a transaction of its own unless this service has seen it made; for requests that then
    /// only read (a leaderboard), so they need not take the write lock each time.
    /// </summary>
    public void EnsureOnce(IServiceStore store, long nowMs)
    {
        // Two threads may both read false and go on; the second then finds the marker in the store
        // and adds nothing.
        if (Volatile.Read(ref known))
            return;
        store.Run(tx =>
        {
            Ensure(tx, nowMs);
            return 0;
        });
        // Set only after Run has returned, so a failed transaction leaves it false and the next
        // call tries again.
        Volatile.Write(ref known, true);
    }

    /// <summary>
    /// Belongs to this instance, not to the store, and is never reset.
    /// </summary>
    bool known;

    public void Ensure(IStoreTransaction tx, long nowMs)
    {
        if (tx.Social.IsSeeded(SeedName))
            return;
        // The first check spares an already seeded store the lock. The check is repeated under the
        // lock because another transaction may have seeded the world in between.
        tx.Social.LockSeeding();
        if (tx.Social.IsSeeded(SeedName))
            return;

        var botNumber = 0;
        foreach (var guild in guilds)
        {
            // The guild's key comes from its name alone: "Iron Wardens" gives
            // "bot-guild-iron-wardens". Names differing only in case would collide.
            var hash = "bot-guild-" + guild.Name.ToLowerInvariant().Replace(' ', '-');
            var document = new JsonObject
            {
                ["hash"] = hash,
                ["name"] = guild.Name,
                ["description"] = guild.Description,
                ["joinMethod"] = guild.JoinMethod,
                ["medalRequirement"] = guild.MedalRequirement,
                ["region"] = new JsonObject { ["regionId"] = 1, ["regionName"] = "$REGION_NORTH" },
                ["banner"] = new JsonObject { ["frame"] = "banner_frame_01", ["backgroundPrimaryColor"] = "3A5A8CFF", ["backgroundSecondaryColor"] = "D8C27AFF" },
                ["createdTs"] = nowMs,
                ["updatedTs"] = nowMs,
                ["utcOffset"] = 0,
            };

            string? leader = null;
            for (var i = 0; i < guild.Members.Length; i++)
            {
                var user = AddBot(tx, ++botNumber, guild.Members[i], nowMs);
                // The guild is saved in the first pass because its document needs the leader's id,
                // and so that it exists before a member is attached. A guild therefore needs at
                // least one member.
                if (i == 0)
                {
                    leader = user;
                    document["createdPlayerId"] = user;
                    tx.Social.SaveGuild(hash, guild.Name, document.ToJsonString(), isBot: true, nowMs);
                }

                // Adding i gives the members distinct, increasing times in list order.
                tx.Social.SetMember(user, hash, i == 0 ? GuildOperations.Leader : GuildOperations.Member, nowMs + i);
            }

            tx.Social.AddWallMessage(hash, sticky: true, nowMs, new JsonObject
            {
                ["type"] = "Message",
                ["createdTs"] = nowMs,
                ["sticky"] = true,
                ["authorId"] = leader,
                ["message"] = guild.Description,
                ["data"] = new JsonObject { ["authorName"] = guild.Members[0].Name },
            }.ToJsonString());
        }

        foreach (var loner in loners)
            AddBot(tx, ++botNumber, loner, nowMs);

        tx.Social.MarkSeeded(SeedName, nowMs);
    }

    /// <summary>
    /// Number 1 gives "bot0001" and 17 zeros, 24 characters in all; the length holds up to number
    /// 9999.
    /// </summary>
    string AddBot(IStoreTransaction tx, int number, (string Name, int Medals, int League, string Fortress) bot, long nowMs) =>
        AddBot(tx, $"bot{number:D4}" + new string('0', 17), "bot-device-" + number, bot, nowMs, null);

    /// <summary>A bot player made to fill a season bracket: a built-in fortress, the given medals, placed in the bracket.</summary>
    public string AddBracketBot(IStoreTransaction tx, string user, (string Name, int Medals, int League, string Fortress) bot, JsonObject bracket, long nowMs) =>
        AddBot(tx, user, "bracket-bot-" + user, bot, nowMs, bracket);

    string AddBot(IStoreTransaction tx, string user, string device, (string Name, int Medals, int League, string Fortress) bot, long nowMs, JsonObject? bracket)
    {
        var profile = profiles.NewProfile(user, nowMs);
        // A JsonNode can have only one parent, so the profile gets a copy and the caller's bracket
        // stays usable for further bots.
        if (bracket != null)
            profile["seasonLeagueBracket"] = bracket.DeepClone();
        profile["playerName"] = bot.Name;
        profile["medals"] = bot.Medals;
        profile["leagueLevel"] = bot.League;
        // League 3 gives level 6; league 0 would give level 1.
        profile["level"] = Math.Max(bot.League * 2, 1);
        profile["playerType"] = "NPC";
        if (LoadFortress(bot.Fortress) is { } layout)
            profile["fortress"]!["data"] = layout;

        tx.CreateAccount(new Account(user, device, nowMs), bot.Name);
        tx.Social.MarkBot(user);
        SaveProfile(tx, user, profile, nowMs);
        return user;
    }

    static JsonObject? LoadFortress(string name)
    {
        var path = Path.Combine(BuiltInResources.DataFolder, ZorvCore.DefaultFortress.Folder, name + ".json");
        try
        {
            // A file that parses but has no "Rooms" array gives null without a warning; the caller
            // then leaves the default fortress in the profile.
            return JsonNode.Parse(File.ReadAllText(path)) is JsonObject layout && layout["Rooms"] is JsonArray ? layout : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Log.Warning($"service: the bot fortress {name} cannot be read ({e.Message}); the bot keeps the default one");
            return null;
        }
    }
}
