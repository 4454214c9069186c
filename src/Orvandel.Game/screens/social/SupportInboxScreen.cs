using System.Globalization;
using System.Text;
using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;

namespace ZorvClient.UI;

/// <summary>
/// The support inbox over the current screen: the title, the count of unread replies, the newest messages (the
/// player's and the support team's, oldest first), a field to write in with Send, and Close. Opening it fetches the
/// inbox; once the service answers, the replies shown are marked read. Messages are shown as plain text, so no text
/// written by the player or the operator can pass for a string-table key or carry rich-text tags.
/// </summary>
public sealed class SupportInboxScreen : GameScreen
{
    public const string TitleKey = "$SUPPORT_TITLE";
    public const string UnreadKey = "$SUPPORT_UNREAD";
    public const string NoUnreadKey = "$SUPPORT_NO_UNREAD";
    public const string EmptyKey = "$SUPPORT_EMPTY";
    public const string LoadingKey = "$SUPPORT_LOADING";
    public const string YouKey = "$SUPPORT_FROM_YOU";
    public const string TeamKey = "$SUPPORT_FROM_TEAM";
    public const string SendFailedKey = "$SUPPORT_SEND_FAILED";
    public const string SentKey = "$SUPPORT_SENT";

    /// <summary>How many of the newest messages the screen shows, so they fit their box at two lines each.</summary>
    public const int ShownMessages = 4;

    /// <summary>The characters of a message shown; a longer one is cut with an ellipsis.</summary>
    public const int ShownChars = 110;

    readonly Action closeAction, sendAction, onChanged;
    GameObject? window;
    UiText? title, unread, conversation, status;
    InputField? messageField;
    Button? send, close;
    bool markAfterFetch;

    public SupportInboxScreen()
    {
        closeAction = () => Close();
        sendAction = () => SendMessage();
        onChanged = () => Present();
    }

    public UiText? TitleText => title;

    public UiText? UnreadText => unread;

    public UiText? ConversationText => conversation;

    public UiText? StatusText => status;

    public InputField? MessageField => messageField;

    public Button? SendButton => send;

    public Button? CloseButton => close;

    /// <summary>Pushes the screen over the current one and fetches the inbox.</summary>
    public static SupportInboxScreen Open(GameMenu menu)
    {
        var screen = menu.GetLayout<SupportInboxScreen>();
        var stack = menu.GetStack(GameMenuLayoutCollectionID.Screen);
        if (stack.TopLayout != screen)
            stack.PushLayout(screen, true, true);
        screen.Fetch();
        return screen;
    }

    static string Localize(string key) => StringTableComponent.Instance?.Localize(key) ?? key;

    static string Format(string key, object arg) => StringTableComponent.Instance?.LocalizeFormat(key, arg) ?? key;

    protected override void GatherViews()
    {
        var layout = new SupportInboxScreenLayout(GameObject);
        window = layout.Window?.GameObject;
        title = layout.Title;
        unread = layout.Unread;
        conversation = layout.Conversation;
        status = layout.Status;
        send = layout.Send;
        close = layout.Close;
        if (layout.MessageField?.GameObject is { } node)
        {
            messageField = node.GetComponent<InputField>() ?? node.AddComponent<InputField>();
            var field = new SupportInboxScreenLayout.MessageFieldPart(node);
            messageField!.TextComponent = field.Text;
            if (field.Placeholder is { } hint)
                messageField.Placeholder = hint;
            messageField.CharacterLimit = CustomerSupportService.MaxMessageChars;
            messageField.ValidateInput = ValidateForSupport;
        }
    }

    /// <summary>The character to insert, or '\0' to drop it: no "$" (no text may pass for a key), no tag brackets, no control characters.</summary>
    public static char ValidateForSupport(string text, int charIndex, char addedChar) =>
        addedChar is '$' or '<' or '>' || char.IsControl(addedChar) || char.IsSurrogate(addedChar) ? '\0' : addedChar;

    protected override void InitViews()
    {
        Social.SocialViews.LocalizeTexts(GameObject);
        foreach (var text in new[] { conversation, unread, status })
        {
            if (text != null)
                text.RichText = false;
        }

        send?.OnClick.AddListener(sendAction);
        close?.OnClick.AddListener(closeAction);
        if (CustomerSupportService.Instance is { } support)
            support.Changed += onChanged;
        Present();
    }

    protected override void DeinitViews()
    {
        send?.OnClick.RemoveListener(sendAction);
        close?.OnClick.RemoveListener(closeAction);
        if (CustomerSupportService.Instance is { } support)
            support.Changed -= onChanged;
    }

    /// <summary>Asks the service for the inbox; its answer marks the replies shown read.</summary>
    public void Fetch()
    {
        if (CustomerSupportService.Instance is not { } support)
        {
            Present();
            return;
        }

        markAfterFetch = true;
        Present();
        support.Refresh(ok =>
        {
            if (!ok || !markAfterFetch)
                return;
            markAfterFetch = false;
            support.MarkRead();
        });
    }

    /// <summary>Sends the field's text; the field empties once the service kept it.</summary>
    public void SendMessage()
    {
        if (messageField == null || CustomerSupportService.Instance is not { } support || string.IsNullOrWhiteSpace(messageField.Text))
            return;
        var text = messageField.Text;
        support.Write(text, ok =>
        {
            if (ok && messageField.Text == text)
                messageField.Text = "";
            if (status != null)
                status.Text = Localize(ok ? SentKey : SendFailedKey);
        });
    }

    /// <summary>Shows the inbox as the support component holds it.</summary>
    public void Present()
    {
        var support = CustomerSupportService.Instance;
        if (unread != null)
        {
            var count = support?.UnreadMessageCount ?? 0;
            unread.Text = count > 0 ? Format(UnreadKey, count.ToString(CultureInfo.InvariantCulture)) : Localize(NoUnreadKey);
        }

        if (conversation == null)
            return;
        if (support is not { Loaded: true })
        {
            conversation.Text = Localize(LoadingKey);
            return;
        }

        conversation.Text = support.Messages.Count == 0 ? Localize(EmptyKey) : Conversation(support.Messages, Localize(YouKey), Localize(TeamKey));
    }

    /// <summary>
    /// The newest <see cref="ShownMessages"/> messages, each on a line of its own after who wrote it, on one line and
    /// cut at <see cref="ShownChars"/>.
    /// </summary>
    public static string Conversation(IReadOnlyList<SupportMessage> messages, string you, string team)
    {
        var text = new StringBuilder();
        for (var i = Math.Max(0, messages.Count - ShownMessages); i < messages.Count; i++)
        {
            if (text.Length > 0)
                text.Append('\n');
            var body = messages[i].Text.ReplaceLineEndings(" ");
            if (body.Length > ShownChars)
                body = body[..(ShownChars - 1)].TrimEnd() + "…";
            text.Append(messages[i].FromSupport ? team : you).Append(": ").Append(body);
        }

        return text.ToString();
    }

    protected override bool OnBackButtonPressed() => Close();

    bool Close()
    {
        if (!IsInShownState)
            return false;
        PopThisLayout();
        return true;
    }
}
