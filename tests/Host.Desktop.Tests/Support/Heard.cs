namespace Orvanta.Host.Desktop.Tests.Support;

/// <summary>One outcome a listener heard: "success", "cancel" or "error", with its code, text and thread.</summary>
public sealed record Heard(string Kind, int Code, string Text, int ThreadId)
{
    public override string ToString() => Kind switch
    {
        "success" => $"OnSuccess({Text})",
        "cancel" => "OnCancel()",
        _ => $"OnError({Code}, {Text})",
    };
}
