using Orvandel.Engine;

namespace BrenkCommon.Client.UI;

/// <summary>
/// The layout classes that content may name. A template built from a layout source is plain interface objects;
/// when the menu loads it by name, the class registered under that name is put on the copy. Names in layout
/// sources, events and tutorial steps reach a layout class only through this table, never by looking a type up by
/// its name, so content cannot make the menu build an arbitrary type.
/// </summary>
public sealed class FluidLayoutRegistry
{
    readonly Dictionary<string, (Type Type, Func<GameObject, FluidLayout> Add)> byName = new(StringComparer.Ordinal);

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="name"/> (its simple class name by default).</summary>
    public void Register<T>(string? name = null) where T : FluidLayout, new() =>
        byName[string.IsNullOrEmpty(name) ? typeof(T).Name : name] = (typeof(T), go => go.AddComponent<T>()!);

    public bool Contains(string name) => byName.ContainsKey(name);

    public IReadOnlyCollection<string> Names => byName.Keys;

    /// <summary>The class registered under <paramref name="name"/>, or none.</summary>
    public Type? TypeOf(string name) => byName.TryGetValue(name, out var entry) ? entry.Type : null;

    /// <summary>Puts the registered class on <paramref name="copy"/>; none when the name is not registered.</summary>
    public FluidLayout? AddTo(string name, GameObject copy) => byName.TryGetValue(name, out var entry) ? entry.Add(copy) : null;
}
