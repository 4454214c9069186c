using System.Globalization;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient.Kingdoms;

/// <summary>
/// The labels over the local player's harvester cards on the kingdom map, one <see cref="HarvesterInfo"/> per
/// placed harvester of the profile, each drawn 2.5 units above its hex (amount and the time to the next tick), from
/// a pool of <see cref="PoolSize"/> made at start. A tap on one of them collects it (<see cref="Harvest"/>). Lives on
/// the kingdom map's object (<see cref="Ensure"/>).
/// </summary>
public sealed class KingdomHarvesterLabels : Component
{
    public const int PoolSize = 20;
    static readonly Vector3 positionOffset = new(0f, 2.5f, 0f);

    readonly Dictionary<Int2, (HarvesterInfo Info, TextRenderer Label)> shown = [];
    readonly Stack<TextRenderer> unused = new();
    readonly Action<bool> inventoryMode;
    readonly EventHandler profileUpdated;
    bool placing;
    GameObject? container;

    public KingdomHarvesterLabels()
    {
        inventoryMode = on =>
        {
            placing = on;
            foreach (var (info, _) in shown.Values)
                info.ToggleUI(on);
        };
        profileUpdated = (_, _) => Sync();
    }

    public static KingdomHarvesterLabels? Instance =>
        KingdomMapGameObjectLifetime.Instance?.Map?.GameObject.GetComponent<KingdomHarvesterLabels>();

    public static KingdomHarvesterLabels? Ensure()
    {
        if (KingdomMapGameObjectLifetime.Instance?.Map is not { } map)
            return null;
        return map.GameObject.GetComponent<KingdomHarvesterLabels>() ?? map.GameObject.AddComponent<KingdomHarvesterLabels>();
    }

    /// <summary>The label of the harvester on the hex, or none.</summary>
    public HarvesterInfo? At(Int2 hex) => shown.TryGetValue(hex, out var s) ? s.Info : null;

    public TextRenderer? LabelAt(Int2 hex) => shown.TryGetValue(hex, out var s) ? s.Label : null;

    public int Count => shown.Count;

    protected override void OnCreated()
    {
        container = new GameObject("HarvesterLabels", GameObject.Scene);
        container.SetParent(GameObject, false);
        for (var i = 0; i < PoolSize; i++)
        {
            var go = new GameObject("HarvesterInfo", GameObject.Scene);
            go.SetParent(container, false);
            var text = go.AddComponent<TextRenderer>();
            text.FaceCamera = true;
            text.CharacterSize = 0.8f;
            text.OutlineColor = new Color(0.1f, 0.08f, 0.06f);
            go.SetActive(false);
            unused.Push(text);
        }

        KingdomMapInventoryMode.AddListener(inventoryMode);
        EventManager.Instance.AddListener<PlayerProfileUpdated>(profileUpdated);
        placing = KingdomMapGameObjectLifetime.Instance?.Map?.CardPlacementActive == true;
        Sync();
    }

    protected override void OnDestroyed()
    {
        KingdomMapInventoryMode.RemoveListener(inventoryMode);
        EventManager.Instance.RemoveListener<PlayerProfileUpdated>(profileUpdated);
    }

    /// <summary>Binds a label to every placed harvester of the profile and frees the labels of cards gone.</summary>
    public void Sync()
    {
        var profile = LocalPlayer.Instance?.Profile;
        var fortress = profile?.KingdomMap?.FortressInfo;
        var placed = fortress?.KingdomCardsPlaced;
        var seen = new HashSet<Int2>();
        if (placed != null)
        {
            foreach (var entry in placed)
            {
                if (entry?.Harvester is not { } harvester || entry.Hex is not { } at)
                    continue;
                // The profile keeps a placed card's hex relative to the fortress.
                var hex = new Int2(fortress!.X + at.X, fortress.Y + at.Y);
                seen.Add(hex);
                if (shown.TryGetValue(hex, out var existing) && existing.Info.Harvester.CardId == harvester.CardId)
                {
                    existing.Info.SetRecord(harvester);
                    continue;
                }

                Free(hex);
                if (!unused.TryPop(out var label))
                    continue;
                var info = new HarvesterInfo();
                var level = profile!.GetPlayerCard(harvester.CardId)?.Level ?? 1;
                info.SetHarvesterData(harvester, KingdomCardSimDataFacade.Instance.IndexFromID(TargetOf(harvester.CardId)), level, hex);
                info.ToggleUI(placing);
                label.Transform.LocalPosition = KingdomMapHelper.GetHexWorldPos(hex) + positionOffset;
                label.GameObject.SetActive(true);
                shown[hex] = (info, label);
            }
        }

        foreach (var hex in shown.Keys.Where(h => !seen.Contains(h)).ToList())
            Free(hex);
    }

    static int TargetOf(int cardId) => CardUtilities.GetTargetId(new Card { CardId = cardId, Level = 1 });

    void Free(Int2 hex)
    {
        if (!shown.Remove(hex, out var s))
            return;
        s.Label.GameObject.SetActive(false);
        unused.Push(s.Label);
    }

    protected override void OnLateUpdate()
    {
        foreach (var (info, label) in shown.Values)
        {
            info.Refresh();
            var visible = info.CountVisible || info.TimerVisible;
            if (label.GameObject.ActiveSelf != visible)
                label.GameObject.SetActive(visible);
            label.Text = Plain(info);
            label.Color = info.CountColor;
        }
    }

    /// <summary>The world label's text: the amount (when shown) and the time to the next tick (when shown).</summary>
    public static string Plain(HarvesterInfo info)
    {
        var count = info.CountVisible ? info.Count.ToString(CultureInfo.InvariantCulture) : "";
        var timer = info.TimerVisible ? info.TimerText : "";
        return count.Length > 0 && timer.Length > 0 ? count + " · " + timer : count + timer;
    }

    /// <summary>A tap on one's own intact harvester card: collects it, or says the storage is full.</summary>
    public HarvestOutcome Harvest(Int2 hex) =>
        shown.TryGetValue(hex, out var s) ? s.Info.Harvest(LocalPlayer.Instance?.Profile) : HarvestOutcome.Nothing;
}
