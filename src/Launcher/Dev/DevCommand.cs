namespace Orvanta.Launcher;

/// <summary>
/// 'orvanta-shell dev': build the game project, then run the shell on its content folder with the
/// embedded servers (<see cref="LaunchPlan"/> with <c>--game</c>, hosted by <see cref="ShellHost"/>),
/// or, with --watch, keep doing so on every change (<see cref="WatchLoop"/>).
/// </summary>
internal static class DevCommand
{
    public const string Name = "dev";

    public static async Task<int> RunAsync(IReadOnlyList<string> arguments, LaunchEnvironment environment, TextWriter output, TextWriter error, TextReader input)
    {
        var options = DevOptions.Parse(arguments, out var problem);
        if (options is null)
        {
            error.WriteLine("orvanta-shell dev: " + problem);
            error.WriteLine("See 'orvanta-shell dev --help'.");
            return LaunchExitCodes.BadOptionOrSetting;
        }
        if (options.Help)
        {
            output.WriteLine(DevOptions.Usage);
            return LaunchExitCodes.Ended;
        }
        var project = GameProject.Find(options.Project is null ? environment.WorkingDirectory : Path.GetFullPath(options.Project, environment.WorkingDirectory), out problem);
        if (project is null)
        {
            error.WriteLine("orvanta-shell dev: " + problem);
            return LaunchExitCodes.BadOptionOrSetting;
        }
        if (!options.NoBuild && !project.Build(error))
        {
            error.WriteLine($"orvanta-shell dev: {project.File} did not build; fix the errors above and run it again.");
            return LaunchExitCodes.GameBuildFailed;
        }
        var content = project.ContentFolder(out problem);
        if (content is null)
        {
            error.WriteLine("orvanta-shell dev: " + problem);
            return LaunchExitCodes.BadOptionOrSetting;
        }
        var shellLine = options.ShellCommandLine(project, content);
        // The whole line is checked before anything starts, in watch mode too.
        var decision = LaunchPlan.Make(shellLine, environment);
        if (decision.Plan is not { } plan)
        {
            decision.WriteTo(output, error);
            return decision.ExitCode;
        }
        if (options.Watch)
        {
            using var watch = new WatchLoop(project, content, shellLine, error);
            return await watch.RunAsync().ConfigureAwait(false);
        }
        await using var host = new ShellHost(plan, error, input);
        return host.Run();
    }
}
