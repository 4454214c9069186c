using Orvandel.Engine;

namespace Orvandel.Host.Tests.Window;

/// <summary>
/// The window's button and key events as the engine gets them, frame by frame. A case's script gives, for each frame,
/// the events the window reported before it (";" between frames): "@x,y" a pointer move (window pixels, origin upper
/// left), "L+" / "L-" the primary button down / up, "R" the secondary and "M" the middle one, a key's name with + or -
/// a key. The window's polled pointer at each frame is where the last move went. The expected text is, per frame, the
/// engine's transitions in order (buttons with where they happened) and, after "|", the frame's pointer; positions
/// are given back in window pixels.
/// </summary>
public sealed class InputEventQueueTests
{
    const int HEIGHT = 720;

    [Theory]
    // A press and release between two polls: a frame down at the press, a frame up, then the pointer where it is now.
    [InlineData("@100,50 L+ L- @600,400; ; ", "L+@100,50 |100,50; L-@100,50 |100,50; |600,400")]
    [InlineData("@30,700 R+ R-; ", "R+@30,700 |30,700; R-@30,700 |30,700")]
    [InlineData("@5,5 M+ M- @9,9; ; ", "M+@5,5 |5,5; M-@5,5 |5,5; |9,9")]
    // A slow click (each event polled by its own frame) is not held back.
    [InlineData("@100,50 L+; @120,60; L-; ", "L+@100,50 |100,50; |120,60; L-@120,60 |120,60; |120,60")]
    // A drag started by a quick press shows the press where it was, then the pointer where it went.
    [InlineData("@100,50 L+ @200,80; @300,90 L-", "L+@100,50 |100,50; L-@300,90 |300,90")]
    // Two quick clicks in one poll: each a frame down and a frame up, at its own press.
    [InlineData("@10,10 L+ L- @20,20 L+ L- @30,30; ; ; ; ", "L+@10,10 |10,10; L-@10,10 |10,10; L+@20,20 |20,20; L-@20,20 |20,20; |30,30")]
    // Different buttons change in the same frame; a second change of one waits, and so does all that came after it.
    [InlineData("@40,40 L+ R+ L- R-; ", "L+@40,40 R+@40,40 |40,40; L-@40,40 R-@40,40 |40,40")]
    [InlineData("@40,40 L+ L- R+ R-; ; ", "L+@40,40 |40,40; L-@40,40 R+@40,40 |40,40; R-@40,40 |40,40")]
    public void Every_button_change_reaches_the_engine_in_order_where_it_happened(string script, string expected)
    {
        Assert.Equal(expected, Play(script));
    }

    [Theory]
    // A key tapped between two frames is held for one frame.
    [InlineData("Space+ Space-; ; ", "Space+ |0,0; Space- |0,0; |0,0")]
    // Two keys tapped in turn, and a chord: order kept, each key changes once a frame.
    [InlineData("A+ A- B+ B-; ; ", "A+ |0,0; A- B+ |0,0; B- |0,0")]
    [InlineData("LeftControl+ S+ S- LeftControl-; ", "LeftControl+ S+ |0,0; S- LeftControl- |0,0")]
    // A key held across frames changes once each way.
    [InlineData("Enter+; ; Enter-", "Enter+ |0,0; |0,0; Enter- |0,0")]
    // A key tapped after a click waits until the click's release has been seen.
    [InlineData("@50,60 L+ L- Escape+ Escape-; ; ", "L+@50,60 |50,60; L-@50,60 Escape+ |50,60; Escape- |50,60")]
    public void Key_taps_between_frames_show_as_a_frame_down_and_a_frame_up(string script, string expected)
    {
        Assert.Equal(expected, Play(script));
    }

    [Fact]
    public void The_engine_sees_the_quick_click_as_held_on_the_press_frame_and_released_on_the_next()
    {
        var queue = new InputEventQueue();
        var input = new HostInput();
        queue.Move(100, 50);
        queue.ButtonChanged(PointerButton.Primary, true);
        queue.ButtonChanged(PointerButton.Primary, false);
        queue.Move(600, 400);

        var press = Frame(queue, input, 600, 400);
        Assert.True(press.IsButtonHeld(PointerButton.Primary));
        Assert.Equal(new Vector2(100, HEIGHT - 50), press.PointerPosition);

        var release = Frame(queue, input, 600, 400);
        Assert.False(release.IsButtonHeld(PointerButton.Primary));
        Assert.Equal(new Vector2(100, HEIGHT - 50), release.PointerPosition);
        Assert.Equal(0, queue.Count);

        Assert.Equal(new Vector2(600, HEIGHT - 400), Frame(queue, input, 600, 400).PointerPosition);
    }

    static InputSnapshot Frame(InputEventQueue queue, HostInput input, float x, float y)
    {
        queue.Deliver(input, x, y, HEIGHT);
        var snapshot = new InputSnapshot();
        input.Fill(0, snapshot);
        return snapshot;
    }

    static string Play(string script)
    {
        var queue = new InputEventQueue();
        var input = new HostInput();
        var frames = new List<string>();
        float x = 0, y = 0;
        foreach (var frame in script.Split(';'))
        {
            foreach (var e in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (e[0] == '@')
                {
                    var at = e[1..].Split(',');
                    queue.Move(float.Parse(at[0]), float.Parse(at[1]));
                    (x, y) = (float.Parse(at[0]), float.Parse(at[1]));
                    continue;
                }

                var down = e[^1] == '+';
                var name = e[..^1];
                switch (name)
                {
                    case "L": queue.ButtonChanged(PointerButton.Primary, down); break;
                    case "R": queue.ButtonChanged(PointerButton.Secondary, down); break;
                    case "M": queue.ButtonChanged(PointerButton.Middle, down); break;
                    default: queue.KeyChanged(Enum.Parse<Key>(name), down); break;
                }
            }

            var snapshot = Frame(queue, input, x, y);
            var shown = new List<string>();
            foreach (var t in snapshot.ButtonTransitions)
                shown.Add($"{"LRM"[(int)t.Button]}{(t.Down ? '+' : '-')}@{t.Position.X},{HEIGHT - t.Position.Y}");
            foreach (var t in snapshot.KeyTransitions)
                shown.Add($"{t.Key}{(t.Down ? '+' : '-')}");
            shown.Add($"|{snapshot.PointerPosition.X},{HEIGHT - snapshot.PointerPosition.Y}");
            frames.Add(string.Join(' ', shown));
        }

        return string.Join("; ", frames);
    }
}
