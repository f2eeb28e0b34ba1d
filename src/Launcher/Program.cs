using Orvanta.Launcher;

return await CommandLine.Build(ShellBoot.RunAsync).Parse(args).InvokeAsync();
