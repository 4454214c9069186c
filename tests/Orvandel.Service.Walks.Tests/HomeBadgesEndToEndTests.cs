using System.Text.Json.Nodes;
using BrenkCommon.Client;
using ZorvClient;
using ZorvClient.UI;
using static Orvandel.Service.Tests.RunningGame;

namespace Orvandel.Service.Tests;

/// <summary>
/// The home screen's collections and missions badges in the running game, against the embedded service: each lights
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
    public void The_missions_and_collections_badges_follow_the_synced_profile()
    {
        GameEntry.Install(game.Engine);
        var home = game.Home();
        Assert.NotNull(home.MissionsBadge);
        Assert.NotNull(home.CollectionsBadge);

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
        Assert.True(Top is YourFortressScreen { IsInShownState: true });
    }
}
