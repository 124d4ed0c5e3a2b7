using System.Text;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Save;

namespace Risultato.Fuzz;

/// <summary>The fuzz targets. Each takes raw bytes and must never let an exception out.</summary>
public static class Targets
{
    private static readonly ILog Log = new NullLog();

    public static bool TryGet(string name, out Action<byte[]> target)
    {
        target = name switch
        {
            "level" => Level,
            "save" => Save,
            "evaluator" => Evaluator,
            "language" => Language,
            _ => null!,
        };
        return target != null;
    }

    /// <summary>A level file as shipped: decoded as UTF-8, parsed lazily, every quiz's tokens evaluated.</summary>
    public static void Level(byte[] data)
    {
        string text = Decode(data, Encoding.UTF8);
        var level = new LevelData(text, "fuzz.json", Log);
        foreach (var quiz in level.Quiz)
        {
            _ = quiz.Hints.Count;
            var tokens = new List<string>(quiz.numbers.Split(' '));
            tokens.AddRange(quiz.operatori.Split(' '));
            Risultato.Rulebook.Evaluator.Evaluate(tokens, out _);
            Rules.BasePoints(1, quiz.numbers);
        }
        _ = level.OwnQuiz;
    }

    /// <summary>A save file: loaded, then every record and member read the way the game's owners read them.</summary>
    public static void Save(byte[] data)
    {
        // The save held in memory, so a fuzz run never touches the disk.
        var files = new Risultato.Game.Seams.MemoryDataFileStore();
        files.Write(SaveFile.FileName, Decode(data, System.Text.Encoding.UTF8));
        var file = SaveFile.Load(files, Log);
        SaveProbe.ReadAll(file);
    }

    /// <summary>One token per line, as the wheel hands them over, through the fold and the text rewriters.</summary>
    public static void Evaluator(byte[] data)
    {
        string text = Decode(data, Encoding.UTF8);
        var tokens = text.Split('\n');
        Risultato.Rulebook.Evaluator.Evaluate(tokens, out _);
        foreach (var token in tokens)
        {
            Risultato.Rulebook.Evaluator.IsValidToken(token);
            Risultato.Rulebook.Evaluator.CheckNumberOperation(token);
        }
    }

    public static void Language(byte[] data) => LanguageProbe.Read(data, Log);

    /// <summary>The same decoding as File.ReadAllText: byte-order marks honoured, bad bytes replaced.</summary>
    public static string Decode(byte[] data, Encoding encoding)
    {
        using var reader = new StreamReader(new MemoryStream(data), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
