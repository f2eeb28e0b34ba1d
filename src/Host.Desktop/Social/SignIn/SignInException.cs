namespace Orvanta.Host.Desktop.Social;

/// <summary>A sign-in that did not complete, with the listener's error code and a message for the player's log.</summary>
public sealed class SignInException : Exception
{
    public SignInException(int code, string message, Exception? inner = null)
        : base(message, inner)
    {
        Code = code;
    }

    public int Code { get; }
}
