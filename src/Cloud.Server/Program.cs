using System.CommandLine;

namespace PairMint.Cloud.Server;

public static class Program
{
    // SIGTERM and Ctrl+C are the host's to handle (a graceful stop that drains, bounded by Cloud:ShutdownSeconds),
    // not the command line's, which would end the process two seconds after the signal.
    public static Task<int> Main(string[] args) =>
        CloudCommandLine.Build().Parse(args).InvokeAsync(new InvocationConfiguration { ProcessTerminationTimeout = null });
}
