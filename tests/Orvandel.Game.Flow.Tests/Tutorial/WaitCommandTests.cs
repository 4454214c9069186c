/*
 * Runs tutorial wait commands one at a time against a small hand-built world and checks when they
 * report completion. The constructor listens on the static completion event, and Done judges a
 * command by the list that listener fills together with IsRunning. A test sets up the static hooks
 * or shows a layout, calls Run, then raises the awaited event or advances a frame through the
 * fixture, and reads the list last. Setup has to precede Run, because several waits look at the
 * world while starting and may finish there. Events and hooks are shared by the process, so the
 * class sits in an xUnit collection, whose tests do not run in parallel with one another. The last
 * test checks instead that the registry knows the command types and their document members.
 */
using System.Reflection;
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient;
using ZorvClient.FirstTimeUserExperience;
using ZorvClient.UI;
using ZorvCore;
using Int3 = XnaGeometry.Int3;

namespace Orvandel.Game.Tests.Tutorial;

/// <summary>
/// The waits on animations, attackers in rooms, the fortress unlock, interface elements, raid parties and room
/// hearts, each run on its own with the world it watches stood in: when it completes, that it logs and completes
/// without its data, and that an abort leaves nothing that could complete it later.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class WaitCommandTests : IDisposable
{
    /// <summary>
    /// The room type the tests wait on. The expected log text "no room of type 57" spells the
    /// number out, so the two have to change together.
    /// </summary>
    const int Vault = 57;
    readonly TutorialFixture fixture = new();
    readonly EngineScope scope = new();
    /// <summary>
    /// Commands in the order they reported completion. Repeats are kept, so a wait that completes
    /// twice shows up as a count of 2. xUnit builds a new instance per test case, so the list
    /// starts empty.
    /// </summary>
    readonly List<object> completed = [];
    /// <summary>
    /// Held in a field so that Dispose removes the same delegate the constructor added.
    /// </summary>
    readonly Action<object> onComplete;
    readonly List<FluidLayout> shown = [];

    public WaitCommandTests()
    {
        onComplete = completed.Add;
        FTUETutorialCommandComplete.AddListener(onComplete);
        // The hook hands out the list itself, so layouts that a test adds after construction are
        // seen the next time a command asks.
        FTUECommandWaitForLayout.ActiveLayouts.Value = () => shown;
    }

    /// <summary>
    /// Takes the listener off the static event first, then releases scope and fixture in the
    /// reverse of the order the fields created them.
    /// </summary>
    public void Dispose()
    {
        FTUETutorialCommandComplete.RemoveListener(onComplete);
        scope.Dispose();
        fixture.Dispose();
    }

    /// <summary>
    /// Needs both signs: the completion message arrived for this very command, and the command has
    /// stopped. One that reports but keeps running is not done.
    /// </summary>
    bool Done(FTUECommandBase command) => completed.Contains(command) && !command.IsRunning;

    /// <summary>
    /// Passes when at least one log entry contains the text, matched by ordinal, case-sensitive
    /// comparison; other entries are ignored.
    /// </summary>
    void Logged(string part) => Assert.Contains(fixture.Log.Entries.Select(e => e.Message), m => m.Contains(part, StringComparison.Ordinal));

    // ---- animation clips

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "DoorOpen" }, true)]
    [InlineData(new[] { "Idle" }, false)]
    [InlineData(new[] { "dooropen" }, false)]
    [InlineData(new[] { "Idle", "DoorOpen" }, true)]
    public void An_animation_wait_plays_its_clip_and_ends_only_on_that_clips_end(string[] reported, bool done)
    {
        var played = new List<string>();
        Action<string> onPlay = played.Add;
        PlayAnimationClipEvent.AddListener(onPlay);
        // The play event is static, so the listener must come off even when an assertion throws;
        // otherwise it would go on receiving later tests' requests.
        try
        {
            var command = new FTUECommandWaitForAnimation { AnimationClipName = "DoorOpen" };
            command.Run();
            // Run must have asked for the clip exactly once before a finish is reported.
            Assert.Equal(["DoorOpen"], played);

            foreach (var clip in reported)
                AnimationClipFinishedPlaying.SendMessage(clip);

            Assert.Equal(done, Done(command));
            // Guards against a second completion: for Idle then DoorOpen the first report is
            // passed over and the second ends the wait, giving a count of 1.
            Assert.Equal(done ? 1 : 0, completed.Count);
        }
        finally
        {
            PlayAnimationClipEvent.RemoveListener(onPlay);
        }
    }

    // ---- attackers entering a room

    [Theory]
    [InlineData(Constants.AttackerTeamID, 8, 4, true)]
    [InlineData(Constants.AttackerTeamID, 23, 19, true)]
    [InlineData(Constants.AttackerTeamID, 24, 10, false)] // the upper bound in x is outside
    [InlineData(Constants.AttackerTeamID, 10, 20, false)] // and so is the one in y
    [InlineData(Constants.AttackerTeamID, 7, 10, false)]
    [InlineData(Constants.DefenderTeamID, 10, 10, false)] // a defender walking through does not count
    public void An_attacker_wait_ends_on_an_attackers_move_into_the_rooms_box(int team, int x, int y, bool done)
    {
        // The box spans x 8 to 24 and y 4 to 20, with lower bounds inside and upper bounds
        // outside: (8, 4) and (23, 19) count, (24, 10) and (10, 20) do not. Other room ids get
        // null.
        FTUEWaitHooks.RoomBox.Value = id => id == Vault ? (new Vector3(8, 4, 0), new Vector3(24, 20, 4)) : null;
        var command = new FTUECommandWaitForAttackerInRoom { RoomId = Vault };
        command.Run();
        Assert.True(command.IsRunning);

        // The height is not looked at, and a teleport counts like a walk.
        CombatEventsCombatantMoved.SendMessage(new Combatant { TeamId = team }, new Int3(x, y, 40), true, false);

        Assert.Equal(done, Done(command));
    }

    // ---- the fortress unlock animation

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)] // a level without an unlock model reports its end within the play request
    public void An_unlock_wait_plays_the_levels_animation_and_ends_on_the_next_report(bool reportedWhilePlaying, bool reportedLater, bool done)
    {
        var levels = new List<int>();
        // Stands in for the level's animation. With reportedWhilePlaying it reports the end from
        // inside the play request, while the command's Run is still on the call stack.
        Action<int> onPlay = level =>
        {
            levels.Add(level);
            if (reportedWhilePlaying)
                FortressUnlockAnimationFinished.SendMessage();
        };
        FortressUnlockAnimationFinished.SendMessage(); // a report before the wait began is not one to wait for
        PlayFortressUnlockAnimation.AddListener(onPlay);
        try
        {
            var command = new FTUECommandWaitForFortressUnlockAnimation { UnlockLevel = 3 };
            // The row that reports during the request passes only if the command is already
            // listening for the end when it asks for the animation. Subscribing afterwards would
            // miss that report and leave the wait running.
            command.Run();
            if (reportedLater)
                FortressUnlockAnimationFinished.SendMessage();

            Assert.Equal([3], levels);
            Assert.Equal(done, Done(command));
            // The early report sent before Run must not count, so the row with no later report
            // expects 0 completions.
            Assert.Equal(done ? 1 : 0, completed.Count);
        }
        finally
        {
            PlayFortressUnlockAnimation.RemoveListener(onPlay);
        }
    }

    // ---- interface elements

    FluidLayout Show(string name, params (string Name, bool Active)[] elements)
    {
        // Builds a layout with the named elements as direct children in the given active state.
        // The concrete type is JournalLayout whatever the name, so only the object name ties it to
        // a screen.
        var layout = JournalLayout.Make<JournalLayout>(name);
        foreach (var (elementName, active) in elements)
        {
            var element = new GameObject(elementName);
            element.AddComponent<RectTransform>();
            element.SetParent(layout.GameObject);
            element.SetActive(active);
        }

        // Layouts are appended, so the order of Show calls is the order the command sees. The test
        // of the last match depends on this.
        shown.Add(layout);
        return layout;
    }

    /// <summary>
    /// The lookup has to find inactive objects too, since the tests use it to switch hidden
    /// elements on. A name that is not there fails with a null reference.
    /// </summary>
    static void SetActive(FluidLayout layout, string element, bool active) => layout.GameObject.FindDescendant(element)!.SetActive(active);

    /// <summary>
    /// The wait ends inside Run exactly when wanted equals activeAtStart, as in the rows with both
    /// true or both false. In the other rows it stays until the element changes.
    /// </summary>
    [Theory]
    [InlineData(true, false, "", false)]
    [InlineData(true, true, "", true)]
    [InlineData(false, false, "", true)]
    [InlineData(false, true, "ZorvClient.UI.YourFortressScreen", false)]
    [InlineData(true, true, "ZorvClient.UI.YourFortressScreen", true)]
    public void An_element_wait_ends_in_its_run_when_the_element_is_already_as_asked_else_on_the_frame_it_turns(bool wanted, bool activeAtStart, string layoutName, bool doneInRun)
    {
        var layout = Show("YourFortressScreen(Clone)", ("Button", activeAtStart));
        var command = new FTUECommandWaitForLayoutElementActive { ElementName = "Button", LayoutName = layoutName, Active = wanted };

        command.Run();
        Assert.Equal(doneInRun, Done(command));
        if (doneInRun)
            return;

        // A frame without a change comes first, to show that the passing of a frame alone does not
        // end the wait.
        fixture.Frame();
        Assert.False(Done(command));
        SetActive(layout, "Button", wanted);
        fixture.Frame();
        Assert.True(Done(command));
        Assert.Single(completed);
    }

    [Fact]
    public void An_element_inside_a_hidden_parent_is_not_active_and_the_last_match_among_the_shown_layouts_is_watched()
    {
        var first = Show("YourFortressScreen(Clone)", ("Panel", false));
        var button = new GameObject("Button");
        button.AddComponent<RectTransform>();
        // The button's own flag is left alone; what hides it is the inactive Panel above it. A
        // check of the element's own flag alone would take it for active.
        button.SetParent(first.GameObject.FindDescendant("Panel")!);
        // Shown second and holding an element of the same name, so this button is the one the
        // command must pick.
        var second = Show("ShopScreen(Clone)", ("Button", false));
        var command = new FTUECommandWaitForLayoutElementActive { ElementName = "Button", Active = true };
        command.Run();

        SetActive(first, "Panel", true); // the first layout's button shows, but it is not the one watched
        fixture.Frame();
        Assert.False(Done(command));

        SetActive(second, "Button", true);
        fixture.Frame();
        Assert.True(Done(command));
    }

    /// <summary>
    /// Covers both ways to find nothing: no element of that name, and a Button that exists only in
    /// a layout other than the one asked for. The wait must complete rather than hold up the
    /// tutorial, and the log must name the element.
    /// </summary>
    [Theory]
    [InlineData("Missing", "")]
    [InlineData("Button", "ZorvClient.UI.ShopScreen")] // the element is there, but in another layout
    public void An_element_no_shown_layout_holds_is_logged_and_the_wait_ends_in_its_run(string element, string layoutName)
    {
        Show("YourFortressScreen(Clone)", ("Button", false));
        var command = new FTUECommandWaitForLayoutElementActive { ElementName = element, LayoutName = layoutName, Active = true };

        command.Run();

        Assert.True(Done(command));
        Logged(element);
    }

    // ---- raid parties

    [Fact]
    public void A_raid_party_wait_ends_on_the_next_update_and_only_once()
    {
        var command = new FTUECommandWaitForRaidPartyUpdated();
        command.Run();
        Assert.True(command.IsRunning);

        EventManager.Instance.SendEvent(new RaidPartyUpdatedEvent());
        EventManager.Instance.SendEvent(new RaidPartyUpdatedEvent());

        // Two updates were sent, so comparing with a one-item list fails if the command is still
        // listening after the first.
        Assert.Equal([command], completed);
    }

    // ---- room hearts

    /// <summary>A combatant in the battle (or already out of it), owned by a room of the type.</summary>
    sealed class Standing : Combatant
    {
        public Standing(bool active) => Set(PropertiesMasks.IsActive, active);
    }

    /// <summary>
    /// Defaults give a live heart of the room type; the flags turn it into an ordinary combatant of
    /// the room or one already out of the battle.
    /// </summary>
    static Combatant Heart(int roomType, bool heart = true, bool active = true)
    {
        // DispatchProxy returns an object that implements IRoom and derives from FakeRoom, which
        // is why the room type can be set through a cast.
        var room = DispatchProxy.Create<IRoom, FakeRoom>();
        ((FakeRoom)(object)room).TypeId = roomType;
        return new Standing(active) { OwningBuildItem = room, IsRoomHeart = heart, TeamId = Constants.DefenderTeamID };
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method, which C# does not allow to be
    /// less accessible than the method.
    /// </summary>
    public enum HeartCase
    {
        None,
        AlreadyOut,
        Standing,
    }

    [Theory]
    [InlineData(HeartCase.None, true)]
    [InlineData(HeartCase.AlreadyOut, true)]
    [InlineData(HeartCase.Standing, false)]
    public void A_heart_wait_ends_in_its_run_when_the_room_has_no_heart_left_in_the_battle(HeartCase heart, bool doneInRun)
    {
        // None yields no combatant, AlreadyOut an inactive heart and Standing an active one. Only
        // the last gives the command something to wait for.
        FTUEWaitHooks.RoomHeart.Value = _ => heart == HeartCase.None ? null : Heart(Vault, active: heart == HeartCase.Standing);
        var command = new FTUECommandWaitForRoomHeartDestroyed { RoomId = Vault };

        command.Run();

        Assert.Equal(doneInRun, Done(command));
        Assert.Equal(doneInRun ? 1 : 0, completed.Count);
        // Only the missing heart is checked for a log entry, which must contain the room type, 57.
        if (heart == HeartCase.None)
            Logged(Vault.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData(Vault, true, true)]
    [InlineData(Vault + 1, true, false)] // another room type's heart
    [InlineData(Vault, false, false)] // a combatant of the room that is not its heart
    public void A_heart_wait_ends_when_a_heart_of_the_room_type_is_removed(int roomType, bool isHeart, bool done)
    {
        // Builds a new combatant per call, so the heart removed below is never the object the
        // command was given. The match therefore rests on the room type and the heart flag, not on
        // identity.
        FTUEWaitHooks.RoomHeart.Value = _ => Heart(Vault);
        var command = new FTUECommandWaitForRoomHeartDestroyed { RoomId = Vault };
        command.Run();

        CombatEventsCombatantRemoved.SendMessage(Heart(roomType, isHeart));

        Assert.Equal(done, Done(command));
    }

    // ---- data missing, and aborts

    [Theory]
    [InlineData("animation", "no clip name")]
    [InlineData("attacker", "no room of type 57")]
    public void A_wait_whose_data_is_missing_logs_and_completes(string wait, string logged)
    {
        FTUEWaitHooks.RoomBox.Value = _ => null;
        // The animation command is left without a clip name, while the attacker command has a room
        // id for which the hook above returns no box.
        FTUECommandBase command = wait == "animation" ? new FTUECommandWaitForAnimation() : new FTUECommandWaitForAttackerInRoom { RoomId = Vault };

        command.Run();

        Assert.True(Done(command));
        Logged(logged);
    }

    [Theory]
    [InlineData("animation")]
    [InlineData("attacker")]
    [InlineData("unlock")]
    [InlineData("element")]
    [InlineData("raid party")]
    [InlineData("heart")]
    public void An_aborted_wait_is_not_completed_by_what_it_waited_for(string wait)
    {
        // The box is wide enough to contain the move to (10, 10) sent below, so only the abort can
        // keep the attacker wait from completing.
        FTUEWaitHooks.RoomBox.Value = _ => (new Vector3(0, 0, 0), new Vector3(40, 40, 4));
        FTUEWaitHooks.RoomHeart.Value = _ => Heart(Vault);
        var layout = Show("YourFortressScreen(Clone)", ("Button", false));
        FTUECommandBase command = wait switch
        {
            "animation" => new FTUECommandWaitForAnimation { AnimationClipName = "DoorOpen" },
            "attacker" => new FTUECommandWaitForAttackerInRoom { RoomId = Vault },
            "unlock" => new FTUECommandWaitForFortressUnlockAnimation { UnlockLevel = 1 },
            "element" => new FTUECommandWaitForLayoutElementActive { ElementName = "Button", Active = true },
            "raid party" => new FTUECommandWaitForRaidPartyUpdated(),
            _ => new FTUECommandWaitForRoomHeartDestroyed { RoomId = Vault },
        };
        command.Run();
        // Makes sure the wait is really pending; aborting one that had already ended would prove
        // nothing.
        Assert.True(command.IsRunning);

        // From here the triggers of all six kinds are sent whichever command is under test, so one
        // body serves every row.
        command.Abort();
        AnimationClipFinishedPlaying.SendMessage("DoorOpen");
        CombatEventsCombatantMoved.SendMessage(new Combatant { TeamId = Constants.AttackerTeamID }, new Int3(10, 10, 0), false, false);
        FortressUnlockAnimationFinished.SendMessage();
        SetActive(layout, "Button", true);
        fixture.Frame();
        EventManager.Instance.SendEvent(new RaidPartyUpdatedEvent());
        CombatEventsCombatantRemoved.SendMessage(Heart(Vault));

        // Also shows that Abort itself does not report the command as complete.
        Assert.Empty(completed);
        Assert.False(command.IsRunning);
    }

    // ---- layouts in a named collection

    public enum Place { Shown, StackTop, UnderTheTop, Group }

    sealed class OtherLayout : JournalLayout;

    /// <summary>
    /// With no collection named, the shown layouts are searched. With Screen, only the top of the
    /// stack counts; with Misc and the group flag, the group does. Dialog has no stack behind the
    /// hook, so that wait goes on.
    /// </summary>
    [Theory]
    [InlineData(null, false, Place.Shown, true)]
    [InlineData(GameMenuLayoutCollectionID.Screen, false, Place.StackTop, true)]
    [InlineData(GameMenuLayoutCollectionID.Screen, false, Place.UnderTheTop, false)]
    [InlineData(GameMenuLayoutCollectionID.Screen, false, Place.Shown, false)]
    [InlineData(GameMenuLayoutCollectionID.Misc, true, Place.Group, true)]
    [InlineData(GameMenuLayoutCollectionID.Misc, true, Place.StackTop, false)]
    [InlineData(GameMenuLayoutCollectionID.Dialog, false, Place.StackTop, false)]
    public void A_layout_wait_watches_the_collection_its_document_names_and_every_shown_layout_when_it_names_none(GameMenuLayoutCollectionID? collection, bool group, Place place, bool done)
    {
        var stack = new FluidLayoutStack();
        var layouts = new FluidLayoutGroup();
        FTUEScreenHooks.Stack.Value = id => id == GameMenuLayoutCollectionID.Screen ? stack : null;
        FTUEScreenHooks.Group.Value = id => id == GameMenuLayoutCollectionID.Misc ? layouts : null;
        // The command is given the layout by full type name, and JournalLayout is a type of the
        // tests, so it is registered before Run.
        FTUEElementRegistry.RegisterNamedType(typeof(JournalLayout));
        var layout = JournalLayout.Make<JournalLayout>("Waited(Clone)");
        switch (place)
        {
            case Place.Shown:
                shown.Add(layout);
                break;
            case Place.StackTop:
                stack.PushLayout(layout, false, false);
                break;
            case Place.UnderTheTop:
                stack.PushLayout(layout, false, false);
                // A derived class is not the listed layout.
                stack.PushLayout(JournalLayout.Make<OtherLayout>("Other(Clone)"), false, false);
                break;
            case Place.Group:
                layouts.AddLayoutToGroup(layout);
                break;
        }

        var command = new FTUECommandWaitForLayout { LayoutNames = [typeof(JournalLayout).FullName!], WaitForTransition = false, WaitForGroupNotStack = group };
        // A null row leaves StackID untouched, so it tests a document that omits the member, which
        // differs from naming a collection explicitly.
        if (collection is { } id)
            command.StackID = id;
        command.Run();
        fixture.Frame();

        Assert.Equal(done, Done(command));
        // Rows that expect no completion still have a running command here; aborting ends it
        // before the test is torn down.
        command.Abort();
    }

    [Theory]
    [InlineData("FTUECommandWaitForAnimation", """{ "AnimationClipName": "DoorOpen" }""")]
    [InlineData("FTUECommandWaitForAttackerInRoom", """{ "RoomId": 57 }""")]
    [InlineData("FTUECommandWaitForFortressUnlockAnimation", """{ "UnlockLevel": 2 }""")]
    [InlineData("FTUECommandWaitForLayoutElementActive", """{ "Active": true, "ElementName": "Button", "LayoutName": "ZorvClient.UI.YourFortressScreen" }""")]
    [InlineData("FTUECommandWaitForLayout", """{ "LayoutNames": [ "ZorvClient.UI.YourFortressScreen" ], "StackID": 0, "WaitForTransition": true, "WaitForGroupNotStack": false }""")]
    [InlineData("FTUECommandWaitForRaidPartyUpdated", "{}")]
    [InlineData("FTUECommandWaitForRoomHeartDestroyed", """{ "RoomId": 57 }""")]
    public void The_waits_are_known_to_the_document_reader_with_every_member_a_document_sets(string type, string properties)
    {
        var name = "ZorvClient.FirstTimeUserExperience." + type;
        Assert.True(FTUEElementRegistry.TryGet(name, out _));
        // The root element is valid only until the document is disposed, so the member check runs
        // within this scope.
        using var json = System.Text.Json.JsonDocument.Parse(properties);
        // Fails if the JSON sets a member the command type does not offer. For the empty object
        // this holds trivially, and the type lookup above is the real check.
        Assert.Empty(FTUEElementRegistry.UnknownMembers(name, json.RootElement));
    }
}
