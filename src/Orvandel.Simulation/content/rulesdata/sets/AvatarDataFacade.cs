namespace BrenkCommon.Client.RulesDataSets;

/// <summary>The player avatars ("avatarData"): id, picture, whether every player may choose it, shown name.</summary>
public sealed class AvatarDataFacade : RulesDataFacade<AvatarDataFacade, AvatarDataFacade.MappedRows>
{
    public override bool Sim => true;

    public sealed class MappedRows
    {
        public int avatarId;

        /// <summary>Name of the picture in the bundle asset register.</summary>
        public string? textureName;

        /// <summary>Non-zero: every player may choose it; zero: only players who unlocked it.</summary>
        public int isGlobal;
        public string? displayName;
    }

    public int GetIndex(int avatarId) => IndexOf(avatarId, static (r, v) => r.avatarId == v);

    public int GetAvatarId(int index) => Row(index).avatarId;

    public string? GetTextureName(int index) => Row(index).textureName;

    public string? GetDisplayName(int index) => Row(index).displayName;

    public bool IsGlobal(int index) => Row(index).isGlobal != 0;
}
