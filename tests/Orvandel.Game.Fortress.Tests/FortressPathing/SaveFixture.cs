/*
 * Gives save and load tests a running fortress and puts the static state it touches back
 * afterwards. The constructor resets the serializer, swaps the spell lookup, creates the
 * navigation fixture and then registers two grid assets and two listeners. Tests build a JSON text
 * with Doc, pass it to Load and compare the registers through Rooms and Items. Failure reasons and
 * finished loads are gathered by the listeners in the meantime.
 */
using System.Text;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Fortress;
using ZorvCore;
using ZorvCore.Backend.Model;
using static Orvandel.Game.Tests.FortressPathing.NavigationFixture;

namespace Orvandel.Game.Tests.FortressPathing;

/// <summary>
/// A live fortress for save and load tests: the navigation fixture's rooms and grids, spells 6001-6009 known,
/// "defaultGrid" and "testGrid" both the one-stairwell grid, the serializer's state reset around each test.
/// </summary>
public sealed class SaveFixture : IDisposable
{
    public const int Fireball = 6001;

    /// <summary>
    /// Field initializers run before the constructor body, so this keeps the lookup that was in
    /// place before the fixture replaced it.
    /// </summary>
    readonly Func<int, int> previousSpells = BuildItemRules.SpellIndexFromId;
    readonly int previousSeed = CombatStateContainer.RandomSeed;
    readonly List<string> failures = [];
    int deserialized;

    public SaveFixture(string? unlockLevelsJson = null)
    {
        FortressJSONSerialization.Reset();
        // Maps 6001 to 0 and 6009 to 8. An id outside that range gives -1, meaning no such spell.
        BuildItemRules.SpellIndexFromId = id => id is >= 6001 and <= 6009 ? id - 6001 : -1;
        Nav = new NavigationFixture();
        var bytes = TestGrids.Bytes(OneStairwell, unlockLevelsJson);
        Nav.Fortress.AddAsset("defaultGrid", bytes);
        Nav.Fortress.AddAsset("testGrid", bytes);
        FortressJSONLoadFailed.AddListener(OnFailed);
        EventManager.Instance.AddListener<GameStateDeserialized>(OnDeserialized);
    }

    public NavigationFixture Nav { get; }

    public IReadOnlyList<string> Failures => failures;

    public int DeserializedCount => deserialized;

    /// <summary>A document with these rooms (type, x, y) and items (type, kind, x, y) and any extra members.</summary>
    public static string Doc((int Type, int X, int Y)[] rooms, (int Type, int Kind, int X, int Y)[]? items = null, string extra = "")
    {
        var text = new StringBuilder("{");
        // The extra members are inserted as raw JSON and the separating comma is added here, so
        // callers pass them without a trailing comma: "a":1 gives {"a":1,"Rooms":[ and so on.
        if (extra.Length > 0)
            text.Append(extra).Append(',');
        text.Append("\"Rooms\":[");
        text.Append(string.Join(",", rooms.Select(r => $"{{\"typeHashId\":{r.Type},\"x\":{r.X},\"y\":{r.Y}}}")));
        text.Append("],\"Items\":[");
        text.Append(string.Join(",", (items ?? []).Select(i => $"{{\"typeHashId\":{i.Type},\"buildItemType\":{i.Kind},\"x\":{i.X},\"y\":{i.Y}}}")));
        text.Append("]}");
        return text.ToString();
    }

    public bool Load(string text, PlayerProfile? profile = null, Action<string, string>? onStringify = null) =>
        FortressJSONSerialization.Deserialize(Encoding.UTF8.GetBytes(text), true, profile, onStringify, 0, null);

    /// <summary>The register's rooms as "type@x,y", in order.</summary>
    public static string Rooms() => string.Join(" ", RoomPlacementRegister.Instance!.Enumerator.Select(r => $"{r.TypeId}@{r.GridPos.x},{r.GridPos.y}"));

    /// <summary>
    /// Hatches are listed before spells whatever their order in the document, so an expected string
    /// has to follow that grouping.
    /// </summary>
    public static string Items() =>
        string.Join(" ", HatchPlacementRegister.Instance!.Enumerator.Cast<IBuildItem>().Concat(SpellPlacementRegister.Instance!.Enumerator)
            .Select(i => $"{i.BuildItemType}{i.TypeId}@{i.GridPos.x},{i.GridPos.y}"));

    void OnFailed(string reason) => failures.Add(reason);

    void OnDeserialized(object? sender, EventArgs args) => deserialized++;

    public void Dispose()
    {
        // The listeners go first, so events raised while the navigation fixture is torn down no
        // longer reach this object. The spell lookup is restored after that teardown, which still
        // runs with the test's own rule.
        EventManager.Instance.RemoveListener<GameStateDeserialized>(OnDeserialized);
        FortressJSONLoadFailed.RemoveListener(OnFailed);
        Nav.Dispose();
        BuildItemRules.SpellIndexFromId = previousSpells;
        CombatStateContainer.RandomSeed = previousSeed;
        FortressJSONSerialization.Reset();
        FortressJSONSerialization.SceneLoader = null;
        FortressJSONSerialization.DependencyBuilder = null;
        FortressJSONSerialization.LocalProfile = null;
    }
}
