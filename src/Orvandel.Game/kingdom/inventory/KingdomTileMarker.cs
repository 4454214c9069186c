using Orvandel.Engine;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient.Kingdoms;

/// <summary>
/// Marks one hex of the kingdom map: a label with the hex's coordinates ("12 : 7") and a highlight object on the
/// hex in the world, made from <see cref="HexHighlight"/> on first use and kept for later marks. Each mark puts the
/// highlight at the hex and fires its animator's "highlight" trigger; the highlight goes with the marker.
/// </summary>
public sealed class KingdomTileMarker : Component
{
    /// <summary>The trigger of the highlight's animator that plays its mark.</summary>
    public const string HighlightTrigger = "highlight";

    /// <summary>The label the coordinates are written into; none writes nothing.</summary>
    public TextRenderer? CoordText { get; set; }

    /// <summary>The template of the highlight object (with an animator that knows <see cref="HighlightTrigger"/>).</summary>
    public GameObject? HexHighlight { get; set; }

    /// <summary>Where the highlight is made; the marker's own parent when none.</summary>
    public Transform? HighlightParent { get; set; }

    /// <summary>The highlight object, once the first mark made it.</summary>
    public GameObject? Highlight { get; private set; }

    /// <summary>The hex the last mark was for.</summary>
    public Int2? Hex { get; private set; }

    /// <summary>Whether the highlight shows.</summary>
    public bool HighlightShown => Highlight is { ActiveSelf: true };

    /// <summary>The label text for a hex: its column, " : " and its row.</summary>
    public static string CoordsText(int x, int y) =>
        x.ToString(System.Globalization.CultureInfo.InvariantCulture) + " : " + y.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Writes the hex's coordinates, shows the highlight on the hex and plays its mark.</summary>
    public void SetCoords(int x, int y)
    {
        Hex = new Int2(x, y);
        if (CoordText != null)
            CoordText.Text = CoordsText(x, y);
        if (Highlight == null)
        {
            if (HexHighlight == null)
                return;
            Highlight = GameObject.Instantiate(HexHighlight, HighlightParent ?? Transform.Parent, keepWorldPlacement: false);
        }

        if (!Highlight.ActiveSelf)
            Highlight.SetActive(true);
        Highlight.Transform.Position = KingdomMapHelper.GetHexWorldPos(new Int2(x, y));
        Highlight.GetComponent<Animator>()?.SetTrigger(HighlightTrigger);
    }

    /// <summary>Hides the highlight (it is kept for the next mark).</summary>
    public void DisableHighlight() => Highlight?.SetActive(false);

    protected override void OnDestroyed()
    {
        Highlight?.DestroyNow();
        Highlight = null;
    }
}
