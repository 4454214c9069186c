using System.Reflection;
using BenchmarkDotNet.Attributes;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Bench.Engine;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace Orvandel.Bench.Ui;

/// <summary>
/// The vault rewards screen headless in the game menu over the built templates on a 1280 by 720 screen, against a
/// communicator that answers a start at once with six card rewards. <see cref="OpenRewardsScreen"/> pushes the
/// screen for a vault, runs frames until its vault is open and its first reward shows, and pops it again (opening
/// warm: goal under 100 ms); <see cref="JuicingFrame"/> is one engine frame and its render list at the opening's
/// busiest: six cards shaking while the juicing effect's 200 particles orbit the vault on their springs (the
/// completion is never answered, so the frame stays there): goal p99 under 8 ms. Each operation of the frame
/// benchmark is one frame, so the percentiles are per frame.
/// Figures (shared machine, Release): opening warm p50 7.0 ms, p95 13.1 ms, 67 KB (the frames until the vault is
/// open included); a juicing frame p50 0.15 ms, p95 0.24 ms, max 0.32 ms, 0 bytes.
/// (<c>dotnet run -c Release --project bench/Orvandel.Bench -- --filter '*VaultBenchmarks*'</c>)
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerFrame))]
public class VaultBenchmarks : MenuFrameBenchmark
{
    /// <summary>A communicator answering only the vault openings: a start at once, a completion never.</summary>
    public class VaultOnly : DispatchProxy
    {
        static readonly List<Reward> rewards = [.. Enumerable.Range(1, 6).Select(i => new Reward { Type = 1, TypeId = i, Count = 3 })];

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            switch (targetMethod?.Name)
            {
                case nameof(IBackendCommunicator.StartOpenVault):
                    ((Action<OpenVaultResponse>)args![1]!)(new OpenVaultResponse(new BaseResponseData(false, new ErrorContainer()), [.. rewards]));
                    return null;
                case nameof(IBackendCommunicator.CompleteOpenVault):
                    return null;
                default:
                    return targetMethod?.ReturnType is { IsValueType: true } t && t != typeof(void) ? Activator.CreateInstance(t) : null;
            }
        }
    }

    VaultRewardsScreen screen = null!;
    readonly Vault vault = new() { Id = "bench", Tier = 1, PlayerLeagueLevel = 1, Type = (int)VaultType.Raid, State = (int)VaultState.Unlocked };

    [GlobalSetup]
    public void Setup()
    {
        StartInterface(1280, 720);
        CardSimDataFacade.Instance.OnLoadSet(Rows(Enumerable.Range(1, 6).Select(i =>
            $"{{\"cardid\":{i},\"targetid\":{i},\"targettype\":2,\"status\":0,\"rarity\":{1 + i % 4},\"leaguelevel\":1}}")));
        VaultRewardProgressionDataFacade.Instance.OnLoadSet(Rows(["{\"tier\":1,\"league\":1,\"weight\":1,\"juiceCost\":10,\"juicedCardAmt\":4}"]));
        GameComponentFactory.Instance.CreateComponent<LocalPlayer>().Profile = new PlayerProfile { Level = 9, Crystals = 1000 };
        var communicator = DispatchProxy.Create<IBackendCommunicator, VaultOnly>();
        VaultRewardsScreen.Communicator = () => communicator;
        CreateMenu();
        screen = menu.GetLayout<VaultRewardsScreen>();
        OpenRewardsScreen();
    }

    void Open()
    {
        screen.SetData(vault);
        Screens.PushLayout(screen, true, true);
        for (var i = 0; i < 120 && screen.CurrentState != VaultRewardsScreen.State.RevealRewards; i++)
            StepFrame();
    }

    [Benchmark]
    public int OpenRewardsScreen()
    {
        Open();
        var index = screen.RewardIndex;
        Screens.PopLayout(true, true);
        StepFrame();
        return index;
    }

    [IterationSetup(Target = nameof(JuicingFrame))]
    public void StartJuicing()
    {
        if (screen.CurrentState is VaultRewardsScreen.State.CompleteOpenYesJuice)
            return;
        Open();
        for (var i = 0; i < 20 && screen.CurrentState == VaultRewardsScreen.State.RevealRewards; i++)
        {
            if (screen.CurrentReward is { } current)
                current.AnimationFinished = true;
            screen.OnStateClicked();
        }

        screen.OnJuiceItButtonClicked();
        for (var i = 0; i < 60; i++)
            StepFrame();
    }

    [Benchmark]
    public int JuicingFrame()
    {
        StepFrame();
        return engine.BuildRenderList().UiItems.Count + (screen.Sequence?.JuicingVfx?.System?.ParticleCount ?? 0);
    }
}
