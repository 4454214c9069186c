using System.Text.Json.Nodes;
using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using ZorvClient.Backend;
using ZorvClient.UI;
using ZorvClient.UI.Social;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using Orvandel.Service.Operations;
using static Orvandel.Service.Tests.RunningGame;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// A scripted player in the running game, headless, against the embedded service, with the pointer through the
/// engine's input. It leads a guild founded today that another player has joined. The members list names every
/// rank, the plain member's too; promoted from that member's profile, the member's row names the new rank once the
/// player is back on the list. No vault runs yet: the vault screen says when the next one opens (when the service
/// opens it), and Donate on a card says why nothing can be given yet instead of doing nothing.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class GuildRanksAndClosedVaultEndToEndTests : IDisposable
{
    // A Tuesday: the guild's vault opens on the tuning's start day, days away.
    readonly FakeServiceClock clock = new(new DateTime(2026, 5, 5, 10, 0, 0, DateTimeKind.Utc));
    readonly RunningGame game;

    public GuildRanksAndClosedVaultEndToEndTests() => game = new RunningGame(new() { Clock = clock, ForgetServiceHost = true });

    public void Dispose() => game.Dispose();

    static IBackendCommunicator Communicator => BackendManager.Instance!.Communicator!;

    T Ask<T>(Action<Action<T>> call, string what)
        where T : BackendResponse
    {
        T? reply = null;
        call(r => reply = r);
        game.StepUntil(() => reply != null, what);
        Assert.False(reply!.BaseResponse.HasErrors, what + ": " + reply.BaseResponse.ErrorContainer);
        return reply;
    }

    [Fact]
    public void TheMembersListNamesEveryRankAtOnceAndTheClosedVaultSaysWhenItOpens()
    {
        GameEntry.Install(game.Engine);
        var home = game.Home();
        game.ChangeStoredProfile(profile =>
        {
            profile["level"] = 8;
            profile["gold"] = 20000;
            foreach (var card in profile["playerCards"]!.AsArray().OfType<JsonObject>())
                card["count"] = 5;
        });
        Ask<BackendResponse.GetGuildResponse>(r => Communicator.CreateGuild(new Guild { Name = "Dusk Lanterns", Description = "d", JoinMethod = "private" }, r), "the founding");
        var hash = LocalPlayer.Instance!.Profile!.Guild!.Hash!;
        var selfId = LocalPlayer.Instance.Profile.PlayerId!;

        var mate = new RawConnection(game.Embedded.Service);
        var mateId = mate.Authenticate("device-mate")["userId"]!.GetValue<string>();
        mate.Event("UpdatePlayerName", new JsonObject { ["playerName"] = "Mate" });
        Assert.Null(RawConnection.ErrorCode(mate.Event("RequestInviteToGuild", new JsonObject { ["guildHash"] = hash })));
        Ask<BackendResponse.BasicResponse>(r => Communicator.ApproveInvite(mateId, hash, true, r), "the approval");
        Assert.Null(RawConnection.ErrorCode(mate.Event("JoinGuild", new JsonObject { ["guildHash"] = hash })));
        game.StepUntil(() => LocalPlayer.Instance.Profile.Guild?.MemberRanks.ContainsKey(mateId) == true, "the member in the local guild");

        game.Click(home.GuildButton!, "the guild button");
        game.StepUntil(() => Current == typeof(States.GameModeGuildState) && Top is GuildScreen { IsInShownState: true, Waiting: false }, "the guild screen");
        var guild = (GuildScreen)Top!;
        game.Click(guild.MembersTabButton!, "the members tab");
        game.StepUntil(() => guild.MemberRows.Count(r => r.Member != null) == 2 && !guild.Waiting, "the member list");
        GuildScreen.MemberRow Row(string id) => guild.MemberRows.First(r => r.Member?.PlayerId == id);
        Assert.Equal(SocialViews.Localize("$GUILD_RANK_LEADER"), Row(selfId).RankText);
        Assert.Equal(SocialViews.Localize("$GUILD_RANK_MEMBER"), Row(mateId).RankText);

        game.Click(Row(mateId).Button!, "the member's row");
        game.StepUntil(() => Top is PlayerProfileScreen { IsInShownState: true }, "the member's profile");
        var tools = ((PlayerProfileScreen)Top!).Guild!;
        game.StepUntil(() => tools.ToolsShown && tools.PromoteButton!.Interactable, "the promote button");
        game.Click(tools.PromoteButton, "the promote button");
        game.StepUntil(() => !tools.Waiting && tools.DemoteButton!.Interactable, "the promotion", detail: () => tools.StatusText);
        game.PressEscape();
        game.StepUntil(() => Top is GuildScreen { IsInShownState: true, Waiting: false } && Row(mateId).Member != null, "the member list again");
        Assert.Equal(SocialViews.Localize("$GUILD_RANK_VETERAN"), Row(mateId).RankText);
        Assert.Equal(SocialViews.Localize("$GUILD_RANK_LEADER"), Row(selfId).RankText);

        // No vault runs yet: the screen counts down to the service's next opening.
        var founded = game.Embedded.Store.Run(tx => tx.Social.FindGuild(hash))!;
        var foundedTs = JsonNode.Parse(founded.Document)!["createdTs"]!.GetValue<long>();
        int startDay = BrenkCommon.Client.RulesDataSets.GameTuningDataFacade.Instance.GetIntValue(GuildUtilities.GuildVaultStartDayKey);
        var offset = JsonNode.Parse(founded.Document)!["utcOffset"]?.GetValue<int>() ?? 0;
        var opens = DateTimeOffset.FromUnixTimeMilliseconds(GuildOperations.LastVaultStart(foundedTs + GuildOperations.GuildVaultLifetimeMs, offset, startDay)).UtcDateTime;
        Assert.True(opens - clock.UtcNow > TimeSpan.FromDays(1), $"the vault opens at {opens:u}, too soon for this walk");
        game.Click(guild.MyGuildTabButton!, "the my-guild tab");
        Assert.Equal(GuildVaultWidgetState.Closed, guild.VaultWidget);
        game.Click(guild.VaultButton!, "the vault widget");
        game.StepUntil(() => Top is GuildVaultScreen { IsInShownState: true } v && v.Cards.Count > 0, "the vault screen's cards");
        var vault = (GuildVaultScreen)Top!;
        var countdown = GuildWindowRules.Countdown(opens - clock.UtcNow);
        Assert.Equal(SocialViews.Format("$GUILD_VAULT_OPENS_IN", countdown), vault.TimerText);

        game.Click(vault.Slot(0), "the first card");
        Assert.True(vault.PopupOpen);
        Assert.Contains(countdown, vault.PopupText, StringComparison.Ordinal);
        var before = game.StoredProfile().ToJsonString();
        game.Click(vault.DonateOneButton, "donate");
        Assert.Equal(SocialViews.Format(GuildVaultScreen.NotOpenKey, countdown), vault.StatusText);
        Assert.False(vault.Waiting);
        Assert.Equal(before, game.StoredProfile().ToJsonString());
    }
}
