/*
 * Checks how DefaultErrorHandler turns backend errors into native alerts, and that the text keys
 * it uses have translations. The constructor replaces process-wide hooks and the alert presenter
 * with recorders, so a test calls the handler, reads the recorded alert, presses a button and then
 * looks at the collected AppReset events or a counter. That state is shared by the process, so
 * Dispose puts the earlier presenter back and resets the rest. ErrorTextTests needs none of this
 * setup: it takes the keys and looks them up in the string tables on disk.
 */
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using ZorvClient.Backend;
using ZorvCore.Backend;

namespace Orvandel.Game.Tests.Backend;

/// <summary>An alert presenter that keeps what it was asked to show and lets the test press buttons.</summary>
public sealed class RecordingAlert : INativeAlert
{
    public List<NativeAlertRequest> Shown { get; } = [];

    public void Show(NativeAlertRequest alert) => Shown.Add(alert);

    /// <summary>
    /// Only the newest alert can be pressed. Single throws when no button, or more than one, has
    /// the text, so a missing button fails the test; a button without an action does nothing. The
    /// text to give is the localized one, such as "&lt;$ERROR_BTN_CLOSE&gt;".
    /// </summary>
    public void Press(string text) => Shown[^1].Buttons.Single(b => b.Text == text).OnPressed?.Invoke();
}

[Collection(ProcessStateCollection.Name)]
public sealed class DefaultErrorHandlerTests : IDisposable
{
    readonly RecordingAlert alert = new();
    /// <summary>
    /// Read by the field initializer, which runs before the constructor body puts the recorder in
    /// its place.
    /// </summary>
    readonly INativeAlert previousPresenter = NativeAlert.Presenter;
    /// <summary>
    /// An entry is null when the reason for the reset was not an ErrorContainer.
    /// </summary>
    readonly List<ErrorContainer?> resets = [];
    readonly DefaultErrorHandler handler = new();
    int unblocks;

    public DefaultErrorHandlerTests()
    {
        EventManager.Instance.Init();
        // The event object arrives as the sender; the second argument is not used.
        EventManager.Instance.AddListener<AppReset>((sender, _) => resets.Add(((AppReset)sender!).Reason as ErrorContainer));
        BackendHooks.Reset();
        BackendHooks.IsDeviceAuthenticated.Value = () => true;
        BackendHooks.ForceInputUnblock.Value = () => unblocks++;
        BackendHooks.Localize.Value = key => $"<{key}>";
        // Wraps only text that starts with '$', so a test can tell a translated key,
        // "<$ERROR_BTN_OK>", from literal words that passed through unchanged.
        BackendHooks.SafeLocalize.Value = text => text.StartsWith('$') ? $"<{text}>" : text;
        NativeAlert.Presenter = alert;
    }

    public void Dispose()
    {
        NativeAlert.Presenter = previousPresenter;
        ProcessState.Reset();
    }

    /// <summary>
    /// An unknown code falls back to the default message. The close button is the only way out when
    /// the title is the platform one or the level is fatal: SYNC_ERROR keeps the ordinary title and
    /// still can't be dismissed.
    /// </summary>
    [Theory]
    [InlineData("SERVER_TIMEOUT", "error", "<$ERROR_MSG_SERVER_TIMEOUT>", "<$ERROR_DLG_TITLE_PLATFORM>", false)]
    [InlineData("BAD_CLIENT_VERSION", "error", "<$ERROR_MSG_BAD_CLIENT_VERSION>", "<$ERROR_DLG_TITLE_PLATFORM>", false)]
    [InlineData("SERVER_OFFLINE", "error", "<$ERROR_MSG_SERVER_OFFLINE>", "<$ERROR_DLG_TITLE>", true)]
    [InlineData("BAD_CLIENT_BRANCHLINE", "error", "<$ERROR_MSG_BAD_CLIENT_BRANCHLINE>", "<$ERROR_DLG_TITLE>", true)]
    [InlineData("NOT_A_CODE", "error", "<$ERROR_MSG_DEFAULT>", "<$ERROR_DLG_TITLE>", true)]
    [InlineData("SYNC_ERROR", "fatal", "<$ERROR_MSG_DEFAULT>", "<$ERROR_DLG_TITLE>", false)]
    [InlineData("SERVER_TIMEOUT", "fatal", "<$ERROR_MSG_SERVER_TIMEOUT>", "<$ERROR_DLG_TITLE_PLATFORM>", false)]
    public void GenericHandlingShowsTheMappedMessageAndResetsOnClose(string code, string level, string message, string title, bool dismissable)
    {
        var error = new ErrorContainer { Code = code, Level = level, Message = "from the server" };

        handler.GenericHandleError(error);

        var shown = Assert.Single(alert.Shown);
        Assert.Equal(title, shown.Title);
        Assert.Equal(message, shown.Message);
        Assert.Equal(["<$ERROR_BTN_CLOSE>"], shown.Buttons.Select(b => b.Text));
        Assert.Equal(dismissable, shown.Dismissable);
        // Input is unblocked as soon as the alert is shown, while the reset waits for the button.
        Assert.Equal(1, unblocks);
        Assert.Empty(resets);

        alert.Press("<$ERROR_BTN_CLOSE>");

        Assert.Same(error, Assert.Single(resets));
    }

    [Fact]
    public void CancellingANonFatalDialogClosesItWithoutReset()
    {
        handler.GenericHandleError(new ErrorContainer { Code = "BAD_DATA", Level = "error" });

        // Called directly because Press reaches only buttons. An alert without this callback would
        // fail here with a null reference.
        alert.Shown[0].OnDismissed!();

        Assert.Empty(resets);
    }

    /// <summary>
    /// The last value is the number of alerts after the second error. A first alert that can't be
    /// dismissed holds the second back, giving 1; BAD_DATA can be dismissed, so the fatal error
    /// still appears, giving 2.
    /// </summary>
    [Theory]
    [InlineData("SYNC_ERROR", "fatal", 1)]
    [InlineData("SERVER_TIMEOUT", "error", 1)]
    [InlineData("BAD_DATA", "error", 2)]
    public void AnErrorWhileAResetAlreadyWaitsIsNotShownAgain(string firstCode, string firstLevel, int shown)
    {
        handler.GenericHandleError(new ErrorContainer { Code = firstCode, Level = firstLevel });
        handler.GenericHandleError(new ErrorContainer { Code = "SYNC_ERROR", Level = "fatal" });

        Assert.Equal(shown, alert.Shown.Count);

        // Presses the newest alert, which is the fatal one in the BAD_DATA case. Closing it ends
        // the wait, so the next error is shown again and the count goes from 1 to 2, or from 2 to
        // 3.
        alert.Press("<$ERROR_BTN_CLOSE>");
        Assert.Single(resets);

        handler.GenericHandleError(new ErrorContainer { Code = "BAD_DATA", Level = "error" });
        Assert.Equal(shown + 1, alert.Shown.Count);
    }

    [Fact]
    public void NothingIsShownBeforeTheDeviceIsAuthenticated()
    {
        // Overrides the constructor's answer. Even a fatal error then neither shows an alert nor
        // unblocks input.
        BackendHooks.IsDeviceAuthenticated.Value = () => false;

        handler.GenericHandleError(new ErrorContainer { Code = "SYNC_ERROR", Level = "fatal" });

        Assert.Empty(alert.Shown);
        Assert.Equal(0, unblocks);
    }

    [Fact]
    public void TryShowErrorShowsOnlyMappedCodes()
    {
        var map = new Dictionary<ErrorCode, string> { [ErrorCode.NoOpponentFound] = "$ERROR_MSG_NO_OPPONENT_FOUND" };
        var pressed = 0;

        // The map passed in decides: a code that is not in it gives false, and the caller's action
        // is left alone.
        Assert.False(handler.TryShowError(ErrorCode.CannotAffordCost, map, () => pressed++));
        Assert.Empty(alert.Shown);

        Assert.True(handler.TryShowError(ErrorCode.NoOpponentFound, map, () => pressed++));
        Assert.Equal("<$ERROR_MSG_NO_OPPONENT_FOUND>", alert.Shown[0].Message);
        Assert.True(alert.Shown[0].Dismissable);
        alert.Press("<$ERROR_BTN_CLOSE>");
        Assert.Equal(1, pressed);
    }

    /// <summary>
    /// An empty text drops its button and the rest keep the order positive, negative, neutral. With
    /// three empty texts the alert is still shown, without buttons.
    /// </summary>
    [Theory]
    [InlineData("$ERROR_BTN_OK", "", "", new[] { "<$ERROR_BTN_OK>" })]
    [InlineData("$ERROR_BTN_OK", "Later", "", new[] { "<$ERROR_BTN_OK>", "Later" })]
    [InlineData("$ERROR_BTN_OK", "", "$ERROR_BTN_RETRY", new[] { "<$ERROR_BTN_OK>", "<$ERROR_BTN_RETRY>" })]
    [InlineData("", "", "", new string[0])]
    public void PlatformErrorsLeaveOutButtonsWithoutText(string positive, string negative, string neutral, string[] expected)
    {
        handler.ShowPlatformError("plain words", positive, null, negative, null, neutral, null);

        var shown = Assert.Single(alert.Shown);
        Assert.Equal("<$ERROR_DLG_TITLE_PLATFORM>", shown.Title);
        Assert.Equal("plain words", shown.Message);
        Assert.Equal(expected, shown.Buttons.Select(b => b.Text));
        Assert.False(shown.Dismissable);
    }

    [Fact]
    public void PlatformButtonsRunTheirOwnActions()
    {
        var pressed = new List<string>();
        handler.ShowPlatformError("$ERROR_MSG_DEFAULT", "yes", () => pressed.Add("yes"), "no", () => pressed.Add("no"), "maybe", () => pressed.Add("maybe"));

        // Pressing does not remove the alert from the recorder, so two buttons of the same alert
        // can be tried in turn.
        alert.Press("no");
        alert.Press("maybe");

        Assert.Equal(["no", "maybe"], pressed);
        Assert.Equal([NativeAlertButtonRole.Positive, NativeAlertButtonRole.Negative, NativeAlertButtonRole.Neutral], alert.Shown[0].Buttons.Select(b => b.Role));
    }
}

public sealed class ErrorTextTests
{
    public static TheoryData<string> Keys()
    {
        // Needed because the button keys are instance members, unlike the title and default
        // message keys.
        var handler = new DefaultErrorHandler();
        return new TheoryData<string>(
        [
            DefaultErrorHandler.DialogTitleKey, DefaultErrorHandler.PlatformDialogTitleKey, DefaultErrorHandler.DefaultMessageKey,
            "$ERROR_MSG_SERVER_TIMEOUT", "$ERROR_MSG_BAD_CLIENT_VERSION", "$ERROR_MSG_SERVER_OFFLINE", "$ERROR_MSG_BAD_CLIENT_BRANCHLINE",
            handler.ErrorButtonKeyOk, handler.ErrorButtonKeyCancel, handler.ErrorButtonKeyClose, handler.ErrorButtonKeyContinue, handler.ErrorButtonKeyRetry,
        ]);
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void EveryErrorTextExistsInBothBuiltInLanguages(string key)
    {
        foreach (var language in new[] { "en-us", "zh-cn" })
        {
            var folder = Path.Combine(AppContext.BaseDirectory, "data", "resources", "Localization", language, "Text");
            // One table with a non-empty text is enough. A missing key gives null and does not
            // match, while a missing language folder makes GetFiles throw, which fails the test as
            // well.
            var found = Directory.GetFiles(folder, "StringTable*.json")
                .Select(file => System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!.AsObject())
                .Any(table => table[key]?["value"] is System.Text.Json.Nodes.JsonValue value && value.GetValue<string>().Length > 0);

            Assert.True(found, $"{key} has no {language} text");
        }
    }
}
