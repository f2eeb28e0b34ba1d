using System.Diagnostics;

namespace Orvanta.Launcher;

/// <summary>
/// A game project on Orvanta.Sdk, found in a folder or named by its file: built with the
/// 'dotnet' that runs the launcher, and asked for its content folder (the property
/// OrvantaContentFolder the SDK resolves), which every build fills with the game assembly.
/// </summary>
internal sealed class GameProject
{
    private GameProject(string file)
    {
        File = file;
    }

    /// <summary>Full path of the project file.</summary>
    public string File { get; }

    public string Folder => Path.GetDirectoryName(File)!;

    /// <summary>The project in a folder (its one project file) or the file named; null with the problem when there is none or more than one.</summary>
    public static GameProject? Find(string path, out string? problem)
    {
        problem = null;
        if (System.IO.File.Exists(path))
        {
            return path.EndsWith("proj", StringComparison.OrdinalIgnoreCase)
                ? new GameProject(Path.GetFullPath(path))
                : Refuse($"'{path}' is not a project file; name the game's .csproj, or its folder.", out problem);
        }
        if (!Directory.Exists(path))
        {
            return Refuse($"'{path}' is neither a project file nor a folder; run 'orvanta-shell dev' in the game's folder, or pass --project FILE.", out problem);
        }
        var projects = Directory.GetFiles(path, "*.csproj");
        return projects switch
        {
            [var one] => new GameProject(Path.GetFullPath(one)),
            [] => Refuse($"There is no project file in '{Path.GetFullPath(path)}'; run 'orvanta-shell dev' in the game's folder (one made by 'dotnet new orvanta-game'), or pass --project FILE.", out problem),
            _ => Refuse($"'{Path.GetFullPath(path)}' holds {projects.Length} project files ({string.Join(", ", projects.Select(Path.GetFileName))}); name the game's with --project FILE.", out problem),
        };
    }

    /// <summary>Builds the project; its errors and warnings go to the log writer (standard error: standard output carries control answers). True when it built.</summary>
    public bool Build(TextWriter log)
    {
        var (code, text) = Dotnet(["build", File, "-nologo", "-v", "q", "-clp:NoSummary"]);
        if (text.Trim().Length > 0)
        {
            log.WriteLine(text.TrimEnd());
        }
        return code == 0;
    }

    /// <summary>Full path of the content folder, or null with the problem when the project is not on Orvanta.Sdk.</summary>
    public string? ContentFolder(out string? problem)
    {
        problem = null;
        var (code, text) = Dotnet(["msbuild", File, "-nologo", "-getProperty:OrvantaContentFolderFull"]);
        var folder = text.Trim();
        if (code != 0)
        {
            problem = $"The project '{File}' could not be read: {folder}";
            return null;
        }
        if (folder.Length == 0)
        {
            problem = $"The project '{File}' does not use Orvanta.Sdk, so it has no content folder to pack: add <PackageReference Include=\"Orvanta.Sdk\" Version=\"...\" /> to it.";
            return null;
        }
        return Path.TrimEndingDirectorySeparator(folder);
    }

    /// <summary>The 'dotnet' that runs this process, else the one on the PATH.</summary>
    public static string DotnetHost =>
        Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";

    private (int Code, string Text) Dotnet(IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo(DotnetHost) { UseShellExecute = false, WorkingDirectory = Folder, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started.");
        var text = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, text.Result + error.Result);
    }

    private static GameProject? Refuse(string text, out string? problem)
    {
        problem = text;
        return null;
    }
}
