/*
 * Passes the command-line arguments to Generator.Run and returns its result as the exit code.
 */
using Mnemo.AssetGen;

return Generator.Run(args);
