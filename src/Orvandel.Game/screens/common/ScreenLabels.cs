using BrenkCommon.Client.UI;

namespace ZorvClient.UI;

/// <summary>Button labels of these screens, written at the size their templates give them.</summary>
static class ScreenLabels
{
    /// <summary>Sets the button's label (its first <see cref="FluidText"/>) to the key, leaving the template's font size as it is.</summary>
    public static void Set(FluidButton button, string key)
    {
        if (button.GameObject.GetComponentInChildren<FluidText>(includeInactive: true) is { } label && label.Text != key)
            label.Text = key;
    }
}
