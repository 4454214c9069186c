using Orvandel.Game.Tests.Backend;
using ZorvCore.Backend;
using static ZorvCore.Backend.BackendResponse;

namespace Orvandel.Game.Tests.Flow;

/// <summary>
/// A communicator for the start-up and fortress-view tests: the version report and the guild request are recorded
/// and answered by the test (at once, or later with <see cref="AnswerGuild"/>); everything else fails loudly.
/// </summary>
sealed class ScriptedCommunicator : FakeCommunicator, IBackendCommunicator
{
    public List<Action<BasicResponse>> VersionReplies { get; } = [];

    public List<string> GuildRequests { get; } = [];

    readonly List<Action<GetGuildResponse>> guildReplies = [];

    /// <summary>When set, version reports are answered inside the call: with an error when true.</summary>
    public bool? AnswerVersionsAtOnceWithError { get; set; }

    public List<KeyValuePair<string, int>> LastVersions { get; } = [];

    public new void SetVersionInfo(IEnumerator<KeyValuePair<string, int>> assetBundleVersionsEnumerator, Action<BasicResponse> callback)
    {
        LastVersions.Clear();
        while (assetBundleVersionsEnumerator.MoveNext())
            LastVersions.Add(assetBundleVersionsEnumerator.Current);
        if (AnswerVersionsAtOnceWithError is { } error)
            callback(Reply(error));
        else
            VersionReplies.Add(callback);
    }

    public new void GetMyGuildInfo(string guildHash, Action<GetGuildResponse> callback)
    {
        GuildRequests.Add(guildHash);
        guildReplies.Add(callback);
    }

    public void AnswerGuild(bool withError)
    {
        var reply = guildReplies[0];
        guildReplies.RemoveAt(0);
        reply(new GetGuildResponse(Base(withError), null));
    }

    public static BasicResponse Reply(bool withError) => new(Base(withError));

    static BaseResponseData Base(bool withError) =>
        new(withError, withError ? new ErrorContainer { Code = "SERVER_ERROR", Message = "scripted failure" } : new ErrorContainer());
}
