using System.Text.Json;
using ZorvCore.Backend.Model;

namespace Orvandel.Fuzz.Targets;

/// <summary>
/// Backend records (the player profile and everything inside it): read from text, and from an element of a
/// document its caller parsed without checking; <see cref="RecordMappingException"/> is the declared failure.
/// </summary>
public sealed class RecordTarget : FuzzTarget
{
    public override string Name => "records";

    public override IReadOnlyList<byte[]> Samples() =>
    [
        FuzzSamples.Text(RecordMapper.Write(new PlayerProfile())),
        FuzzSamples.Text("""{"playerId":"p","playerName":"Maren","level":3,"gold":10,"playerCards":[{"cardId":1,"level":2}],"fortress":{"data":{"Rooms":[]}},"playerType":1,"kingdomMap":{"fortressInfo":{"x":1}}}"""),
    ];

    public override void Run(byte[] input)
    {
        try
        {
            RecordMapper.Read<PlayerProfile>(FuzzInput.Text(input));
        }
        catch (RecordMappingException)
        {
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(input);
        }
        catch (JsonException)
        {
            return;
        }

        using (document)
        {
            try
            {
                RecordMapper.Read<PlayerProfile>(document.RootElement);
            }
            catch (RecordMappingException)
            {
            }
        }
    }
}
