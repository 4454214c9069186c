using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>
/// The current battle's kind for the rest of the game, from the entry until the exit; every answer comes from its
/// data provider (the entry/exit component), so it always reflects the provider's current fields.
/// </summary>
public sealed class CombatMetadataComponent : IGameComponent
{
    /// <summary>What a battle's metadata is read from.</summary>
    public interface IDataProvider
    {
        bool IsAttackMode { get; }
        bool IsReplay { get; }
        bool SkipMulligan { get; set; }
        int CampaignChapterIndex { get; }
        int CampaignLevelIndex { get; }
        int DefenseIndex { get; }
        int SelectedPortal { get; }
        string RevengeBattleId { get; }
    }

    IDataProvider? dataProvider;

    public static CombatMetadataComponent? Instance => LiveInstance<CombatMetadataComponent>.Current;

    public void SetDataProvider(IDataProvider provider) => dataProvider = provider;

    public bool IsCampaign => CampaignChapterIndex >= 0 && CampaignLevelIndex >= 0;

    public int CampaignChapterIndex => dataProvider?.CampaignChapterIndex ?? -1;

    public int CampaignLevelIndex => dataProvider?.CampaignLevelIndex ?? -1;

    public bool IsReplay => dataProvider?.IsReplay ?? false;

    public bool SkipMulligan
    {
        get => dataProvider?.SkipMulligan ?? false;
        set
        {
            if (dataProvider != null)
                dataProvider.SkipMulligan = value;
        }
    }

    public bool IsAttackMode => dataProvider?.IsAttackMode ?? false;

    public bool IsDefenseMode => !IsAttackMode;

    public int DefenseIndex => dataProvider?.DefenseIndex ?? 0;

    public int SelectedPortal => dataProvider?.SelectedPortal ?? 0;

    public string RevengeBattleId => dataProvider?.RevengeBattleId ?? "";

    public void Create() => LiveInstance<CombatMetadataComponent>.Publish(this);

    public void Destroy()
    {
        LiveInstance<CombatMetadataComponent>.Withdraw(this);
        dataProvider = null;
    }
}
