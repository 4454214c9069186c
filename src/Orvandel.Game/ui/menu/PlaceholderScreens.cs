namespace ZorvClient.UI;

// The screens of the game menu's routes that later work builds. Each is a placeholder until then: its title and a
// way back to the fortress view.

/// <summary>A placeholder shown over another screen: back closes it and leaves the game-mode state as it is.</summary>
public abstract class OverlayPlaceholderScreen : PlaceholderScreen
{
    public override Type? BackState => null;

    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState)
            return false;
        PopThisLayout();
        return true;
    }
}
