using BrenkCommon.Core;

namespace ZorvClient.UI;

/// <summary>Where the raid-party editor's library scrolls to.</summary>
public enum LibraryScrollTarget
{
    Top = 0,
    Heroes = 1,
    Spells = 2,
}

/// <summary>Asks the raid-party editor to scroll its library; raised by a party slot's change button.</summary>
public sealed class LibraryScrollEvent : StaticBaseEvent<LibraryScrollEvent, LibraryScrollTarget>
{
}
