namespace ZorvClient.UI.BattleHand;

/// <summary>Which pieces a preview lays around its cast position.</summary>
public enum PreviewShape
{
    /// <summary>The reach's own look: the area disc (or its walls when the area has a height), else the range and minimum-range discs.</summary>
    Circle,

    /// <summary>The area disc and the minimum-range disc.</summary>
    Aoe,

    /// <summary>As <see cref="Aoe"/>, with the area's two walls either side.</summary>
    AoeWithBase,

    /// <summary>The range disc and the minimum-range disc.</summary>
    Range,

    /// <summary>As <see cref="Range"/>, with the range's two walls either side.</summary>
    RangeWithBase,

    /// <summary>Four corner markers around the area.</summary>
    RectangularAoe,

    /// <summary>Four corner markers around the rooms the ability reaches.</summary>
    RoomAoe,

    /// <summary>A bar from the caster toward the pointer.</summary>
    DirectionalRanged,

    /// <summary>The bar with a tip at its end.</summary>
    DirectionalAoe,

    /// <summary>A square swing ahead of the caster.</summary>
    DirectionalMelee,

    /// <summary>A leash from the caster toward the pointer with the area at its end.</summary>
    FreeWithLeash,

    /// <summary>No pieces: the route a moving, damaging ability takes toward the pointer, cut to how far it travels.</summary>
    DamagingRoute,
}

/// <summary>
/// A preview template named by an ability's rendering row: the shape it draws and the settings the shape reads
/// (widths in world units). An empty name means the ability has no preview.
/// </summary>
public sealed record PreviewTemplate(
    string Name,
    PreviewShape Shape,
    bool Horizontal = true,
    bool FixedRange = false,
    int ConnectionWidth = 6,
    bool UseSpawnAbilityAoe = false,
    int LeashWidth = 4)
{
    public const string CircleName = "preview_circle";

    public static readonly PreviewTemplate Circle = new(CircleName, PreviewShape.Circle);

    static readonly Dictionary<string, PreviewTemplate> known = new[]
    {
        Circle,
        new PreviewTemplate("preview_aoe", PreviewShape.Aoe),
        new PreviewTemplate("preview_aoe_base", PreviewShape.AoeWithBase),
        new PreviewTemplate("preview_range", PreviewShape.Range),
        new PreviewTemplate("preview_range_base", PreviewShape.RangeWithBase),
        new PreviewTemplate("preview_rectangle", PreviewShape.RectangularAoe),
        new PreviewTemplate("preview_room", PreviewShape.RoomAoe),
        new PreviewTemplate("preview_directional", PreviewShape.DirectionalRanged, FixedRange: true),
        new PreviewTemplate("preview_directional_free", PreviewShape.DirectionalRanged),
        new PreviewTemplate("preview_directional_aoe", PreviewShape.DirectionalAoe),
        new PreviewTemplate("preview_directional_spawn", PreviewShape.DirectionalAoe, UseSpawnAbilityAoe: true),
        new PreviewTemplate("preview_melee", PreviewShape.DirectionalMelee),
        new PreviewTemplate("preview_leash", PreviewShape.FreeWithLeash),
        new PreviewTemplate("preview_damaging_route", PreviewShape.DamagingRoute),
    }.ToDictionary(t => t.Name, StringComparer.Ordinal);

    public static IReadOnlyCollection<PreviewTemplate> Known => known.Values;

    /// <summary>The template of that name; none for an empty name (no preview); an unknown name draws the reach's own look.</summary>
    public static PreviewTemplate? Find(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        return known.TryGetValue(name, out var template) ? template : Circle with { Name = name };
    }
}
