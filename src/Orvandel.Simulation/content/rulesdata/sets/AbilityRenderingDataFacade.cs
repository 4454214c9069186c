namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// How abilities look ("abilityRenderingData"): animations, effect ids, preview and hit-flash colour. The presentation
/// also indexes it with an ability's row in "abilitySimData", so both sets list the same abilities in the same order.
/// Most getters accept the index -1 and answer a default.
/// </summary>
public sealed class AbilityRenderingDataFacade : RulesDataFacade<AbilityRenderingDataFacade, AbilityRenderingDataFacade.MappedRows>
{
    public override bool Sim => false;

    public sealed class MappedRows
    {
        public int abilityid;
        public string? internalname;
        public string? animation;
        public string? hitvfx;
        public string? bonusHitvfx;
        public string? triggervfx;
        public string? abilitypreviewprefab;
        public int abilitypreviewoffset;
        public string? statusvfx;
        public string? statusTickVFX;
        public string? castvfx;
        public int options;
        public string? colorHex;
    }

    public int IndexFromAbilityID(int abilityID) => IndexOf(abilityID, static (r, v) => r.abilityid == v);

    /// <summary>The row's ability id; there is no default for -1.</summary>
    public int GetAbilityID(int index) => Row(index).abilityid;

    public string GetInternalName(int index) => Text(index, r => r.internalname);

    public string GetAnimation(int index) => Text(index, r => r.animation);

    public string GetTriggerVFX(int index) => Text(index, r => r.triggervfx);

    public string GetAbilityPreviewPrefabName(int index) => Text(index, r => r.abilitypreviewprefab);

    public int GetAbilityPreviewOffset(int index) => index == -1 ? 0 : Row(index).abilitypreviewoffset;

    public string GetAbilityStatusVFX(int index) => Text(index, r => r.statusvfx);

    public string GetAbilityStatusTickVFX(int index) => Text(index, r => r.statusTickVFX);

    public string GetCastVFX(int index) => Text(index, r => r.castvfx);

    public string ColorHex(int index) => Text(index, r => r.colorHex);

    public AbilityRenderingOptions Options(int index) => index == -1 ? AbilityRenderingOptions.None : (AbilityRenderingOptions)Row(index).options;

    /// <summary>
    /// The hit effect: the bonus one when <paramref name="bonus"/> is true (possibly "", which plays nothing). Asked
    /// at every hit shown: neither reader captures, so none is made per call.
    /// </summary>
    public string GetHitVFX(int index, bool bonus) => bonus ? Text(index, static r => r.bonusHitvfx) : Text(index, static r => r.hitvfx);

    /// <summary>Whether any bit of <paramref name="option"/> is set in the row's options.</summary>
    public bool HasOption(int index, AbilityRenderingOptions option) => (Options(index) & option) != 0;

    public bool GetInstantDamage(int index) => HasOption(index, AbilityRenderingOptions.InstantDamage);

    string Text(int index, Func<MappedRows, string?> field) => index == -1 ? "" : field(Row(index)) ?? "";
}
