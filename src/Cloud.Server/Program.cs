/*
 * Passes the arguments to CloudCommandLine; the invoked command's result becomes the exit code.
 */
namespace PairMint.Cloud.Server;

public static class Program
{
    public static Task<int> Main(string[] args) => CloudCommandLine.Build().Parse(args).InvokeAsync();
}
