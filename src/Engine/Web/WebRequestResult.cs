/*
 * Separates a running web request, a success and three kinds of failure.
 */
namespace Orvanta.Engine.Web;

public enum WebRequestResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
    DataProcessingError,
}
