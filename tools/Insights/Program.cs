/*
 * Passes the arguments and console streams to Cli.Run and exits with its code.
 */
using Insights;

return Cli.Run(args, Console.Out, Console.Error);
