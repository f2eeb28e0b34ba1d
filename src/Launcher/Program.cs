using Orvanta.Launcher;

var parse = CommandLine.Build(ShellBoot.RunAsync).Parse(args);
if (parse.Errors.Count > 0)
{
    // A bad option exits with 2, like a bad setting, after naming what was wrong.
    foreach (var problem in parse.Errors)
    {
        Console.Error.WriteLine("orvanta-shell: " + problem.Message);
    }
    Console.Error.WriteLine("See 'orvanta-shell --help'.");
    return 2;
}
return await parse.InvokeAsync();
