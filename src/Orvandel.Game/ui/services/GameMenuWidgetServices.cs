using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient.UI;

/// <summary>
/// The menu's widget services: toasts in a queue (one visible at a time, the widget queued for unloading when the
/// queue runs dry) and one tooltip at a time (a new one replaces the one up, which closes without its completion
/// action; the widget is put back in the Misc group every time, so the replacement is visible). A clouds or
/// finding-opponent overlay still up when a battle's turn counter reaches 3 is closed, whichever screen failed to.
/// </summary>
public sealed partial class GameMenu
{
    public const float DefaultToolTipAutoHide = 2f;
    public const float DefaultToolTipFade = 1f;

    Action<Vector3, string>? buttonToolTip;
    Action? toastShown, toastHidden;
    Action<int>? battleTurnUpdated;
    bool removingToast, toastHiddenWhileRemoving;

    void CreateWidgetServices()
    {
        buttonToolTip ??= (position, text) => ToolTip(position, text);
        toastShown ??= OnToastShowComplete;
        toastHidden ??= OnToastHideComplete;
        FluidButtonToolTipEvent.AddListener(buttonToolTip);
        battleTurnUpdated ??= OnBattleTurnUpdated;
        CombatEventsTurnUpdated.AddListener(battleTurnUpdated);
    }

    void DestroyWidgetServices()
    {
        if (buttonToolTip != null)
            FluidButtonToolTipEvent.RemoveListener(buttonToolTip);
        if (battleTurnUpdated != null)
            CombatEventsTurnUpdated.RemoveListener(battleTurnUpdated);
        toastQueue.Clear();
    }

    /// <summary>Queues a toast; a text equal to one queued or on show is dropped unless duplicates are allowed.</summary>
    public void QueueToast(string? message, bool duplicatesAllowed = false)
    {
        if (string.IsNullOrEmpty(message))
            return;
        var duplicate = toastQueue.Contains(message) || GetLoadedLayout<ToastWidget>() is { } shown && shown.InputText == message;
        if (!duplicatesAllowed && duplicate)
            return;
        toastQueue.Enqueue(message);
        ShowNextToast();
    }

    /// <summary>Shows the next queued toast when none is showing; with none left the idle widget is queued for unloading.</summary>
    public void ShowNextToast()
    {
        var widget = GetLoadedLayout<ToastWidget>();
        if (toastQueue.Count > 0)
        {
            if (widget == null)
            {
                try
                {
                    widget = LoadLayoutFromBundle<ToastWidget>();
                }
                catch (Exception e)
                {
                    Log.Error($"GameMenu: no toast widget ({e.Message}); {toastQueue.Count} toast(s) dropped");
                    toastQueue.Clear();
                    return;
                }

                widget.OnShowComplete.AddListener(toastShown!);
                widget.OnHideComplete.AddListener(toastHidden!);
            }

            if (widget.IsShowing)
                return;
            widget.SetData(toastQueue.Dequeue());
            GetGroup(GameMenuLayoutCollectionID.Misc).AddLayoutToGroup(widget);
        }
        else if (widget is { IsShowing: false })
        {
            UnloadLayout(widget);
        }
    }

    void OnToastShowComplete()
    {
        if (GetLoadedLayout<ToastWidget>() is not { } widget)
            return;

        // A hide without animation ends inside the removal, while the group still holds the widget: the next
        // toast waits until the removal is through.
        removingToast = true;
        GetGroup(GameMenuLayoutCollectionID.Misc).RemoveLayoutFromGroup(widget);
        removingToast = false;
        if (toastHiddenWhileRemoving)
        {
            toastHiddenWhileRemoving = false;
            ShowNextToast();
        }
    }

    void OnToastHideComplete()
    {
        if (removingToast)
            toastHiddenWhileRemoving = true;
        else
            ShowNextToast();
    }

    /// <summary>A tooltip at a position with the default timings (2 s shown, then a 1 s fade); an empty text shows nothing.</summary>
    public void ToolTip(Vector3 position, string? text) => ToolTip(position, text, DefaultToolTipAutoHide, DefaultToolTipFade);

    public void ToolTip(Vector3 position, string? text, float autoHideTime, float fadeTime)
    {
        if (string.IsNullOrEmpty(text))
            return;
        ShowToolTip(position, text, autoHideTime, fadeTime);
    }

    public TooltipWidget? ShowToolTip(Vector3 position, string text, float autoHideTime, float fadeTime)
    {
        TooltipWidget widget;
        try
        {
            widget = GetLoadedLayout<TooltipWidget>() ?? LoadLayoutFromBundle<TooltipWidget>();
        }
        catch (Exception e)
        {
            Log.Error($"GameMenu: no tooltip widget ({e.Message}); \"{text}\" not shown");
            return null;
        }

        if (widget.Active)
            widget.CloseToolTip(true);
        GetGroup(GameMenuLayoutCollectionID.Misc).AddLayoutToGroup(widget);
        widget.OnComplete(() => UnloadLayout(widget));
        widget.SetPosition(position);
        widget.Show(text, autoHideTime, fadeTime);
        return widget;
    }

    /// <summary>Starts a screen transition; the overlay joins the Misc group when it starts one.</summary>
    public TransitionOverlayWidget OpenTransitionOverlayWidget(ScreenTransitionType transition, Texture? texture = null)
    {
        var widget = GetLayout<TransitionOverlayWidget>();
        if (widget.StartTransition(transition, texture))
            GetGroup(GameMenuLayoutCollectionID.Misc).AddLayoutToGroup(widget);
        return widget;
    }

    /// <summary>Ends the running transition when it is in <paramref name="mask"/>; the overlay leaves the Misc group then.</summary>
    public TransitionOverlayWidget CloseTransitionOverlayWidget(ScreenTransitionType mask, Texture? texture = null)
    {
        var widget = GetLayout<TransitionOverlayWidget>();
        if (widget.CloseTransition(mask, texture))
            GetGroup(GameMenuLayoutCollectionID.Misc).RemoveLayoutFromGroup(widget);
        return widget;
    }

    /// <summary>
    /// A battle's turn counter moved on: at turn 3 a clouds or finding-opponent overlay that no screen closed is
    /// closed, so the battle is never played behind it. Other turns, other kinds and a menu with no overlay loaded
    /// are left alone (nothing is loaded for it).
    /// </summary>
    public void OnBattleTurnUpdated(int turn)
    {
        if (turn != 3 || GetLoadedLayout<TransitionOverlayWidget>() == null)
            return;
        CloseTransitionOverlayWidget(ScreenTransitionType.CloudsWithText | ScreenTransitionType.FindingOpponent);
    }

    /// <summary>
    /// A part of the game asks to cover the screen: with no transition running and no loading screen up, the overlay
    /// opens and the continuation runs once it covers the screen (at once when it showed without animation);
    /// otherwise the continuation runs at once. The menu answers the request event from its creation; the clouds
    /// end where the destination clears them: its own screen, or <see cref="CloudTransitionOverlayComponent"/> for
    /// the home fortress, the battle set-up and the guild.
    /// </summary>
    public void OnTransitionOverlayRequested(ClientScreenTransitionOverlayEvent? request)
    {
        if (request == null)
            return;
        var then = request.OnComplete;
        TransitionOverlayWidget? overlay = null;
        if (!TryGetLayout<FluidLayout>(out _, LoadingScreenName))
        {
            try
            {
                overlay = GetLayout<TransitionOverlayWidget>();
            }
            catch (Exception e)
            {
                Log.Error($"GameMenu: no transition overlay ({e.Message}); the change goes on uncovered");
            }
        }

        if (overlay == null || overlay.CurrentTransition != ScreenTransitionType.None)
        {
            then?.Invoke();
            return;
        }

        OpenTransitionOverlayWidget(request.Transition);
        if (overlay.KingdomsFortressSwapText is { } line)
            line.Text = request.StringToken ?? string.Empty;
        if (overlay.IsInShownState)
            then?.Invoke();
        else if (then != null)
            overlay.DoOnNextTransitionCompleted(then);
    }
    /// <summary>
    /// Makes <paramref name="rectangle"/>, a child of a layout that fills the safe area, cover the whole screen, and
    /// keeps it so as the window changes size (<see cref="SafeAreaInverted"/>).
    /// </summary>
    public static void SafeAreaInverse(RectTransform rectangle)
    {
        ArgumentNullException.ThrowIfNull(rectangle);
        var inverted = rectangle.GameObject.GetComponent<SafeAreaInverted>() ?? rectangle.GameObject.AddComponent<SafeAreaInverted>()!;
        inverted.Apply();
    }

    /// <summary>The widget layouts of the Misc group and the Screen stack that content may name.</summary>
    public static void RegisterWidgetLayouts(FluidLayoutRegistry registry)
    {
        registry.Register<LetterboxWidget>();
        registry.Register<OverlayWidget>();
        registry.Register<PopupBackgroundBlockerWidget>();
    }

    /// <summary>Takes the letterbox away: off the Screen stack when it is the top (with show and hide), else out of the Misc group.</summary>
    public void CloseLetterboxWidget()
    {
        if (GetLoadedLayout<LetterboxWidget>() is not { } widget)
            return;
        var screens = GetStack(GameMenuLayoutCollectionID.Screen);
        if (ReferenceEquals(screens.TopLayout, widget))
            screens.PopLayout(true, true);
        else
            GetGroup(GameMenuLayoutCollectionID.Misc).RemoveLayoutFromGroup(widget);
    }

    /// <summary>
    /// Shows the letterbox afresh: closed first, then pushed on the Screen stack (with <paramref name="openOnScreenStack"/>)
    /// or added to the Misc group. None when its template is missing.
    /// </summary>
    public LetterboxWidget? OpenLetterboxWidget(bool openOnScreenStack)
    {
        LetterboxWidget widget;
        try
        {
            widget = GetLayout<LetterboxWidget>();
        }
        catch (Exception e)
        {
            Log.Error($"GameMenu: no letterbox ({e.Message})");
            return null;
        }

        CloseLetterboxWidget();
        if (openOnScreenStack)
        {
            var screens = GetStack(GameMenuLayoutCollectionID.Screen);
            if (!ReferenceEquals(screens.TopLayout, widget))
                screens.PushLayout(widget, true, true);
        }
        else
        {
            GetGroup(GameMenuLayoutCollectionID.Misc).AddLayoutToGroup(widget);
        }

        return widget;
    }
}
