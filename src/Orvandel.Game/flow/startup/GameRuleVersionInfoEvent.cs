using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore.Backend;

namespace ZorvCore;

/// <summary>
/// Reports once per start-up which asset-bundle versions the client runs with (the backend adds the rules-data
/// versions), and remembers whether the report was accepted; replays are played only once it was.
/// </summary>
/// <remarks>Not a game event, despite its name: the one-shot transmission and its result.</remarks>
public sealed class GameRuleVersionInfoEvent : Singleton<GameRuleVersionInfoEvent>
{
    /// <summary>Name of the telemetry timing of the transmission.</summary>
    public const string TimingName = "SendVersionInfo";

    bool completed;
    int transmission;

    /// <summary>True once the last transmission got a reply without errors.</summary>
    public bool Completed => completed;

    /// <summary>
    /// Sends the versions. <see cref="Completed"/> is false until the reply arrives and stays false when the reply
    /// has errors (there is no retry). Only the reply to the latest transmission counts.
    /// </summary>
    public void Transmit()
    {
        completed = false;
        var attempt = ++transmission;
        EventManager.Instance.SendEvent(new StartTimingEvent(TimingName));

        var communicator = BackendManager.Instance?.Communicator;
        if (communicator == null)
        {
            Log.Error("GameRuleVersionInfoEvent: no backend communicator; the versions are not reported");
            return;
        }

        var versions = AssetBundleRegister.Instance?.VersionsEnumerator ?? [];
        communicator.SetVersionInfo(versions.ToList().GetEnumerator(), response =>
        {
            // NOTE: a reply to an earlier transmission arriving after a newer one started does not speak for it.
            if (attempt != transmission)
                return;
            if (response == null || response.BaseResponse.HasErrors)
            {
                Log.Warning($"GameRuleVersionInfoEvent: the version report failed: {response?.BaseResponse.ErrorContainer}");
                return;
            }

            completed = true;
            EventManager.Instance.SendEvent(new EndTimingEvent(TimingName));
        });
    }
}
