using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client.FirstTimeUserExperience;

/// <summary>
/// The name under which a tutorial finds one element of a layout. The class-wide register maps a name to the element
/// marked with it last; a marked element leaving removes its name, whichever element the name points at by then. The
/// register holds elements whether or not they are shown. A layout template marks an element with its node member
/// "highlightTarget" (the engine's <see cref="UiMarker"/>); <see cref="Adopt"/> gives each such element its target.
/// </summary>
public sealed class FTUEHighlightTarget : Component
{
    static readonly Dictionary<string, RectTransform> register = new(StringComparer.Ordinal);
    static readonly List<UiMarker> markerScratch = [];

    static FTUEHighlightTarget() => ProcessState.Register(static () =>
    {
        register.Clear();
        markerScratch.Clear();
    });

    string id = string.Empty;

    public string Id
    {
        get => id;
        set
        {
            id = value ?? string.Empty;
            StoreInRegister();
        }
    }

    /// <summary>The element registered under <paramref name="identifier"/>; none when no live element has it.</summary>
    public static RectTransform? GetTransform(string? identifier)
    {
        if (string.IsNullOrEmpty(identifier) || !register.TryGetValue(identifier, out var rect))
            return null;
        if (!rect.GameObject.IsDestroyed)
            return rect;
        register.Remove(identifier);
        return null;
    }

    /// <summary>The names registered now, in no order.</summary>
    public static IReadOnlyCollection<string> RegisteredIds => register.Keys;

    /// <summary>Gives every marked element under <paramref name="root"/> (hidden ones too) its target, once.</summary>
    public static void Adopt(GameObject root)
    {
        markerScratch.Clear();
        root.GetComponentsInChildren(markerScratch, includeInactive: true);
        foreach (var marker in markerScratch)
        {
            if (marker.GameObject.GetComponent<FTUEHighlightTarget>() is { } existing)
            {
                if (existing.Id != marker.Id)
                    existing.Id = marker.Id;
                continue;
            }

            marker.GameObject.AddComponent<FTUEHighlightTarget>()!.Id = marker.Id;
        }

        markerScratch.Clear();
    }

    public void StoreInRegister()
    {
        if (id.Length == 0 || GameObject.IsDestroyed || GameObject.GetComponent<RectTransform>() is not { } rect)
            return;
        register[id] = rect;
    }

    public void ClearFromRegister()
    {
        if (id.Length > 0)
            register.Remove(id);
    }

    protected override void OnCreated() => StoreInRegister();

    protected override void OnDestroyed() => ClearFromRegister();

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        StoreInRegister();
    }
}
