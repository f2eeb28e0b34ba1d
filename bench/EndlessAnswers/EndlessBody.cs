namespace Orvanta.Bench.EndlessAnswers;

/// <summary>
/// What the answer is: an endless one starting as a JSON array, a JSON object, a binary manifest
/// header or plain bytes, or a signed manifest of a million bundles as built (which ends) or with
/// one byte of it altered.
/// </summary>
public enum EndlessBody
{
    JsonArray,
    JsonObject,
    BinaryHeader,
    Bytes,
    MillionBundles,
    MillionBundlesAltered,
}
