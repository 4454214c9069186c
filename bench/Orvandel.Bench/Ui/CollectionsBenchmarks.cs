using BenchmarkDotNet.Attributes;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Bench.Engine;
using Orvandel.Engine;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace Orvandel.Bench.Ui;

/// <summary>
/// The collections screen headless in the game menu over the built templates on a 1280 by 720 screen, with 60 hero
/// cards in the rules data of which the player owns 40, each face showing its rendered picture from the card atlas.
/// <see cref="RefreshHeroes"/> rebuilds the heroes tab from the pooled faces (what opening the screen, a sort and a
/// tab change do, warm); <see cref="OpenDetails"/> shows a card's details; <see cref="CollectionsFrameAtRest"/> is one
/// engine frame and its render list with the screen shown and nothing changing, and <see cref="ScrollAllHeroesFrame"/>
/// one while the grid scrolls through all the heroes: goal 0 bytes for both. Goals: opening either screen warm under
/// 100 ms. The statistics columns give the spread of a frame (the worst of the runs in Max). Figures (short run,
/// shared machine): the heroes tab 182 us and 29 KB (the sort's comparer and the level texts), details 1.2 us and
/// 688 B, the frame at rest 67 us (max 71 us) and 0 B, a scrolling frame 79 us (max 81 us) and 0 B.
/// <see cref="CollectionsFrameAtRestDrawn"/> (also what the window's renderer resolves for each image) 109 us and 0 B
/// at a load of 30 on 15 cores; 960 B before the grey copies' names were kept (each grey face, a hero not owned, made
/// its copy's name again every frame).
/// (<c>dotnet run -c Release --project bench/Orvandel.Bench -- --filter '*CollectionsBenchmarks*'</c>)
/// </summary>
[MemoryDiagnoser]
[AllStatisticsColumn]
public class CollectionsBenchmarks : MenuFrameBenchmark
{
    const int Heroes = 60, Owned = 40;

    static readonly string[] pictures = ["Knight", "Rogue", "Barbarian", "Paladin", "Sorceress", "Healer", "Runemaster", "Engineer"];

    ScrollView scroll = null!;
    int scrollStep;
    CollectionsScreen collections = null!;
    CardDetailsScreen details = null!;

    [GlobalSetup]
    public void Setup()
    {
        StartInterface(1280, 720);
        var ids = Enumerable.Range(1, Heroes).ToArray();
        CardSimDataFacade.Instance.OnLoadSet(Rows(ids.Select(i =>
            $"{{\"cardid\":{i},\"targetid\":{i},\"targettype\":1,\"status\":0,\"rarity\":{1 + i % 4},\"leaguelevel\":{1 + i % 7}}}")));
        // Every face shows a rendered picture from the card atlas the content build drew.
        SpriteAtlasFile.LoadInto(engine, Path.Combine(AppContext.BaseDirectory, "data", "ui", "cards"), ZorvClient.UI.Cards.CardArt.AtlasName);
        CardRenderingDataFacade.Instance.OnLoadSet(Rows(ids.Select(i =>
            $"{{\"cardid\":{i},\"displayname\":\"$HERO_{i}\",\"imagename\":\"{pictures[i % pictures.Length]}\"}}")));
        CardProgressionDataFacade.Instance.OnLoadSet(Rows(Enumerable.Range(1, 4).SelectMany(r => Enumerable.Range(2, 12).Select(l =>
            $"{{\"rarity\":{r},\"level\":{l},\"cardsToThisLevel\":{l * 5},\"upgradeCostGold\":{l * 100},\"upgradeXpGain\":{l},\"upgradeCostPEP\":0}}"))));
        GameComponentFactory.Instance.CreateComponent<LocalPlayer>().Profile = new PlayerProfile
        {
            Gold = 5000,
            PlayerCards = [.. ids.Take(Owned).Select(i => new Card { CardId = i, Level = 1 + i % 5, Count = i % 13 })],
        };
        CreateMenu();
        collections = menu.GetLayout<CollectionsScreen>();
        Screens.PushLayout(collections, true, true);
        details = menu.GetLayout<CardDetailsScreen>();
        scroll = collections.GameObject.FindDescendant("Scroll")!.GetComponent<ScrollView>()!;
        WarmFrames(10);
    }

    [Benchmark]
    public int RefreshHeroes()
    {
        collections.ShowTab(0);
        return collections.Cards.Count;
    }

    [Benchmark]
    public int OpenDetails()
    {
        details.SetData(7);
        return details.LevelText.Length;
    }

    [Benchmark]
    public int CollectionsFrameAtRest()
    {
        StepFrame();
        return engine.BuildRenderList().UiItems.Count;
    }

    /// <summary>
    /// <see cref="CollectionsFrameAtRest"/> with what the window's renderer asks of each interface item it draws and
    /// can be asked without a window: the texture of each image (the grey copy of the faces of heroes not owned) and
    /// the shine's band and copy.
    /// </summary>
    [Benchmark]
    public int CollectionsFrameAtRestDrawn()
    {
        StepFrame();
        var items = engine.BuildRenderList().UiItems;
        var textured = 0;
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i] is not UiImage image)
                continue;
            if (image.ResolveTexture(engine.Textures) != null)
                textured++;
            if (image.ShineMesh() != null)
                image.ResolveShineTexture(engine.Textures);
        }

        return textured;
    }

    /// <summary>One frame of scrolling through all the heroes: the grid moves a fortieth of its length a frame, top to bottom and back.</summary>
    [Benchmark]
    public int ScrollAllHeroesFrame()
    {
        scrollStep = (scrollStep + 1) % 80;
        scroll.VerticalNormalizedPosition = 1f - Math.Abs(scrollStep - 40) / 40f;
        StepFrame();
        return engine.BuildRenderList().UiItems.Count;
    }
}
