using System.Globalization;
using System.Text.Json.Nodes;
using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Engine;
using Orvandel.Service;
using Orvandel.Service.Store;
using Orvandel.Tests.Shared;
using ZorvClient;
using ZorvClient.Backend;
using ZorvClient.GameModes;
using ZorvClient.Kingdoms;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static Orvandel.Kingdom.Tests.KingdomWalk;
using Int2 = XnaGeometry.Int2;
using States = ZorvCore.GameModes;

namespace Orvandel.Kingdom.Tests;

/// <summary>
/// A scripted player past the first session on the kingdom map, headless, against the embedded service: a player
/// with the starting deck is told at the camp and on the raid-party screen which cards a raid lacks, and nothing is
/// sent; a player with stone upgrades the own fortress from its panel; after the move cooldown, with another
/// player's party besieging the fortress, the pie menu and the service judge every hex around it alike; back on the
/// map after a visit home, the player's kingdom data is what the service holds now.
/// </summary>
public sealed class KingdomLaterSessionsWalkTests : IDisposable
{
    readonly ShiftedClock clock = new();
    readonly KingdomWalk game;

    public KingdomLaterSessionsWalkTests() => game = new KingdomWalk("orvandel-kingdom-later-", clock);

    public void Dispose() => game.Dispose();

    KingdomMap EnterMap()
    {
        GameEntry.Install(game.Engine, [KingdomLaunchOption.Option]);
        KingdomLaunchOption.Install(game.Engine);
        game.StepUntil(() => Current == typeof(States.GameModeKingdoms) && Top is KingdomMapScreen { IsInShownState: true }
            && KingdomMapGameObjectLifetime.Instance?.Map is { Shown: true }, "the kingdom map shown");
        return KingdomMapGameObjectLifetime.Instance!.Map!;
    }

    [Fact]
    public void WithTheStartingDeckTheCampAndThePartyScreenSayWhichCardsARaidLacksAndNothingIsSent()
    {
        var map = EnterMap();
        var home = Home();
        var cards = Me().PlayerCards.Where(c => c != null).ToList();
        int heroes = cards.Count(c => c.CardType == CardType.Hero), spells = cards.Count(c => c.CardType == CardType.Spell);
        Assert.True(spells < KingdomQueryRules.MinimumSpells, $"the starting deck has {spells} spells");
        Assert.True(cards.Count(c => c.CardType != CardType.Hero) >= KingdomQueryRules.MinimumSpells, "the deck has too few other cards to show the fault");

        // The camp's panel shows no attack button and says what is missing, in the words of the string table.
        var playerBiome = map.GetBiome(home);
        var camp = Around(home, 24)
            .Where(h => map.Handler.GetHexData(h)?.Outpost is { EncounterType: OutpostEncounter.camp } && map.GetBiome(h) <= playerBiome)
            .OrderBy(h => KingdomMapHelper.DistanceBetweenHex(h.x, h.y, home.x, home.y))
            .First();
        game.Look(camp);
        game.StepUntil(() => map.Objects!.GetBuildingAtHex(camp) != null, "the camp drawn");
        game.Press(ScreenOf(camp));
        var query = Assert.IsType<AttackQuery>(Top);
        game.StepUntil(() => query.TravelTime != null, "the service's travel time");
        game.Steps(2);
        Assert.False(query.AttackButton!.GameObject.ActiveInHierarchy, "the attack button shows for a deck without three spells");
        var said = string.Format(CultureInfo.InvariantCulture, KingdomQueryBackend.Localize(AttackQuery.RaidCardsMissingKey),
            KingdomQueryRules.MinimumHeroes, KingdomQueryRules.MinimumSpells, heroes, spells);
        Assert.DoesNotContain("$", said);
        Assert.Equal(said, query.StatusText!.Text);
        game.Click(query.BackButton!);
        Assert.IsType<KingdomMapScreen>(Top);

        // Reached anyway (the panel's own way in, as a party screen opened on the camp), Send says what the party
        // holds and the service has no party.
        KingdomsStateContainer.Instance!.AttackCoordX = camp.x;
        KingdomsStateContainer.Instance.AttackCoordY = camp.y;
        GameModeStateMachineContainer.SetNextState(typeof(States.GameModeKingdomSelectRaidParty));
        game.StepUntil(() => Top is KingdomsBattleScreenGlobal { IsInShownState: true }, "the raid-party screen");
        var screen = (KingdomsBattleScreenGlobal)Top!;
        game.Steps(3);
        var (inParty, spellsInParty, full) = screen.PartyCount();
        Assert.False(full);
        var incomplete = string.Format(CultureInfo.InvariantCulture, KingdomQueryBackend.Localize(KingdomsBattleScreenGlobal.IncompleteKey),
            inParty, KingdomMapRaidDeck.SlotCount, spellsInParty, KingdomMapRaidDeck.SlotCount);
        Assert.Equal(incomplete, screen.StatusShown);
        Assert.True(screen.SendButton!.GameObject.ActiveInHierarchy);
        game.Click(screen.SendButton);
        game.Steps(10);
        Assert.Same(screen, Top);
        Assert.Equal(incomplete, screen.StatusShown);
        Assert.False(screen.Sending);
        Assert.Empty(game.Stored()["kingdomMap"]!["raidParties"] as JsonArray ?? []);
    }

    [Fact]
    public void BackOnTheMapAfterAVisitHomeThePlayersKingdomDataIsWhatTheServiceHoldsNow()
    {
        var first = EnterMap();
        var user = Me().PlayerId!;
        GameModeStateMachineContainer.SetNextState(typeof(States.GameModeYourFortressState));
        game.StepUntil(() => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen { IsInShownState: true }, "the fortress view");

        // While the player is at home a raid wounds the fortress: only the service's store knows of it. The player
        // is at the kingdoms' unlock level, to enter them from home.
        var unlock = BrenkCommon.Client.RulesDataSets.UnlocksTuningFacade.Instance.GetIntValue(
            BrenkCommon.Client.RulesDataSets.UnlocksTuningFacade.LevelToEnterKingdomMap);
        Me().Level = unlock;
        var wounded = Me().KingdomMap!.FortressInfo!.FortressHealth / 2;
        Assert.True(wounded > 0);
        game.Embedded.Store.Run(tx =>
        {
            var stored = JsonNode.Parse(tx.LoadProfile(user)!)!.AsObject();
            stored["kingdomMap"]!["fortressInfo"]!["fortressHealth"] = wounded;
            stored["level"] = unlock;
            tx.SaveProfile(user, stored.ToJsonString(), ServiceTime.ToMilliseconds(game.Embedded.Service.Clock.UtcNow));
            return 0;
        });

        var widget = Top!.GameObject.FindDescendant(KingdomsHUDWidget.TemplateName)!.GetComponent<KingdomsHUDWidget>()!;
        game.Steps(2);
        game.Click(widget.KingdomsButton!);
        game.StepUntil(() => Current == typeof(States.GameModeKingdoms) && Top is KingdomMapScreen { IsInShownState: true }
            && KingdomMapGameObjectLifetime.Instance?.Map is { Shown: true } map && map != first, "the kingdom map again");

        Assert.Equal(wounded, Me().KingdomMap!.FortressInfo!.FortressHealth);
    }

    [Fact]
    public void APlayerWithStoneUpgradesTheOwnFortressFromItsPanelAndTheServiceKeepsTheNewLevel()
    {
        EnterMap();
        game.ChangeStored(p =>
        {
            p["stone"] = 5000;
            p["level"] = 8;
        });
        var home = Home();
        var before = Me().KingdomMap!.FortressInfo!.FortressLevel;
        var cost = KingdomQueryBackend.FortressUpgradeCost(before + 1);
        Assert.True(cost is > 0 and <= 5000, $"an upgrade costs {cost}");

        game.Look(home);
        game.Press(ScreenOf(home));
        var query = Assert.IsType<AttackQuery>(Top);
        Assert.Equal(AttackQueryKind.Repair, query.Kind);
        game.StepUntil(() => query.WindowShown && query.UpgradeShown, "the fortress's panel with its upgrade");
        game.Steps(2);
        Assert.True(query.UpgradeButton!.Interactable, "the upgrade button is not pressable with the stone for it");
        game.Click(query.UpgradeButton);
        game.StepUntil(() => game.Stored()["kingdomMap"]!["fortressInfo"]!["fortressLevel"]!.GetValue<int>() == before + 1, "the service's upgraded fortress");
        game.StepUntil(() => query.FortressLevel == before + 1, "the panel at the new level");
        Assert.Equal(5000 - cost, game.Stored()["stone"]!.GetValue<int>());
        Assert.Equal(before + 1, Me().KingdomMap!.FortressInfo!.FortressLevel);
        Assert.False(query.InputBlocked);
    }

    [Fact]
    public void WithAPartyBesiegingTheFortressThePieMenuAndTheServiceJudgeEveryHexAroundItAlike()
    {
        var map = EnterMap();
        game.ChangeStored(p => p["stone"] = 5000);
        var home = Home();
        var mapId = Me().KingdomMap!.FortressInfo!.MapId;

        // Another player's party (one of the neighbours the service gave the map) has arrived at the fortress and besieges it.
        var now = ServiceTime.ToMilliseconds(game.Embedded.Service.Clock.UtcNow);
        var me = Me().PlayerId!;
        var (raider, from) = game.Embedded.Store.Run(tx => IKingdomStoreTransaction.Of(tx).LoadHexesWithBuilding(mapId, Building.PlayerFortressTypeKey)
            .Select(h => (Owner: JsonNode.Parse(h.Document)!["building"]!["ownerId"]!.GetValue<string>(), Hex: new Int2(h.X, h.Y)))
            .First(f => f.Owner != me));
        var party = new JsonObject
        {
            ["id"] = "siege-1", ["cards"] = new JsonArray(10001), ["heroCards"] = new JsonArray(10001), ["departTs"] = now - 60_000, ["travelTime"] = 30L,
            ["origin"] = new JsonObject { ["attackerId"] = raider, ["attackerName"] = "Raider", ["attackerAvatar"] = "", ["x"] = from.x, ["y"] = from.y },
            ["destination"] = new JsonObject { ["x"] = home.x, ["y"] = home.y, ["defenderId"] = me },
            ["mapId"] = mapId, ["status"] = "sieging", ["guildHash"] = "",
        };
        game.Embedded.Store.Run(tx =>
        {
            IKingdomStoreTransaction.Of(tx).SaveRaidParty(new KingdomRaidPartyRow("siege-1", mapId, raider, "sieging", now - 30_000, party.ToJsonString()));
            return 0;
        });
        RequestMapData.SendMessage(home.x, home.y, home.x, home.y);
        game.StepUntil(() => map.Handler.GetHexData(home)?.InboundRaidParties?.Count > 0, "the siege on the map");
        clock.Shift += TimeSpan.FromMinutes(61);
        Assert.True(map.PieMenu!.CalculateNextMoveTime() < TimeSpan.Zero);

        // For every hex of the map the pie menu decides from the terrain alone; the service, asked, never takes one the
        // menu turns down without asking. Of the hexes near the fortress the menu asks about, some the service takes.
        var stored = game.Embedded.Store.Run(tx => IKingdomStoreTransaction.Of(tx).LoadHexes(mapId, 0, 0, 63, 63))
            .ToDictionary(h => new Int2(h.X, h.Y), h => JsonNode.Parse(h.Document)!.AsObject());
        bool Free(Int2 h) => stored.TryGetValue(h, out var d) && d["buildable"]!.GetValue<bool>() && !d["resource"]!.GetValue<bool>() && d["building"] == null && d["outpost"] == null;
        bool ServiceTakes(Int2 hex)
        {
            bool? valid = null;
            BackendManager.Instance!.Communicator!.ValidFortressLocation(hex.x, hex.y, r => valid = r.ValidHex == true);
            game.StepUntil(() => valid != null, "the service's answer");
            return valid == true;
        }

        var refused = new List<Int2>();
        var askable = new List<Int2>();
        foreach (var hex in stored.Keys.Where(Free))
        {
            var route = map.Router!.Route(null, hex);
            var check = KingdomQueryRules.Check(map.PieMenu.CalculateNextMoveTime(), route.Biome, route.ValidMove);
            if (check == PieMoveCheck.Invalid)
                refused.Add(hex);
            else if (KingdomMapHelper.DistanceBetweenHex(hex.x, hex.y, home.x, home.y) <= 6)
                askable.Add(hex);
        }

        Assert.NotEmpty(refused);
        var taken = refused.Where(ServiceTakes).Select(h => $"{h} (biome {map.GetBiome(h)}, land around {map.IsValidTileForFortressMove(h)})").ToList();
        Assert.True(taken.Count == 0, $"the service takes {taken.Count} hexes the pie menu refuses: " + string.Join(", ", taken.Take(12)));
        askable = askable.Where(ServiceTakes).ToList();
        Assert.NotEmpty(askable);

        // One of the hexes both take: the pie menu offers the move and the move screen moves the fortress there. The
        // besiegers' airship circles over the fortress with its bar above it, and a tap near either opens the party's
        // query instead; the hex pressed is the nearest one clear of every place on that circle.
        bool ClearOfTheSiege(Int2 hex)
        {
            game.Look(hex);
            var camera = CameraControllerComponent.Instance!.WorldCamera!;
            var at = ScreenOf(hex);
            var over = KingdomMapHelper.GetHexWorldPos(home);
            for (var radius = 0f; radius <= RaidPartyInfo.MaxRadius; radius += 0.25f)
            for (var step = 0; step < 72; step++)
            foreach (var height in new[] { RaidPartyInfo.LandedHeight, RaidPartyInfo.LandedHeight + RaidPartyInfo.BarHeight })
            {
                var angle = step * MathF.PI / 36f;
                var ship = camera.WorldToScreenPoint(over + new Vector3(MathF.Sin(angle) * radius, height, MathF.Cos(angle) * radius));
                if (Vector2.Distance(new Vector2(ship.X, ship.Y), at) <= RaidPartyInfo.TapRadius + 8f)
                    return false;
            }

            return true;
        }

        var target = askable.OrderBy(h => KingdomMapHelper.DistanceBetweenHex(h.x, h.y, home.x, home.y)).First(ClearOfTheSiege);
        game.Look(target);
        game.Press(ScreenOf(target));
        Assert.True(map.PieMenu.PanelActive, $"the pie menu did not open on the empty hex {target} (the tap went to {map.LastTap?.Action.ToString() ?? "nothing"}, screen {Top?.GameObject.Name})");
        game.StepUntil(() => map.PieMenu.MoveInteractable, "the service's yes for the place");
        Assert.Equal("", map.PieMenu.InvalidText);
        var panel = ((KingdomMapScreen)Top!).PieMenuPanel!;
        game.Steps(2);
        game.Click(panel.MoveButton!);
        var move = Assert.IsType<MoveScreen>(Top);
        game.Click(move.MoveButton!);
        game.StepUntil(() => game.Stored()["kingdomMap"]!["fortressInfo"]!["x"]!.GetValue<int>() == target.x && game.Stored()["kingdomMap"]!["fortressInfo"]!["y"]!.GetValue<int>() == target.y,
            () => "the service's moved fortress (refusal: " + move.LastError + ")");
    }
    // On a small window the labels of neighbouring outposts ran into each other: now no two labels shown (the
    // panels over fortresses and outposts) overlap and the own fortress's panel always shows.
    [Fact]
    public void OnASmallWindowNoTwoMapLabelsShownOverlapAndTheOwnFortresssLabelAlwaysShows()
    {
        game.Engine.Device.SetScreenSize(1024, 600);
        var map = EnterMap();
        var home = Home();
        game.Look(home);
        game.Steps(10);
        var panels = ((KingdomMapScreen)Top!).Panels!;
        var bars = KingdomMapBars.Instance!;
        var all = bars.Fortresses.Keys.Concat(bars.Outposts.Keys).Select(h => (Hex: h, Panel: panels.At(h))).Where(p => p.Panel != null).ToList();
        var shown = all.Where(p => p.Panel!.Shown).Select(p =>
        {
            var r = p.Panel!.Root.GetComponent<RectTransform>()!.ScreenRect;
            return (p.Hex, p.Panel.Name, Box: new KingdomMapLabelSpacing.Box(r.XMin + r.Width / 2f, r.YMin + r.Height / 2f, r.Width, r.Height, KingdomMapLabelSpacing.Rank.Outpost, 0f));
        }).ToList();
        Assert.True(shown.Count > 2, $"{shown.Count} panels on screen");
        for (var i = 0; i < shown.Count; i++)
        {
            for (var j = i + 1; j < shown.Count; j++)
                Assert.False(shown[i].Box.Overlaps(shown[j].Box), $"\"{shown[i].Name}\" at {shown[i].Hex} runs into \"{shown[j].Name}\" at {shown[j].Hex}");
        }

        // No panel shown runs into the map screen's own texts, buttons and bars, nor past the window's edge.
        var screenParts = new List<(string Name, KingdomMapLabelSpacing.Box Box)>();
        foreach (var part in Enumerable.Range(0, Top!.GameObject.Transform.ChildCount).Select(i => Top.GameObject.Transform.GetChild(i).GameObject).Where(g => g != panels.GameObject))
        {
            // The screen's texts and buttons, and its bars (the top bar; not a holder stretched over the screen).
            var bar = part.GetComponent<UiImage>() is { Color.A: > 0.5f } && part.GetComponent<RectTransform>()!.ScreenRect.Height < 300f ? new[] { part } : [];
            foreach (var node in part.GetComponentsInChildren<UiText>().Where(t => t.Text.Length > 0).Select(t => t.GameObject)
                .Concat(part.GetComponentsInChildren<Button>().Select(b => b.GameObject)).Concat(bar))
            {
                var r = node.GetComponent<RectTransform>()!.ScreenRect;
                if (r.Width > 0f && r.Height > 0f)
                    screenParts.Add((node.Name, new KingdomMapLabelSpacing.Box(r.XMin + r.Width / 2f, r.YMin + r.Height / 2f, r.Width, r.Height, KingdomMapLabelSpacing.Rank.Outpost, 0f)));
            }
        }

        Assert.NotEmpty(screenParts);
        foreach (var panel in shown)
        {
            Assert.All(screenParts, p => Assert.False(panel.Box.Overlaps(p.Box), $"\"{panel.Name}\" runs into the screen's {p.Name}"));
            Assert.InRange(panel.Box.X - panel.Box.Width / 2f, -0.5f, 1024.5f);
            Assert.InRange(panel.Box.X + panel.Box.Width / 2f, -0.5f, 1024.5f);
            Assert.InRange(panel.Box.Y + panel.Box.Height / 2f, -0.5f, 600.5f);
        }

        Assert.True(panels.At(home)!.Shown, "the own fortress's panel is hidden");
        // The view has panels that would overlap, so some gave way; the world bars under them are not drawn.
        Assert.Contains(all, p => !p.Panel!.Shown && p.Panel.Root.GetComponent<RectTransform>() != null);
        Assert.False(map.Objects!.GetBarAtHex(home)!.Enabled);
    }

    [Fact]
    public void TheMapsLabelsNameOutpostsInTheStringTablesWordsAndAnEmptyInventorySaysSoAndCancelLeavesIt()
    {
        var map = EnterMap();
        var home = Home();
        game.ChangeStored(p =>
        {
            var cards = p["playerCards"]!.AsArray();
            foreach (var kingdom in cards.Where(c => c!["cardId"]!.GetValue<int>() is >= 50000 and < 60000).ToList())
                cards.Remove(kingdom);
        });
        Assert.DoesNotContain(Me().PlayerCards, c => c?.CardType == CardType.Kingdom);

        // Every outpost's bar in view names it as the string table does, with no raw id; no bar needs a glyph the
        // shipped font lacks.
        game.Look(home);
        game.Steps(10);
        var outposts = Around(home, 24).Where(h => map.Handler.GetHexData(h)?.Outpost != null && map.Objects!.GetBarAtHex(h) != null).ToList();
        Assert.NotEmpty(outposts);
        foreach (var hex in outposts)
        {
            var outpost = map.Handler.GetHexData(hex)!.Outpost!;
            var text = map.Objects!.GetBarAtHex(hex)!.Text;
            var name = KingdomQueryBackend.Localize("$KINGDOM_BUILDING_" + outpost.EncounterType.ToString().ToUpperInvariant());
            Assert.DoesNotContain("$", name);
            Assert.StartsWith(name, text, StringComparison.Ordinal);
            Assert.DoesNotContain(outpost.EncounterType.ToString(), text, StringComparison.Ordinal);
        }

        foreach (var mark in new[] { PlayerBasicInfo.UpgradeMark })
            Assert.All(mark, c => Assert.True(c < 0x2000, $"the mark {mark} needs a glyph outside the shipped font's range"));

        // The inventory of a player without kingdom cards says so; Cancel closes it, back to the map.
        var mapScreen = (KingdomMapScreen)Top!;
        game.Click(mapScreen.InventoryButton!);
        game.StepUntil(() => Top is KingdomMapInventoryScreen { IsInShownState: true }, "the kingdom inventory");
        var inventory = (KingdomMapInventoryScreen)Top!;
        game.Steps(3);
        Assert.Empty(inventory.Cards);
        Assert.True(inventory.EmptyHintShown, "the empty tray gives no hint");
        game.Click(inventory.CancelButton!);
        game.StepUntil(() => Top is KingdomMapScreen { IsInShownState: true }, "the map after the inventory's Cancel");
        Assert.Same(mapScreen, Top);
    }
}
