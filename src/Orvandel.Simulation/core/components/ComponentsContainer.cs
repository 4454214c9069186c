using Orvandel.Engine;

namespace BrenkCommon.Core;

/// <summary>
/// A list of component class names created together in list order and destroyed together in reverse order. The
/// global and category containers derive from it. Disabled entries and names that resolve to no class are skipped
/// without a report.
/// </summary>
public abstract class ComponentsContainer
{
    StateContainerType[]? types;

    /// <summary>The list held (the array given to <see cref="Populate"/>, not a copy); absent until populated.</summary>
    protected StateContainerType[]? Types => types;

    public void Populate(StateContainerType[] types) => this.types = types;

    /// <summary>Creates every enabled entry that resolves, in array order. Requires a populated list.</summary>
    public void CreateTypes()
    {
        if (types == null)
        {
            Log.Error($"{GetType().Name}: CreateTypes called before Populate; nothing created");
            return;
        }

        foreach (var entry in types)
        {
            if (!entry.Enabled)
                continue;

            var type = ComponentTypes.Resolve(entry.Name);
            if (type != null)
                GameComponentFactory.Instance.CreateComponent(type);
        }
    }

    /// <summary>Destroys every enabled entry that resolves, from the last to the first, then forgets the list.</summary>
    public void DestroyTypes()
    {
        if (types != null)
        {
            for (var i = types.Length - 1; i >= 0; i--)
            {
                if (!types[i].Enabled)
                    continue;

                var type = ComponentTypes.Resolve(types[i].Name);
                if (type != null)
                    GameComponentFactory.Instance.DestroyComponent(type);
            }
        }

        types = null;
    }

    /// <summary>Enables every entry named exactly <paramref name="name"/>; creates nothing by itself.</summary>
    public void Enable(string name)
    {
        if (types == null)
            return;

        for (var i = 0; i < types.Length; i++)
        {
            if (types[i].Name == name)
                types[i].Enabled = true;
        }
    }
}
