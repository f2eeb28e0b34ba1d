namespace Orvanta.Tests.Shared;

/// <summary>The checkout the tests were built from, for tests that read the documentation they keep true.</summary>
public static class RepositoryFiles
{
    public static string Root { get; } = FindRoot();

    public static string Read(string relative) => File.ReadAllText(Path.Combine(Root, relative));

    private static string FindRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "OrvantaShell.slnx")))
            {
                return folder.FullName;
            }
        }
        throw new DirectoryNotFoundException("No OrvantaShell.slnx above " + AppContext.BaseDirectory + "; the tests run from a build inside the checkout.");
    }
}
