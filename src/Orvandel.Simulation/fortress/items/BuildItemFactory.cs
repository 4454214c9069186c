namespace ZorvCore;

/// <summary>Makes build items by kind, as the fortress loader, the build-mode deck and tutorial commands do.</summary>
public static class BuildItemFactory
{
    /// <summary>The new item with its level set (after its creation event went out); null for any other kind.</summary>
    public static IBuildItem? CreateBuildItem(BuildItemType buildItemType, int definitionId, int level)
    {
        IBuildItem? item = buildItemType switch
        {
            BuildItemType.Spell => SpellBuildItem.CreateSpell(definitionId),
            BuildItemType.Hatch => Hatch.CreateHatch(definitionId),
            BuildItemType.Room => Room.CreateRoom(definitionId),
            _ => null,
        };

        if (item != null)
            item.Level = level;
        return item;
    }
}
