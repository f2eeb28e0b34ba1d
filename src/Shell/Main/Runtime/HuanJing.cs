namespace Orvanta.Shell;

/// <summary>The environment the host application reports; other integers are kept as reported.</summary>
public enum HuanJing
{
    /// <summary>A debug build of the host: every log level passes.</summary>
    DEBUG = 0,
    /// <summary>A release build of the host: only errors, assertions and exceptions reach the log.</summary>
    RELEASE = 1,
}
