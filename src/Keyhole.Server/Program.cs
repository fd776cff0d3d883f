using Keyhole.Server;

if (args.Length > 0 && MakerCommands.IsCommand(args[0]))
    return await MakerCommands.RunAsync(args, Console.Out, Console.Error);

WebApplication app;
try
{
    app = await KeyholeServer.BuildAsync(args);
}
catch (InvalidOperationException error)
{
    Console.Error.WriteLine("keyhole-server: " + error.Message);
    return 2;
}
await app.RunAsync();
return 0;
