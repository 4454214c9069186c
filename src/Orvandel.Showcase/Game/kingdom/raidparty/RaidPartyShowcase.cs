using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;
using ZorvCore.GameModes;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient.Kingdoms;

/// <summary>
/// The developer starts of the raid-party screens. "--kingdom-raid-party" (with "--kingdom-map"): once the kingdom
/// map shows, the attack target becomes a land hex a few columns from the fortress and the game enters
/// <see cref="GameModeKingdomSelectRaidParty"/>, whose screen is the kingdom raid-party screen; once it shows, a first
/// hero at full health gets its local health record lowered to 60 so the heal prices show.
/// "--raid-editor-hold": from the fortress view the raid-party editor opens and its first library spell is added,
/// so the editor holds it over the shaded spell half. "--kingdom-battle-details" (with "--kingdom-raid-party"): once
/// the kingdom raid-party screen shows, the second raid-party layout opens over it with its first hero's details.
/// With "--raid-party-probes FILE" either writes, each frame once
/// its screen has settled, where a screenshot must show the screen's parts.
/// </summary>
public sealed class RaidPartyShowcase : Component
{
    public const string KingdomOption = "--kingdom-raid-party";
    public const string EditorOption = "--raid-editor-hold";
    public const string ProbesOption = "--raid-party-probes";
    public const string DetailsOption = "--kingdom-battle-details";
    public const int SettleFrames = 30;

    bool kingdom, editor, entered, held, reported, wounded, details, detailsPushed, detailsOpened;
    int settled, lastCount = -1;
    string probesPath = string.Empty;

    public static bool Requested(IReadOnlyList<string>? arguments) =>
        arguments != null && (arguments.Contains(KingdomOption, StringComparer.Ordinal) || arguments.Contains(EditorOption, StringComparer.Ordinal));

    /// <summary>Adds the start to the engine's active scene when <paramref name="arguments"/> ask for it.</summary>
    public static RaidPartyShowcase? Install(GameEngine engine, IReadOnlyList<string> arguments)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!Requested(arguments))
            return null;
        var showcase = new GameObject(nameof(RaidPartyShowcase), engine.ActiveScene).AddComponent<RaidPartyShowcase>()!;
        showcase.kingdom = arguments.Contains(KingdomOption, StringComparer.Ordinal);
        showcase.editor = arguments.Contains(EditorOption, StringComparer.Ordinal);
        showcase.details = arguments.Contains(DetailsOption, StringComparer.Ordinal);
        LaunchArguments.TryGetOption(arguments, ProbesOption, out showcase.probesPath);
        return showcase;
    }

    static FluidLayout? Top => GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout;

    protected override void OnUpdate()
    {
        var state = GameModeStateMachineContainer.Instance?.StateMachine?.CurrentState;
        if (kingdom && !entered && state is GameModeKingdoms && KingdomMapHelper.KingdomMap is { Shown: true } map)
            EnterRaidParty(map);
        if (editor && !entered && state is GameModeYourFortressState && Top is { IsInShownState: true } && GameMenu.Instance is { } menu)
        {
            entered = true;
            if (!GameComponentFactory.Instance.HasComponent(typeof(ZorvClient.GameModes.GameModeBattleSetupState)))
                GameComponentFactory.Instance.CreateComponent<ZorvClient.GameModes.GameModeBattleSetupState>();
            menu.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(menu.GetLayout<BattleScreen>(), true, true);
        }

        if (editor && entered && !held && Top is BattleScreen { IsInShownState: true } battle)
        {
            held = true;
            if (battle.SpellCards.FirstOrDefault(f => f.Card != null && !f.Locked) is { } spell)
            {
                battle.Add(spell);
                Log.Info($"raid party: the editor holds spell {spell.Card!.CardId}");
            }
            else
                Log.Error("raid party: the editor's library has no spell to hold");
        }

        if (kingdom && !wounded && Top is KingdomsBattleScreenGlobal { IsInShownState: true } raid)
        {
            wounded = true;
            WoundFirstHero(raid);
        }

        if (details && wounded && !detailsPushed && Top is KingdomsBattleScreenGlobal { IsInShownState: true } && GameMenu.Instance is { } screens)
        {
            detailsPushed = true;
            screens.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(screens.GetLayout<KingdomsBattleScreen>(), true, true);
        }

        if (detailsPushed && !detailsOpened && Top is KingdomsBattleScreen { IsInShownState: true } second && second.Summary?.HeroSlots.FirstOrDefault() is { } slot)
        {
            detailsOpened = true;
            slot.Press();
            Log.Info($"raid party: the second layout shows hero {slot.Hero?.CardId} in its details");
        }

        var shown = Top switch
        {
            KingdomsBattleScreenGlobal { IsInShownState: true } => true,
            BattleScreen { IsInShownState: true, Held: not null } => true,
            _ => false,
        };
        settled = shown ? settled + 1 : 0;
        if (settled >= SettleFrames && probesPath.Length > 0)
            WriteProbes();
    }

    void EnterRaidParty(KingdomMap map)
    {
        entered = true;
        var profile = map.Handler.LocalProfile();
        if (profile?.KingdomMap?.FortressInfo is not { } info || KingdomScreenProbes.PartyTarget(map, new Int2(info.X, info.Y)) is not { } target)
        {
            Log.Error("raid party: no fortress or no land near it to attack");
            return;
        }

        if (KingdomsStateContainer.Instance is { } container)
        {
            container.AttackCoordX = target.x;
            container.AttackCoordY = target.y;
        }

        Log.Info($"raid party: attacking ({target.x}, {target.y})");
        GameModeStateMachineContainer.SetNextState(typeof(GameModeKingdomSelectRaidParty));
    }

    /// <summary>A party at full health gets its first hero's local health record lowered to 60, so the heal prices show.</summary>
    static void WoundFirstHero(KingdomsBattleScreenGlobal screen)
    {
        var profile = LocalPlayer.Instance?.Profile;
        if (profile?.KingdomMap == null || screen.RaidDeck?.RaidPartyData.Heroes.FirstOrDefault() is not { } hero || !KingdomHeroHealth.Of(profile, hero).IsFull)
            return;
        profile.KingdomMap.CardHealth ??= [];
        profile.KingdomMap.CardHealth.RemoveAll(h => h.CardId == hero.CardId);
        profile.KingdomMap.CardHealth.Add(new CardHealth { CardId = hero.CardId, Health = 60, LastUpdateTs = (long)(GameClock.UtcNow - DateTime.UnixEpoch).TotalMilliseconds });
        screen.SetRaidPartyCards();
        Log.Info($"raid party: hero {hero.CardId} shows at 60 health");
    }

    void WriteProbes()
    {
        var probes = Probes(Top);
        if (ScreenProbeFile.Write(probesPath, probes) is { } problem)
        {
            if (!reported)
                Log.Error($"raid party: the probes cannot be written to {probesPath} ({problem})");
            reported = true;
            return;
        }

        if (probes.Count != lastCount)
            Log.Info($"raid party: {probes.Count} probe(s) written to {probesPath}");
        lastCount = probes.Count;
    }

    /// <summary>Where a screenshot must show the kingdom raid-party screen's or the holding editor's parts.</summary>
    public static List<(string Name, int X, int Y, int Width, int Height, Color Color, int Tolerance, int Minimum, bool Unlike)> Probes(FluidLayout? screen)
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        var screenHeight = GameEngine.Current?.Device.ScreenHeight ?? 0;
        void Add(string name, GameObject? node, float inset, string colour, int tolerance, float share)
        {
            if (node?.GetComponent<RectTransform>() is not { } rect || !node.ActiveInHierarchy || !Color.TryParseHtml(colour, out var color))
                return;
            var r = rect.ScreenRect;
            int w = (int)(r.Width * (1f - 2f * inset)), h = (int)(r.Height * (1f - 2f * inset));
            if (w <= 0 || h <= 0)
                return;
            list.Add((name, (int)(r.XMin + r.Width * inset), screenHeight - (int)(r.YMax - r.Height * inset), w, h, color, tolerance, Math.Max(1, (int)(w * h * share)), false));
        }

        switch (screen)
        {
            case KingdomsBattleScreenGlobal kingdoms:
                for (int i = 0; i < kingdoms.SelectedHeroes.Count; i++)
                {
                    Add($"hero {i + 1}", kingdoms.SelectedHeroes[i].Root.FindDescendant("Face"), 0.1f, "#2B3550", 30, 0.3f);
                    Add($"hero {i + 1} health", kingdoms.SelectedHeroes[i].Root.FindDescendant("HealthFill"), 0.2f, "#4FBF5A", 40, 0.3f);
                }

                // A party spell shows its card face: its picture must differ from the dusk backdrop over most of it.
                for (int i = 0; i < kingdoms.SelectedSpells.Count; i++)
                    if (kingdoms.SelectedSpells[i].Card != null && Color.TryParseHtml("#1A1F33", out var dusk))
                        ScreenProbeFile.AddNode(list, $"spell {i + 1}", kingdoms.SelectedSpells[i].Face?.Art?.GameObject, 0.3f, dusk, 30, 0.3f, unlike: true);
                Add("heal all", kingdoms.HealAllButton?.GameObject.FindDescendant("Label"), 0.1f, "#F5F5F5", 70, 0.03f);
                // The price line leads with the crown's picture, so its light digits fill only a small share of it.
                Add("heal all price", kingdoms.HealAllButton?.GameObject.FindDescendant("Cost"), 0f, "#F5F5F5", 70, 0.006f);
                Add("send", kingdoms.SendButton?.GameObject, 0.08f, "#F28C1A", 40, 0.3f);
                break;
            case BattleScreen battle when battle.Held is { } held:
                Add("held card", held.Root.FindDescendant("Highlight"), 0.0f, "#F2B705", 40, 0.05f);
                Add("cancel", battle.CancelSpellsButton?.GameObject, 0.1f, "#9A3E3E", 40, 0.3f);
                break;
        }

        return list;
    }
}
