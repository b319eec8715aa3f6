/*
 * Passes the arguments and both console streams to ContentTool.Run, whose result becomes the exit
 * code.
 */
using Corvel.Tools.Cli;

return ContentTool.Run(args, Console.Out, Console.Error);
