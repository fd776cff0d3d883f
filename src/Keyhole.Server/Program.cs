using Keyhole.Server;

if (args.Length > 0 && MakerCommands.IsCommand(args[0]))
{
    try
    {
        return await MakerCommands.RunAsync(args, Console.Out, Console.Error);
    }
    catch (Exception error)
    {
        Console.Error.WriteLine("keyhole-server: " + KeyholeServer.StartFailureMessage(error));
        return 2;
    }
}

// Every reason not to start (settings, folders, database, address) is one line naming it, and exit code 2.
WebApplication? app = null;
try
{
    app = await KeyholeServer.BuildAsync(args);
    await app.StartAsync();
}
catch (Exception error)
{
    Console.Error.WriteLine("keyhole-server: " + KeyholeServer.StartFailureMessage(error));
    if (app is not null)
    {
        try { await app.DisposeAsync(); } catch (Exception) { /* the message above is what matters */ }
    }
    return 2;
}
await app.WaitForShutdownAsync();
await app.DisposeAsync();
return 0;
