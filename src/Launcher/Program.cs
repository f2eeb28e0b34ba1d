using Orvanta.Launcher;

#if !PLAYER_BUILD
if (args is [DevCommand.Name, .. var devArguments])
{
    return await DevCommand.RunAsync(devArguments, LaunchEnvironment.OfThisProcess(), Console.Out, Console.Error, Console.In);
}
#endif
CryptographyWarmUp.Start();
var decision = LaunchPlan.Make(args, LaunchEnvironment.OfThisProcess());
if (decision.Plan is not { } plan)
{
    decision.WriteTo(Console.Out, Console.Error);
    return decision.ExitCode;
}
await using var host = new ShellHost(plan, Console.Error, Console.In);
return host.Run();
