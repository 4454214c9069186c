using BrenkCommon.Client.Audio;
using Orvandel.Engine;

namespace ZorvClient.UI;

/// <summary>
/// The sounds of a vault's opening, by the clip names the content build gives them (gamedata/audio/sounds.json):
/// the vault springing open, a reveal for each card (three rising notes taken in turn, so a run of cards climbs) and
/// for gold, the swell when juicing is bought and a sparkle for each juiced card as its copies fly in. All play as
/// interface sounds in the vault-reward group; nothing plays before the audio manager is up.
/// </summary>
public static class VaultSounds
{
    public const string Open = GameSounds.VaultOpen;
    public const string RevealGold = "vault_reveal_gold";
    public const string Juice = "vault_juice";
    public const string JuicedCard = "vault_juiced";

    /// <summary>The card reveals, used in turn.</summary>
    public static readonly IReadOnlyList<string> RevealCards = ["vault_reveal_card1", "vault_reveal_card2", "vault_reveal_card3"];

    /// <summary>Every clip named here.</summary>
    public static IEnumerable<string> All => [Open, RevealGold, Juice, JuicedCard, .. RevealCards];

    /// <summary>The reveal of a reward: gold's, the card reveal at <paramref name="cardIndex"/> (wrapping round), or none for other rewards.</summary>
    public static string? RevealClip(int rewardType, int cardIndex) => rewardType switch
    {
        VaultRewardRules.RewardGold => RevealGold,
        VaultRewardRules.RewardCard => RevealCards[(int)((uint)cardIndex % (uint)RevealCards.Count)],
        _ => null,
    };

    /// <summary>Plays a clip as an interface sound (none for null, or while the audio manager is down).</summary>
    public static void Play(string? clip)
    {
        if (clip == null || !BrenkAudioManager.Initialized || AudioManager.Instance is not { } manager)
            return;
        manager.PlaySimpleUIAudio(GameSounds.World(clip, MixerType.VaultReward), null);
    }
}
