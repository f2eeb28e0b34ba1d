/*
 * Hands the arguments and console streams to PackCommand.Invoke and returns its result as the exit
 * code.
 */
using Orvanta.Tools.Pack;

return PackCommand.Invoke(args, Console.Out, Console.Error);
