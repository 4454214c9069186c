namespace Orvandel.Engine;

/// <summary>The engine's textures by name. Registering a name again replaces the old texture.</summary>
public sealed class TextureRegistry
{
    readonly Dictionary<string, Texture> byName = new(StringComparer.Ordinal);
    readonly List<Texture> ordered = new();

    public int Count => ordered.Count;

    /// <summary>Every texture, in the order first registered (stable, for hosts that upload in a loop).</summary>
    public IReadOnlyList<Texture> All => ordered;

    public Texture Register(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (byName.TryGetValue(texture.Name, out var old))
            ordered[ordered.IndexOf(old)] = texture;
        else
            ordered.Add(texture);
        byName[texture.Name] = texture;
        return texture;
    }

    public Texture? Find(string? name) => name != null && byName.TryGetValue(name, out var t) ? t : null;

    public bool Contains(string name) => byName.ContainsKey(name);

    public bool Remove(string name)
    {
        if (!byName.Remove(name, out var texture))
            return false;
        ordered.Remove(texture);
        return true;
    }
}
