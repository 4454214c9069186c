using BrenkCommon.Core;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvClient.UI;

namespace BrenkCommon.Client.UI;

/// <summary>
/// While something must not be interrupted (above all a call to the game service), an invisible full-screen layer
/// over every other layout swallows touches and the back key; when the wait lasts longer than its delay a wait
/// dialog opens with the latest message. Driven only by the five block-input events. The count follows the same
/// rules as the game menu's own (a decrement at zero, or one with a message when none is pending, is logged and
/// ignored; a forced unblock ends every block, message and countdown), so the two never disagree and a forced
/// unblock leaves nothing blocking.
/// </summary>
public sealed class InputBlocker : IGameComponent
{
    /// <summary>The blocker's depth: above every other layout.</summary>
    public const int BlockerDepth = int.MaxValue - 10;

    public const string WaitTitleKey = "$DLG_WAIT_TITLE";
    public const string DelayTuningKey = "DefaultInputBlockerServerCallTimeMS";
    public const float InitialMessageDelay = 10f;

    static float defaultMessageDelay = InitialMessageDelay;

    static InputBlocker() => ProcessState.Register(static () => defaultMessageDelay = InitialMessageDelay);

    readonly Action inc, dec, decWithMessage, force;
    readonly Action<string, float> incWithMessage;
    readonly EventHandler<GameLoopEventArgs> waitAndOpen;
    readonly EventHandler rulesLoaded;
    readonly Stack<string> messages = new();
    BlockerLayout? blocker;
    MultiOptionDialog? dialog;
    int showCount;
    float timer;
    bool counting;

    public InputBlocker()
    {
        inc = IncBlockerCount;
        dec = DecBlockerCount;
        incWithMessage = IncBlockerCountWithMessage;
        decWithMessage = DecBlockerCountWithMessage;
        force = ForceCloseBlocker;
        waitAndOpen = WaitAndOpenDialog;
        rulesLoaded = static (_, _) => OnRulesDataSetsLoaded();
    }

    /// <summary>Seconds before the wait dialog opens: the tuning value once rules data are loaded.</summary>
    public static float DefaultMessageDelay => defaultMessageDelay;

    public int ShowCount => showCount;

    public bool DialogIsOpen => dialog != null;

    public bool DialogGoingToOpen => timer > 0f;

    public bool HasDisplayMessage => messages.Count > 0;

    public float Timer => timer;

    public MultiOptionDialog? Dialog => dialog;

    public FluidLayout? Layer => blocker;

    /// <summary>The invisible full-screen layer; it has no views and takes every back press that reaches it.</summary>
    public sealed class BlockerLayout : FluidLayout
    {
        protected override bool OnBackButtonPressed() => true;
    }

    static FluidLayoutGroup? Misc => GameMenu.Instance is { } menu ? menu.GetGroup(GameMenuLayoutCollectionID.Misc) : null;

    public void Create()
    {
        BlockInputCountInc.AddListener(inc);
        BlockInputCountDec.AddListener(dec);
        BlockInputCountIncWithMessage.AddListener(incWithMessage);
        BlockInputCountDecWithMessage.AddListener(decWithMessage);
        BlockInputForceUnblock.AddListener(force);

        var go = new GameObject("BlockerLayout");
        var rt = go.AddComponent<RectTransform>()!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        blocker = go.AddComponent<BlockerLayout>()!;
        var image = go.AddComponent<UiImage>()!;
        image.Color = new Color32(0, 0, 0, 0);
        image.RaycastTarget = true;
        blocker.IgnoreSafeArea = true;
        blocker.Depth = BlockerDepth;
        blocker.Init(null);
        go.SetActive(false);

        if (EventManager.Instance.IsActive)
            EventManager.Instance.AddListener<RulesDataSetsLoaded>(rulesLoaded);
    }

    public void Destroy()
    {
        if (EventManager.Instance.IsActive)
            EventManager.Instance.RemoveListener<RulesDataSetsLoaded>(rulesLoaded);
        BlockInputForceUnblock.RemoveListener(force);
        BlockInputCountDecWithMessage.RemoveListener(decWithMessage);
        BlockInputCountIncWithMessage.RemoveListener(incWithMessage);
        BlockInputCountDec.RemoveListener(dec);
        BlockInputCountInc.RemoveListener(inc);
        StopCountdown();
        if (Misc is { } misc)
        {
            if (blocker != null)
                misc.RemoveLayoutFromGroup(blocker);
            if (dialog != null)
                misc.RemoveLayoutFromGroup(dialog);
        }

        if (blocker != null && !blocker.GameObject.IsDestroyed)
        {
            blocker.Deinit();
            blocker.GameObject.DestroyNow();
        }

        blocker = null;
        dialog = null;
        messages.Clear();
        showCount = 0;
    }

    public static void OnRulesDataSetsLoaded()
    {
        var tuning = GameTuningDataFacade.Instance;
        defaultMessageDelay = tuning.GetIntValue(DelayTuningKey) / 1000f;
    }

    public void IncBlockerCount()
    {
        var old = showCount++;
        if (old == 0 && blocker != null)
            Misc?.AddLayoutToGroup(blocker);
    }

    public void DecBlockerCount()
    {
        if (showCount == 0)
        {
            Log.Warning("InputBlocker: a block was lifted that was never set (or already ended by a forced unblock); ignored");
            return;
        }

        if (--showCount == 0 && blocker != null)
            Misc?.RemoveLayoutFromGroup(blocker);
    }

    public void IncBlockerCountWithMessage(string message, float delay)
    {
        messages.Push(message ?? string.Empty);
        if (dialog != null)
        {
            RefreshWaitDialog();
        }
        else if (!counting)
        {
            timer = delay;
            counting = true;
            GameLoopEventInvoker.Instance.OnUpdateEvent += waitAndOpen;
        }

        IncBlockerCount();
    }

    public void DecBlockerCountWithMessage()
    {
        if (messages.Count == 0)
        {
            Log.Warning("InputBlocker: a wait message was lifted with none pending; ignored");
            return;
        }

        DecBlockerCount();
        messages.Pop();
        if (dialog != null)
        {
            RefreshWaitDialog();
            return;
        }

        if (counting && messages.Count == 0)
        {
            StopCountdown();
            timer = -1f;
        }
    }

    /// <summary>Ends every block at once: the layer, the pending messages, a countdown and an open wait dialog.</summary>
    public void ForceCloseBlocker()
    {
        showCount = 0;
        messages.Clear();
        StopCountdown();
        timer = -1f;
        if (blocker != null)
            Misc?.RemoveLayoutFromGroup(blocker);
        RefreshWaitDialog();
    }

    void StopCountdown()
    {
        if (!counting)
            return;
        counting = false;
        GameLoopEventInvoker.Instance.OnUpdateEvent -= waitAndOpen;
    }

    void WaitAndOpenDialog(object? sender, GameLoopEventArgs args)
    {
        timer -= args.DeltaTimeMS;
        if (timer > 0f)
            return;
        StopCountdown();
        RefreshWaitDialog();
    }

    void RefreshWaitDialog()
    {
        if (messages.Count > 0)
        {
            if (dialog == null)
            {
                if (GameMenu.Instance is not { } menu)
                    return;
                try
                {
                    dialog = menu.GetFreeDialogue<MultiOptionDialog>(static d => !d.IsActive);
                }
                catch (Exception e)
                {
                    Log.Error($"InputBlocker: no wait dialog ({e.Message}); input stays blocked without one");
                    return;
                }

                menu.GetGroup(GameMenuLayoutCollectionID.Misc).AddLayoutToGroup(dialog);
            }

            dialog.SetData(WaitTitleKey, messages.Peek());
        }
        else if (dialog != null)
        {
            Misc?.RemoveLayoutFromGroup(dialog);
            dialog = null;
        }
    }
}
