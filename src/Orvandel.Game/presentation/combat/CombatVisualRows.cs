using BrenkCommon.Client.RulesDataSets;
using ZorvCore;

namespace ZorvClient;

/// <summary>
/// The presentation rows of abilities, looked up from the simulation's ability row (the simulation names abilities
/// by their row in the ability rules; the rendering rows are matched by the ability's id). A row that is missing,
/// from either table, reads as empty: no effect, no animation, no options.
/// </summary>
public static class AbilityVisuals
{
    public static int RenderRow(int simRow)
    {
        if (simRow < 0)
            return -1;
        int id = AbilitySimDataFacade.Instance.GetAbilityIDVerified(simRow);
        return id < 0 ? -1 : AbilityRenderingDataFacade.Instance.IndexFromAbilityID(id);
    }

    /// <summary>The ability's rules id; -1 for a row outside the table.</summary>
    public static int AbilityId(int simRow) => simRow < 0 ? -1 : AbilitySimDataFacade.Instance.GetAbilityIDVerified(simRow);

    public static string Animation(int simRow) => AbilityRenderingDataFacade.Instance.GetAnimation(RenderRow(simRow));

    public static bool InstantDamage(int simRow) => AbilityRenderingDataFacade.Instance.GetInstantDamage(RenderRow(simRow));

    public static bool HasOption(int simRow, AbilityRenderingOptions option) => AbilityRenderingDataFacade.Instance.HasOption(RenderRow(simRow), option);

    public static string CastVFX(int simRow) => AbilityRenderingDataFacade.Instance.GetCastVFX(RenderRow(simRow));

    public static string TriggerVFX(int simRow) => AbilityRenderingDataFacade.Instance.GetTriggerVFX(RenderRow(simRow));

    public static string StatusVFX(int simRow) => AbilityRenderingDataFacade.Instance.GetAbilityStatusVFX(RenderRow(simRow));

    public static string StatusTickVFX(int simRow) => AbilityRenderingDataFacade.Instance.GetAbilityStatusTickVFX(RenderRow(simRow));

    public static string HitVFX(int simRow, bool bonus) => AbilityRenderingDataFacade.Instance.GetHitVFX(RenderRow(simRow), bonus);

    public static string ColorHex(int simRow) => AbilityRenderingDataFacade.Instance.ColorHex(RenderRow(simRow));

    public static DamageType DamageType(int simRow) =>
        simRow < 0 || simRow >= AbilitySimDataFacade.Instance.Count ? BrenkCommon.Client.RulesDataSets.DamageType.None : AbilitySimDataFacade.Instance.DamageType(simRow);

    /// <summary>The ability's nominal length in turns; 0 for a row outside the table.</summary>
    public static int Duration(int simRow) =>
        simRow < 0 || simRow >= AbilitySimDataFacade.Instance.Count ? 0 : AbilitySimDataFacade.Instance.GetAbilityDuration(simRow);
}

/// <summary>The rendering rows of characters and stationary combatants, matched by the combatant's rules id.</summary>
public static class CombatantVisuals
{
    /// <summary>The character rendering row of a simulation character row; -1 when there is none.</summary>
    public static int CharacterRow(int simRow)
    {
        var sim = CharacterSimDataFacade.Instance;
        if (simRow < 0 || simRow >= sim.Count)
            return -1;
        return CharacterRenderingDataFacade.Instance.IndexFromCharacterType(sim.IDFromIndex(simRow));
    }

    public static int StationaryRow(int simRow)
    {
        var sim = StationaryCombatantSimDataFacade.Instance;
        if (simRow < 0 || simRow >= sim.Count)
            return -1;
        return StationaryCombatantRenderingDataFacade.Instance.IndexFromCombatantType(sim.IDFromIndex(simRow));
    }

    public static StationaryRenderingOptions StationaryOptions(int simRow)
    {
        int row = StationaryRow(simRow);
        return row < 0 ? StationaryRenderingOptions.None : StationaryCombatantRenderingDataFacade.Instance.Options(row);
    }
}
