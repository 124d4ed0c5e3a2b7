using SharpFuzz;

namespace Risultato.Fuzz;

/// <summary>
/// AFL entry point: one target per run, picked by the first argument. Every target feeds the
/// fuzzer's bytes to a reader of the game the way the game itself would; any exception that
/// escapes is a fault the game would have shown the player, so AFL records it as a crash.
/// `--once FILE` runs a single input without AFL, to replay a crash by hand.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Targets.TryGet(args[0], out var target))
        {
            Console.Error.WriteLine("usage: Risultato.Fuzz level|save|evaluator|language [--once FILE]");
            return 2;
        }
        if (args.Length >= 3 && args[1] == "--once")
        {
            target(File.ReadAllBytes(args[2]));
            Console.WriteLine("ok");
            return 0;
        }
        Fuzzer.OutOfProcess.Run(stream => target(ReadAll(stream)));
        return 0;
    }

    private static byte[] ReadAll(Stream stream)
    {
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return buffer.ToArray();
    }
}
