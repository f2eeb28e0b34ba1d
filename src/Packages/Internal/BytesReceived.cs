namespace Orvanta.Packages.Internal;

/// <summary>A piece of an answer as it arrives; the span is only valid during the call.</summary>
internal delegate void BytesReceived(ReadOnlySpan<byte> bytes);
