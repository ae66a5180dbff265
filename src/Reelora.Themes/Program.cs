/*
 * Hands the command line to StudioCommands.Run and returns its result as the exit code.
 */
using Reelora.Themes;

return StudioCommands.Run(args);
