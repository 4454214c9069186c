using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;

namespace ZorvClient.UI.Challenges;

/// <summary>
/// One wave row of the challenge's information panel: its title ("$GODDESS_CHALLENGE_WAVE" with the wave's number)
/// and a <see cref="WaveInfoItem"/> per group of troops, in spawn order. The items are copies of the row's item
/// template, kept and reused when the row is filled again.
/// </summary>
public sealed class ChallengeWaveInfo
{
    readonly UiText? title;
    readonly GameObject? itemTemplate;
    readonly List<WaveInfoItem> items = [];

    public ChallengeWaveInfo(GameObject root)
    {
        Root = root;
        var part = new ChallengePortalSelectionScreenLayout.WaveTemplatePart(root);
        title = part.Text;
        itemTemplate = part.ItemTemplate;
        itemTemplate?.SetActive(false);
    }

    public GameObject Root { get; }

    public string TitleShown => title?.Text ?? string.Empty;

    /// <summary>The items shown, in order.</summary>
    public IReadOnlyList<WaveInfoItem> ItemsShown => items.Where(i => i.Root.ActiveSelf).ToList();

    /// <summary>Fills the row with its title and the troops of <paramref name="wave"/> (combatant id and count).</summary>
    public void SetData(string titleText, IEnumerable<(int CombatantId, int Count)> wave)
    {
        foreach (var item in items)
            item.Root.SetActive(false);
        if (title != null)
            title.Text = titleText;
        var looks = CharacterRenderingDataFacade.Instance;
        var used = 0;
        foreach (var (combatant, count) in wave)
            AddItem(used++, looks.IndexFromCharacterType(combatant), count);
    }

    void AddItem(int slot, int troopIndex, int count)
    {
        if (itemTemplate?.Transform.Parent is not { } parent)
            return;
        if (slot >= items.Count)
        {
            var copy = GameObject.Instantiate(itemTemplate, parent, keepWorldPlacement: false);
            copy.Name = "Item" + (slot + 1);
            items.Add(new WaveInfoItem(copy));
        }

        var item = items[slot];
        item.Root.SetActive(true);
        item.SetData(troopIndex, count);
    }
}
