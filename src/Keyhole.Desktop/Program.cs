/*
 * Passes the arguments to Launcher.Run and returns its result as exit code.
 */
using Keyhole.Desktop;

StartupProfile.Begin(args);
return Launcher.Run(args, Console.Out, Console.Error);
