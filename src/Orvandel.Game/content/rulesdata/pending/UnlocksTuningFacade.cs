using Orvandel.Engine;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>The "unlocksTuningData" set: the player levels that unlock features, one named value per row.</summary>
public sealed class UnlocksTuningFacade : RulesDataFacade<UnlocksTuningFacade, UnlocksTuningFacade.MappedRows>
{
    public const string NoMatchMessage = "no match for: {0}";

    public override bool Sim => true;

    public sealed class MappedRows
    {
        public string? key;
        public int value;
        public int[]? arrayValue;
    }

    /// <summary>The value of the first row with the key (exact, case-sensitive); -1, without a message, when no row has it.</summary>
    public int GetIntValue(string keyName)
    {
        var index = IndexOfKey(keyName);
        return index >= 0 ? Rows[index].value : -1;
    }

    /// <summary>The list of the first row with the key; null (and an error logged) when no row has it.</summary>
    public int[]? GetIntArrayValue(string keyName)
    {
        var index = IndexOfKey(keyName);
        if (index >= 0)
            return Rows[index].arrayValue;

        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, NoMatchMessage, keyName));
        return null;
    }

    int IndexOfKey(string keyName)
    {
        var rows = Rows;
        for (var i = 0; i < rows.Length; i++)
        {
            if (string.Equals(rows[i].key, keyName, StringComparison.Ordinal))
                return i;
        }

        return -1;
    }
}
