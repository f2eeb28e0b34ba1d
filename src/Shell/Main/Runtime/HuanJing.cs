namespace Orvanta.Shell;

/// <summary>
/// The environment the host application reports. The host may report any integer and it is
/// kept as reported, so every test on it is an equality test.
/// </summary>
public enum HuanJing
{
    DEBUG = 0,
    RELEASE = 1,
}
