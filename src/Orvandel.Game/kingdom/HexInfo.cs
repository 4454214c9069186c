using Orvandel.Engine;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient.Kingdoms;

/// <summary>
/// The hex pie menu: a ring round the tapped hex and, over it, its panel with the hex's coordinates, its biome and
/// whether the fortress may move there. A tap on an empty hex opens it with the panel; a tap on a building moves it
/// to that hex without the panel (the building's query is the panel then). It closes when the view's window moves and
/// when the kingdom inventory opens.
/// </summary>
public sealed class HexInfo : Component
{
    public const string ObjectName = "HexInfo";
    public const float Scale = 1.25f;

    LineRenderer? ring;
    TextRenderer? panel;

    public Int2 Hex { get; private set; }

    public bool ValidMove { get; private set; }

    public int Biome { get; private set; } = -1;

    /// <summary>Whether the menu shows (its object is active).</summary>
    public bool IsOpen => GameObject.ActiveSelf;

    /// <summary>Whether the menu's panel shows.</summary>
    public bool PanelActive => panel != null && panel.GameObject.ActiveSelf;

    public TextRenderer? Panel => panel;

    /// <summary>The biome's name for the panel; the number unless set.</summary>
    public Func<int, string> BiomeName { get; set; } = b => b < 0 ? "-" : b.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Makes the menu (closed) under <paramref name="parent"/>.</summary>
    public static HexInfo Create(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = new GameObject(ObjectName, parent.Scene);
        go.SetParent(parent, false);
        go.Transform.LocalScale = new Vector3(Scale, Scale, Scale);
        var info = go.AddComponent<HexInfo>();
        var ringObject = new GameObject("Ring", go.Scene);
        ringObject.SetParent(go, false);
        info.ring = ringObject.AddComponent<LineRenderer>();
        info.ring.Loop = true;
        info.ring.Width = 0.3f;
        info.ring.Color = KingdomMapModels.LocalOutline;
        info.ring.PositionCount = 6;
        var panelObject = new GameObject("Panel", go.Scene);
        panelObject.SetParent(go, false);
        info.panel = panelObject.AddComponent<TextRenderer>();
        info.panel.FaceCamera = true;
        info.panel.CharacterSize = 0.9f;
        info.panel.OutlineColor = new Color(0.1f, 0.08f, 0.06f);
        go.SetActive(false);
        return info;
    }

    /// <summary>Opens the menu on the hex; <paramref name="activatePanel"/> shows its panel, otherwise the panel is hidden.</summary>
    public void SetCoords(Int2 hex, bool valid, int biome, bool activatePanel)
    {
        Hex = hex;
        ValidMove = valid;
        Biome = biome;
        var centre = KingdomMapHelper.GetHexWorldPos(hex);
        if (ring != null)
        {
            for (var i = 0; i < 6; i++)
                ring.SetPosition(i, centre + KingdomMapHelper.HexPoint[i] * 0.9f + new Vector3(0f, 0.2f, 0f));
        }

        if (panel != null)
        {
            panel.Transform.Position = centre + new Vector3(0f, 3f, 0f);
            panel.Text = "X: " + hex.x + " - Y: " + hex.y + "\n" + BiomeName(biome) + (valid ? "" : " ×");
            panel.GameObject.SetActive(activatePanel);
        }

        GameObject.SetActive(true);
    }

    /// <summary>Closes the menu and its panel.</summary>
    public void CloseInfo()
    {
        panel?.GameObject.SetActive(false);
        GameObject.SetActive(false);
    }
}
