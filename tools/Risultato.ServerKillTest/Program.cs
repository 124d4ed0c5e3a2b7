/*
 * Runs one kill test; unparsable options print the usage and return 2.
 */
using Risultato.ServerKillTest;

Options o;
try { o = Options.Parse(args); }
catch (ArgumentException e) { Console.Error.WriteLine(e.Message); Console.Error.WriteLine(Options.Usage); return 2; }
return await new KillRun(o, Console.Out).RunAsync();
