using Orvanta.Launcher;

return CommandLine.Build(ShellBoot.Run).Parse(args).Invoke();
