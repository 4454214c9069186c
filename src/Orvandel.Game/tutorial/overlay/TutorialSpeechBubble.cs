using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;

namespace BrenkCommon.Client.FirstTimeUserExperience;

/// <summary>One piece of a conversation's set: a speech bubble's text key.</summary>
public sealed class TutorialConversationPiece
{
    public int PositionType { get; set; }

    public string? Prefab { get; set; }

    public string? Image { get; set; }

    public string? Text { get; set; }

    public float TypingSpeed { get; set; }

    public int DefinitionId { get; set; }
}

/// <summary>A set of pieces shown together; an interactive set waits for the player's tap.</summary>
public sealed class TutorialConversationSet
{
    public bool Interactive { get; set; } = true;

    public TutorialConversationPiece[] Pieces { get; set; } = [];
}

/// <summary>A conversation document: its sets in the order they are shown.</summary>
public sealed class TutorialConversation
{
    public TutorialConversationSet[] Sets { get; set; } = [];

    /// <summary>
    /// Reads a conversation document; none, with an error naming <paramref name="name"/>, the place and the reason,
    /// for text that is not one (not JSON, a value of the wrong kind, an empty set or piece).
    /// </summary>
    public static TutorialConversation? Read(string name, string text)
    {
        if (Problem(text, out var conversation) is { } problem)
        {
            Log.Error($"conversation \"{name}\" cannot be read: {problem}");
            return null;
        }

        return conversation;
    }

    static string? Problem(string text, out TutorialConversation? conversation)
    {
        conversation = null;
        try
        {
            using var document = OutsideText.ParseDocument(text);
            if (document.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object)
                return "not an object at $";
            conversation = ZorvCore.Backend.Model.RecordMapper.Read<TutorialConversation>(document.RootElement, ZorvCore.Backend.Model.RecordKeyMode.ExactName);
        }
        catch (System.Text.Json.JsonException e)
        {
            return $"not JSON ({e.Message})";
        }
        catch (ZorvCore.Backend.Model.RecordMappingException e)
        {
            return e.Message;
        }

        conversation.Sets ??= [];
        for (var i = 0; i < conversation.Sets.Length; i++)
        {
            var set = conversation.Sets[i];
            if (set == null)
                return $"no set at $.Sets[{i}]";
            set.Pieces ??= [];
            for (var j = 0; j < set.Pieces.Length; j++)
            {
                if (set.Pieces[j] == null)
                    return $"no piece at $.Sets[{i}].Pieces[{j}]";
            }
        }

        return null;
    }
}

/// <summary>A conversation showed its next set.</summary>
public sealed class FTUEDialogueStepped : StaticBaseEvent<FTUEDialogueStepped>
{
}

/// <summary>The player tapped past a conversation's last set.</summary>
public sealed class FTUEDialogueCompleted : StaticBaseEvent<FTUEDialogueCompleted>
{
}

/// <summary>
/// The tutorial's speech bubble: the current set's line over the lower screen, with a catcher over the whole screen
/// that takes the player's tap to go on (an interactive set) and keeps it from the game below. Once the conversation
/// is read through, or while its set waits for no tap, the line stays as a caption and touches reach the game, so an
/// instruction shown with it can be followed.
/// </summary>
public sealed class TutorialSpeechBubble : FluidLayout
{
    public const string CatcherName = "TapCatcher", BubbleName = "Bubble", LineName = "Line";

    readonly Action onTap;
    Button? catcher;
    FluidText? line;
    TutorialConversation? conversation;
    int setIndex = -1;
    bool completed;

    public TutorialSpeechBubble()
    {
        onTap = OnTap;
        Depth = 115;
    }

    public Button? Catcher => catcher;

    /// <summary>The line shown, before localization.</summary>
    public string LineKey => line?.InputText ?? string.Empty;

    public string LineText => line?.Text ?? string.Empty;

    public int SetIndex => setIndex;

    /// <summary>Whether the catcher takes touches now: an interactive set shows and the conversation goes on.</summary>
    public bool TakesTaps => conversation != null && !completed && setIndex >= 0 && setIndex < conversation.Sets.Length && conversation.Sets[setIndex].Interactive;

    void UpdateCatcher()
    {
        if (catcher != null && catcher.GameObject.ActiveSelf != TakesTaps)
            catcher.GameObject.SetActive(TakesTaps);
    }

    // NOTE: held every frame too, since showing the layout again brings its template's catcher back.
    protected override void OnUpdate() => UpdateCatcher();

    protected override void GatherViews()
    {
        var layout = new TutorialSpeechBubbleLayout(GameObject);
        catcher = layout.TapCatcher;
        // The bubble lies over the catcher: it takes no pointer itself, so a tap on the bubble or its "tap to go on"
        // line reaches the catcher (and, once read through, the game below) like a tap beside it.
        if (layout.Bubble is { } panel)
        {
            foreach (var element in panel.GameObject.GetComponentsInChildren<UiElement>(includeInactive: true))
                element.RaycastTarget = false;
        }
        var node = layout.Line?.GameObject;
        if (node != null)
            line = node.GetComponent<FluidText>() ?? node.AddComponent<FluidText>();
    }

    protected override void InitViews() => TutorialScreens.LocalizeTexts(GameObject);

    protected override void OnShowBegin() => catcher?.OnClick.AddListener(onTap);

    protected override void OnHideEnd() => catcher?.OnClick.RemoveListener(onTap);

    /// <summary>Shows the conversation's first set.</summary>
    public void Show(TutorialConversation value)
    {
        conversation = value;
        setIndex = -1;
        completed = false;
        DisplayNext();
    }

    /// <summary>Shows the next set; past the last one the conversation is completed.</summary>
    public void DisplayNext()
    {
        if (conversation == null)
            return;
        if (setIndex + 1 >= conversation.Sets.Length)
        {
            if (!completed)
            {
                completed = true;
                FTUEDialogueCompleted.SendMessage();
            }

            return;
        }

        setIndex++;
        var set = conversation.Sets[setIndex];
        if (line != null)
            line.Text = set.Pieces.Length > 0 ? set.Pieces[0].Text ?? string.Empty : string.Empty;
        UpdateCatcher();
        FTUEDialogueStepped.SendMessage();
    }

    void OnTap()
    {
        if (conversation == null || setIndex < 0)
            return;
        if (setIndex < conversation.Sets.Length && !conversation.Sets[setIndex].Interactive)
            return;
        DisplayNext();
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        catcher = null;
        line = null;
        conversation = null;
        setIndex = -1;
    }
}
