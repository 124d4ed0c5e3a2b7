
/*
 * Passes the arguments and console streams to LevelForgeCommands.Run and returns its exit code.
 */
namespace Risultato.LevelForge;

public static class Program
{
    public static int Main(string[] args) => LevelForgeCommands.Run(args, Console.Out, Console.Error);
}
