using Moonpath.Server.Hosting;

try
{
    await using var app = GameServerHost.BuildStandalone(args);
    await GameServerHost.OpenStoreAsync(app);
    await app.RunAsync();
    return 0;
}
catch (GameServerConfigurationException e)
{
    Console.Error.WriteLine("moonpath-server: cannot start:");
    Console.Error.WriteLine(e.Message);
    return 2;
}
catch (Moonpath.Server.Storage.StoreUnavailableException e)
{
    Console.Error.WriteLine("moonpath-server: cannot start: " + e.Message);
    return 3;
}
catch (IOException e)
{
    // Typically the address is already in use.
    Console.Error.WriteLine("moonpath-server: cannot start: " + e.Message);
    return 4;
}
