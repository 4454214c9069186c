namespace ZorvCore;

/// <summary>The orders the card screens list a category in.</summary>
public enum CardSortingType
{
    Unsorted = -1,
    ByLeague = 0,
    ByRarity = 1,
    ByLevel = 2,
    ByName = 3,
    Count = 4,
}
