using System.Runtime.InteropServices;
using Quandle.DemoServer;

ServerOptions options;
try
{
    if (args.Contains("--help") || args.Contains("-h"))
    {
        Console.WriteLine(ServerOptions.Usage);
        return 0;
    }
    options = ServerOptions.Parse(args);
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine("demo server: " + ex.Message);
    Console.Error.WriteLine(ServerOptions.Usage);
    return 2;
}

var stopRequested = new TaskCompletionSource();
using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stopRequested.TrySetResult(); });
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stopRequested.TrySetResult(); });

if (options.ExitWithStdin)
{
    // The pipe from the parent ends when the parent ends, however it ended (even killed outright).
    _ = Task.Run(async () =>
    {
        var buffer = new byte[256];
        using var stdin = Console.OpenStandardInput();
        try
        {
            while (await stdin.ReadAsync(buffer) > 0) { }
        }
        catch (IOException) { }
        stopRequested.TrySetResult();
    });
}

await using var server = new DemoServer(options, Console.Out);
try
{
    await server.StartAsync();
}
catch (Exception ex) when (ex is IOException or System.Net.Sockets.SocketException or InvalidDataException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("demo server: cannot start: " + ex.Message);
    return 1;
}
await stopRequested.Task;
await server.StopAsync();
return 0;
