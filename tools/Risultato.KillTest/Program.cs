namespace Risultato.KillTest;

/// <summary>
/// Proves that the game's save writes survive being killed at any instant.
///   child --dir DIR --kind KIND      writes in a tight loop, printing each finished write's number
///   parent --kills N --dir DIR [--kind KIND] [--seed S]
///                                    starts the child, SIGKILLs it after 5-60 ms, checks the files, N times
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = Options.Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine("usage: Risultato.KillTest child --dir DIR --kind " + WriterKinds.Names);
            Console.Error.WriteLine("       Risultato.KillTest parent --kills N --dir DIR [--kind " + WriterKinds.Names + "] [--seed S]");
            return 2;
        }
        if (options.Mode == "child")
            return Child.Run(options);
        var summary = Parent.Run(options, Console.Out);
        return summary.Failures == 0 ? 0 : 1;
    }
}
