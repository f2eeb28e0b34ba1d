namespace Orvanta.Packages.Internal;

/// <summary>The most bytes an answer may have, judged from its first bytes; null while they do not tell yet. Throws a <see cref="RemoteFileException"/> for an answer that cannot be the file.</summary>
internal delegate long? AnswerBound(ReadOnlySpan<byte> head);
