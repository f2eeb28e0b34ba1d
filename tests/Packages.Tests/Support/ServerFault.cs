namespace Orvanta.Packages.Tests.Support;

/// <summary>Ways the test server can misbehave on one request.</summary>
public enum ServerFault
{
    /// <summary>Announces the whole file, sends half, then drops the connection.</summary>
    DropConnection,

    /// <summary>Sends a clean response that holds only the first half of the file.</summary>
    TruncatedBody,

    /// <summary>Sends the whole file with one byte flipped.</summary>
    CorruptBytes,

    /// <summary>Answers 500.</summary>
    ServerError,

    /// <summary>Takes the request and never answers, not even with headers.</summary>
    Stall,

    /// <summary>Sends the headers, then one byte each time the test lets it (<see cref="StaticFileServer.LetTrickle"/>).</summary>
    Trickle,

    /// <summary>Answers a byte range with a Content-Range one byte further on than the range asked for.</summary>
    WrongRange,

    /// <summary>No fault: holds a place in the queue, so the fault after it meets a later request.</summary>
    Pass,
}
