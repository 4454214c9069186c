using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Dialogue;

/// <summary>Where a speech bubble is placed in the dialogue widget; any value not named keeps the bubble where it is.</summary>
public enum DialoguePositionType
{
    NoMove = 0,
    TopLeft = 1,
    TopRight = 2,
    BottomLeft = 3,
    BottomRight = 4,
    PixelPosition = 5,
    NormalizedPosition = 6,
    TutorialPointerOffset = 7,
    CharacterOffset = 8,
}

/// <summary>A point of a conversation document: its keys are "x" and "y".</summary>
#pragma warning disable IDE1006 // the document's own key names
public sealed class DialoguePoint
{
    public float x { get; set; }

    public float y { get; set; }
}
#pragma warning restore IDE1006

/// <summary>One line of one speaker. <see cref="Image"/> (the portrait's sprite) is also who speaks: one bubble per speaker.</summary>
public sealed class DialoguePiece
{
    public DialoguePositionType PositionType { get; set; }

    /// <summary>The bubble template to use; none or empty means the widget's default bubble.</summary>
    public string? Prefab { get; set; }

    public string? Image { get; set; }

    /// <summary>The line; a string-table key ("$…") is shown localized.</summary>
    public string? Text { get; set; }

    /// <summary>Seconds per revealed character; 0 or less types at 0.01.</summary>
    public float TypingSpeed { get; set; }

    /// <summary>The character rules id a <see cref="DialoguePositionType.CharacterOffset"/> piece stands beside.</summary>
    public int DefinitionId { get; set; }

    public DialoguePoint? Position { get; set; }
}

/// <summary>The lines shown together, one bubble per speaker; an interactive set goes on at the player's tap.</summary>
public sealed class DialogueSet
{
    public bool Interactive { get; set; }

    public DialoguePiece[]? Pieces { get; set; }
}

/// <summary>A conversation: its sets in the order they are shown.</summary>
public sealed class Conversation
{
    public DialogueSet[]? Sets { get; set; }

    public int SetCount => Sets?.Length ?? 0;

    /// <summary>
    /// Reads a conversation document (keys matched exactly: "Sets", "Interactive", "Pieces", "PositionType" as a
    /// number or a name, "Prefab", "Image", "Text", "TypingSpeed", "DefinitionId", "Position" with "x" and "y");
    /// none, with a logged error, for text that is not one. Missing keys keep their defaults.
    /// </summary>
    public static Conversation? Read(string name, string text)
    {
        try
        {
            using var document = OutsideText.ParseDocument(text);
            if (document.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object)
                throw new FormatException("a conversation is an object with \"Sets\"");
            return RecordMapper.Read<Conversation>(document.RootElement, RecordKeyMode.ExactName);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or RecordMappingException or InvalidOperationException or InvalidCastException)
        {
            Log.Error($"conversation \"{name}\" cannot be read: {e.Message}");
            return null;
        }
    }
}
