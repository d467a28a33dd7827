
/*
 * Passes the process arguments to GameHost and returns its exit code.
 */
namespace Motorvale.Game;

public static class Program
{
    public static int Main(string[] args) => GameHost.RunCommandLine(args);
}
