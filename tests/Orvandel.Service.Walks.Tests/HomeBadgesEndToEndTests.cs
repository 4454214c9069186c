using System.Text.Json.Nodes;
using BrenkCommon.Client;
using ZorvClient;
using ZorvClient.UI;
using ZorvCore;
using static Orvandel.Service.Tests.RunningGame;

namespace Orvandel.Service.Tests;

/// <summary>
/// The home screen's collections, missions and guild badges in the running game, against the embedded service: each lights
/// and goes out as the player's stored profile changes and the game syncs it.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class HomeBadgesEndToEndTests : IDisposable
{
    readonly RunningGame game = new(new() { WaitSeconds = 60 });

    public void Dispose() => game.Dispose();

    static JsonObject Mission(int id, bool complete) => new()
    {
        ["missionId"] = id, ["type"] = 0, ["slot"] = id, ["requiredCount"] = 3, ["requiredComplete"] = complete ? 3 : 1, ["complete"] = complete,
    };

    [Fact]
    public void The_missions_collections_and_guild_badges_follow_the_synced_profile()
    {
        GameEntry.Install(game.Engine);
        var home = game.Home();
        Assert.NotNull(home.MissionsBadge);
        Assert.NotNull(home.CollectionsBadge);
        Assert.NotNull(home.GuildBadge);

        // A daily mission still to do lights the missions button once the missions are open to the player; done (and
        // no mission vault waiting), it goes out.
        game.ChangeStoredProfile(profile =>
        {
            profile["level"] = 1;
            profile["missions"] = new JsonArray(Mission(1, false));
        });
        game.Steps(2);
        Assert.False(home.MissionsBadge!.AnyShown, "the missions button is lit below the missions' unlock level");
        game.ChangeStoredProfile(profile =>
        {
            profile["level"] = 2;
            profile["missions"] = new JsonArray(Mission(1, false), Mission(2, true));
            profile["missionsPlus"] = new JsonArray();
            profile["vaults"] = new JsonArray();
        });
        game.Steps(2);
        Assert.True(home.MissionsBadge!.AnyShown, "a daily mission to do does not light the missions button");
        game.ChangeStoredProfile(profile => profile["missions"] = new JsonArray(Mission(1, true), Mission(2, true)));
        game.Steps(2);
        Assert.False(home.MissionsBadge.AnyShown, "the missions button stays lit with every mission done");

        // Copies and gold enough for a card's next level light the collections button; without the gold it goes out.
        game.ChangeStoredProfile(profile =>
        {
            foreach (var card in profile["playerCards"]!.AsArray().OfType<JsonObject>())
                card["count"] = 500;
            profile["gold"] = 50_000_000;
        });
        game.StepUntil(() => home.CollectionsBadge!.AnyShown, "the collections badge");
        game.ChangeStoredProfile(profile => profile["gold"] = 0);
        game.StepUntil(() => !home.CollectionsBadge!.AnyShown, "the collections badge to go out");

        // A guild reward vault waiting among the player's vaults lights the guild button; opened, it goes out while
        // another vault waits.
        Assert.False(home.GuildBadge!.AnyShown, "the guild button is lit with no guild vault waiting");
        game.ChangeStoredProfile(profile => Orvandel.Service.Operations.Rewards.AddVault(profile, GuildUtilities.GuildVaultTier, 0, type: 3));
        game.StepUntil(() => home.GuildBadge.AnyShown, "the guild badge");
        // opened, it leaves the list (an empty list would read as unchanged, so another vault stays)
        game.ChangeStoredProfile(profile =>
        {
            profile["vaults"] = new JsonArray();
            Orvandel.Service.Operations.Rewards.AddVault(profile, 1, 0);
        });
        game.StepUntil(() => !home.GuildBadge.AnyShown, "the guild badge to go out");
        Assert.True(Top is YourFortressScreen { IsInShownState: true });
    }
}
