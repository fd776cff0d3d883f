// Hands the arguments and console writers over; the result becomes the exit code.
return Keyhole.Authoring.Cli.CommandLine.Run(args, Console.Out, Console.Error);
