/*
 * Exercises the event system of the layouts: triggers that watch a button, a toggle or an object,
 * the controller that ties them to events, and the events themselves. Most tests build a small
 * object tree, attach a trigger or event to its root and drive the watched control, then read a
 * counter or list. CountingEvent stands at the receiving end where a test needs to know how often
 * an event ran. The message tests register actions through the static FluidMessages, and Dispose
 * resets the process state before it releases the engine scope.
 */
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient.UI;

namespace Orvandel.Game.Tests.Ui;

[Collection(ProcessStateCollection.Name)]
public sealed class FluidEventTests : IDisposable
{
    readonly EngineScope scope = new();

    public void Dispose()
    {
        ProcessState.Reset();
        scope.Dispose();
    }

    /// <summary>Counts how often it runs.</summary>
    sealed class CountingEvent : FluidEvent
    {
        public int Runs { get; private set; }

        /// <summary>
        /// Counts first and then passes on the message set in Message and TargetObject, so the same
        /// class serves the trigger tests and the message test.
        /// </summary>
        public override void Execute()
        {
            Runs++;
            SendDirectedMessage();
        }
    }

    /// <summary>
    /// Puts the toggle on a child and the trigger on the root itself. The caller keeps the root
    /// inactive, so the target and the desired state are set before the controller attaches
    /// anything.
    /// </summary>
    static (Toggle Toggle, FluidToggleEventTrigger Trigger) ToggleWithTrigger(GameObject root, FluidToggleEventTrigger.ButtonState desired)
    {
        var toggleObject = UiFactory.Create("Toggle", root).GameObject;
        var toggle = toggleObject.AddComponent<Toggle>()!;
        var trigger = root.AddComponent<FluidToggleEventTrigger>()!;
        trigger.TargetObject = toggleObject;
        trigger.DesiredState = desired;
        return (toggle, trigger);
    }

    /// <summary>
    /// The numbers are running totals after switching on and then off: Off gives 0 then 1, On gives
    /// 1 and stays at 1, Toggle counts both switches and gives 1 then 2.
    /// </summary>
    [Theory]
    [InlineData(FluidToggleEventTrigger.ButtonState.Off, 0, 1)]
    [InlineData(FluidToggleEventTrigger.ButtonState.On, 1, 1)]
    [InlineData(FluidToggleEventTrigger.ButtonState.Toggle, 1, 2)]
    public void AToggleTriggerFiresOnTheSwitchItWants(FluidToggleEventTrigger.ButtonState desired, int afterOn, int afterOff)
    {
        var root = new GameObject("Layout");
        root.SetActive(false);
        var (toggle, trigger) = ToggleWithTrigger(root, desired);
        var counting = root.AddComponent<CountingEvent>()!;
        var controller = root.AddComponent<FluidEventController>()!;
        controller.EventList.Add(new FluidEventTriggerPair { EventTrigger = trigger, FluidEvents = [counting] });
        // Activation comes last because the controller needs its pair in EventList by the time it
        // is enabled.
        root.SetActive(true);

        toggle.IsOn = true;
        Assert.Equal(afterOn, counting.Runs);
        toggle.IsOn = false;
        Assert.Equal(afterOff, counting.Runs);
    }

    [Fact]
    public void DisablingAndEnablingTheControllerLeavesOneListenerPerEvent()
    {
        var root = new GameObject("Layout");
        root.SetActive(false);
        var button = UiFactory.Create("Button", root).GameObject;
        button.AddComponent<Button>();
        var trigger = root.AddComponent<FluidButtonEventTrigger>()!;
        trigger.TargetObject = button;
        var first = root.AddComponent<CountingEvent>()!;
        var second = root.AddComponent<CountingEvent>()!;
        var controller = root.AddComponent<FluidEventController>()!;
        controller.EventList.Add(new FluidEventTriggerPair { EventTrigger = trigger, FluidEvents = [first, second] });
        root.SetActive(true);
        // Once the controller is active, the trigger and the events are themselves disabled; they
        // run through the controller's listener and not by being enabled.
        Assert.False(trigger.Enabled);
        Assert.False(first.Enabled);

        // Attaches twice more, once by enabling and once by a direct call. A listener added
        // without removing the former one would make a single press run the events several times.
        controller.Enabled = false;
        controller.Enabled = true;
        controller.AttachEvents();
        button.GetComponent<Button>()!.Press();
        Assert.Equal((1, 1), (first.Runs, second.Runs));
        // Two events share the pair, yet the button holds one listener, which runs both.
        Assert.Equal(1, button.GetComponent<Button>()!.OnClick.ListenerCount);

        // Deactivating the root takes the controller with it, so the later press must leave the
        // count at 1.
        root.SetActive(false);
        button.GetComponent<Button>()!.Press();
        Assert.Equal(1, first.Runs);
    }

    [Fact]
    public void AnObjectTriggerAttachedWhileItsTargetShowsFiresOnlyOnTheNextChange()
    {
        var root = new GameObject("Layout");
        var target = new GameObject("Target");
        var trigger = root.AddComponent<FluidObjectEventTrigger>()!;
        trigger.TargetObject = target;
        trigger.DesiredState = FluidObjectEventTrigger.ObjectState.On;
        var fired = 0;
        trigger.Trigger.AddListener(() => fired++);
        // Attaching takes the target's present state as the starting point. The target is already
        // active, so the first check sees no change, and the switch to inactive is a change but
        // not the wanted one.
        trigger.AttachEvent();

        trigger.CheckObjectStateChange();
        target.SetActive(false);
        trigger.CheckObjectStateChange();
        Assert.Equal(0, fired);
        target.SetActive(true);
        trigger.CheckObjectStateChange();
        Assert.Equal(1, fired);
        trigger.DeattachEvent();
    }

    [Fact]
    public void MessagesReachOnlyRegisteredActionsAndAnUnknownNameSendsNothing()
    {
        var target = new GameObject("Target");
        var received = new List<string>();
        // The action receives the target object, whose name is then recorded.
        FluidMessages.Register("OnOpened", go => received.Add(go.Name));
        var counting = target.AddComponent<CountingEvent>()!;
        counting.TargetObject = target;

        counting.Message = "OnOpened";
        counting.Execute();
        // Nothing is registered under this name, so the target is left alone and the list stays at
        // one entry, as it does for the empty name below.
        counting.Message = "Destroy";
        counting.Execute();
        counting.Message = "";
        counting.Execute();

        Assert.Equal(["Target"], received);
    }

    /// <summary>
    /// Only the full name of a type in the given list resolves. The short name fails, and so does
    /// System.IO.File, although it is a real type, because it is not in the list.
    /// </summary>
    [Theory]
    [InlineData("ZorvCore.GameModes.GameModeStoreState", true)]
    [InlineData("GameModeStoreState", false)]
    [InlineData("System.IO.File", false)]
    [InlineData("ZorvClient.UI.GameMenu", false)]
    public void AStateNameResolvesOnlyAmongTheMachinesStates(string name, bool found)
    {
        IReadOnlyList<Type> states = [typeof(ZorvCore.GameModes.GameModeStoreState), typeof(ZorvCore.GameModes.GameModeYourFortressState)];
        Assert.Equal(found, FluidSetGameStateEvent.Resolve(name, states) != null);
    }

    [Fact]
    public void ActivateToggleSwitchesOnlyWhenNeededAndStillSendsItsMessage()
    {
        var root = new GameObject("Layout");
        var toggle = UiFactory.Create("Toggle", root).GameObject.AddComponent<Toggle>()!;
        toggle.IsOn = true;
        var sent = 0;
        FluidMessages.Register("Changed", _ => sent++);
        var e = root.AddComponent<FluidActivateToggleEvent>()!;
        e.TargetObject = toggle.GameObject;
        e.Message = "Changed";

        // The toggle is already on, so Enabled has nothing to switch, but the message still goes
        // out; the Toggle state below then flips it and sends the second.
        e.ToggleState = FluidEvent.ActiveState.Enabled;
        e.Execute();
        Assert.True(toggle.IsOn);
        e.ToggleState = FluidEvent.ActiveState.Toggle;
        e.Execute();
        Assert.False(toggle.IsOn);
        Assert.Equal(2, sent);
    }

    [Fact]
    public void TheToggleEventReachesTheToggleOfTheViewALoaderLoadedAndNothingBeforeItIsLoaded()
    {
        var root = new GameObject("Layout");
        var template = UiFactory.Create("ToggleView", root);
        template.GameObject.AddComponent<Toggle>();
        template.GameObject.SetActive(false);
        var slot = UiFactory.Create("Slot", root).GameObject;
        var loader = slot.AddComponent<ViewLoader>()!;
        loader.ChildViewTemplate = template;
        var e = root.AddComponent<FluidActivateToggleEvent>()!;
        e.TargetObject = slot;
        e.ToggleState = FluidEvent.ActiveState.Enabled;

        // Running the event does not make the loader load: it finds no toggle and leaves the slot
        // empty.
        e.Execute();
        Assert.Null(e.Toggle);
        Assert.False(loader.IsChildLoaded);

        loader.Load();
        e.Execute();
        var toggle = loader.ChildView!.GameObject.GetComponent<Toggle>()!;
        Assert.Same(toggle, e.Toggle);
        Assert.True(toggle.IsOn);
        // The loaded view is a copy, so switching it must not touch the template.
        Assert.False(template.GameObject.GetComponent<Toggle>()!.IsOn);
    }

    [Fact]
    public void QueuedEventsRunWhenReadyInOrderAndTheRestWait()
    {
        var queue = new UiEventQueue<FluidQueuedEvent>();
        queue.Enable(new GameObject("Queue").AddComponent<RectTransform>()!);
        var ran = new List<string>();
        var ready = false;
        queue.Enqueue(new FluidQueuedEvent { ReadyToInvokeFunc = () => ready, InvokeAction = () => ran.Add("A") });
        // An event without a ReadyToInvokeFunc counts as ready, so B and C pass A, which stays
        // queued until its condition turns true.
        queue.Enqueue(new FluidQueuedEvent { InvokeAction = () => ran.Add("B") });
        queue.Enqueue(new FluidQueuedEvent { InvokeAction = () => ran.Add("C") });
        queue.Update();
        Assert.Equal(["B", "C"], ran);
        ready = true;
        queue.Update();
        Assert.Equal(["B", "C", "A"], ran);
    }
}
