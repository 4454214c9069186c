using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient.UI.Dialogue;

/// <summary>A conversation showed its next set.</summary>
public sealed class GameMenuEventDialogueStepped : StaticBaseEvent<GameMenuEventDialogueStepped>
{
}

/// <summary>A conversation went past its last set.</summary>
public sealed class GameMenuEventDialogueCompleted : StaticBaseEvent<GameMenuEventDialogueCompleted>
{
}

/// <summary>
/// The speech bubbles of a conversation over the screen: each set puts one bubble per speaker on screen (a speaker
/// is a piece's <see cref="DialoguePiece.Image"/>), a tap goes on from an interactive set, and the script steps the
/// others on with <see cref="DisplayNext"/>. A speaker of the new set keeps its bubble (only the line changes when
/// it stays in place; it hides and shows again when it moves); a speaker no longer there hides and goes back to
/// the free list of its template, from which the next bubble of that template is taken. A tap while any bubble is
/// still animating or typing only finishes that. Hiding the widget hides every bubble and ends when the last of
/// them has finished, whether they finish at once or later, or when a bubble whose hide was overtaken stops
/// animating; so the widget's hide always ends.
/// </summary>
public sealed class DialogueWidget : FluidLayout
{
    public const string DefaultBubbleTemplate = "DialogueBubble";

    /// <summary>Where a character of the running battle stands on the screen (viewport units), with the piece's offset added in world space; none outside a battle or without that character.</summary>
    public static readonly Hook<Func<int, Vector2, Vector2?>> CharacterViewportPoint = new(DefaultCharacterPoint);

    /// <summary>The tutorial pointer's position in screen pixels; none while the overlay is not up (the default: no
    /// tutorial). The tutorial installs its own as a menu is created.</summary>
    public static readonly Hook<Func<Vector2?>> TutorialPointer = new(static () => null);

    /// <summary>Whether a screen point (pixels) is over the tutorial's skip button, where taps are not the widget's
    /// (never, by default). The tutorial installs its own as a menu is created.</summary>
    public static readonly Hook<Func<float, float, bool>> IsOverSkipButton = new(static (_, _) => false);

    // NOTE: not read-only: a copy of the layout gets maps and a handler of its own (the copier shares them).
    Dictionary<string, DialogueBubble> activeDialogueBubbles = new(StringComparer.Ordinal);
    Dictionary<string, List<DialogueBubble>> freeDialogueBubbles = new(StringComparer.Ordinal);
    Dictionary<DialogueBubble, string> dialogueBubbleToPrefabName = new(ReferenceEqualityComparer.Instance);
    List<DialogueBubble> hiding = [];
    List<DialogueBubble> scratch = [];
    List<string> closing = [];
    Action<TouchFinger> onFingerDown;
    Conversation? conversation;
    int currentIndex = -1;
    bool listening, startingHide;

    public DialogueWidget()
    {
        TransitionType = FluidLayoutTransitionType.Code;
        Depth = 112;
        onFingerDown = OnFingerDown;
    }

    /// <summary>The bubble template used by pieces that name none.</summary>
    public string DefaultDialogueBubble { get; set; } = DefaultBubbleTemplate;

    /// <summary>The playback settings of voice clips; their clip is replaced before each play.</summary>
    public ClipData AudioData { get; private set; } = new() { mixerType = MixerType.UI };

    /// <summary>The voice clips, looked up by name.</summary>
    public List<AudioClip?> DialogueClips { get; } = [];

    public Conversation? Conversation => conversation;

    public int CurrentIndex => currentIndex;

    public IReadOnlyDictionary<string, DialogueBubble> ActiveBubbles => activeDialogueBubbles;

    /// <summary>How many hidden bubbles of a template wait for reuse.</summary>
    public int FreeCount(string template) => freeDialogueBubbles.TryGetValue(template, out var list) ? list.Count : 0;

    /// <summary>The template a bubble was made from; none for a bubble this widget did not make.</summary>
    public string? TemplateOf(DialogueBubble bubble) => dialogueBubbleToPrefabName.GetValueOrDefault(bubble);

    /// <summary>Whether the set shown goes on at a tap; false without a conversation or outside its sets.</summary>
    public bool Interactive =>
        conversation?.Sets is { } sets && currentIndex >= 0 && currentIndex < sets.Length && sets[currentIndex]?.Interactive == true;

    /// <summary>Sets the conversation to show from its first set on; shows nothing by itself.</summary>
    public void SetData(Conversation? convo)
    {
        conversation = convo;
        currentIndex = -1;
    }

    /// <summary>Shows the next set; past the last one the conversation ends (its bubbles stay until the widget hides).</summary>
    public void DisplayNext()
    {
        if (conversation == null)
            return;
        currentIndex++;
        if (currentIndex >= conversation.SetCount)
        {
            conversation = null;
            GameMenuEventDialogueCompleted.SendMessage();
            return;
        }

        var set = conversation.Sets![currentIndex] ?? new DialogueSet();
        CloseUnneededBubbles(set);
        foreach (var piece in set.Pieces ?? [])
        {
            if (piece == null)
                continue;
            var speaker = piece.Image ?? string.Empty;
            if (!activeDialogueBubbles.TryGetValue(speaker, out var bubble))
            {
                if (AcquireBubble(piece.Prefab) is not { } made)
                    continue;
                bubble = made;
                activeDialogueBubbles[speaker] = bubble;
            }

            var target = GetNormalizedScreenPosition(piece, bubble);
            var current = bubble.NormalizedScreenPosition;
            var moved = !FloatMath.Approximately(target.X, current.X) || !FloatMath.Approximately(target.Y, current.Y);
            if ((bubble.IsShowing && moved) || bubble.IsTransitioning)
                HideThenShowBubble(bubble, piece, target, set.Interactive);
            else
                ShowBubble(bubble, piece, target, set.Interactive);
        }

        GameMenuEventDialogueStepped.SendMessage();
    }

    /// <summary>Plays the voice clip of that name (the first one, when two share it); an unknown or empty name plays nothing.</summary>
    public void PlayAudio(string? clip)
    {
        if (string.IsNullOrEmpty(clip))
            return;
        var found = DialogueClips.Find(c => c != null && string.Equals(c.Name, clip, StringComparison.Ordinal));
        if (found == null)
            return;
        AudioData.clip = found;
        AudioManager.Instance?.PlayUIAudio(AudioData, null);
    }

    /// <summary>A point in units of the widget's rectangle as a share of its width and height.</summary>
    public Vector2 ViewportToNormalizedPosition(Vector2 position)
    {
        var size = WidgetSize();
        return new Vector2(size.X != 0f ? position.X / size.X : 0f, size.Y != 0f ? position.Y / size.Y : 0f);
    }

    /// <summary>Where a piece's bubble goes, as a share of the widget ((0, 0) lower left); its current place for the types that do not move it.</summary>
    public Vector2 GetNormalizedScreenPosition(DialoguePiece piece, DialogueBubble bubble)
    {
        var position = piece.Position is { } p ? new Vector2(p.x, p.y) : Vector2.Zero;
        switch (piece.PositionType)
        {
            case DialoguePositionType.TopLeft: return new Vector2(0f, 1f);
            case DialoguePositionType.TopRight: return new Vector2(1f, 1f);
            case DialoguePositionType.BottomLeft: return new Vector2(0f, 0f);
            case DialoguePositionType.BottomRight: return new Vector2(1f, 0f);
            case DialoguePositionType.PixelPosition: return ViewportToNormalizedPosition(position);
            case DialoguePositionType.NormalizedPosition: return position;
            case DialoguePositionType.TutorialPointerOffset:
                var pointer = TutorialPointer.Value() is { } pixels && Device.ScreenWidth > 0 && Device.ScreenHeight > 0
                    ? new Vector2(pixels.X / Device.ScreenWidth, pixels.Y / Device.ScreenHeight)
                    : Vector2.Zero;
                return ViewportToNormalizedPosition(position) + pointer;
            case DialoguePositionType.CharacterOffset:
                // Outside a battle, or without that character on the field, the bubble stays where it is.
                return CharacterViewportPoint.Value(piece.DefinitionId, position) ?? bubble.NormalizedScreenPosition;
            default:
                return bubble.NormalizedScreenPosition;
        }
    }

    /// <summary>Finishes every animation and typing still running; when none runs, an interactive set goes on.</summary>
    public void Tap()
    {
        scratch.Clear();
        foreach (var bubble in activeDialogueBubbles.Values)
        {
            if (bubble.IsTransitioning || !bubble.IsShowingFullLine)
                scratch.Add(bubble);
        }

        if (scratch.Count > 0)
        {
            foreach (var bubble in scratch)
                bubble.SkipAnimationAndTypewriterEffect();
            scratch.Clear();
            return;
        }

        if (Interactive)
            DisplayNext();
    }

    void OnFingerDown(TouchFinger finger)
    {
        if (finger.Index != 0 || !IsInShownState || IsOverSkipButton.Value(finger.ScreenPosition.X, finger.ScreenPosition.Y))
            return;
        Tap();
    }

    // ---- bubbles ----

    void CloseUnneededBubbles(DialogueSet set)
    {
        closing.Clear();
        foreach (var (speaker, bubble) in activeDialogueBubbles)
        {
            var template = dialogueBubbleToPrefabName.GetValueOrDefault(bubble);
            var needed = false;
            foreach (var piece in set.Pieces ?? [])
            {
                if (piece == null || (piece.Image ?? string.Empty) != speaker)
                    continue;
                if (piece.Prefab == template || (string.IsNullOrEmpty(piece.Prefab) && template == DefaultDialogueBubble))
                {
                    needed = true;
                    break;
                }
            }

            if (!needed)
                closing.Add(speaker);
        }

        foreach (var speaker in closing)
        {
            var bubble = activeDialogueBubbles[speaker];
            activeDialogueBubbles.Remove(speaker);
            bubble.SetShowing(false, false, false, () => ReleaseBubble(bubble));
        }

        closing.Clear();
    }

    DialogueBubble? AcquireBubble(string? template)
    {
        var name = string.IsNullOrEmpty(template) ? DefaultDialogueBubble : template;
        if (freeDialogueBubbles.TryGetValue(name, out var list) && list.Count > 0)
        {
            var reused = list[^1];
            list.RemoveAt(list.Count - 1);
            hiding.Remove(reused);
            reused.GameObject.SetActive(true);
            return reused;
        }

        var views = GameObject.Scene.Engine.Ui.Views;
        var copy = views.Find(name) != null ? views.Instantiate(name, Transform) : null;
        if (copy == null && name != DefaultDialogueBubble && views.Find(DefaultDialogueBubble) != null)
        {
            // A piece naming a template that is not there speaks in the default bubble.
            Log.Warning($"dialogue: no bubble template \"{name}\"; the default bubble is used");
            name = DefaultDialogueBubble;
            if (freeDialogueBubbles.TryGetValue(name, out var defaults) && defaults.Count > 0)
                return AcquireBubble(name);
            copy = views.Instantiate(name, Transform);
        }

        if (copy == null)
        {
            Log.Error($"dialogue: no bubble template \"{name}\"; a plain bubble is used");
            copy = PlainBubble();
        }

        copy.SetActive(true);
        if (copy.GetComponent<Animator>() == null)
            copy.AddComponent<Animator>();
        var bubble = copy.GetComponent<DialogueBubble>() ?? copy.AddComponent<DialogueBubble>()!;
        dialogueBubbleToPrefabName[bubble] = name;
        return bubble;
    }

    // A bubble made in code when no template can be had, so a conversation never stops for want of one.
    GameObject PlainBubble()
    {
        var root = new GameObject(DefaultDialogueBubble, GameObject.Scene);
        root.Transform.SetParent(Transform, false);
        var rect = root.AddComponent<RectTransform>()!;
        rect.SizeDelta = new Vector2(900f, 160f);
        var body = new GameObject(DialogueBubble.BodyName, GameObject.Scene);
        body.Transform.SetParent(root.Transform, false);
        body.AddComponent<RectTransform>()!.Stretch();
        body.AddComponent<UiImage>()!.Color = new Color(0.96f, 0.93f, 0.86f, 0.97f);
        var line = new GameObject(DialogueBubble.LineName, GameObject.Scene);
        line.Transform.SetParent(body.Transform, false);
        var lineRect = line.AddComponent<RectTransform>()!;
        lineRect.Stretch();
        lineRect.SizeDelta = new Vector2(-64f, -40f);
        var text = line.AddComponent<UiText>()!;
        text.FontSize = 28;
        text.Color = new Color(0.15f, 0.13f, 0.11f, 1f);
        return root;
    }

    void ReleaseBubble(DialogueBubble bubble)
    {
        hiding.Remove(bubble);
        if (bubble.GameObject.IsDestroyed)
            return;
        if (dialogueBubbleToPrefabName.TryGetValue(bubble, out var name))
        {
            if (!freeDialogueBubbles.TryGetValue(name, out var list))
                freeDialogueBubbles[name] = list = [];
            if (!list.Contains(bubble))
                list.Add(bubble);
            bubble.GameObject.SetActive(false);
        }
        else
        {
            bubble.GameObject.DestroyNow();
        }
    }

    static void ShowBubble(DialogueBubble bubble, DialoguePiece piece, Vector2 target, bool interactive)
    {
        bubble.Speaker = piece.Image;
        bubble.NormalizedScreenPosition = target;
        bubble.SetShowing(true, true, interactive, () =>
        {
            bubble.TypingSpeed = piece.TypingSpeed > 0f ? piece.TypingSpeed : DialogueBubble.DefaultTypingSpeed;
            bubble.Line = piece.Text ?? string.Empty;
        });
    }

    static void HideThenShowBubble(DialogueBubble bubble, DialoguePiece piece, Vector2 target, bool interactive) =>
        bubble.SetShowing(false, false, false, () =>
        {
            bubble.Line = string.Empty;
            ShowBubble(bubble, piece, target, interactive);
        });

    Vector2 WidgetSize()
    {
        if (GameObject.GetComponent<RectTransform>() is not { } rect)
            return Vector2.Zero;
        rect.ForceUpdate();
        var r = rect.Rect;
        return new Vector2(Math.Abs(r.Width), Math.Abs(r.Height));
    }

    static Vector2? DefaultCharacterPoint(int definitionId, Vector2 offset)
    {
        var index = CharacterSimDataFacade.Instance.IndexFromID(definitionId);
        if (index < 0 || CombatUtilities.GetFirstCombatantForIndex(index, CombatantType.Character) is not { } combatant || Camera.Main is not { } camera)
            return null;
        var spawned = CombatRenderer.Current?.GetSpawnedObject(combatant.Id)?.RenderObject.Root;
        var world = spawned != null
            ? spawned.Transform.Position
            : new Vector3(combatant.Position.x, combatant.Position.y, combatant.Position.z);
        var viewport = camera.WorldToViewportPoint(world + new Vector3(offset.X, offset.Y, 0f));
        return new Vector2(viewport.X, viewport.Y);
    }

    // ---- layout hooks ----

    protected override void DeinitViews()
    {
        foreach (var bubble in dialogueBubbleToPrefabName.Keys)
        {
            if (!bubble.GameObject.IsDestroyed)
                bubble.GameObject.DestroyNow();
        }

        foreach (var bubble in activeDialogueBubbles.Values)
        {
            if (!bubble.GameObject.IsDestroyed)
                bubble.GameObject.DestroyNow();
        }

        activeDialogueBubbles.Clear();
        freeDialogueBubbles.Clear();
        dialogueBubbleToPrefabName.Clear();
        hiding.Clear();
    }

    protected override void OnShowBegin()
    {
        FinishShowLayout();
        if (!listening)
        {
            listening = true;
            LeanTouchService.OnFingerDown += onFingerDown;
        }
    }

    protected override void OnHideBegin()
    {
        StopListening();
        hiding.Clear();
        hiding.AddRange(activeDialogueBubbles.Values);
        activeDialogueBubbles.Clear();
        if (hiding.Count == 0)
        {
            FinishHideLayout();
            return;
        }

        // NOTE: bubbles that finish at once are released inside the loop; the hide ends after it once none is left.
        startingHide = true;
        foreach (var bubble in hiding.ToArray())
            bubble.SetShowing(false, false, false, () => OnBubbleHidden(bubble));
        startingHide = false;
        if (hiding.Count == 0)
            FinishHideLayout();
    }

    void OnBubbleHidden(DialogueBubble bubble)
    {
        ReleaseBubble(bubble);
        if (!startingHide && hiding.Count == 0 && IsInHidingTransition)
            FinishHideLayout();
    }

    protected override void OnUpdate()
    {
        if (!IsInHidingTransition || hiding.Count == 0)
            return;
        // A bubble whose hide was overtaken by another request never calls back; once it stops animating it is done.
        for (var i = hiding.Count - 1; i >= 0; i--)
        {
            var bubble = hiding[i];
            if (bubble.GameObject.IsDestroyed || (!bubble.IsTransitioning && !bubble.Transitions.HasCallback))
                ReleaseBubble(bubble);
        }

        if (hiding.Count == 0)
            FinishHideLayout();
    }

    protected override void OnHideEnd()
    {
        StopListening();
        foreach (var bubble in activeDialogueBubbles.Values)
        {
            bubble.SetShowing(false, false, false, null);
            ReleaseBubble(bubble);
        }

        activeDialogueBubbles.Clear();
        foreach (var bubble in hiding.ToArray())
            ReleaseBubble(bubble);
        hiding.Clear();
    }

    protected override bool OnBackButtonPressed() => true;

    protected override void OnDestroyed()
    {
        StopListening();
        base.OnDestroyed();
    }

    void StopListening()
    {
        if (!listening)
            return;
        listening = false;
        LeanTouchService.OnFingerDown -= onFingerDown;
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        activeDialogueBubbles = new(StringComparer.Ordinal);
        freeDialogueBubbles = new(StringComparer.Ordinal);
        dialogueBubbleToPrefabName = new(ReferenceEqualityComparer.Instance);
        hiding = [];
        scratch = [];
        closing = [];
        onFingerDown = OnFingerDown;
        var from = (DialogueWidget)source;
        AudioData = new ClipData { mixerType = from.AudioData.mixerType, volume = from.AudioData.volume };
        conversation = null;
        currentIndex = -1;
        listening = false;
    }
}
