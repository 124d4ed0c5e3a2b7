/*
 * Hands the command line to EmptyWindow.Run and exits with its result.
 */
namespace Risultato.Bench.Baseline;

public static class Program
{
    public static int Main(string[] args) => EmptyWindow.Run(args);
}
