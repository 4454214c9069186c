/*
 * Builds request objects and reads back the JSON they would send, with no host or transport
 * involved. Most checks compare the whole text, so key order and number format count as well as
 * the values. The last test goes the other way and turns a service reply into the typed response
 * of a custom event.
 */
using System.Text.Json.Nodes;
using Orvandel.BackendService;
using Orvandel.Engine;
using Orvandel.Game.Tests.Content;
using ZorvCore.Backend;

namespace Orvandel.Game.Tests.Backend;

public sealed class RequestClassTests
{
    static JsonObject Sent(BackendRequest request) => request.LibraryRequest.Data;

    [Fact]
    public void ACustomEventCarriesItsKeyAndItsAttributesOfEachKind()
    {
        var versions = new JsonObject { ["rules"] = 3 };
        var request = new SetVersionInfoRequest().SetVersionInfo(versions);
        versions["rules"] = 4; // the request keeps what it was given

        Assert.Equal(LogEventRequest.Type, request.LibraryRequest.TypeName);
        Assert.Equal("""{"eventKey":"SetVersionInfo","versionInfo":{"rules":3}}""", Sent(request).ToJsonString());
        Assert.Equal("SetVersionInfoRequest", request.Name);
    }

    /// <summary>
    /// Empty text counts as no parameters and logs nothing. An array such as [1,2] parses as JSON
    /// but is not an object, so it is logged and replaced like text that does not parse.
    /// </summary>
    [Theory]
    [InlineData("""{"message":"hi","level":2}""", """{"message":"hi","level":2}""", false)]
    [InlineData("", "{}", false)]
    [InlineData("not json", "{}", true)]
    [InlineData("[1,2]", "{}", true)]
    public void AnObjectAttributeFromTextFallsBackToAnEmptyObject(string text, string expected, bool logged)
    {
        List<LogEntry> errors;
        var request = new ClientLogMessageRequest();
        using (var log = new LogCapture())
        {
            request.SetParams(text);
            // The matches are copied into a list while the capture is still open, because the
            // asserts run after it is disposed.
            errors = [.. log.Entries.Where(e => e.Type == LogType.Error && e.Message.StartsWith("ClientLogMessageRequest", StringComparison.Ordinal))];
        }

        Assert.Equal("UnityLogMessage", request.EventKey);
        Assert.Equal(expected, Sent(request)["params"]!.ToJsonString());
        Assert.Equal(logged, errors.Count > 0);
    }

    [Fact]
    public void NumbersAreSentAs64BitValues()
    {
        // 1L << 40 is 1099511627776, far above the 32-bit limit of 2147483647, so a value narrowed
        // to int on the way would show up in the text.
        var request = new LogEventRequest().SetEventKey("X").SetEventAttribute("small", -5).SetEventAttribute("large", 1L << 40);

        Assert.Equal("""{"eventKey":"X","small":-5,"large":1099511627776}""", request.Data.ToJsonString());
    }

    [Fact]
    public void TheReplyOfACustomEventIsACustomEventReply() =>
        Assert.IsType<LogEventResponse>(new TestRequest().BuildResponse(new ServiceReply(new JsonObject())));
}
