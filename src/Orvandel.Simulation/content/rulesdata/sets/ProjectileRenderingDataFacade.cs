namespace BrenkCommon.Client.RulesDataSets;

/// <summary>How projectiles look and fly ("projectileRenderingData"). Most getters accept the index -1 and answer a default.</summary>
public sealed class ProjectileRenderingDataFacade
    : RulesDataFacade<ProjectileRenderingDataFacade, ProjectileRenderingDataFacade.MappedRows>
{
    public const int DefaultSpeed = 50;
    public const int DefaultFiringAngle = 5;
    public const float DefaultGravity = 10.0f;

    public override bool Sim => false;

    public sealed class MappedRows
    {
        public int combatantid;
        public string? model;
        public string? bone;
        public int speed;
        public int yoffset;
        public string? impactvfx;
        public int firingAngle;
        public int gravity;
        public int timingType;
    }

    public int IndexFromCombatantType(int combatantType) => IndexOf(combatantType, static (r, v) => r.combatantid == v);

    public int CombatantTypeFromDataSetIndex(int dataSetIndex) => Row(dataSetIndex).combatantid;

    public string GetModel(int index) => index == -1 ? "" : Row(index).model ?? "";

    public string GetBone(int index) => index == -1 ? "" : Row(index).bone ?? "";

    public int GetSpeed(int index) => index == -1 ? DefaultSpeed : Row(index).speed;

    /// <summary>Vertical offset in thousandths of a world unit.</summary>
    public int GetYOffset(int index) => index == -1 ? 0 : Row(index).yoffset;

    public string GetImpactVFX(int index) => index == -1 ? "" : Row(index).impactvfx ?? "";

    public int GetFiringAngle(int index) => index == -1 ? DefaultFiringAngle : Row(index).firingAngle;

    /// <summary>Gravity in world units (the field is in thousandths).</summary>
    public float GetGravity(int index) => index == -1 ? DefaultGravity : Row(index).gravity / 1000f;

    /// <summary>The row's timing type; there is no default for -1.</summary>
    public ProjectileTimingType GetTimingType(int index) => (ProjectileTimingType)Row(index).timingType;
}
