using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore.Backend;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Offline;

/// <summary>
/// The offline summary's scene of the window smoke run. A player sees the summary after other players attacked
/// while it was away, which one player alone cannot bring about; with "--offline-summary-showcase sample" the home
/// screen gets a sample batch of offline activity (two attacks by two raiders, a league rise) and shows the summary
/// over it the way a returning player sees it; with "news" the profile gets news outside battles instead (a vault
/// ready to open, a guild invitation, a new mission) and the summary shows that alone. Once it has settled,
/// "--offline-summary-probes FILE" gets where the screenshot must show its window, the attack rows, the totals and
/// the while-away line.
/// </summary>
public sealed class OfflineSummaryShowcase : Component
{
    public const string Option = "--offline-summary-showcase";
    public const string ProbesOption = "--offline-summary-probes";
    const int SettleFrames = 45;

    static OfflineSummaryShowcase? live;
    int step, settle;

    static OfflineSummaryShowcase() => ProcessState.Register(static () => live = null);

    /// <summary>Starts the showcase (once, on an object of its own) when the argument asks for it.</summary>
    public static void AttachTo(GameObject home)
    {
        if (live is { IsDestroyed: false } || !LaunchArguments.TryGetOption(Option, out var scene) || scene is not ("sample" or "news"))
            return;
        live = new GameObject(nameof(OfflineSummaryShowcase), home.Scene).AddComponent<OfflineSummaryShowcase>()!;
        live.newsOnly = scene == "news";
    }

    bool newsOnly;

    /// <summary>
    /// News outside battles on the local profile, as a returning player finds it: a raid vault ready to open, a
    /// guild invitation and a mission made a minute ago (the profile kept in this process only).
    /// </summary>
    public static void AddSampleNews(PlayerProfile? profile)
    {
        if (profile == null)
            return;
        var now = BackendManager.UtcNowServerAdjustedTs;
        profile.Vaults ??= [];
        profile.Vaults.Add(new Vault { Id = "sample-vault", Type = (int)VaultType.Raid, Tier = 1, Slot = 0, State = (int)VaultState.Unlocked });
        profile.GuildInvites = [new GuildInvite { GuildId = "sample-guild", SenderId = "sample-raider-1", CreatedTs = now - 600_000 }];
        profile.Missions ??= [];
        profile.Missions.Add(new Mission { Id = "sample-mission", CreationTs = now - 60_000 });
    }

    static FluidLayout? Top => GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout;

    /// <summary>The sample batch: two attacks on the player's fortress and a league rise.</summary>
    public static void AddSampleActivity(RecentActivityComponent activity, PlayerProfile? profile)
    {
        var now = BackendManager.UtcNowServerAdjustedTs;
        var me = new ProfileSummary { PlayerId = profile?.PlayerId, PlayerName = profile?.PlayerName, Level = profile?.Level ?? 1 };
        activity.AddAttack(new BattleSummary
        {
            Id = "sample-raid-1", CompletedTs = now - 3_600_000, GoldWon = -300, MedalsWon = -12, AttackerStars = 2, DefenderStars = 1,
            Attacker = new ProfileSummary { PlayerId = "sample-raider-1", PlayerName = "<b>Ironjaw</b>", Level = 7 }, Defender = me,
            Victor = "sample-raider-1",
        });
        activity.AddAttack(new BattleSummary
        {
            Id = "sample-raid-2", CompletedTs = now - 1_800_000, GoldWon = 100, MedalsWon = 8, AttackerStars = 0, DefenderStars = 2,
            Attacker = new ProfileSummary { PlayerId = "sample-raider-2", PlayerName = "Marsh Warden", Level = 5 }, Defender = me,
            Victor = profile?.PlayerId,
        });
        activity.AddWYWAEvent(new WYWASummary { Name = WYWASummary.WYWAEventType.leagueLevelChange, OldValue = 1, NewValue = 2 });
    }

    protected override void OnUpdate()
    {
        switch (step)
        {
            // A summary the start-up's own news opened goes first, so the sample is shown on its own.
            case 0 when Top is OfflineActivityWidget { IsInShownState: true } opened:
                opened.CloseButton?.OnClick.Invoke();
                break;
            case 0 when Top is YourFortressScreen { IsInShownState: true }:
                step = 1;
                var factory = GameComponentFactory.Instance;
                var activity = factory.GetComponent<RecentActivityComponent>() ?? factory.CreateComponent<RecentActivityComponent>();
                if (newsOnly)
                    AddSampleNews(LocalPlayer.Instance?.Profile);
                else
                    AddSampleActivity(activity, LocalPlayer.Instance?.Profile);
                Log.Info(newsOnly ? "offline summary showcase: sample news outside battles waits" : "offline summary showcase: a sample batch of offline activity waits");
                break;
            case 1 when Top is OfflineActivityWidget { IsInShownState: true } && ++settle >= SettleFrames:
                step = 2;
                var widget = (OfflineActivityWidget)Top!;
                Log.Info($"offline summary showcase: the summary shows {widget.Rows.Count} attack row(s)");
                Write(Probes(widget));
                break;
        }
    }

    static List<(string, int, int, int, int, Color, int, int, bool)> Probes(OfflineActivityWidget widget)
    {
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        var gold = Color.TryParseHtml("#F2B705", out var g) ? g : Color.White;
        var item = Color.TryParseHtml("#2B3550", out var i) ? i : Color.White;
        var panel = Color.TryParseHtml("#1A1F33", out var p) ? p : Color.Black;
        AddProbe(list, "title", widget.GameObject.FindDescendant("Title"), 0.1f, Color.White, 70, 0.01f);
        AddProbe(list, "gold total", widget.GameObject.FindDescendant("GoldDelta"), 0.0f, gold, 60, 0.01f);
        for (var r = 0; r < widget.Rows.Count; r++)
            AddProbe(list, $"attack {r}", widget.Rows[r].Root, 0.03f, panel, 24, 0.3f, unlike: true);
        AddProbe(list, "while away", widget.GameObject.FindDescendant("WhileAwayItem"), 0.05f, item, 30, 0.3f);
        return list;
    }

    // The rectangle of a laid-out node shrunk by the inset on each side, in screen pixels with the origin top left.
    static void AddProbe(List<(string, int, int, int, int, Color, int, int, bool)> list, string name, GameObject? node, float inset, Color color, int tolerance, float share, bool unlike = false) =>
        ZorvClient.ScreenProbeFile.AddNode(list, name, node, inset, color, tolerance, share, unlike);

    static void Write(List<(string, int, int, int, int, Color, int, int, bool)> probes)
    {
        if (!LaunchArguments.TryGetOption(ProbesOption, out var path) || path.Length == 0)
            return;
        if (ScreenProbeFile.Write(path, probes) is { } problem)
            Log.Error($"offline summary showcase: the probes cannot be written to {path} ({problem})");
        else
            Log.Info($"offline summary showcase: {probes.Count} probe(s) written for the summary");
    }
}
