/*
 * Turns the arguments into a mode plus option and value pairs, or into null, on which Program
 * prints the usage and exits with 2.
 */
namespace Risultato.KillTest;

/// <summary>The command line of both halves of the harness.</summary>
public sealed class Options
{
    public string Mode = "";
    public string Dir = "";
    public string Kind = "save";
    public int Kills = 100;
    /// <summary>
    /// Differs from run to run unless --seed is given; Parent prints it, so the same kill delays
    /// can be drawn again.
    /// </summary>
    public int Seed = Environment.TickCount;
    /// <summary>The program the parent starts as the child; by default this very assembly.</summary>
    public string ChildAssembly = typeof(Options).Assembly.Location;

    public static Options? Parse(string[] args)
    {
        if (args.Length == 0 || (args[0] != "child" && args[0] != "parent"))
            return null;
        var o = new Options { Mode = args[0] };
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            string value = args[i + 1];
            switch (args[i])
            {
                case "--dir": o.Dir = value; break;
                case "--kind": o.Kind = value; break;
                // A failed guard falls through to default, so "--kills 0" or "--seed x" rejects
                // the whole command line.
                case "--kills" when int.TryParse(value, out int n) && n > 0: o.Kills = n; break;
                case "--seed" when int.TryParse(value, out int s): o.Seed = s; break;
                default: return null;
            }
        }
        // A directory is required in both modes, and the kind must be one that WriterKinds knows.
        if (o.Dir.Length == 0 || !WriterKinds.TryGet(o.Kind, out _))
            return null;
        return o;
    }
}
