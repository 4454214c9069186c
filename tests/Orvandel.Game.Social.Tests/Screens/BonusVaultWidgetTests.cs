/*
 * Checks the bonus-vault bar's text, fill, count-up animation and earned-vault display against a
 * profile and tuning values held by the test. The constructor hands the profile to a LocalPlayer
 * component, and Widget writes the points into it, builds the object tree and runs DoSetup. Tests
 * then change the same profile or dictionary and step time by hand through Advance, so no engine
 * frames are needed.
 */
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Screens;

/// <summary>The bonus-vault bar over a profile and tuning the test sets.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class BonusVaultWidgetTests : IDisposable
{
    readonly EngineScope scope = new();
    readonly PlayerProfile profile = new() { LeagueLevel = 3 };
    /// <summary>
    /// With 100 points to a vault, points read directly as percent: 40 points give a fill of 0.4.
    /// </summary>
    readonly Dictionary<string, int> tuning = new()
    {
        [BonusVaultWidget.PointsPerVaultKey] = 100,
        [BonusVaultWidget.MissionLargeKey] = 10,
        [BonusVaultWidget.MissionsPlusKey] = 5,
    };

    public BonusVaultWidgetTests() => GameComponentFactory.Instance.CreateComponent<LocalPlayer>().Profile = profile;

    public void Dispose()
    {
        ProcessState.Reset();
        scope.Dispose();
    }

    /// <summary>
    /// Each call replaces the profile's BonusVault, then builds the named children before the
    /// component is added and set up, so they exist whenever the widget looks for them.
    /// </summary>
    BonusVaultWidget Widget(int missionPoints, int goddessPoints = 0)
    {
        profile.BonusVault = new BonusVault { Mission = new BonusItem { Points = missionPoints }, GoddessChallenge = new BonusItem { Points = goddessPoints } };
        var root = new GameObject("BonusVault");
        var progress = new GameObject("Progress");
        progress.SetParent(root);
        var fill = new GameObject("Fill");
        fill.SetParent(progress);
        fill.AddComponent<UiImage>();
        var text = new GameObject("Text");
        text.SetParent(progress);
        text.AddComponent<UiText>();
        new GameObject("Vault").SetParent(root);
        var widget = root.AddComponent<BonusVaultWidget>()!;
        // The dictionary is read at call time, so a test can change a value before DoSetup; a key
        // it lacks yields -1.
        widget.TuningValue = key => tuning.TryGetValue(key, out var v) ? v : -1;
        widget.DoSetup();
        return widget;
    }

    [Fact]
    public void TheBarShowsTheTiersPointsAsAFractionOfAVault()
    {
        var widget = Widget(40, 70);

        Assert.Equal(("40/100", 0.4f), (widget.ProgressText, widget.Fill));
        widget.BonusVaultType = BonusVaultWidget.Tier.Goddess;
        Assert.Equal("70/100", widget.ProgressText);

        // A profile with no bonus vault must count as zero points, not fail; DoSetup is what makes
        // the widget read the profile again.
        profile.BonusVault = null;
        widget.DoSetup();
        Assert.Equal(("0/100", 0f), (widget.ProgressText, widget.Fill));
    }

    [Fact]
    public void ALargeMissionStepsBackThenCountsUpWithinASecond()
    {
        var widget = Widget(50);

        // The profile's 50 already includes the mission's 10, so the bar starts at 50 - 10 = 40,
        // reaches 45 halfway and ends at 50 with the animation over.
        widget.CollectedMissionLargeItem();
        Assert.Equal("40/100", widget.ProgressText);
        widget.Advance(0.5f);
        Assert.Equal("45/100", widget.ProgressText);
        widget.Advance(0.5f);
        Assert.Equal(("50/100", false), (widget.ProgressText, widget.Animating));
    }

    [Fact]
    public void AFullBarShowsTheEarnedVaultOfItsOwnTier()
    {
        var widget = Widget(95);
        profile.Vaults = [new Vault { Type = (int)VaultType.Bonus, ContextualData = 1, Tier = 12 }];

        // Here the bar ends above the profile's points: 95 + 5 = 100, a full bar. The only vault
        // present has ContextualData 1, the goddess tier, so none may be shown.
        widget.CollectedMissionPlusItem();
        widget.Advance(1f);
        Assert.Equal("100/100", widget.ProgressText);
        Assert.False(widget.ShowsVault, "the goddess tier's vault is not the missions'");

        profile.Vaults.Add(new Vault { Type = (int)VaultType.Bonus, ContextualData = 0, Tier = 12 });
        // Collecting zero points runs the count-up again, after which the newly added vault with
        // ContextualData 0 matches the mission tier.
        widget.Collect(0);
        widget.Advance(1f);
        Assert.True(widget.ShowsVault);
        Assert.Same(profile.Vaults[1], widget.VaultView!.Vault);
    }

    [Fact]
    public void NoPointsPerVaultShowsAnEmptyBarWithoutDividingByZero()
    {
        // Set before Widget, because that method already runs DoSetup. The text still shows the 40
        // points, while the fill must be 0 and not the infinity that 40 / 0f would give.
        tuning[BonusVaultWidget.PointsPerVaultKey] = 0;
        var widget = Widget(40);

        Assert.Equal(("40/0", 0f), (widget.ProgressText, widget.Fill));
        var placeholder = BonusVaultWidget.Placeholder(profile);
        // The placeholder takes its league level, 3, from the profile.
        Assert.Equal((12, (int)VaultState.Locked, 3, (int)VaultType.Bonus), (placeholder.Tier, placeholder.State, placeholder.PlayerLeagueLevel, placeholder.Type));
    }
}
