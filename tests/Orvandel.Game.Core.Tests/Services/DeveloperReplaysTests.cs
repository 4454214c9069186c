/*
 * Covers reading and writing the small JSON documents that name a battle to replay. `Read` judges
 * text, `ReadFile` adds checks on the file itself, and `Write` makes a file that `ReadFile`
 * accepts. All three return null on refusal and give the reason through the `problem` output.
 */
using BrenkCommon.Client;

namespace Orvandel.Game.Tests.Services;

/// <summary>
/// The developer menu's replay files: a battle id written and read back, and every other document, an unsafe id
/// and an oversized file refused with a reason rather than played.
/// </summary>
public sealed class DeveloperReplaysTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "orvandel-dev-replays-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// A run recording gets its own hint to use --replay instead of the general format message. An
    /// id of the wrong JSON type, such as 7, and one with path characters are reported just like an
    /// absent id.
    /// </summary>
    [Theory]
    [InlineData("""{"format":"orvandel-battle-replay","version":1,"battleId":"b-12_x"}""", "b-12_x", "")]
    [InlineData("not json", null, "it is not JSON")]
    [InlineData("[1]", null, "it is not a JSON object")]
    [InlineData("""{"format":"orvandel-replay-run","version":1}""", null, "start the game with --replay")]
    [InlineData("""{"format":"other","version":1,"battleId":"b"}""", null, "\"format\" is not")]
    [InlineData("""{"format":"orvandel-battle-replay","version":2,"battleId":"b"}""", null, "\"version\" is not 1")]
    [InlineData("""{"format":"orvandel-battle-replay","version":1,"battleId":"../../etc"}""", null, "\"battleId\" is missing")]
    [InlineData("""{"format":"orvandel-battle-replay","version":1,"battleId":7}""", null, "\"battleId\" is missing")]
    [InlineData("""{"format":"orvandel-battle-replay","version":1}""", null, "\"battleId\" is missing")]
    public void OnlyADocumentNamingASafeBattleIdIsPlayed(string text, string? id, string reason)
    {
        Assert.Equal(id, DeveloperReplays.Read(text, out var problem));
        // The accepted row expects an empty text, which any string contains, so that row is
        // decided by the id above.
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void AWrittenFileReadsBackAndBadIdsOrOversizedFilesAreRefused()
    {
        // The folder does not exist yet, so `Write` has to create it.
        var path = DeveloperReplays.Write(folder, "battle-1", out var problem);
        Assert.Equal(Path.Combine(folder, "battle-1" + DeveloperReplays.Suffix), path);
        Assert.Equal("battle-1", DeveloperReplays.ReadFile(path!, out problem));

        Assert.Null(DeveloperReplays.Write(folder, "../outside", out problem));
        Assert.Null(DeveloperReplays.Write(folder, null, out problem));
        // The two refused writes must leave no file beside the first.
        Assert.Single(Directory.GetFiles(folder));

        var big = Path.Combine(folder, "big.battle.json");
        // Spaces take one byte each in UTF-8, so the file is exactly one byte over the limit, and
        // the size has to be refused before the content matters.
        File.WriteAllText(big, new string(' ', (int)DeveloperReplays.MaxFileBytes + 1));
        Assert.Null(DeveloperReplays.ReadFile(big, out problem));
        Assert.Contains("larger than", problem, StringComparison.Ordinal);
        Assert.Null(DeveloperReplays.ReadFile(Path.Combine(folder, "missing.battle.json"), out problem));
        Assert.Equal("there is no such file", problem);
    }
}
