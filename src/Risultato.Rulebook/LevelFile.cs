using System.Text.Json;

namespace Risultato.Rulebook;

/// <summary>
/// The one reader of level files: the game's levels, the level tool's validator and the fuzz targets all
/// read through it. A file is an object whose "quiz" member is an array of quiz objects (see
/// <see cref="QuizData(JsonElement)"/> for how each is read); without a "quiz" member it simply holds no
/// levels. A file that is not valid JSON, whose root is not an object, whose "quiz" is not an array, or
/// whose texts hold broken surrogate escapes is unusable as a whole: the reader says why instead of
/// handing back part of it.
/// </summary>
public static class LevelFile
{
    /// <summary>Every quiz of the file, in file order; or null, with <paramref name="error"/> saying why the file is unusable.</summary>
    public static List<QuizData>? Read(string text, out string error)
    {
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return Unusable("the root is not a JSON object", out error);
            if (!root.TryGetProperty("quiz", out var list))
                return new List<QuizData>();
            if (list.ValueKind != JsonValueKind.Array)
                return Unusable("its \"quiz\" member is not an array", out error);
            var quizzes = new List<QuizData>(list.GetArrayLength());
            foreach (var item in list.EnumerateArray())
                quizzes.Add(new QuizData(item));
            return quizzes;
        }
        catch (JsonException e)
        {
            return Unusable("not valid JSON: " + e.Message, out error);
        }
        catch (InvalidOperationException e)
        {
            // A "\ud800" escape is valid JSON but no text: the reader refuses it only when a name or
            // value holding it is read, so a file can get this far before it turns out unusable.
            return Unusable("it holds text that is not valid Unicode: " + e.Message, out error);
        }
    }

    private static List<QuizData>? Unusable(string why, out string error)
    {
        error = why;
        return null;
    }
}
