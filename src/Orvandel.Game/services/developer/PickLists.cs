using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client;

/// <summary>The three immediate-mode styles of the developer screens, scaled to the screen's height.</summary>
public sealed class GUIStyles : IGameComponent
{
    public GuiStyle? TextAreaStyle { get; private set; }

    public GuiStyle? ButtonStyle { get; private set; }

    public GuiStyle? BoxStyle { get; private set; }

    /// <summary>The screen height the styles are made for (the engine's screen when 0).</summary>
    public int ScreenHeight { get; set; }

    public void Create()
    {
        var height = ScreenHeight > 0 ? ScreenHeight : Math.Max(1, GameEngine.Current?.Device.ScreenHeight ?? 720);
        TextAreaStyle ??= new GuiStyle(height / 20, null, GuiTextAnchor.UpperLeft);
        ButtonStyle ??= new GuiStyle(height / 16);
        BoxStyle ??= new GuiStyle(height / 20, new Color(0.1f, 0.1f, 0.1f, 0.5f), GuiTextAnchor.MiddleLeft);
    }

    public void Destroy()
    {
        TextAreaStyle = null;
        ButtonStyle = null;
        BoxStyle = null;
    }
}

/// <summary>
/// A paged pick list of five rows for developer screens: a title with the entry count, "&lt;" and "&gt;" paging
/// buttons, and one button per shown entry; the owner fills it, draws it on each immediate-mode pass
/// (<see cref="OnUpdateGUI"/>) and polls <see cref="Selected"/>, clearing it once it acted on it.
/// </summary>
public abstract class PickList : IGameComponent
{
    public const int Rows = 5;

    readonly List<string> texts = [];
    readonly List<string> keys = [];
    GUIStyles? styles;

    public string DisplayName { get; set; } = string.Empty;

    /// <summary>The key of the picked entry; empty while nothing is picked.</summary>
    protected string Selected { get; set; } = string.Empty;

    /// <summary>The first entry shown.</summary>
    public int Head { get; private set; }

    protected int Count => keys.Count;

    /// <summary>The title's pattern: the name, then the entry count.</summary>
    protected abstract string TitleFormat { get; }

    /// <summary>The box's height in rows for <paramref name="visible"/> shown entries.</summary>
    protected abstract int BoxRows(int visible);

    /// <summary>The screen's size in pixels the list lays itself out on (the engine's screen when 0).</summary>
    public (int Width, int Height) Screen { get; set; }

    public void Create()
    {
        Head = 0;
        texts.Clear();
        keys.Clear();
    }

    public void Destroy()
    {
        Selected = string.Empty;
        texts.Clear();
        keys.Clear();
        styles?.Destroy();
        styles = null;
    }

    protected void Add(string text, string key)
    {
        texts.Add(text);
        keys.Add(key);
    }

    protected void Select(int index) => Selected = keys[index];

    /// <summary>Clears the entries; the selection and the page stay.</summary>
    public void Depopulate()
    {
        texts.Clear();
        keys.Clear();
    }

    /// <summary>The part of a key before its first full stop (the whole key without one).</summary>
    protected static string Prefix(string key) => key.IndexOf('.') is var dot and >= 0 ? key[..dot] : key;

    /// <summary>Draws the list on <paramref name="gui"/> and takes its clicks.</summary>
    public void OnUpdateGUI(ImmediateGui gui)
    {
        if (styles == null)
        {
            styles = new GUIStyles { ScreenHeight = Screen.Height };
            styles.Create();
        }

        var engine = GameEngine.Current;
        float w = Screen.Width > 0 ? Screen.Width : engine?.Device.ScreenWidth ?? 1280;
        float h = Screen.Height > 0 ? Screen.Height : engine?.Device.ScreenHeight ?? 720;
        var visible = Math.Min(Count, Rows);
        var button = styles.ButtonStyle!;
        gui.ContentColor = new Color(0f, 1f, 1f, 1f);
        gui.Label(new Rect(w / 25f * 5f, h / 5f - h / 10f, w / 25f * 15f, h / 12f), string.Format(System.Globalization.CultureInfo.InvariantCulture, TitleFormat, DisplayName, Count), button);
        if (Head > 0 && gui.Button(new Rect(w / 25f * 5f, h / 5f - h / 10f, w / 25f * 2f, h / 12f), "<", button))
            Head = Math.Max(0, Head - Rows);
        if (Head + Rows < Count && gui.Button(new Rect(w / 25f * 18f, h / 5f - h / 10f, w / 25f * 2f, h / 12f), ">", button))
            Head = Math.Min(Head + Rows, Count - 1);
        gui.Box(new Rect(w / 25f * 5f, h / 5f - h / 10f, w / 25f * 15f, BoxRows(visible) * h / 10f), styles.BoxStyle!);
        gui.ContentColor = new Color(0f, 1f, 0f, 1f);
        for (var i = Head; i < Head + visible && i < Count; i++)
        {
            if (gui.Button(new Rect(w / 25f * 5f, h / 5f + (i - Head) * h / 10f, w / 25f * 15f, h / 12f), texts[i], button))
            {
                Selected = keys[i];
                break;
            }
        }
    }
}

/// <summary>A pick list of files: a display name and a key (the file name) per entry.</summary>
public sealed class FileMenuComponent : PickList
{
    protected override string TitleFormat => "{0}:{1} files";

    protected override int BoxRows(int visible) => visible + 1;

    public string SelectedFilename => Selected;

    public string SelectedFilenamePrefix => Prefix(Selected);

    public int FilenameCount => Count;

    public void AddFilename(string displayName, string key) => Add(displayName, key);

    public void SelectFilename(int index) => Select(index);

    public void ClearSelectedFileName() => Selected = string.Empty;
}

/// <summary>A pick list of items: a description and an id per entry.</summary>
public sealed class GenericItemMenuComponent : PickList
{
    protected override string TitleFormat => "{0}:{1} Items";

    protected override int BoxRows(int visible) => 6;

    public string SelectedId => Selected;

    public string SelectedPrefix => Prefix(Selected);

    public int ItemCount => Count;

    public void AddItem(string description, string id) => Add(description, id);

    public void SelectItem(int index) => Select(index);

    public void ClearSelectedItem() => Selected = string.Empty;
}
