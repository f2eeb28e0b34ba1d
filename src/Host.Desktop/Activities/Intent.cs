using System.Globalization;
using System.Text;

namespace Orvanta.Host.Desktop.Activities;

#pragma warning disable IDE1006 // the shell reaches these by their host names

/// <summary>
/// The host's intent class, registered as "android.content.Intent": what to do (the action),
/// on which address (the data), optionally which application must do it (the package), and flags.
/// The setters return the intent itself, as the host's do.
/// </summary>
public sealed class Intent
{
    public const string ACTION_VIEW = "android.intent.action.VIEW";

    public const int FLAG_ACTIVITY_NEW_TASK = 0x10000000;

    public string? action { get; private set; }

    public HostUri? data { get; private set; }

    public string? package { get; private set; }

    public int flags { get; private set; }

    public Intent setAction(string? value)
    {
        action = value;
        return this;
    }

    public Intent setData(HostUri? value)
    {
        data = value;
        return this;
    }

    public Intent setPackage(string? value)
    {
        package = value;
        return this;
    }

    public Intent addFlags(int value)
    {
        flags |= value;
        return this;
    }

    public string? getAction() => action;

    public HostUri? getData() => data;

    public string? getPackage() => package;

    public int getFlags() => flags;

    /// <summary>The host's own way of writing an intent, which its "not found" message quotes.</summary>
    public override string ToString()
    {
        var text = new StringBuilder("Intent {");
        if (action is not null)
        {
            text.Append(" act=").Append(action);
        }
        if (data is not null)
        {
            text.Append(" dat=").Append(data);
        }
        if (package is not null)
        {
            text.Append(" pkg=").Append(package);
        }
        if (flags != 0)
        {
            text.Append(" flg=0x").Append(flags.ToString("x", CultureInfo.InvariantCulture));
        }
        return text.Append(" }").ToString();
    }
}
