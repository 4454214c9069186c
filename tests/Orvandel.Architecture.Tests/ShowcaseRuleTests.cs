/*
 * Applies ShowcaseRule in both directions: the shipped assemblies must give no findings, while
 * fixture types and the real showcase assembly must give known ones. The second half shows that an
 * empty result comes from clean input and not from a rule that matches nothing.
 */
using Orvandel.Game.Tests.Architecture.Fixtures;

namespace Orvandel.Game.Tests.Architecture;

public sealed class ShowcaseRuleTests
{
    [Fact]
    public void TheShippedGameCarriesNoShowcaseCode()
    {
        var found = ShowcaseRule.ShowcaseTypes(ShowcaseRule.Shipped.SelectMany(a => a.GetTypes()));

        Assert.True(found.Count == 0, "Showcase code in the shipped game (move it to src/Orvandel.Showcase):\n" + string.Join("\n", found));
    }

    [Fact]
    public void NoShippedAssemblyReferencesTheShowcase()
    {
        // An assembly dropped from Shipped would let the Assert.Empty below pass unnoticed, so
        // these three must be present.
        Assert.Contains(ShowcaseRule.Shipped, a => a.GetName().Name == "Orvandel");
        Assert.Contains(ShowcaseRule.Shipped, a => a.GetName().Name == "Orvandel.Game");
        Assert.Contains(ShowcaseRule.Shipped, a => a.GetName().Name == "Orvandel.Host");

        Assert.Empty(ShowcaseRule.ReferencingShowcase(ShowcaseRule.Shipped));
    }

    [Fact]
    public void TheRuleCatchesShowcaseTypesLeftInAnAssemblyAndLetsNearNamesBe()
    {
        // GetNestedTypes without flags returns public nested types only, so a fixture type must be
        // public to count.
        var found = ShowcaseRule.ShowcaseTypes(typeof(ShowcaseFixture).GetNestedTypes());

        // The list is exact and in ordinal order, as ShowcaseTypes sorts it, so a near name
        // wrongly caught fails too. Reflection separates nested names with '+', and the slice
        // keeps what follows the last one.
        Assert.Equal(
            new[] { nameof(ShowcaseFixture.FixtureScene), nameof(ShowcaseFixture.GuildSmoke), nameof(ShowcaseFixture.KingdomMapProbes), nameof(ShowcaseFixture.LabelScreenshotCheck), "ListGallery`1", nameof(ShowcaseFixture.ModelGallery), nameof(ShowcaseFixture.StoreShowcase) },
            found.Select(n => n[(n.LastIndexOf('+') + 1)..]));
    }

    [Fact]
    public void TheRuleCatchesTheShowcasesCodeAndAnAssemblyThatReferencesIt()
    {
        var showcase = typeof(Orvandel.Showcase.ShowcaseInstall).Assembly;

        // Were the showcase's walks, galleries and checks in a shipped assembly, the rule would name them.
        var found = ShowcaseRule.ShowcaseTypes(showcase.GetTypes());
        Assert.Contains("ZorvClient.UI.StoreShowcase", found);
        Assert.Contains("ZorvClient.Kingdoms.KingdomMapProbes", found);
        // UiCheckWalker ends in none of the suffixes, so only its namespace can catch it.
        Assert.Contains("ZorvClient.UI.Check.UiCheckWalker", found);
        Assert.Contains("Orvandel.Showcase.FixtureScene", found);
        // This test assembly names the showcase, as a shipped one that hooked it in directly would.
        Assert.Equal(["Orvandel.Architecture.Tests"], ShowcaseRule.ReferencingShowcase([typeof(ShowcaseRuleTests).Assembly, .. ShowcaseRule.Shipped]));
    }
}
