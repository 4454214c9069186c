namespace Orvandel.Game.Tests;

public class SmokeTests
{
    [Fact]
    public void GameAssemblyLoads() => Assert.NotNull(BrenkCommon.Core.GameAssembly.Assembly);
}
