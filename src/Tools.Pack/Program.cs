using Orvanta.Tools.Pack;

return await PackCommand.Create(Console.Out, Console.Error).Parse(args).InvokeAsync().ConfigureAwait(false);
