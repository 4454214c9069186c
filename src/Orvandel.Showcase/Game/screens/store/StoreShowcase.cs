using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient.UI;

/// <summary>
/// The store scenes of the window smoke run: with "--store-showcase list" the home screen's store opens on its
/// real-money category (its greyed price and note); with "confirm" a vault's tile is pressed, so its confirmation (or
/// the short-of-funds dialog) stands over the store. Once the scene has settled, "--store-probes FILE" gets where the
/// screenshot must show the title, the tabs, the tiles' prices, the note, the counters and the dialog.
/// </summary>
public sealed class StoreShowcase : Component
{
    public const string Option = "--store-showcase";
    public const string ProbesOption = "--store-probes";
    const int SettleFrames = 45;

    static StoreShowcase? live;
    string mode = string.Empty;
    int step, settle;

    static StoreShowcase() => ProcessState.Register(static () => live = null);

    /// <summary>Starts the showcase (once, on an object of its own) when the argument names a scene.</summary>
    public static void AttachTo(GameObject home)
    {
        if (live is { IsDestroyed: false } || !LaunchArguments.TryGetOption(Option, out var scene) || scene.Length == 0)
            return;
        live = new GameObject("StoreShowcase").AddComponent<StoreShowcase>()!;
        live.mode = scene;
    }

    static FluidLayout? Top => GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout;

    protected override void OnUpdate()
    {
        switch (step)
        {
            case 0 when Top is YourFortressScreen { IsInShownState: true }:
                step = 1;
                StoreScreen.Open();
                break;
            case 1 when Top is StoreScreen { IsInShownState: true, IsWaiting: false } store && store.Tiles.Count > 0:
                step = 2;
                if (mode == "confirm")
                {
                    store.SelectCategory(Math.Max(0, store.ShownCategories.ToList().FindIndex(c => c.CategoryId == "vaults")));
                    store.Tiles[0].Press();
                }
                else
                {
                    store.SelectCategory(Math.Max(0, store.ShownCategories.ToList().FindIndex(c => c.CategoryId == "crystals")));
                }

                break;
            case 2 when ++settle >= SettleFrames && Top is StoreScreen shown:
                step = 3;
                Write(Probes(shown));
                break;
        }
    }

    static List<(string, int, int, int, int, Color, int, int, bool)> Probes(StoreScreen store)
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        var blue = Color.TryParseHtml("#3E5C9A", out var b) ? b : Color.White;
        var orange = Color.TryParseHtml("#F28C1A", out var o) ? o : Color.White;
        var green = Color.TryParseHtml("#245E31", out var g) ? g : Color.White;
        var counters = Color.TryParseHtml("#2B3550", out var c) ? c : Color.White;
        if (store.OpenDialog is { } dialog)
        {
            AddProbe(list, "dialog title", dialog.GameObject.FindDescendant("Title"), 0.2f, Color.White, 70, 0.02f);
            AddProbe(list, "dialog price button", dialog.GetButton(0)?.GameObject, 0.08f, orange, 40, 0.3f);
            return list;
        }

        AddProbe(list, "store title", store.GameObject.FindDescendant("Title"), 0.2f, Color.White, 70, 0.02f);
        AddProbe(list, "counters", store.GameObject.FindDescendant("Counters"), 0.04f, counters, 40, 0.3f);
        for (var i = 0; i < store.Tabs.Count; i++)
            AddProbe(list, $"tab {i}", store.Tabs[i].Root, 0.08f, i == store.SelectedCategory ? new Color(0.95f, 0.55f, 0.1f, 1f) : blue, 40, 0.3f);
        for (var i = 0; i < store.Tiles.Count; i++)
        {
            AddProbe(list, $"price {i}", store.Tiles[i].Root.FindDescendant("PriceBack"), 0.1f, green, 40, 0.3f);
            if (store.Tiles[i].NoteText.Length > 0)
                AddProbe(list, $"note {i}", store.Tiles[i].Root.FindDescendant("Note"), 0.1f, new Color(0.878f, 0.627f, 0.627f, 1f), 60, 0.01f);
        }

        return list;
    }

    // The rectangle of a laid-out node shrunk by the inset on each side, in screen pixels with the origin top left.
    static void AddProbe(List<(string, int, int, int, int, Color, int, int, bool)> list, string name, GameObject? node, float inset, Color color, int tolerance, float share) =>
        ZorvClient.ScreenProbeFile.AddNode(list, name, node, inset, color, tolerance, share);

    void Write(List<(string, int, int, int, int, Color, int, int, bool)> probes)
    {
        if (!LaunchArguments.TryGetOption(ProbesOption, out var path) || path.Length == 0)
            return;
        if (ScreenProbeFile.Write(path, probes) is { } problem)
            Log.Error($"store showcase: the probes cannot be written to {path} ({problem})");
        else
            Log.Info($"store showcase: {probes.Count} probe(s) written for the {mode} scene");
    }
}
