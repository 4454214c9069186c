namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// How the moving combatants look ("characterRenderingData"): model, nodes, health bar, effects, shadow and scaling.
/// Most getters accept the index -1 of an id without a row and answer a default.
/// </summary>
public sealed class CharacterRenderingDataFacade
    : RulesDataFacade<CharacterRenderingDataFacade, CharacterRenderingDataFacade.MappedRows>
{
    public const int DefaultRotationSpeed = 360;
    public const int DefaultHealthBarScale = 1000;
    public const int DefaultShrinkPercentage = 50;
    public const int DefaultGrowthPercentage = 125;
    public const double DefaultBlobbyShadowScale = 1.0;
    public const float DefaultLeaderScale = 1.25f;

    public override bool Sim => false;

    public sealed class MappedRows
    {
        public int characterid;
        public string? internalname;
        public string? displayname;
        public string? prefab;
        public int rotationspeed;
        public string? targetnode;
        public string? summonedvfx;
        public int headstatusoffset;
        public int healthbaroffset;
        public string? healthbartracknode;
        public int healthbarscale;
        public int flyingheight;
        public int usedeathanim;
        public int shrinkReductionPercent;
        public int growthIncreasePercent;
        public string? deathvfx;
        public string? troopSprite;
        public bool blobbyShadow;
        public double blobbyShadowScale;
        public int leaderScaleMultiplier;
    }

    public int IndexFromCharacterType(int characterType) => IndexOf(characterType, static (r, v) => r.characterid == v);

    public int IndexFromInternalName(string name) => IndexOf(name, static (r, v) => string.Equals(r.internalname, v, StringComparison.Ordinal));

    public int CharacterTypeFromDataSetIndex(int dataSetIndex) => Row(dataSetIndex).characterid;

    public string GetModel(int index) => Text(index, r => r.prefab);

    public string GetInternalName(int index) => Text(index, r => r.internalname);

    /// <summary>The string-table key of the character's name shown to the player; "" when it has none (or no row).</summary>
    public string GetDisplayNameKey(int index) => Text(index, r => r.displayname);

    public int GetRotationSpeed(int index) => index == -1 ? DefaultRotationSpeed : Row(index).rotationspeed;

    public string GetTargetNode(int index) => Text(index, r => r.targetnode);

    public string GetSummonedVFX(int index) => Text(index, r => r.summonedvfx);

    public int GetHeadStatusOffset(int index) => index == -1 ? 0 : Row(index).headstatusoffset;

    public int GetHealthBarOffset(int index) => index == -1 ? 0 : Row(index).healthbaroffset;

    public string GetHealthBarNode(int index) => Text(index, r => r.healthbartracknode);

    public int GetHealthBarScale(int index) => index == -1 ? DefaultHealthBarScale : Row(index).healthbarscale;

    public int GetFlyingHeight(int index) => index == -1 ? 0 : Row(index).flyingheight;

    /// <summary>Whether the death animation is played (a non-zero field).</summary>
    public bool UseDeathAnim(int index) => index != -1 && Row(index).usedeathanim != 0;

    public int GetShrinkPercentage(int index) => index == -1 ? DefaultShrinkPercentage : Row(index).shrinkReductionPercent;

    public int GetGrowthPercentage(int index) => index == -1 ? DefaultGrowthPercentage : Row(index).growthIncreasePercent;

    public string GetDeathVFX(int index) => Text(index, r => r.deathvfx);

    public string GetTroopSprite(int index) => Text(index, r => r.troopSprite);

    public bool GetBlobbyShadow(int index) => index == -1 || Row(index).blobbyShadow;

    public double GetBlobbyShadowScale(int index) => index == -1 ? DefaultBlobbyShadowScale : Row(index).blobbyShadowScale;

    /// <summary>The size of a character scaled up as a leader, as a factor (the field is in percent).</summary>
    public float GetLeaderScale(int index) => index == -1 ? DefaultLeaderScale : Row(index).leaderScaleMultiplier / 100f;

    string Text(int index, Func<MappedRows, string?> field) => index == -1 ? "" : field(Row(index)) ?? "";
}
