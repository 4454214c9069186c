/*
 * Checks that a replay upload carries the id and seed of its battle, and that the battle check
 * refuses an upload whose binding is missing or different. The first two tests wrap a tiny
 * recording and read its header back; the last fights a scripted attack and wraps that recording
 * again under other bindings. Recordings are collected in static state, which is cleared around
 * each use.
 */
using System.Text.Json.Nodes;
using Orvandel.Game.Tests.Combat;
using Orvandel.Game.Tests.Fortress;
using ZorvCore;
using ZorvCore.Backend;

namespace Orvandel.Game.Tests.Replay;

/// <summary>
/// The battle a replay upload names in its header, and the battle check taking only an upload that names the battle
/// of its terms (id and seed).
/// </summary>
[Collection(FortressCollection.Name)]
public sealed class ReplayBindingTests : IDisposable
{
    public void Dispose() => CombatReplaySerialization.Clear();

    /// <summary>
    /// Builds the smallest recording these tests need, one action and one checksum, since they look
    /// only at the binding. Clearing first keeps out actions left by an earlier recording, and
    /// clearing last leaves none behind.
    /// </summary>
    static byte[] Buffer()
    {
        CombatReplaySerialization.Clear();
        CombatReplaySerialization.AddExternalAction(new CombatExternalAction { Type = CombatExternalActionType.Emoji, UserData0 = 1 }, 3);
        CombatReplaySerialization.StoreCheckSum(3, new byte[20]);
        var buffer = CombatReplaySerialization.SerializeToBytes();
        CombatReplaySerialization.Clear();
        return buffer;
    }

    /// <summary>
    /// Each row gives the binding written and the one expected back. An 'x' takes one byte in
    /// UTF-8, so the string lengths hit the byte limit exactly. One byte over, the whole binding is
    /// lost, seed 7 included, rather than the id being cut short.
    /// </summary>
    public static TheoryData<string, ReplayBinding?, ReplayBinding?> Bindings => new()
    {
        { "none", null, null },
        { "an id and a seed", new ReplayBinding("5f0c2a9e1b7d4c3a8e6f0b12", -123456), new ReplayBinding("5f0c2a9e1b7d4c3a8e6f0b12", -123456) },
        { "the longest id", new ReplayBinding(new string('x', ReplayUpload.MaxBattleIdBytes), 7), new ReplayBinding(new string('x', ReplayUpload.MaxBattleIdBytes), 7) },
        { "an id too long to hold", new ReplayBinding(new string('x', ReplayUpload.MaxBattleIdBytes + 1), 7), null },
    };

    [Theory]
    [MemberData(nameof(Bindings))]
    public void AnUploadNamesTheBattleItWasWrittenFor(string name, ReplayBinding? written, ReplayBinding? read)
    {
        var text = ReplayUpload.Write(Buffer(), BattleFixture.DefaultFortress, written);
        var contents = ReplayUpload.Read(text, out var problem);
        Assert.True(contents != null, $"{name}: {problem}");
        Assert.Equal(read, contents!.Binding);
    }

    [Fact]
    public void AnIdThatIsNotUtf8NamesNoBattleThatCanMatch()
    {
        var bytes = ReplayUpload.Build(Buffer(), BattleFixture.DefaultFortress, new ReplayBinding("ab", 1));
        // Byte 13 lies inside the stored id, and 0xFF cannot occur in valid UTF-8. The upload must
        // still be readable, with an empty id and the seed 1 intact.
        bytes[13] = 0xFF;
        var contents = ReplayUpload.ReadBytes(bytes, out var problem);
        Assert.True(contents != null, problem);
        Assert.Equal(new ReplayBinding("", 1), contents!.Binding);
    }

    [Fact]
    public void TheCheckOfABattleOfTheServiceTakesOnlyAnUploadBoundToIt()
    {
        BattleFixture.LoadRules();
        var terms = new AttackTerms
        {
            BattleId = "battle-1",
            Seed = 4242,
            FortressJson = BattleFixture.DefaultFortress,
            Cards = [new(10001, 1, 1), new(10002, 1, 1), new(20002, 1, 1)],
            DefenderGold = 4000,
            DefenderCrystals = 200,
        };
        var (results, battle) = ScriptedAttack.Fight(terms, ScriptedAttack.CardsOnObjective, "a", "d", terms.BattleId);
        Assert.True(battle.Started, string.Join("; ", battle.Errors));
        var bound = results.ReplayData!.Data!;
        var contents = ReplayUpload.Read(bound, out _)!;
        // Cuts the recording out from between the header and the fortress, so the uploads below
        // differ from the accepted one only in their binding.
        var buffer = contents.Bytes.AsSpan(ReplayUpload.HeaderSize, contents.BufferLength).ToArray();

        // Gives null when the answer holds no problem, which is how acceptance shows.
        string? Problem(string upload) => JsonNode.Parse(BattleCheck.Run(terms.ToJson(), upload))!["problem"]?.GetValue<string>();
        Assert.Null(Problem(bound));
        Assert.Equal("the replay upload names no battle", Problem(ReplayUpload.Write(buffer, terms.FortressJson)));
        Assert.Equal("the replay upload is bound to another battle", Problem(ReplayUpload.Write(buffer, terms.FortressJson, new ReplayBinding("battle-2", terms.Seed))));
        // Id and seed are each changed alone, here 4243 against 4242, so a match on just one of
        // them is not enough.
        Assert.Equal("the replay upload is bound to another battle", Problem(ReplayUpload.Write(buffer, terms.FortressJson, new ReplayBinding(terms.BattleId, terms.Seed + 1))));
        // The check receives the terms as JSON, so the id has to survive that trip to be compared
        // at all.
        Assert.Equal(terms.BattleId, AttackTerms.FromJson(terms.ToJson(), out _)!.BattleId);
    }
}
