/*
 * Answers questions about how a fortress object is drawn, one field at a time, by row index. A
 * caller first turns a combatant id into an index with IndexFromCombatantType, then passes that
 * index to the getters. Text fields go through Text and the numeric getters test for -1
 * themselves, so an object without a row still gets usable values. Options and
 * CombatantTypeFromDataSetIndex go straight to the row and need a real index.
 */
namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// How the fixed objects of a fortress look ("stationaryCombatantRenderingData"): model, turning bones, health bar and
/// effects. Most getters accept the index -1 of an id without a row and answer a default.
/// </summary>
public sealed class StationaryCombatantRenderingDataFacade
    : RulesDataFacade<StationaryCombatantRenderingDataFacade, StationaryCombatantRenderingDataFacade.MappedRows>
{
    /// <summary>
    /// Stands in for speed and angle alike, for both rotation and tilt, when the index is -1.
    /// </summary>
    public const int DefaultTurning = 360;
    public const int DefaultHealthBarScale = 1000;

    public override bool Sim => false;

    public sealed class MappedRows
    {
        public int combatantid;
        public string? combatantname;
        public string? model;
        public int rotationspeed;
        public int rotationangle;
        public string? rotationbone;
        public int tiltspeed;
        public int tiltangle;
        public string? tiltbone;
        public string? targetnode;
        public int headstatusoffset;
        public int healthbaroffset;
        public int healthbarscale;
        public string? deathvfx;
        public int modelHeight;
        public string? targetingVFX;
        public int options;
    }

    /// <summary>
    /// The argument is compared with combatantid, so it is a definition id and not a member of the
    /// CombatantType enum.
    /// </summary>
    public int IndexFromCombatantType(int combatantType) => IndexOf(combatantType, static (r, v) => r.combatantid == v);

    public int CombatantTypeFromDataSetIndex(int dataSetIndex) => Row(dataSetIndex).combatantid;

    public string GetModel(int index) => Text(index, r => r.model);

    public string GetCombatantName(int index) => Text(index, r => r.combatantname);

    public string GetRotationBone(int index) => Text(index, r => r.rotationbone);

    public string GetTiltBone(int index) => Text(index, r => r.tiltbone);

    public string GetTargetNode(int index) => Text(index, r => r.targetnode);

    public string GetDeathVFX(int index) => Text(index, r => r.deathvfx);

    public string GetTargetingVFX(int index) => Text(index, r => r.targetingVFX);

    public int GetRotationSpeed(int index) => index == -1 ? DefaultTurning : Row(index).rotationspeed;

    public int GetRotationAngle(int index) => index == -1 ? DefaultTurning : Row(index).rotationangle;

    public int GetTiltSpeed(int index) => index == -1 ? DefaultTurning : Row(index).tiltspeed;

    public int GetTiltAngle(int index) => index == -1 ? DefaultTurning : Row(index).tiltangle;

    public int GetHeadStatusOffset(int index) => index == -1 ? 0 : Row(index).headstatusoffset;

    public int GetHealthBarOffset(int index) => index == -1 ? 0 : Row(index).healthbaroffset;

    public int GetHealthBarScale(int index) => index == -1 ? DefaultHealthBarScale : Row(index).healthbarscale;

    public int GetModelHeightOffset(int index) => index == -1 ? 0 : Row(index).modelHeight;

    /// <summary>The row's options; there is no default for -1.</summary>
    public StationaryRenderingOptions Options(int index) => (StationaryRenderingOptions)Row(index).options;

    /// <summary>
    /// Never answers null: index -1 and a row whose field is null both give "", so callers cannot
    /// tell the two apart. Only -1 is caught here; any other index goes to Row.
    /// </summary>
    string Text(int index, Func<MappedRows, string?> field) => index == -1 ? "" : field(Row(index)) ?? "";
}
