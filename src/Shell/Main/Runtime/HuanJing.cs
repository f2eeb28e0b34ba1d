namespace Orvanta.Shell;

/// <summary>The environment the host application reports; other integers are kept as reported.</summary>
public enum HuanJing
{
    DEBUG = 0,
    RELEASE = 1,
}
