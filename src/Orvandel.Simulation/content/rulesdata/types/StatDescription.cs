namespace BrenkCommon.Client.RulesDataSets;

/// <summary>One statistic a card face shows: its icon, which computed value, its label key and display options.</summary>
public struct StatDescription
{
    /// <summary>Sprite name of the icon.</summary>
    public string? icon;

    /// <summary>Which computed value the card screens show.</summary>
    public int valueID;

    /// <summary>String-table key of the label.</summary>
    public string? description;

    /// <summary>Display options the card screens interpret.</summary>
    public int options;
}
