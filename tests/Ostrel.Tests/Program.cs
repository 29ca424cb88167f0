using System.Globalization;
using Ostrel.Tests.Crypto;
using Ostrel.Tests.Network.Connections;

namespace Ostrel.Tests;

/// <summary>
/// The entry point when a test starts this assembly as a child process (<c>dotnet Ostrel.Tests.dll role</c>),
/// for what must run under limits of its own; the test runner never calls it.
/// </summary>
internal static class Program
{
    public static int Main(string[] args) => args switch
    {
        [EchoServerProcess.Role] => EchoServerProcess.Run(prepareForTheLimit: true),
        [EchoServerProcess.Role, EchoServerProcess.WithDefaults] => EchoServerProcess.Run(prepareForTheLimit: false),
        [EchoServerProcess.Role, var threads] => EchoServerProcess.Run(prepareForTheLimit: true, int.Parse(threads, CultureInfo.InvariantCulture)),
        [SecureClientsProcess.Role, var port, var clients, var frames] => SecureClientsProcess.Run(int.Parse(port, CultureInfo.InvariantCulture), int.Parse(clients, CultureInfo.InvariantCulture), int.Parse(frames, CultureInfo.InvariantCulture)),
        [TeaCheckProcess.Role] => TeaCheckProcess.Run(),
        _ => 64,
    };
}
