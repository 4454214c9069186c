/*
 * Passes while the engine reports an API number of at least 1.
 */
namespace Orvandel.Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void EngineAssemblyLoads() => Assert.True(Orvandel.Engine.EngineVersion.Api >= 1);
}
