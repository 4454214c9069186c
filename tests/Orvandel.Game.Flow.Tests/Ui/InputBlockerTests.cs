/*
 * Drives the game menu's input blocker through its count messages and checks the blocking layer,
 * the wait dialog, the back key and the two counters. Tests send a message, step time with Frame
 * or Run, then look at the blocker and at the menu's Misc group, where layer and dialogs are
 * shown. ShowCount on the blocker and InputBlockerCount on the menu must agree, and both must stop
 * at zero. Delays and back key presses take effect only in a frame, so a test has to step one
 * after setting them up.
 */
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient.Backend;
using ZorvClient.UI;
using ZorvCore.Backend;

namespace Orvandel.Game.Tests.Ui;

/// <summary>The input blocker and its wait dialog, and the general dialog, on the game menu with the built templates.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class InputBlockerTests : IDisposable
{
    readonly MenuScope fixture;
    readonly EngineScope scope;
    readonly GameMenu menu;
    bool backDown;

    public InputBlockerTests()
    {
        // The menu asks this delegate for the key state, so a test presses or releases the back
        // key by setting backDown before a frame.
        fixture = new MenuScope(m => m.BackKeyDown = () => backDown);
        scope = fixture.Scope;
        menu = fixture.Menu;
    }

    public void Dispose() => fixture.Dispose();

    InputBlocker Blocker => menu.Blocker!;

    FluidLayoutGroup Misc => menu.GetGroup(GameMenuLayoutCollectionID.Misc);

    bool LayerShown => Misc.IsLayoutInGroup(Blocker.Layer!);

    // One frame of the running game: the engine's and then the game loop's update, which the menu and the
    // blocker listen to.
    void Frame(double seconds)
    {
        // Both updates get the same number of seconds, and the engine goes first; advancing the
        // engine alone would not move the blocker's delay.
        scope.Engine.Advance(seconds);
        GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, (float)seconds);
    }

    void Run(double seconds, double step = 0.5)
    {
        // Run(4) makes eight frames of 0.5. A duration that is no multiple of the step is rounded
        // up: Run(1.2) makes three frames, 1.5 seconds. The small tolerance keeps rounding errors
        // in t from adding a frame.
        for (var t = 0.0; t < seconds - 1e-9; t += step)
            Frame(step);
    }

    [Fact]
    public void TwoBlocksKeepTheLayerUntilTheSecondIsLifted()
    {
        BlockInputCountInc.SendMessage();
        BlockInputCountInc.SendMessage();
        // Two up and one down leaves a count of one, so the layer must still be there.
        BlockInputCountDec.SendMessage();
        Assert.True(LayerShown);
        Assert.True(Blocker.Layer!.GameObject.ActiveInHierarchy);
        BlockInputCountDec.SendMessage();
        Assert.False(LayerShown);
        Assert.Equal((0, 0), (Blocker.ShowCount, menu.InputBlockerCount));
    }

    [Fact]
    public void AMessageLiftedWithinTheDelayNeverOpensTheWaitDialog()
    {
        BlockInputCountIncWithMessage.SendMessage("$DLG_WAIT_MSG_SERVER_CALL", 10f);
        Run(4);
        BlockInputCountDecWithMessage.SendMessage();
        // The lift comes at 4 of 10 seconds and puts the timer at -1. The 20 seconds that follow
        // run well past the old delay, to show that nothing is left counting.
        Assert.Equal(-1f, Blocker.Timer);
        Run(20);
        Assert.False(Blocker.DialogIsOpen);
        Assert.False(LayerShown);
    }

    [Fact]
    public void TwoMessagesThreeSecondsApartOpenTheDialogAtTenSecondsWithTheSecond()
    {
        BlockInputCountIncWithMessage.SendMessage("$FIRST", 10f);
        Run(3);
        BlockInputCountIncWithMessage.SendMessage("$SECOND", 10f);
        // 3 + 6.5 makes 9.5 seconds since the first message, and the next half second reaches 10.
        // The second message therefore does not restart the delay, which would move the opening to
        // 13 seconds.
        Run(6.5);
        Assert.False(Blocker.DialogIsOpen);
        Run(0.5);
        Assert.True(Blocker.DialogIsOpen);
        var dialog = Blocker.Dialog!;
        Assert.True(Misc.IsLayoutInGroup(dialog));
        Assert.Equal("$SECOND", dialog.MessageText);
        Assert.Equal(InputBlocker.WaitTitleKey, dialog.TitleText);
        Assert.False(dialog.HasCancelAction);

        // Lifting takes the newest message away, so the open dialog falls back to the first; it
        // closes when the last message goes.
        BlockInputCountDecWithMessage.SendMessage();
        Assert.Equal("$FIRST", dialog.MessageText);
        BlockInputCountDecWithMessage.SendMessage();
        Assert.False(Blocker.DialogIsOpen);
        Assert.False(Misc.IsLayoutInGroup(dialog));
    }

    [Fact]
    public void AZeroDelayOpensTheDialogOnTheNextFrameAndAShowingDialogIsNeverReused()
    {
        // This dialog is put on show first, so a blocker that took any loaded dialog would
        // overwrite its text. The checks below want a different instance and an unchanged "$MSG".
        var other = menu.GetFreeDialogue<MultiOptionDialog>(static d => !d.IsActive);
        Misc.AddLayoutToGroup(other);
        other.SetData("$TITLE", "$MSG", () => { });
        BlockInputCountIncWithMessage.SendMessage("$DLG_WAIT_MSG_SERVER_CALL", 0f);
        Frame(1.0 / 60);
        Assert.True(Blocker.DialogIsOpen);
        Assert.NotSame(other, Blocker.Dialog);
        Assert.Equal("$MSG", other.MessageText);
    }

    [Fact]
    public void AForcedUnblockEndsEveryBlockAndTheOutstandingLiftsLeaveBothCountsAtZero()
    {
        BlockInputCountInc.SendMessage();
        BlockInputCountIncWithMessage.SendMessage("$DLG_WAIT_MSG_SERVER_CALL", 0f);
        Frame(1.0 / 60);
        Assert.True(Blocker.DialogIsOpen);

        // One message ends both the plain block and the one with a message, without waiting for
        // their own lifts.
        BlockInputForceUnblock.SendMessage();
        Assert.False(LayerShown);
        Assert.False(Blocker.DialogIsOpen);

        // The two blocks that were outstanding end later: nothing goes below zero.
        BlockInputCountDecWithMessage.SendMessage();
        BlockInputCountDec.SendMessage();
        Assert.Equal((0, 0), (Blocker.ShowCount, menu.InputBlockerCount));

        // The next block shows the layer again, and once lifted the back key reaches the layouts.
        BlockInputCountInc.SendMessage();
        Assert.True(LayerShown);
        Assert.Equal((1, 1), (Blocker.ShowCount, menu.InputBlockerCount));
        BlockInputCountDec.SendMessage();
        Assert.False(LayerShown);
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("message")]
    public void ALiftWithNothingToLiftIsIgnored(string kind)
    {
        // A matched block and lift come first, so the extra lift meets a blocker that has been
        // used and is back at zero.
        BlockInputCountIncWithMessage.SendMessage("$DLG_WAIT_MSG_SERVER_CALL", 10f);
        BlockInputCountDecWithMessage.SendMessage();
        if (kind == "plain")
            BlockInputCountDec.SendMessage();
        else
            BlockInputCountDecWithMessage.SendMessage();
        Assert.Equal((0, 0), (Blocker.ShowCount, menu.InputBlockerCount));
        // Had the extra lift taken the count to -1, this block would only bring it back to 0 and
        // the layer would stay hidden.
        BlockInputCountInc.SendMessage();
        Assert.True(LayerShown);
    }

    [Fact]
    public void ADialogsBackKeyWithACancelActionEmptiesTheDialogAndRunsTheAction()
    {
        var dialog = menu.GetFreeDialogue<MultiOptionDialog>(static d => !d.IsActive);
        Misc.AddLayoutToGroup(dialog);
        var ran = new List<string>();
        // The cancel action writes down the dialog's message and first button as they are when it
        // runs. That is how the test sees that the dialog is emptied before the action is called,
        // not after.
        dialog.SetData("$DLG_EXIT_GAME_TITLE", "$DLG_EXIT_GAME_MSG", "$BTN_OK", () => ran.Add("ok"), "$BTN_CANCEL", () => ran.Add("no"),
            () => ran.Add($"cancel with \"{dialog.MessageText}\" and button 0 {(dialog.IsButtonShown(0) ? "shown" : "hidden")}"));
        Assert.True(dialog.IsButtonShown(0));
        Assert.True(dialog.IsButtonShown(1));
        Assert.True(dialog.CancelButton!.GameObject.ActiveSelf);

        backDown = true;
        Frame(1.0 / 60);
        // The key is released after one frame so that the second half of the test starts with a
        // fresh press.
        backDown = false;

        Assert.Equal(["cancel with \"\" and button 0 hidden"], ran);
        Assert.Equal(string.Empty, dialog.TitleText);
        Assert.False(dialog.HasCancelAction);

        // Without a cancel action the back key is not the dialog's.
        dialog.SetData("$T", "$M", "$BTN_OK", () => ran.Add("ok"));
        backDown = true;
        Frame(1.0 / 60);
        // The list still holds just the earlier cancel entry: the press neither ran the OK action
        // nor cleared the text.
        Assert.Single(ran);
        Assert.Equal("$M", dialog.MessageText);

        // A click by index runs that button's action and then leaves the button hidden.
        dialog.OnButtonClicked(0);
        Assert.Equal("ok", ran[^1]);
        Assert.False(dialog.IsButtonShown(0));
    }

    [Fact]
    public void TheBackKeyReachesNoLayoutWhileTheLayerIsShown()
    {
        var dialog = menu.GetFreeDialogue<MultiOptionDialog>(static d => !d.IsActive);
        Misc.AddLayoutToGroup(dialog);
        var cancels = 0;
        // The action given after title and message is the one the back key runs, so cancels counts
        // the presses that reach the dialog.
        dialog.SetData("$T", "$M", () => cancels++);
        BlockInputCountInc.SendMessage();
        backDown = true;
        Frame(1.0 / 60);
        Assert.Equal(0, cancels);
        BlockInputCountDec.SendMessage();
        // The key is still down from the first frame. With the layer gone the same press now gets
        // through, which shows that the layer alone held it back.
        Frame(1.0 / 60);
        Assert.Equal(1, cancels);
    }
    /// <summary>
    /// Takes the place of the real dialog presenter and only collects the requests, so the error
    /// handler can be tested without opening a dialog.
    /// </summary>
    sealed class RecordingDialogs : IErrorDialogPresenter
    {
        public List<ErrorDialogRequest> Opened { get; } = [];

        public void Open(ErrorDialogRequest dialog) => Opened.Add(dialog);
    }

    [Fact]
    public void ARefusedRequestsDefaultErrorHandlingEndsEveryBlockBeforeItsDialog()
    {
        // An overlay's block and a server call with its wait dialog up, then the call is refused and nobody handles it.
        BackendHooks.IsDeviceAuthenticated.Value = () => true;
        var dialogs = new RecordingDialogs();
        var handler = new DefaultErrorHandler(dialogs);
        BlockInputCountInc.SendMessage();
        BlockInputCountIncWithMessage.SendMessage("$DLG_WAIT_MSG_SERVER_CALL", 1f);
        // Three half-second frames pass the one-second delay, so the wait dialog is open when the
        // error arrives.
        Run(1.5);
        Assert.True(Blocker.DialogIsOpen);

        handler.GenericHandleError(new ErrorContainer { Code = "BAD_DATA", Level = "error" });

        Assert.Single(dialogs.Opened);
        // Neither block has been lifted by its owner at this point; the handler alone brought both
        // counts to zero.
        Assert.Equal((0, 0), (Blocker.ShowCount, menu.InputBlockerCount));
        Assert.False(Blocker.DialogIsOpen);
        Assert.False(Blocker.HasDisplayMessage);
        Assert.False(LayerShown);

        // The overlay's late decrement finds nothing to end and leaves the count at zero, so the back key still works.
        BlockInputCountDec.SendMessage();
        Assert.Equal((0, 0), (Blocker.ShowCount, menu.InputBlockerCount));
    }
}
