/*
 * Runs the tool on the console streams; BattleTool.Run's result becomes the process exit code.
 */
using Orvandel.BattleTool;

return BattleTool.Run(args, Console.Out, Console.Error);
