using BenchmarkDotNet.Attributes;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Bench.Engine;
using Orvandel.Engine;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace Orvandel.Bench.Presentation;

/// <summary>
/// Opening the kingdom raid-party screen warm (loaded once before): the game menu headless on a 1920 by 1080 screen
/// replaces its screen stack with the screen, over a local player holding the shipped rules' first three heroes and
/// spells as a kingdom deck with one wounded hero, and runs frames until it is shown, then goes back to the fortress
/// screen the same way (one operation is the open and the way back); <see cref="Rest"/> is one frame of the shown
/// screen. Deck saves go to a communicator that answers nothing. Goals: open under 100 ms; no allocation per frame at
/// rest. Figures (short run, shared machine): open 66.7 us and 9.4 KB; a frame at rest 2.0 us and 0 B.
/// (<c>dotnet run -c Release --project bench/Orvandel.Bench -- --filter '*BenchmarkKingdomRaidPartyScreen*'</c>)
/// </summary>
[MemoryDiagnoser]
public class BenchmarkKingdomRaidPartyScreen : MenuFrameBenchmark
{
    FluidLayout screen = null!, home = null!;

    [GlobalSetup]
    public void Setup()
    {
        BenchContent.LoadRulesAndGrids();
        StartInterface(1920, 1080);
        // The local player installs the rules the cards' kinds are read from.
        GameComponentFactory.Instance.CreateComponent<LocalPlayer>();
        var cards = CardSimDataFacade.Instance;
        var owned = new List<Card>();
        for (int i = 0; i < cards.Count; i++)
        {
            var type = cards.GetCardType(i);
            if (type is CardType.Hero or CardType.Spell && owned.Count(c => c.CardType == type) < 3)
                owned.Add(new Card { CardId = cards.GetCardID(i), Level = 1, Count = 1 });
        }

        var deck = new RaidParty();
        deck.Cards.AddRange(owned);
        var profile = new PlayerProfile
        {
            PlayerId = "bench", Level = 10, Crowns = 50, PlayerCards = owned, KingdomRaidParty = [deck],
            KingdomMap = new KingdomMapPlayerData
            {
                RaidParties = [],
                CardHealth = [new CardHealth { CardId = owned.First(c => c.CardType == CardType.Hero).CardId, Health = 60, LastUpdateTs = (long)(GameClock.UtcNow - DateTime.UnixEpoch).TotalMilliseconds }],
            },
        };
        LocalPlayer.Instance!.Profile = profile;
        KingdomsBattleScreenGlobal.Communicator = static () => null;
        menu = new GameMenu { CurrentStateType = static () => null };
        menu.Create();
        screen = menu.GetLayout<KingdomsBattleScreenGlobal>();
        home = menu.GetLayout<YourFortressScreen>();
        for (int i = 0; i < 4; i++)
            Open();
        Show(screen);
    }

    [GlobalCleanup(Targets = [nameof(Open), nameof(Rest)])]
    public void CleanupMenu()
    {
        menu.Destroy();
        GameComponentFactory.Instance.DestroyComponent<LocalPlayer>();
        EventManager.Instance.Deinit();
        ProcessState.Reset();
        engine.Dispose();
    }

    /// <summary>Opens the screen, then the fortress screen again, each shown before the next.</summary>
    [Benchmark]
    public int Open() => Show(screen) + Show(home);

    /// <summary>One frame with the screen shown (after the open benchmark's last way back, it is shown again first).</summary>
    [Benchmark]
    public void Rest()
    {
        if (!screen.IsInShownState)
            Show(screen);
        StepFrame();
    }

    int Show(FluidLayout layout)
    {
        Screens.PopAllAndPushLayout(layout, true, true);
        int frames = 0;
        while (!layout.IsInShownState && frames < 120)
        {
            StepFrame();
            frames++;
        }

        if (!layout.IsInShownState)
            throw new InvalidOperationException(layout.GetType().Name + " was not shown");
        return frames;
    }
}
