using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.GameModes;
using ZorvClient.UI.Cards;
using ZorvClient.UI.Layouts;
using ZorvClient.UI.Social;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>
/// A small widget of the current raid party's hero portraits with an edit button that opens the raid-party editor.
/// Every place starts locked and empty; each hero of the party, in card order, fills the next place with its party
/// portrait (the card atlas's image name + "-Party" sprite, else the card's own picture, else the hero kind's plain
/// colour) and lifts that place's lock. Placed from its template under a parent (<see cref="AttachTo"/>).
/// </summary>
public sealed class RaidPartyGroup : Component
{
    public const string TemplateName = "RaidPartyGroup";
    public const string HeroInPartySuffix = "-Party";

    readonly List<UiImage> heroImages = [];
    readonly List<GameObject> lockImages = [];
    readonly Action onEdit;
    Button? editButton;

    public RaidPartyGroup() => onEdit = EditRaidParty;

    /// <summary>The edit button, wired to <see cref="EditRaidParty"/> between <see cref="Init"/> and <see cref="DeInit"/>.</summary>
    public Button? EditButton => editButton;

    /// <summary>The hero portrait places, in order.</summary>
    public IReadOnlyList<UiImage> HeroImages => heroImages;

    /// <summary>The sprite name each shown portrait has (empty for a plain colour), in place order.</summary>
    public IReadOnlyList<string> PortraitsShown { get; private set; } = [];

    /// <summary>Which places show their lock, in place order.</summary>
    public IEnumerable<bool> LocksShown => lockImages.Select(l => l.ActiveSelf);

    /// <summary>Puts the widget's template under <paramref name="parent"/> once; a second call finds the first.</summary>
    public static RaidPartyGroup? AttachTo(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // The widget is made here, not by the parent's layout, so a first call's widget is found as its component.
        if (parent.GetComponentInChildren<RaidPartyGroup>(includeInactive: true) is { } existing)
            return existing;
        var view = parent.Scene.Engine.Ui.Views.Instantiate(TemplateName, parent.Transform);
        if (view == null)
            return null;
        view.Name = TemplateName;
        return view.AddComponent<RaidPartyGroup>();
    }

    protected override void OnCreated()
    {
        var layout = new RaidPartyGroupLayout(GameObject);
        foreach (var image in (UiImage?[])[layout.Hero1, layout.Hero2, layout.Hero3])
        {
            if (image == null)
                break;
            heroImages.Add(image);
        }

        foreach (var lockImage in (UiText?[])[layout.Lock1, layout.Lock2, layout.Lock3])
        {
            if (lockImage == null)
                break;
            lockImages.Add(lockImage.GameObject);
        }

        editButton = layout.Edit;
        if (editButton != null && layout.Label is { } label)
            label.Text = SurrenderWidget.Localize(label.Text);
    }

    protected override void OnDestroyed() => DeInit();

    /// <summary>Wires the edit button (once, however often called).</summary>
    public void Init()
    {
        editButton?.OnClick.RemoveListener(onEdit);
        editButton?.OnClick.AddListener(onEdit);
    }

    public void DeInit() => editButton?.OnClick.RemoveListener(onEdit);

    /// <summary>Shows the local player's current raid party.</summary>
    public void SetData() => SetData(LocalPlayer.Instance?.Profile);

    /// <summary>Shows the heroes of <paramref name="profile"/>'s current raid party; none without a profile or party.</summary>
    public void SetData(PlayerProfile? profile)
    {
        foreach (var lockImage in lockImages)
            lockImage.SetActive(true);
        foreach (var image in heroImages)
        {
            image.Sprite = null;
            image.GameObject.SetActive(false);
        }

        var shown = new List<string>();
        var heroes = profile?.CurrentRaidParty?.Cards.OfType<Card>().Where(c => c.CardType == CardType.Hero) ?? [];
        var atlas = GameObject.IsDestroyed ? null : CardArt.Atlas(GameObject.Scene.Engine);
        int i = 0;
        foreach (var hero in heroes)
        {
            if (i >= heroImages.Count)
                break;
            var image = heroImages[i];
            image.GameObject.SetActive(true);
            if (i < lockImages.Count)
                lockImages[i].SetActive(false);
            string name = BattleScreen.Face.ImageName(hero.CardId);
            var sprite = name.Length == 0 ? null : atlas?.Find(name + HeroInPartySuffix) ?? atlas?.Find(name);
            if (sprite != null)
            {
                image.Sprite = sprite;
                image.Type = ImageType.Simple;
                image.Color = Color.White;
            }
            else
            {
                image.SpriteName = "ui/panel";
                image.Type = ImageType.Sliced;
                image.Color = CardFrames.KindColor(CardType.Hero);
            }

            shown.Add(sprite?.Name ?? string.Empty);
            i++;
        }

        PortraitsShown = shown;
    }

    /// <summary>
    /// Opens the raid-party editor on the Screen stack, with the battle set-up state it edits under; a shown player
    /// profile screen comes back on its log tab.
    /// </summary>
    public void EditRaidParty()
    {
        if (GameMenu.Instance is not { } menu)
            return;
        if (menu.GetLayout<FluidLayout>(GameMenu.PlayerProfileScreenName) is { IsInShownState: true } and IPlayerProfileScreen profileScreen)
            profileScreen.NextTab = ProfileTab.Log;
        var factory = GameComponentFactory.Instance;
        if (!factory.HasComponent(typeof(GameModeBattleSetupState)))
            factory.CreateComponent<GameModeBattleSetupState>();
        menu.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(menu.GetLayout<BattleScreen>(), true, true);
    }
}
