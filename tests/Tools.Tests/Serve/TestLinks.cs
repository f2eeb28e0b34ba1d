using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Orvanta.Tools.Tests.Serve;

/// <summary>Makes type-A signed paths the way a client would, written apart from the server's checker so each checks the other.</summary>
internal static class TestLinks
{
    public const string Key = "K3yForTests0123456789abcdefGHIJK";

    public static string Sign(string path, DateTimeOffset at, string key = Key, string random = "0123456789abcdef0123456789abcdef")
    {
        var stamp = at.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        var hash = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes($"{path}-{stamp}-{random}-0-{key}")));
        return $"{path}?auth_key={stamp}-{random}-0-{hash}";
    }

    public static string Sign(string path) => Sign(path, DateTimeOffset.UtcNow);
}
