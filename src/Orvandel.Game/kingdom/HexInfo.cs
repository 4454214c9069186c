using Orvandel.Engine;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient.Kingdoms;

/// <summary>
/// The hex pie menu: a ring round the tapped hex and its panel (the map screen's <see cref="HexInfoPanel"/>) with
/// the hex's coordinates and the one action, moving the fortress there. A tap on an empty hex opens it with the
/// panel; the same hex tapped again closes it; a tap on a building moves the ring to that hex without the panel (the
/// building's query is the panel then). The move is offered once the fortress-move cooldown is over, for a hex of
/// biome 1 whose terrain the map accepts, and only after the service has said the fortress may stand there; during
/// the cooldown the panel counts down and nothing is asked. It closes when the view's window moves, when the kingdom
/// inventory opens and when the move screen closes.
/// </summary>
public sealed class HexInfo : Component
{
    public const string ObjectName = "HexInfo";
    public const float Scale = 1.25f;

    /// <summary>Columns added to the hex when the camera is centred for the move screen, so the screen's window leaves it in view.</summary>
    public const int CenterOnHexOffset = -4;

    static readonly Int2 none = new(-1, -1);

    LineRenderer? ring;
    bool panelActive;
    int check;
    readonly Action<bool> moveScreenChanged;

    public HexInfo() => moveScreenChanged = MoveScreenChanged;

    public Int2 Hex { get; private set; } = none;

    public bool ValidMove { get; private set; }

    public int Biome { get; private set; } = -1;

    /// <summary>Whether the menu shows (its ring is on the map).</summary>
    public bool IsOpen => GameObject.ActiveSelf;

    /// <summary>Whether the menu's panel shows.</summary>
    public bool PanelActive => IsOpen && panelActive;

    /// <summary>Whether the move button may be pressed (the service has said the place is free).</summary>
    public bool MoveInteractable { get; private set; }

    /// <summary>Why the move cannot be made now, or empty.</summary>
    public string InvalidText { get; private set; } = "";

    /// <summary>The panel's coordinates line.</summary>
    public string CoordText => Hex.x + " : " + Hex.y;

    /// <summary>Location checks sent to the service (for the tests' count).</summary>
    public int ChecksSent { get; private set; }

    /// <summary>Whether the move screen is on the screen stack.</summary>
    public Func<bool> MoveScreenOpen { get; set; } = () => ZorvClient.UI.KingdomQueries.IsOnScreenStack(typeof(ZorvClient.UI.MoveScreen));

    /// <summary>The move screen on top of the screen stack, or null.</summary>
    public Func<ZorvClient.UI.MoveScreen?> TopMoveScreen { get; set; } = DefaultTopMoveScreen;

    /// <summary>The inbound parties of the player's own fortress hex.</summary>
    public Func<List<KingdomRaidParty>?> OwnInbound { get; set; } = DefaultOwnInbound;

    static ZorvClient.UI.MoveScreen? DefaultTopMoveScreen() =>
        ZorvClient.UI.GameMenu.Instance?.GetStack(ZorvClient.UI.GameMenuLayoutCollectionID.Screen).TopLayout as ZorvClient.UI.MoveScreen;

    static List<KingdomRaidParty>? DefaultOwnInbound()
    {
        var fortress = KingdomQueryBackend.LocalProfile()?.KingdomMap?.FortressInfo;
        var handler = KingdomMapGameObjectLifetime.Instance?.Map?.Handler;
        return fortress == null ? null : handler?.GetHexData(new Int2(fortress.X, fortress.Y))?.InboundRaidParties;
    }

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
        go.SetActive(false);
        ZorvClient.UI.GameMenuEventShowKingdomMapMoveScreen.AddListener(info.moveScreenChanged);
        return info;
    }

    protected override void OnDestroyed() => ZorvClient.UI.GameMenuEventShowKingdomMapMoveScreen.RemoveListener(moveScreenChanged);

    /// <summary>
    /// A tap on <paramref name="hex"/>: with the move screen up the panel stays shut and only the check follows the
    /// hex; the same hex again, or a building's tap (<paramref name="activatePanel"/> false), shuts the panel; a new
    /// hex opens it. Then the cooldown decides between the countdown, a refusal and the service's check.
    /// </summary>
    public void SetCoords(Int2 hex, bool valid, int biome, bool activatePanel)
    {
        var same = hex == Hex && PanelActive;
        ValidMove = valid;
        Biome = biome;
        var centre = KingdomMapHelper.GetHexWorldPos(hex);
        if (ring != null)
        {
            for (var i = 0; i < 6; i++)
                ring.SetPosition(i, centre + KingdomMapHelper.HexPoint[i] * 0.9f + new Vector3(0f, 0.2f, 0f));
        }

        if (MoveScreenOpen())
        {
            panelActive = false;
            GameObject.SetActive(true);
        }
        else if (same)
        {
            Hex = hex;
            CloseInfo();
            return;
        }
        else
        {
            panelActive = activatePanel;
            GameObject.SetActive(true);
        }

        Hex = hex;
        MoveInteractable = false;
        InvalidText = "";
        if (!panelActive && !MoveScreenOpen())
            return;
        var remaining = CalculateNextMoveTime();
        switch (KingdomQueryRules.Check(remaining, biome, valid))
        {
            case PieMoveCheck.Countdown:
                SetWaitingForCountdown(remaining);
                break;
            case PieMoveCheck.Invalid:
                SetLocation(false);
                break;
            default:
                AskService(hex);
                break;
        }
    }

    void AskService(Int2 hex)
    {
        var id = ++check;
        if (KingdomQueryBackend.Communicator() is not { } communicator)
        {
            SetLocation(false);
            return;
        }

        ChecksSent++;
        communicator.ValidFortressLocation(hex.x, hex.y, reply =>
        {
            // Only the answer for the hex the menu is still open on counts.
            if (id != check || GameObject.IsDestroyed || Hex != hex)
                return;
            SetLocation(reply is { BaseResponse.HasErrors: false, ValidHex: true });
        });
    }

    /// <summary>Time until the fortress may move again (negative when it may move now); no fortress, no move.</summary>
    public TimeSpan CalculateNextMoveTime()
    {
        if (KingdomQueryBackend.LocalProfile()?.KingdomMap?.FortressInfo is not { } fortress)
            return TimeSpan.MaxValue;
        return KingdomQueryRules.NextMoveTime(KingdomQueryBackend.ServerTime(fortress.PlacementDate),
            KingdomQueryBackend.Tuning("fortressMoveCooldownMinutes"), KingdomQueryBackend.Now());
    }

    void SetWaitingForCountdown(TimeSpan remaining)
    {
        MoveInteractable = false;
        InvalidText = KingdomQueryBackend.Localize("$TEXT_MOVE_FORTRESS_TIME") + (remaining == TimeSpan.MaxValue ? "" : KingdomQueryBackend.Timer(remaining));
        UpdateMoveScreen(false);
    }

    void SetLocation(bool valid)
    {
        MoveInteractable = valid;
        InvalidText = valid ? "" : KingdomQueryBackend.Localize("$TEXT_KINGDOMS_INVALID_MOVE_LOCATION");
        UpdateMoveScreen(valid);
    }

    void UpdateMoveScreen(bool valid) => TopMoveScreen()?.InitFortress(OwnInbound(), Hex, Biome, valid);

    /// <summary>The move button: closes the menu, opens the move screen for the hex and turns the camera toward it.</summary>
    public void MoveFortress()
    {
        if (!MoveInteractable)
            return;
        var hex = Hex;
        CloseInfo();
        ZorvClient.UI.GameMenuEventShowKingdomMapMoveScreen.SendMessage(true);
        TopMoveScreen()?.InitFortress(OwnInbound(), hex, Biome, true);
        CenterOnHexEvent.SendMessage(new Int2(hex.x + CenterOnHexOffset, hex.y));
    }

    void MoveScreenChanged(bool show)
    {
        if (!show)
            CloseInfo();
    }

    /// <summary>Closes the menu and its panel; the next tap on the same hex opens it again.</summary>
    public void CloseInfo()
    {
        panelActive = false;
        check++;
        Hex = none;
        if (!GameObject.IsDestroyed)
            GameObject.SetActive(false);
    }

    protected override void OnLateUpdate()
    {
        if (!PanelActive)
            return;
        var remaining = CalculateNextMoveTime();
        if (remaining > TimeSpan.Zero && remaining != TimeSpan.MaxValue)
            SetWaitingForCountdown(remaining);
    }
}
