using BrenkCommon.Client.Audio;
using Orvandel.Engine;

namespace ZorvClient.UI;

/// <summary>
/// The sounds of the results reveal, by the clip names the content build gives them (gamedata/audio/sounds.json):
/// a rising chime for each star the attacker earned, the outcome as the player lived it, and the vault's sound when
/// a vault was won. They play as interface sounds; nothing plays before the audio manager is up.
/// </summary>
public static class ResultsSounds
{
    public const string Win = "results_win";
    public const string Lose = "results_lose";
    public const string Reward = "results_reward";

    /// <summary>One chime per star, rising.</summary>
    public static readonly IReadOnlyList<string> Stars = ["results_star1", "results_star2", "results_star3"];

    /// <summary>Every clip named here.</summary>
    public static IEnumerable<string> All => [Win, Lose, Reward, .. Stars];

    public static void Play(string clip)
    {
        if (!BrenkAudioManager.Initialized || AudioManager.Instance is not { } manager)
            return;
        manager.PlaySimpleUIAudio(GameSounds.World(clip, MixerType.UI), null);
    }
}
