namespace Risultato.KillTest;

/// <summary>
/// The victim: resumes from whatever the directory holds, then writes forever, printing each
/// write's sequence number only after the write has returned. It never exits on its own.
/// </summary>
public static class Child
{
    public static int Run(Options options)
    {
        WriterKinds.TryGet(options.Kind, out var kind);
        Directory.CreateDirectory(options.Dir);
        using var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        for (long n = kind.Resume(options.Dir) + 1; ; n++)
        {
            kind.Write(options.Dir, n);
            stdout.WriteLine(n);
        }
    }
}
