using Risultato.Server;

if (args.Length > 0 && args[0] == "admin") return await Risultato.Server.Admin.AdminCli.RunAsync(args[1..], Console.Out, Console.Error);

try
{
    var app = ServerApp.Build(args);
    await app.RunAsync();
    return 0;
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
catch (IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException || e.Message.StartsWith("Failed to bind", StringComparison.Ordinal))
{
    // Another program holds the address: the data directory is fine.
    Console.Error.WriteLine("Cannot listen: " + e.Message);
    return 2;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    // The data directory cannot be made or written: say so in one line.
    Console.Error.WriteLine("Cannot use the data directory: " + e.Message);
    return 2;
}
