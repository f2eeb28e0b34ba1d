namespace Orvanta.Tools.Serve;

/// <summary>The outcome of checking a request's "auth_key", with a reason short enough for a 403 body.</summary>
public readonly record struct LinkVerdict(bool IsValid, string Reason)
{
    public static readonly LinkVerdict Valid = new(true, "ok");
}
