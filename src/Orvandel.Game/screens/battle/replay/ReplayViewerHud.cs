using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.GameModes;
using ZorvClient.UI;
using ZorvCore;

namespace ZorvClient;

/// <summary>
/// The controls of a replay file watched on its own ("--replay FILE"), built in code over the battle: the time left
/// at the top, and at the bottom right the pause, the speed (x0.5 to x4, as the in-game replay has) and the exit.
/// Space pauses, the keys 1 to 4 pick a speed and Escape exits, as in the game's replay. Once the battle is over and
/// its end has played, a panel says how it came out (the attacker's victory, defeat or draw and both sides' stars)
/// with one button, Exit, that ends the run: the file was watched instead of the game, so there is no home to go
/// back to. The speed scales the viewer's frame time, so a faster speed plays the same turns sooner.
/// </summary>
public sealed class ReplayViewerHud
{
    public const string CanvasName = "Replay Controls";
    public const string PauseKey = "$BTN_REPLAY_PAUSE";
    public const string PlayKey = "$BTN_REPLAY_PLAY";
    public const string ExitKey = "$BTN_EXIT";

    static readonly Color panel = new(0.10f, 0.12f, 0.18f, 0.85f);
    static readonly Color button = new(0.243f, 0.361f, 0.604f);
    static readonly Color text = new(0.96f, 0.96f, 0.96f);

    readonly Action exit;
    readonly UiText timer, speedLabel, pauseLabel;
    readonly GameObject endPanel;
    readonly UiText endTitle, endStars;
    float multiplier = 1f;

    ReplayViewerHud(Scene scene, int turnLimit, Action exit)
    {
        this.exit = exit;
        Timer = new BattleTimerModel(turnLimit);
        var canvas = UiFactory.CreateCanvas(scene, CanvasName, sortOrder: 10);
        canvas.GameObject.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(1280f, 720f);
        Root = canvas.GameObject;

        var top = Box(Root, "Timer", new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(140f, 44f), panel);
        timer = Label(top, Timer.TimerText, 28f);

        Speed = new ReplaySpeedControl(() => multiplier, v => multiplier = v);
        var corner = new Vector2(1f, 0f);
        ExitButton = MakeButton(Root, "Exit", corner, new Vector2(-12f, 12f), Localize(ExitKey), exit, out _);
        SpeedButton = MakeButton(Root, "Speed", corner, new Vector2(-136f, 12f), "x1", () => Speed.Cycle(), out speedLabel);
        PauseButton = MakeButton(Root, "Pause", corner, new Vector2(-260f, 12f), Localize(PauseKey), () => Speed.TogglePause(), out pauseLabel);
        Speed.Changed += ShowSpeed;
        Speed.Activate();

        endPanel = Box(Root, "Result", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 220f), panel);
        endTitle = Label(Place(endPanel, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(520f, 56f)).GameObject, "", 40f);
        endStars = Label(Place(endPanel, "Stars", new Vector2(0.5f, 1f), new Vector2(0f, -84f), new Vector2(520f, 40f)).GameObject, "", 22f);
        EndExitButton = MakeButton(endPanel, "Exit", new Vector2(0.5f, 0f), new Vector2(0f, 20f), Localize(ExitKey), exit, out _);
        endPanel.SetActive(false);
    }

    /// <summary>The controls over <paramref name="scene"/> for a battle of <paramref name="turnLimit"/> turns; <paramref name="exit"/> ends the run.</summary>
    public static ReplayViewerHud Create(Scene scene, int turnLimit, Action exit) => new(scene, turnLimit, exit);

    public GameObject Root { get; }

    public BattleTimerModel Timer { get; }

    public ReplaySpeedControl Speed { get; }

    public Button PauseButton { get; }

    public Button SpeedButton { get; }

    public Button ExitButton { get; }

    /// <summary>The result panel's button; shown with the panel.</summary>
    public Button EndExitButton { get; }

    /// <summary>What the viewer's frame time is scaled by: the speed, 0 while paused.</summary>
    public float TimeScale => multiplier;

    public string TimerText => timer.Text;

    public string SpeedText => speedLabel.Text;

    public string PauseText => pauseLabel.Text;

    /// <summary>The result shown at the end; none while the battle runs.</summary>
    public ReplayResult? Result { get; private set; }

    public bool EndShown => endPanel.ActiveSelf;

    public string EndTitle => endTitle.Text;

    public string EndStars => endStars.Text;

    /// <summary>Whether a screen point (origin bottom left) lies under one of the controls.</summary>
    public bool Covers(Vector2 screenPoint)
    {
        foreach (var rect in Root.GetComponentsInChildren<RectTransform>())
        {
            if (rect.GameObject != Root && rect.GameObject.ActiveInHierarchy && rect.GameObject.GetComponent<UiImage>() != null
                && rect.ScreenRect.Contains(screenPoint))
                return true;
        }

        return false;
    }

    /// <summary>One frame: the keys, the time left at <paramref name="turn"/>.</summary>
    public void Update(int turn)
    {
        if (Orvandel.Engine.Input.GetKeyDown(Key.Escape))
        {
            exit();
            return;
        }

        Timer.UpdateTimeText(turn);
        if (!ReferenceEquals(timer.Text, Timer.TimerText))
            timer.Text = Timer.TimerText;
        if (EndShown)
            return;
        Speed.ReadKeys();
    }

    /// <summary>The result panel over the battle; the running controls but the timer go away.</summary>
    public void ShowEnd(ReplayResult result)
    {
        Result = result;
        endTitle.Text = Localize(result.TitleKey);
        endStars.Text = result.StarsText();
        PauseButton.GameObject.SetActive(false);
        SpeedButton.GameObject.SetActive(false);
        ExitButton.GameObject.SetActive(false);
        endPanel.SetActive(true);
    }

    public void Destroy() => Root.DestroyNow();

    void ShowSpeed()
    {
        speedLabel.Text = Speed.TimeScale switch
        {
            0.5f => "x0.5",
            1f => "x1",
            2f => "x2",
            _ => "x4",
        };
        pauseLabel.Text = Localize(Speed.Paused ? PlayKey : PauseKey);
    }

    static string Localize(string key) => StringTableComponent.Instance?.Localize(key) ?? key;

    static RectTransform Place(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        UiFactory.Create(name, parent, anchor, position, size);

    static GameObject Box(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var image = Place(parent, name, anchor, position, size).GameObject.AddComponent<UiImage>()!;
        image.Color = color;
        return image.GameObject;
    }

    static UiText Label(GameObject parent, string value, float size)
    {
        var rt = UiFactory.Create("Label", parent);
        rt.Stretch();
        var label = rt.GameObject.AddComponent<UiText>()!;
        label.Text = value;
        label.FontSize = size;
        label.Color = text;
        label.Alignment = TextAnchor.MiddleCenter;
        label.WordWrap = false;
        return label;
    }

    static Button MakeButton(GameObject parent, string name, Vector2 anchor, Vector2 position, string value, Action click, out UiText label)
    {
        var go = Box(parent, name, anchor, position, new Vector2(116f, 44f), button);
        var b = go.AddComponent<Button>()!;
        b.OnClick.AddListener(() => click());
        label = Label(go, value, 22f);
        return b;
    }
}
