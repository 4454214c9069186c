/*
 * Feeds each input to both forms of FortressDocument.Parse, raw bytes and then decoded text, and
 * ignores the results: a refusal is fine, so what fails a case here is an exception leaving Run.
 */
using ZorvCore;

namespace Orvandel.Fuzz.Targets;

/// <summary>Fortress documents (other players' fortresses, the saved one): as bytes and as text.</summary>
public sealed class FortressDocumentTarget : FuzzTarget
{
    public override string Name => "fortress-document";

    public override IReadOnlyList<byte[]> Samples() =>
    [
        .. FuzzSamples.Files("fortresses", "*.json"),
        FuzzSamples.Text("""{"title":"Keep","bgPath":"Assets/Scenes/A.scene","bgBundle":"defaultbackground","grid":"defaultGrid","Rooms":[{"typeHashId":2,"x":1,"y":3,"alternates":[{"typeHashId":1,"x":4,"y":3}]}],"Items":[{"typeHashId":12,"buildItemType":2,"x":3,"y":3}]}"""),
    ];

    public override void Run(byte[] input)
    {
        FortressDocument.Parse(input, 0, out _);
        FortressDocument.Parse(FuzzInput.Text(input), out _);
    }
}
