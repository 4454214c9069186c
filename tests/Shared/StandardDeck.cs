using ZorvCore;

namespace Orvandel.Tests.Shared;

/// <summary>
/// The attackers of the standard battle: fifty of them, troops and two heroes. Shared by the battle tests and the
/// battle benchmark, so both measure and check the same fight.
/// </summary>
static class StandardDeck
{
    public static readonly HeadlessDeckEntry[] Entries =
    [
        new(2001, 1, 10),
        new(2002, 1, 10),
        new(2003, 2, 10),
        new(2009, 1, 10),
        new(1001, 1, 1),
        new(1002, 1, 1),
        new(2004, 1, 8),
    ];
}
