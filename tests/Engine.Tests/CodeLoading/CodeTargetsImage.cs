using System.Reflection;
using Orvanta.Engine.CodeLoading;

namespace Orvanta.Engine.Tests.CodeLoading;

/// <summary>The fixture assembly's bytes, copied beside the tests by the build; each load gives a fresh copy.</summary>
internal static class CodeTargetsImage
{
    public const string SimpleName = "Orvanta.Fixtures.CodeTargets";

    private static readonly Lazy<byte[]> Bytes = new(() =>
    {
        var path = Path.Combine(AppContext.BaseDirectory, SimpleName + ".dll");
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"The fixture {SimpleName}.dll is not beside the tests; build the solution first.", path);
        }
        return File.ReadAllBytes(path);
    });

    public static byte[] Read() => Bytes.Value;

    public static Assembly Load() => AssemblyLoader.LoadFromBytes(Read());
}
