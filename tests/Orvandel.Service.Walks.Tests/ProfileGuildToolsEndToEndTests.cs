/*
 * Runs one scenario with two players on the same embedded service: the leader is the running game,
 * the other member a raw connection that sends events without a screen. Membership is set up
 * through backend calls first, and the clicks start once the leader's own profile lists the
 * member. From there each step follows the same path: click, confirm where a dialog opens, step
 * the game until the profile's guild widgets show the new state, then compare with the service's
 * store. The steps build on each other, since the invitation needs the kick and the withdrawal
 * needs the invitation.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using ZorvClient.Backend;
using ZorvClient.UI;
using ZorvClient.UI.Social;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static Orvandel.Service.Tests.RunningGame;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// A scripted player in the running game, headless, against the embedded service, with the pointer through the
/// engine's input. It leads a guild another player has joined; from the guild screen's members it opens that
/// member's profile, promotes the member (the service stores the rank, and demoting becomes possible), kicks the
/// member (stored), then invites the now guildless player and withdraws the invitation, each step confirmed in the
/// service's store and on the profile's guild row.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class ProfileGuildToolsEndToEndTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the clock exists when the game's
    /// options take it.
    /// </summary>
    readonly FakeServiceClock clock = new(DateTime.UtcNow);
    readonly RunningGame game;

    public ProfileGuildToolsEndToEndTests() => game = new RunningGame(new() { Clock = clock, ForgetServiceHost = true });

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Looked up at each use, because the manager's instance must exist first; the test calls it
    /// only after Home() has returned.
    /// </summary>
    static IBackendCommunicator Communicator => BackendManager.Instance!.Communicator!;

    /// <summary>
    /// Turns a callback call into a blocking one by stepping the game until the callback has
    /// delivered a reply. A null reply would count as no answer and keep the wait going; a reply
    /// with errors fails the test under the name in what.
    /// </summary>
    T Ask<T>(Action<Action<T>> call, string what)
        where T : BackendResponse
    {
        T? reply = null;
        call(r => reply = r);
        game.StepUntil(() => reply != null, what);
        Assert.False(reply!.BaseResponse.HasErrors, what + ": " + reply.BaseResponse.ErrorContainer);
        return reply;
    }

    /// <summary>
    /// Presses button 0, which is the accepting choice in the kick, invite and withdraw dialogs.
    /// The wait for the shown state comes first because the dialog opens some frames after the
    /// click that asks for it.
    /// </summary>
    void Confirm(string what)
    {
        game.StepUntil(() => TopDialog is MultiOptionDialog { IsInShownState: true }, what);
        game.Click(((MultiOptionDialog)TopDialog!).GetButton(0), what + "'s first button");
    }

    [Fact]
    public void ALeaderPromotesKicksInvitesAndWithdrawsFromAMembersProfile()
    {
        GameEntry.Install(game.Engine);
        var home = game.Home();
        game.ChangeStoredProfile(profile =>
        {
            profile["level"] = 5;
            profile["gold"] = 20000;
        });
        // The guild is private, so the second player gets in by request, approval and join, in
        // that order.
        Ask<BackendResponse.GetGuildResponse>(r => Communicator.CreateGuild(new Guild { Name = "Dusk Lanterns", Description = "d", JoinMethod = "private" }, r), "the founding");
        var hash = LocalPlayer.Instance!.Profile!.Guild!.Hash!;

        var mate = new RawConnection(game.Embedded.Service);
        var mateId = mate.Authenticate("device-mate")["userId"]!.GetValue<string>();
        mate.Event("UpdatePlayerName", new JsonObject { ["playerName"] = "Mate" });
        Assert.Null(RawConnection.ErrorCode(mate.Event("RequestInviteToGuild", new JsonObject { ["guildHash"] = hash })));
        Ask<BackendResponse.BasicResponse>(r => Communicator.ApproveInvite(mateId, hash, true, r), "the approval");
        Assert.Null(RawConnection.ErrorCode(mate.Event("JoinGuild", new JsonObject { ["guildHash"] = hash })));
        // The join went through the other connection, so the leader's local guild learns of it
        // later; the guild screen is opened only after that.
        game.StepUntil(() => LocalPlayer.Instance.Profile.Guild?.MemberRanks.ContainsKey(mateId) == true, "the member in the local guild");
        // Reads the service's store, not the client. A player without a membership gives -1, which
        // is how the kick is proved below.
        int StoredRank() => game.Embedded.Store.Run(tx => tx.Social.FindMember(mateId))?.Rank ?? -1;

        game.Click(home.GuildButton!, "the guild button");
        game.StepUntil(() => Current == typeof(States.GameModeGuildState) && Top is GuildScreen { IsInShownState: true, Waiting: false }, "the guild screen");
        var guild = (GuildScreen)Top!;
        game.Click(guild.MembersTabButton!, "the members tab");
        game.StepUntil(() => guild.MemberRows.Any(r => r.Member?.PlayerId == mateId) && !guild.Waiting, "the member list");
        game.Click(guild.MemberRows.First(r => r.Member?.PlayerId == mateId).Button!, "the member's row");
        game.StepUntil(() => Top is PlayerProfileScreen { IsInShownState: true }, "the member's profile");
        var profile = (PlayerProfileScreen)Top!;
        var tools = profile.Guild!;
        game.StepUntil(() => tools.ToolsShown && tools.PromoteButton!.Interactable && tools.KickButton!.Interactable, "the allowed tools");
        // The new member's starting rank leaves nothing to demote to, so this button turning
        // interactable later marks the promotion.
        Assert.False(tools.DemoteButton!.Interactable);
        Assert.Equal("Dusk Lanterns", tools.GuildNameText);

        game.Click(tools.PromoteButton, "the promote button");
        game.StepUntil(() => !tools.Waiting && tools.DemoteButton.Interactable, "the promotion and the new rights", detail: () => $"{tools.StatusText} shown={tools.ToolsShown} tools={tools.PromoteButton!.Interactable},{tools.DemoteButton.Interactable},{tools.KickButton!.Interactable} local={LocalPlayer.Instance!.Profile!.Guild?.MemberRanks.GetValueOrDefault(mateId)} stored={StoredRank()}");
        Assert.Equal((int)MemberRank.veteran, StoredRank());
        Assert.Equal(SocialViews.Localize(ProfileGuildWidgets.PromotedKey), tools.StatusText);

        game.Click(tools.KickButton!, "the kick button");
        Confirm("the kick dialog");
        // The same profile stays open: its member tools disappear and its action becomes Invite.
        game.StepUntil(() => !tools.Waiting && !tools.ToolsShown && tools.Action == ProfileGuildAction.Invite, "the kick and the invitation offered", detail: () => tools.StatusText);
        Assert.Equal(-1, StoredRank());

        game.Click(tools.ActionButton!, "the invite button");
        Confirm("the invite dialog");
        // One button serves both inviting and withdrawing, so Action must have changed before it
        // is clicked again.
        game.StepUntil(() => !tools.Waiting && tools.Action == ProfileGuildAction.Withdraw, "the invitation and its withdrawal offered", detail: () => tools.StatusText);
        bool Invited() => game.Embedded.Store.Run(tx => tx.Social.InvitesOf(mateId)).Any(i => i.GuildHash == hash);
        Assert.True(Invited());

        game.Click(tools.ActionButton!, "the withdraw button");
        Confirm("the withdraw dialog");
        game.StepUntil(() => !tools.Waiting && tools.Action == ProfileGuildAction.Invite, "the withdrawn invitation", detail: () => tools.StatusText);
        Assert.False(Invited());

        game.PressEscape();
        game.StepUntil(() => Top is GuildScreen { IsInShownState: true }, "the guild screen again");
    }
}
