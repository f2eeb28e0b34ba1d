namespace Orvanta.Bench.EndlessAnswers;

/// <summary>What the endless answer starts with: the start of a JSON array, of a JSON object, a binary manifest header, or plain bytes.</summary>
public enum EndlessBody
{
    JsonArray,
    JsonObject,
    BinaryHeader,
    Bytes,
}
