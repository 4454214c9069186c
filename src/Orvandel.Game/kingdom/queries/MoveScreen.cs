using System.Globalization;
using BrenkCommon.Client.UI;
using Orvandel.Engine;
using ZorvClient.Kingdoms;
using ZorvClient.UI.Cards;
using ZorvClient.UI.Layouts;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient.UI;

/// <summary>
/// Confirms moving the player's fortress to the hex chosen in the pie menu: the fortress's card (name, level, where
/// it stands now, its health, the defence of its placed cards), the parties heading for it, the stone the move costs, and highlights on the map of
/// the territory it would have at the new place (red where water or a buildable outpost lies). Move closes the
/// screen and asks the service; a refusal because the place is no longer free shows
/// "$ERROR_MSG_FORTRESS_SPOT_NO_LONGER_VALID" and asks for the hexes of both places again.
/// </summary>
public sealed class MoveScreen : KingdomQueryScreen
{
    public const int AttackerDisplayLimit = 3;

    /// <summary>The refusals the move shows in the error window.</summary>
    public static readonly IReadOnlyDictionary<ErrorCode, string> ErrorMap = new Dictionary<ErrorCode, string>
    {
        [ErrorCode.KingdommapNotValidSpotForFortress] = "$ERROR_MSG_FORTRESS_SPOT_NO_LONGER_VALID",
    };

    readonly Action moveClicked;
    readonly List<LineRenderer> highlights = [];
    Button? moveButton;
    UiText? nameText, levelText, coordsText, healthText, defenseText, inboundText, statusText;
    UpgradeButton? movePrice;
    GameObject? inboundTitle;

    public MoveScreen() => moveClicked = Move;

    public Int2 HexPos { get; private set; }

    public int Biome { get; private set; } = -1;

    public bool Valid { get; private set; }

    public int Cost { get; private set; }

    public bool MoveAvailable { get; private set; }

    public Button? MoveButton => moveButton;

    /// <summary>The move button's title and its price in stone, coloured by whether the stone covers it.</summary>
    public UpgradeButton? MovePrice => movePrice;

    public UiText? CoordsText => coordsText;

    public UiText? InboundText => inboundText;

    /// <summary>The defence the player's placed cards give the fortress (their turret damage), as last shown.</summary>
    public int DefenseBonus { get; private set; }

    public UiText? DefenseText => defenseText;

    /// <summary>The "on their way here" heading over the inbound parties, shown only while there are some.</summary>
    public GameObject? InboundTitle => inboundTitle;

    /// <summary>The territory highlights now on the map.</summary>
    public IReadOnlyList<LineRenderer> Highlights => highlights;

    /// <summary>The last move's refusal, as the error window got it (for the screen's own line when the window has no entry).</summary>
    public string? LastError { get; private set; }

    protected override void GatherViews()
    {
        base.GatherViews();
        var layout = new MoveScreenLayout(GameObject);
        nameText = layout.Name;
        levelText = layout.Level;
        coordsText = layout.Coords;
        healthText = layout.FortressHealth;
        defenseText = layout.Defense;
        inboundText = layout.Inbound;
        inboundTitle = layout.InboundTitle?.GameObject;
        statusText = layout.Status;
        moveButton = layout.Move;
        InlineTextSprites.Use(layout.Price);
        movePrice = new UpgradeButton(moveButton, layout.Price, null, layout.MoveLabel, GameObject.Scene.Engine.Ui.Theme)
        {
            SpriteNumber = UpgradePrice.StoneSprite,
            Title = "$TEXT_KINGDOMS_MOVE_FORTRESS",
        };
        KingdomQueryBackend.LocalizeTexts(GameObject);
    }

    protected override void InitViews()
    {
        base.InitViews();
        moveButton?.OnClick.AddListener(moveClicked);
    }

    protected override void DeinitViews()
    {
        moveButton?.OnClick.RemoveListener(moveClicked);
        base.DeinitViews();
    }

    protected override void OnPop()
    {
        base.OnPop();
        foreach (var line in highlights)
        {
            if (!line.GameObject.IsDestroyed)
                line.GameObject.Destroy();
        }

        highlights.Clear();
    }

    /// <summary>Fills the screen for the chosen hex; every call refills it, so the service's answer only changes the button.</summary>
    public void InitFortress(List<KingdomRaidParty>? inboundRaids, Int2 hexPos, int biome, bool valid)
    {
        HexPos = hexPos;
        Biome = biome;
        Valid = valid;
        var profile = KingdomQueryBackend.LocalProfile();
        var fortress = profile?.KingdomMap?.FortressInfo;
        KingdomQueryBackend.SetPlain(nameText, profile?.PlayerName);
        if (levelText != null)
            levelText.Text = (profile?.Level ?? 0).ToString(CultureInfo.InvariantCulture);
        if (coordsText != null)
            coordsText.Text = fortress == null ? "" : KingdomQueryBackend.Format("$TEXT_KINGDOMS_COORDS", fortress.X, fortress.Y);
        if (healthText != null && fortress != null)
        {
            var full = KingdomQueryBackend.FortressHealth(fortress.FortressLevel);
            healthText.Text = full > 0 ? fortress.FortressHealth.ToString("N0", CultureInfo.InvariantCulture) + " / " + full.ToString("N0", CultureInfo.InvariantCulture) : fortress.FortressHealth.ToString("N0", CultureInfo.InvariantCulture);
        }

        // The placed cards stay with the fortress when it moves, so their defence goes along.
        DefenseBonus = KingdomQueryRules.DefenseBonus(fortress?.KingdomCardsPlaced, KingdomQueryBackend.TurretDamage);
        if (defenseText != null)
            defenseText.Text = DefenseBonus == 0 ? "" : KingdomQueryBackend.Format("$TEXT_KINGDOMS_DEFENSE_BONUS", DefenseBonus.ToString("N0", CultureInfo.InvariantCulture));

        var rows = KingdomQueryRules.InboundRows(inboundRaids, AttackerDisplayLimit, KingdomQueryBackend.Now(), KingdomQueryBackend.ServerTime);
        if (inboundText != null)
        {
            inboundText.RichText = false;
            inboundText.Text = string.Join("\n", rows.Select(r => (r.Party.Origin?.AttackerName ?? "?") + (r.Arrival > TimeSpan.Zero ? "  " + KingdomQueryBackend.Timer(r.Arrival) : "")));
        }

        // The heading shows only over parties on their way; an empty one reads as a missing list.
        inboundTitle?.SetActive(rows.Count > 0);

        (Cost, MoveAvailable) = KingdomQueryRules.Move(biome, profile?.Stone ?? 0, valid,
            b => KingdomQueryBackend.Tuning(BrenkCommon.Client.RulesDataSets.KingdomMapTuningDataFacade.MoveFortressStoneCostBiomePrefix + b.ToString(CultureInfo.InvariantCulture)));
        movePrice?.SetData(Math.Max(0, Cost), MoveAvailable, 0);
        Description = KingdomQueryBackend.Format("$TEXT_KINGDOMS_MOVE_TO", hexPos.x, hexPos.y);
        ShowDescription();
        if (statusText != null)
            statusText.Text = "";
        SetupHexes();
    }

    /// <summary>Rings on the map round the hexes the fortress's territory would cover at the chosen hex.</summary>
    void SetupHexes()
    {
        var parent = KingdomMapGameObjectLifetime.Instance?.Map?.GameObject;
        var territory = KingdomQueryRules.Territory(HexPos);
        var map = KingdomMapGameObjectLifetime.Instance?.Map;
        for (var i = 0; i < territory.Count; i++)
        {
            if (i == highlights.Count)
            {
                if (parent == null)
                    return;
                var go = new GameObject("MoveHighlight", parent.Scene);
                go.SetParent(parent, false);
                var line = go.AddComponent<LineRenderer>();
                line.Loop = true;
                line.Width = 0.25f;
                line.PositionCount = 6;
                highlights.Add(line);
            }

            var (hex, ring) = territory[i];
            var record = map?.Handler.GetHexData(hex);
            var blocked = map != null && (map.IsWater(hex) || (record?.Outpost != null && record.Buildable));
            var (r, g, b, a) = KingdomQueryRules.HighlightColor(ring, blocked);
            var highlight = highlights[i];
            highlight.Color = new Color(r, g, b, a);
            var centre = KingdomMapHelper.GetHexWorldPos(hex) + new Vector3(0f, 0.1f, 0f);
            for (var c = 0; c < 6; c++)
                highlight.SetPosition(c, centre + KingdomMapHelper.HexPoint[c] * 0.92f);
            highlight.GameObject.SetActive(true);
        }

        for (var i = territory.Count; i < highlights.Count; i++)
            highlights[i].GameObject.SetActive(false);
    }

    protected override void Close()
    {
        base.Close();
        GameMenuEventShowKingdomMapMoveScreen.SendMessage(false);
    }

    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState)
            return false;
        Close();
        return true;
    }

    /// <summary>Closes the screen and asks the service to move the fortress to the chosen hex.</summary>
    public void Move()
    {
        if (!MoveAvailable || KingdomQueryBackend.LocalProfile()?.KingdomMap?.FortressInfo is not { } fortress)
            return;
        var old = new Int2(fortress.X, fortress.Y);
        var target = HexPos;
        Close();
        KingdomQueryBackend.Communicator()?.MoveFortress(target.x, target.y, r => MoveFortressCallback(r, old, target));
    }

    void MoveFortressCallback(BackendResponse.BasicResponse? reply, Int2 old, Int2 target)
    {
        if (reply == null)
            return;
        var b = reply.BaseResponse;
        if (!b.HasErrors)
        {
            LastError = null;
            KingdomMoveFortress.SendMessage(KingdomQueryRules.MoveDistance(target, old));
            return;
        }

        LastError = ErrorMap.GetValueOrDefault(b.ErrorContainer.ErrorCode) ?? b.ErrorContainer.Message;
        b.ErrorsHandled = KingdomQueryBackend.ShowError(b.ErrorContainer.ErrorCode, ErrorMap);
        // The hexes the service judged differently are asked for again, so the map shows what stands there now.
        RequestMapData.SendMessage(target.x, target.y, target.x, target.y);
        RequestMapData.SendMessage(old.x, old.y, old.x, old.y);
    }
}
