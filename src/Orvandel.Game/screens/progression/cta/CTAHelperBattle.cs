using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>
/// Derives the battle hub's badges from the profile: per campaign chapter, unopened chapter and level vaults and a
/// level whose next win still pays; the PvP button while a raid vault slot is free; and the hub's root button rolled
/// up from both (any chapter or the PvP button holding a bit lights that bit on the root). All session flags.
/// Recomputed at sign-in and on every profile update, so a win that records a level's reward puts its badge out.
/// </summary>
public sealed class CTAHelperBattle : IGameComponent
{
    /// <summary>The roll-up bits, in the order they are recomputed.</summary>
    public static readonly int[] RollUpBits = [1, 2, 4, 8];

    readonly HashSet<int> chapterIdsWithChapterVaults = [];
    readonly HashSet<int> chapterIdsWithLevelVaults = [];
    readonly HashSet<int> chapterIdsWithLevelRewardsAvailable = [];
    readonly Action<CTACategory, int> onCategory;
    readonly EventHandler onAuthenticated;
    readonly EventHandler onProfile;

    public CTAHelperBattle()
    {
        onCategory = OnCategoryChanged;
        onAuthenticated = (_, _) => OnAuthenticated();
        onProfile = (sender, _) => Refresh((sender as PlayerProfileUpdated)?.Current);
    }

    public static CTAHelperBattle? Instance => LiveInstance<CTAHelperBattle>.Current;

    /// <summary>Service time in milliseconds, the clock the campaign's days are counted by.</summary>
    public Func<long> NowMs { get; set; } = () => CampaignMapScreen.NowMs();

    public IReadOnlySet<int> ChaptersWithChapterVaults => chapterIdsWithChapterVaults;

    public IReadOnlySet<int> ChaptersWithLevelVaults => chapterIdsWithLevelVaults;

    public IReadOnlySet<int> ChaptersWithLevelRewards => chapterIdsWithLevelRewardsAvailable;

    public void Create()
    {
        LiveInstance<CTAHelperBattle>.Publish(this);
        CTACategoryStateChangedEvent.AddListener(onCategory);
        EventManager.Instance.AddListener<DeviceAuthenticationPassed>(onAuthenticated);
        RefreshParentNotifications();
    }

    public void Destroy()
    {
        EventManager.Instance.RemoveListener<PlayerProfileUpdated>(onProfile);
        EventManager.Instance.RemoveListener<DeviceAuthenticationPassed>(onAuthenticated);
        CTACategoryStateChangedEvent.RemoveListener(onCategory);
        LiveInstance<CTAHelperBattle>.Withdraw(this);
    }

    void OnAuthenticated()
    {
        EventManager.Instance.RemoveListener<PlayerProfileUpdated>(onProfile);
        EventManager.Instance.AddListener<PlayerProfileUpdated>(onProfile);
        Refresh(LocalPlayer.Instance?.Profile);
    }

    /// <summary>The campaign vault flags, the campaign reward flags and the free-slot flag, in that order.</summary>
    public void Refresh(PlayerProfile? profile)
    {
        if (profile == null)
            return;
        var structure = Rules(() => CampaignStructureSharedDataFacade.Instance);
        var rewards = Rules(() => CampaignRewardsSharedDataFacade.Instance);
        if (structure != null && rewards != null)
        {
            RefreshCampaignVaultCTAs(profile, structure, rewards);
            RefreshAvailableCampaignBattleRewardCTAs(profile, structure, rewards);
        }

        RefreshAvailablePvpBattleRewardCTAs(profile);
    }

    /// <summary>Chapters with an unopened campaign vault, by the award condition of the vault's reward row.</summary>
    public void RefreshCampaignVaultCTAs(PlayerProfile profile, CampaignStructureSharedDataFacade structure, CampaignRewardsSharedDataFacade rewards)
    {
        chapterIdsWithChapterVaults.Clear();
        chapterIdsWithLevelVaults.Clear();
        foreach (var vault in profile.Vaults ?? [])
        {
            if (vault == null || vault.Type != (int)VaultType.Campaign)
                continue;
            var row = rewards.GetIndex(vault.ContextualData);
            if (row < 0)
                continue;
            switch (rewards.GetAwardCondition(row))
            {
                case CampaignRewardAwardCondition.StarsInChapter:
                    chapterIdsWithChapterVaults.Add(rewards.GetChapterId(row));
                    break;
                case CampaignRewardAwardCondition.LevelComplete:
                    chapterIdsWithLevelVaults.Add(rewards.GetChapterId(row));
                    break;
            }
        }

        var store = CTAComponent.Instance;
        for (var c = 0; c < structure.Count; c++)
        {
            var key = CTAKey.Create(CTACategory.BattleHubCampaignChapterButton, structure.GetChapterID(c));
            store?.Toggle(key, CTAEnumHelper.ToFlags(CTATypeBattle.UnopenedCampaignChapterVaults), chapterIdsWithChapterVaults.Contains(key.Identifier), true);
            store?.Toggle(key, CTAEnumHelper.ToFlags(CTATypeBattle.UnopenedCampaignLevelVaults), chapterIdsWithLevelVaults.Contains(key.Identifier), true);
        }
    }

    /// <summary>Chapters open now with a level whose next win would pay.</summary>
    public void RefreshAvailableCampaignBattleRewardCTAs(PlayerProfile profile, CampaignStructureSharedDataFacade structure, CampaignRewardsSharedDataFacade rewards)
    {
        chapterIdsWithLevelRewardsAvailable.Clear();
        var now = NowMs();
        for (var c = 0; c < structure.Count; c++)
        {
            if (!structure.IsAvailable(c) || CampaignUtilities.GetChapterOverview(structure, profile, c).IsLocked)
                continue;
            var chapterId = structure.GetChapterID(c);
            for (var l = 0; l < structure.GetLevelCount(c) && !chapterIdsWithLevelRewardsAvailable.Contains(chapterId); l++)
            {
                if (WillGetVaultOnNextCompletion(rewards, profile, chapterId, structure.GetLevelID(c, l), now))
                    chapterIdsWithLevelRewardsAvailable.Add(chapterId);
            }
        }

        var store = CTAComponent.Instance;
        for (var c = 0; c < structure.Count; c++)
        {
            var key = CTAKey.Create(CTACategory.BattleHubCampaignChapterButton, structure.GetChapterID(c));
            store?.Toggle(key, CTAEnumHelper.ToFlags(CTATypeBattle.CampaignBattleRewardsAvailable), chapterIdsWithLevelRewardsAvailable.Contains(key.Identifier), true);
        }
    }

    /// <summary>
    /// Whether winning the level now would pay: its reward row's entry for the times given, unless given on the
    /// player's local day already (counted by the profile's "utcOffset", as the service and the level's dialog count it).
    /// </summary>
    public static bool WillGetVaultOnNextCompletion(CampaignRewardsSharedDataFacade rewards, PlayerProfile? profile, int chapterId, int levelId, long nowMs)
    {
        var next = CampaignMapRules.NextReward(rewards, profile?.CampaignInfo, chapterId, levelId, nowMs, profile?.UtcOffset ?? 0);
        return next.WaitForMidnight == null && (next.Rewards.Count > 0 || next.RandomCards > 0);
    }

    /// <summary>The PvP button's flag: on at the first vault slot without a raid vault, off when every slot holds one.</summary>
    public static void RefreshAvailablePvpBattleRewardCTAs(PlayerProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var free = false;
        for (var slot = 0; slot < profile.VaultSlotCount && !free; slot++)
            free = !(profile.Vaults ?? []).Exists(v => v != null && v.Type == (int)VaultType.Raid && v.Slot == slot);
        CTAComponent.Instance?.Toggle(CTAKey.Create(CTACategory.BattleHubPvpButton, 0), CTAEnumHelper.ToFlags(CTATypeBattle.PvpBattleRewardsAvailable), free, true);
    }

    /// <summary>The root button's bit: on while any chapter key or the PvP key holds it.</summary>
    public static void RefreshParentNotifications(int flag)
    {
        if (CTAComponent.Instance is not { } store)
            return;
        var on = store.CountCategory(CTACategory.BattleHubCampaignChapterButton, flag) > 0 || store.CountCategory(CTACategory.BattleHubPvpButton, flag) > 0;
        store.Toggle(CTAKey.Create(CTACategory.BattleHubRootButton, 0), flag, on, true);
    }

    public static void RefreshParentNotifications()
    {
        foreach (var bit in RollUpBits)
            RefreshParentNotifications(bit);
    }

    static void OnCategoryChanged(CTACategory category, int bit)
    {
        if (category is CTACategory.BattleHubCampaignChapterButton or CTACategory.BattleHubPvpButton)
            RefreshParentNotifications(1 << bit);
    }

    static T? Rules<T>(Func<T> read) where T : class
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException)
        {
            Log.Warning("CTAHelperBattle: the campaign's rules data cannot be read: " + e.Message);
            return null;
        }
    }
}
