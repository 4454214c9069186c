using ZorvClient.UI.Social;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

// What one screens area sets on another's screen before it opens it through the menu by its registered name
// (GameMenu's screen names): each screen implements its interface here, below the areas, so that no area names
// another's screen class.

/// <summary>The card details as another screen opens them: the card they show.</summary>
public interface ICardDetailsScreen
{
    void SetData(int cardId);
}

/// <summary>The profile screen as another screen opens it or sends the player back to it: whose profile, the tab it opens on next.</summary>
public interface IPlayerProfileScreen
{
    ProfileTab NextTab { get; set; }

    void SetData(PlayerProfile? profile);
}

/// <summary>The campaign map as the battle hub opens it: the chapter it shows.</summary>
public interface ICampaignMapScreen
{
    void SetChapter(int chapter);
}

/// <summary>The collections as another screen opens them: the tab they open on next.</summary>
public interface ICollectionsScreen
{
    void SetNextTab(int index);
}
