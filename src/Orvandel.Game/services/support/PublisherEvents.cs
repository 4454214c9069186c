using BrenkCommon.Core;

namespace ZorvClient;

/// <summary>
/// A publisher's login SDK asks for its login: the loading screen shows its publisher-login button. This build has
/// no publisher SDK, so nothing sends it; a build with one would.
/// </summary>
public sealed class Morvik2LoginCalled : GameEvent;

/// <summary>
/// A publisher SDK's callback with its arguments, read back whole. The loading screen hides its publisher-login
/// button on "onLoginSuccess" (<see cref="LoginSuccess"/>); nothing else reads it, and nothing in this build sends it.
/// </summary>
public sealed class MorvikCallbackImplEvent(MorvikCallbackImplEvent.MethodParams methodParams) : GameEvent
{
    public const string LoginSuccess = "onLoginSuccess";

    /// <summary>The callback's name and arguments.</summary>
    public readonly record struct MethodParams(
        string MethodName,
        int Code,
        string Msg,
        string AuthInfo,
        string ChannelCode,
        string PayResult,
        string Token,
        string ResponseInfoStr,
        string ResultInfoStr,
        string ErrorInfoStr,
        string QuestionnaireName,
        string GiftInfo,
        int Times,
        int DelayMs,
        int NetBand);

    public MethodParams MethodParamsArg { get; } = methodParams;
}
