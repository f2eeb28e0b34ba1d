/*
 * Climbs from the test output folder to the first one holding OrvantaShell.slnx, takes it as the
 * repository root and reads the text table below it; without such a folder it throws
 * DirectoryNotFoundException.
 */
namespace Orvanta.Shell.Tests;

/// <summary>The shipped loading text resource, read from the source tree.</summary>
public static class LoadingTextsFile
{
    public static string Read() => File.ReadAllText(Path.Combine(RepositoryRoot(), "src", "Shell", "Resources", "Loading", "LocalizationData.txt"));

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "OrvantaShell.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("The repository root (with OrvantaShell.slnx) is not above " + AppContext.BaseDirectory);
    }
}
