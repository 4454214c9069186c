/*
 * Checks how a server's error reply turns into the base data that a response carries. Reply JSON
 * goes through GSProxy.ExtractBaseResponse, which gives an error flag and an ErrorContainer, and
 * the container turns its code text into an ErrorCode. Further cases pin the starting state of
 * that data and how a missing hex flag is read. The tests register no components and change no
 * shared state, so they need no setup and can run in any order.
 */
using System.Text.Json.Nodes;
using Orvandel.BackendService;
using ZorvCore.Backend;

namespace Orvandel.Game.Tests.Backend;

public sealed class BackendErrorTests
{
    /// <summary>
    /// Underscores and case are dropped before matching, so "_N_O_OPPONENT_FOUND_" reduces to the
    /// same letters as NoOpponentFound. Unknown, empty and null text all give Invalid. So does "4",
    /// which a plain Enum.Parse would have taken as a numeric value.
    /// </summary>
    [Theory]
    [InlineData("SERVER_TIMEOUT", ErrorCode.ServerTimeout)]
    [InlineData("ServerTimeout", ErrorCode.ServerTimeout)]
    [InlineData("server_timeout", ErrorCode.ServerTimeout)]
    [InlineData("SERVERTIMEOUT", ErrorCode.ServerTimeout)]
    [InlineData("KINGDOMMAP_HEX_ASSAULTED_BY_ANOTHER_PLAYER", ErrorCode.KingdommapHexAssaultedByAnotherPlayer)]
    [InlineData("redirect", ErrorCode.Redirect)]
    [InlineData("SYSTEM_ERROR", ErrorCode.SystemError)]
    [InlineData("PLAYER_NOT_FOUND", ErrorCode.PlayerNotFound)]
    [InlineData("_N_O_OPPONENT_FOUND_", ErrorCode.NoOpponentFound)]
    [InlineData("Invalid", ErrorCode.Invalid)]
    [InlineData("NOT_A_CODE", ErrorCode.Invalid)]
    [InlineData("", ErrorCode.Invalid)]
    [InlineData(null, ErrorCode.Invalid)]
    [InlineData("4", ErrorCode.Invalid)]
    public void CodeTextConvertsIgnoringUnderscoresAndCase(string? code, ErrorCode expected)
    {
        Assert.Equal(expected, ErrorContainer.StringToErrorCodeConverter.Parse(code));

        // The container keeps the text exactly as received and derives ErrorCode from it, so an
        // unknown code can still be read even though it maps to Invalid.
        var container = new ErrorContainer { Code = code };
        Assert.Equal(code, container.Code);
        Assert.Equal(expected, container.ErrorCode);
    }

    [Fact]
    public void ADefaultContainerIsEmptyWithCodeZero()
    {
        var container = new ErrorContainer();

        Assert.Null(container.Level);
        Assert.Null(container.Message);
        Assert.Null(container.Code);
        Assert.Null(container.Data);
        // Comparing with a cast zero pins the numeric default, whatever name the enum gives to
        // that value.
        Assert.Equal((ErrorCode)0, container.ErrorCode);
    }

    /// <summary>
    /// Three kinds of reply are covered. Without "error" the container's fields stay null. An
    /// object under "Brenk" has its fields copied, with data becoming {} when it is absent. Other
    /// shapes become level "error" and code SYSTEM_ERROR with the error's JSON as the message,
    /// where a bare string is first wrapped, so "broken" gives {"error":"broken"}.
    /// </summary>
    public static TheoryData<string, bool, string?, string?, string?, string?> Envelopes => new()
    {
        // reply object, has errors, level, code, message, data
        { """{"scriptData":{}}""", false, null, null, null, null },
        { """{"error":{"Brenk":{"level":"error","message":"no one","code":"NO_OPPONENT_FOUND"}}}""", true, "error", "NO_OPPONENT_FOUND", "no one", "{}" },
        { """{"error":{"Brenk":{"level":"fatal","message":"go","code":"REDIRECT","data":{"gameApiKey":"k"}}}}""", true, "fatal", "REDIRECT", "go", """{"gameApiKey":"k"}""" },
        { """{"error":{"error":"timeout"}}""", true, "error", "SYSTEM_ERROR", """{"error":"timeout"}""", "{}" },
        { """{"error":{"authentication":"NOTAUTHORIZED"}}""", true, "error", "SYSTEM_ERROR", """{"authentication":"NOTAUTHORIZED"}""", "{}" },
        { """{"error":"broken"}""", true, "error", "SYSTEM_ERROR", """{"error":"broken"}""", "{}" },
        { """{"error":{"Brenk":"not an object"}}""", true, "error", "SYSTEM_ERROR", """{"Brenk":"not an object"}""", "{}" },
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void TheErrorEnvelopeBecomesTheBaseResponseData(string reply, bool hasErrors, string? level, string? code, string? message, string? data)
    {
        var baseData = GSProxy.ExtractBaseResponse(new ServiceReply(JsonNode.Parse(reply)!.AsObject()));

        Assert.Equal(hasErrors, baseData.HasErrors);
        Assert.False(baseData.ErrorsHandled);
        Assert.Equal(level, baseData.ErrorContainer.Level);
        Assert.Equal(code, baseData.ErrorContainer.Code);
        Assert.Equal(message, baseData.ErrorContainer.Message);
        // JSON nodes compare by reference, so the data is compared as compact text. The
        // null-conditional call lets the row without errors compare null with null.
        Assert.Equal(data, baseData.ErrorContainer.Data?.ToJsonString());
    }

    [Fact]
    public void BaseDataAlwaysStartsUnhandled()
    {
        // Even the "fatal" level must not preset ErrorsHandled; it starts false whatever the
        // container holds.
        var fatal = new ErrorContainer { Level = "fatal", Code = "SYNC_ERROR" };

        Assert.False(new BackendResponse.BaseResponseData(true, fatal).ErrorsHandled);
        var fake = BackendResponse.BaseResponseData.FakeBaseResponseData;
        Assert.False(fake.HasErrors);
        Assert.False(fake.ErrorsHandled);
        // Two reads of the property give different containers, so a change made to one fake's
        // container does not show up in the next.
        Assert.NotSame(fake.ErrorContainer, BackendResponse.BaseResponseData.FakeBaseResponseData.ErrorContainer);
    }

    /// <summary>
    /// The reply's flag is nullable, and a missing one counts as false just like an explicit false.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void ValidHexIsTrueOnlyWhenTheReplySaidSo(bool? value, bool expected) =>
        Assert.Equal(expected, new BackendResponse.ValidHexResponse(BackendResponse.BaseResponseData.FakeBaseResponseData, value).ValidHex);
}
