/*
 * Feeds argument arrays to ServiceOptions.TryParse and checks that a missing option leaves
 * Database null, while an option without a value, or with only blanks, fails.
 */
namespace Orvandel.Service.Tests;

/// <summary>The service's command line: where its store is.</summary>
public sealed class ServiceOptionsTests
{
    [Theory]
    [InlineData(new[] { "--port", "0" }, true, null)]
    [InlineData(new[] { "--port", "0", "--database", "Host=127.0.0.1;Database=w" }, true, "Host=127.0.0.1;Database=w")]
    [InlineData(new[] { "--port", "0", "--database" }, false, null)]
    [InlineData(new[] { "--port", "0", "--database", "  " }, false, null)]
    public void TheDatabaseOptionNamesAPostgreSqlStoreAndNeedsAValue(string[] args, bool valid, string? database)
    {
        Assert.Equal(valid, ServiceOptions.TryParse(args, out var options, out var error));
        // Only one out value is read: options after success, error after failure.
        if (valid)
            Assert.Equal(database, options!.Database);
        else
            Assert.Contains("--database", error, StringComparison.Ordinal);
    }
}
