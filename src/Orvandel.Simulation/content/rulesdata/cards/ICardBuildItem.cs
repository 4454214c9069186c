using ZorvCore;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>What the card rules read of an item placed in a fortress.</summary>
public interface ICardBuildItem
{
    BuildItemType BuildItemType { get; }

    /// <summary>The room id or spell id of the item's type.</summary>
    int TypeId { get; }

    /// <summary>The item's row in its type's set: the rooms set for rooms and hatches, the spells set for spells.</summary>
    int DataSetTableIndex { get; }
}
