using BrenkCommon.Client.UI;
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;

namespace ZorvClient.UI;

/// <summary>
/// The base of the full-screen screens, with the sounds authored for each: a push sets the screen's mixer snapshot,
/// starts its music (when it sets music) and plays its one-shots, once the audio manager is up; every show sets the
/// snapshot again and starts its ambience; a hide stops the ambience and cuts the one-shots still playing. A screen
/// shown again by a pop above it therefore keeps the music that plays. These steps run whether or not a screen's
/// own hooks call their base.
/// </summary>
public abstract class GameScreen : FluidLayout
{
    /// <summary>Whether a push starts <see cref="ScreenMusic"/>.</summary>
    public bool SetMusic { get; set; }

    public MusicTypeID ScreenMusic { get; set; }

    /// <summary>The mixer snapshot of the screen; none leaves the one the game-mode state set.</summary>
    public AudioSnapshot? MusicSnapshot { get; set; }

    public AmbienceType Ambience { get; set; }

    /// <summary>Interface sounds played as the screen is pushed and cut as it begins to hide.</summary>
    public IReadOnlyList<UIAudioClipID> OneShots { get; set; } = [];

    private protected override void BeforePush()
    {
        if (!BrenkCommon.Client.Audio.BrenkAudioManager.Initialized || AudioManager.Instance is not { } audio)
            return;
        if (MusicSnapshot is { } snapshot)
            audio.SetSnapshot(snapshot);
        if (SetMusic)
            audio.PlayMusic(ScreenMusic);
        foreach (var clip in OneShots)
            audio.PlayUIAudio(clip);
    }

    private protected override void BeforeShowBegin()
    {
        if (AudioManager.Instance is not { } audio)
            return;
        if (MusicSnapshot is { } snapshot)
            audio.SetSnapshot(snapshot);
        if (Ambience != AmbienceType.None)
            audio.PlayAmbience(Ambience, null);
    }

    private protected override void BeforeHideBegin()
    {
        if (AudioManager.Instance is not { } audio)
            return;
        if (Ambience != AmbienceType.None)
            audio.StopAmbience(Ambience);
        foreach (var clip in OneShots)
            audio.StopUIAudio(clip);
    }
}

/// <summary>
/// A titled screen with a back button, standing where a later piece of work builds the real screen, so that each
/// route of the game menu can be reached and left in the window. Back (the button or Escape) asks the game-mode
/// machine for <see cref="BackState"/>.
/// </summary>
public abstract class PlaceholderScreen : GameScreen
{
    /// <summary>The template every placeholder screen is copied from.</summary>
    public const string TemplateName = "PlaceholderScreen";

    UiText? title;
    Button? back;
    readonly Action goBack;

    protected PlaceholderScreen() => goBack = () => GoBack();

    /// <summary>The title's string-table key.</summary>
    public virtual string TitleKey => "$SCREEN_TITLE_" + GetType().Name.ToUpperInvariant();

    /// <summary>The screen's title as the player reads it: the string table's text, else the class name.</summary>
    public string Title
    {
        get
        {
            var text = StringTableComponent.Instance?.Localize(TitleKey);
            return string.IsNullOrEmpty(text) || text == TitleKey ? GetType().Name : text;
        }
    }

    /// <summary>The game-mode state back leads to; none to stay.</summary>
    public virtual Type? BackState => typeof(ZorvCore.GameModes.GameModeYourFortressState);

    public UiText? TitleText => title;

    public Button? BackButton => back;

    /// <summary>
    /// Finds the title and Back through the placeholder template's class; a screen with a layout of its own names
    /// them alike, and a name met once is found anywhere below the root, so the same members find them there.
    /// </summary>
    protected override void GatherViews()
    {
        var layout = new PlaceholderScreenLayout(GameObject);
        title = layout.Title;
        back = layout.Back;
    }

    protected override void InitViews()
    {
        if (title != null)
            title.Text = Title;
        back?.OnClick.AddListener(goBack);
    }

    protected override void DeinitViews() => back?.OnClick.RemoveListener(goBack);

    protected override bool OnBackButtonPressed() => IsInShownState && GoBack();

    /// <summary>What Back does: by default asks the game-mode machine for <see cref="BackState"/>; true when it went.</summary>
    protected virtual bool GoBack()
    {
        if (BackState is not { } state)
            return false;
        GameModeStateMachineContainer.SetNextState(state);
        return true;
    }
}
