/*
 * Feeds random bytes and damaged copies of real files to the level, save, leaderboard, profile and
 * outbox readers, where an escaping exception fails the sample. AnyBytes builds the input for each
 * test. Level and save samples stay in memory, through Decode and MemorySaveFileSystem; the others
 * write real files into a temporary directory that a finally block removes. Apart from the level
 * test, each sample also stores something new after loading, since a reader that survives damage
 * must leave an object that still works.
 */
using Risultato.Files;
using System.Text;
using CsCheck;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Save;
using Risultato.Game.Services;

namespace Risultato.Tests.Reliability;

/// <summary>
/// Any bytes at all, handed to the game's file readers, never throw out of them: a damaged
/// install or save costs the player at most that file, never the game.
/// </summary>
public sealed class ReaderRobustnessProperties
{
    private const string SavePath = "/data/save.json";

    /// <summary>
    /// Read once when the type initializes, so a missing level file fails every test in this class,
    /// not just the level one.
    /// </summary>
    internal static readonly byte[] RealLevel = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "levels", "medio_calcolo_misto.json"));

    /// <summary>
    /// Holds the four record ids that SaveLoaderNeverThrows looks up; an id missing here would be
    /// reached only by chance.
    /// </summary>
    internal static readonly byte[] RealSave = Encoding.UTF8.GetBytes(
        "{\"save\":{\"game_points\":1234,\"num_levels_till_ad_shown\":-2,\"preview_result\":false,\"coins\":87,\"indexLevelSfida60\":3," +
        "\"last_completed_level_number\":42},\"language\":{\"language\":\"localizedText_it.json\"},\"game_services\":{\"connesso\":\"Connesso\"}," +
        "\"sound_manager\":{\"is_music_on\":true,\"is_sound_effects_on\":false}}");

    /// <summary>Bytes that are JSON-shaped often enough to get past the parser's first character.</summary>
    private static readonly Gen<byte> JsonishByte = Gen.Frequency(
        (3, Gen.Byte),
        (5, Gen.Char["{}[]\":,0123456789.-e truefalsnl\\u"].Select(c => (byte)c)));

    /// <summary>A real file with a handful of bytes overwritten, inserted or cut: the damage a disk or an editor does.</summary>
    private static Gen<byte[]> Damaged(byte[] original) =>
        Gen.Select(Gen.Int[0, 2], Gen.Int[0, original.Length - 1], JsonishByte).Array[1, 8].Select(edits =>
        {
            // The edits go to a copy, because the original array is shared by all samples.
            var bytes = new List<byte>(original);
            foreach (var (op, at, b) in edits)
            {
                // Positions are drawn against the original length, but an earlier cut may have
                // shortened the list. With 10 bytes cut at 4, a later edit at 7 lands on index 3.
                int i = Math.Min(at, bytes.Count - 1);
                // A cut at position 0 empties the list and makes i -1, so the remaining edits are
                // dropped and the sample is an empty file.
                if (i < 0) break;
                if (op == 0) bytes[i] = b;
                else if (op == 1) bytes.Insert(i, b);
                else bytes.RemoveRange(i, bytes.Count - i); // truncated
            }
            return bytes.ToArray();
        });

    /// <summary>
    /// Out of six samples, about two are JSON-like noise, one is raw noise and three are damaged
    /// real files, which get deepest into a reader. Both noise arrays may have length 0, so the
    /// empty file is covered.
    /// </summary>
    private static Gen<byte[]> AnyBytes(byte[] realFile) => Gen.Frequency(
        (2, JsonishByte.Array[0, 300]),
        (1, Gen.Byte.Array[0, 100]),
        (3, Damaged(realFile)));

    [Fact]
    public void LevelFileReaderNeverThrows()
    {
        AnyBytes(RealLevel).Sample(bytes =>
        {
            var level = new LevelData(Decode(bytes), "fuzzed.json", new NullLog());
            // Quizzes that survive the damage can carry odd tokens, so the evaluator has to cope
            // with them without throwing as well.
            foreach (var quiz in level.Quiz)
                Evaluator.Evaluate(quiz.numbers.Split(' '));
            // The flag must be true even for unreadable text, so it cannot be used to tell a good
            // level file from a damaged one.
            Assert.True(level.isLoaded);
        }, iter: 5_000);
    }

    [Fact]
    public void SaveLoaderNeverThrows()
    {
        AnyBytes(RealSave).Sample(bytes =>
        {
            // Samples may run in parallel here, so each gets its own file system and none sees
            // another's write.
            var fs = new MemorySaveFileSystem(SavePath, bytes);
            var file = SaveFiles.LoadAt(SavePath, new NullLog(), fs);
            foreach (var id in new[] { "save", "language", "game_services", "sound_manager" })
            {
                var record = file.GetRecord(id);
                // A record lost to the damage is an accepted result; only an exception is a
                // failure.
                if (record == null) continue;
                foreach (var member in record)
                {
                    // Each member goes through all four readers whatever it holds, so three or
                    // more of these calls usually meet the wrong type and must still return.
                    SaveRead.Int(member.Value);
                    SaveRead.Bool(member.Value);
                    SaveRead.Text(member.Value);
                    SaveRead.TextList(member.Value);
                }
            }
            // whatever was found, the next write goes through
            Assert.True(file.Write("{}"));
        }, iter: 5_000);
    }

    [Fact]
    public void LeaderboardAndProfileLoadersNeverThrow()
    {
        string dir = Path.Combine(Path.GetTempPath(), "risultato-board-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var realBoard = Encoding.UTF8.GetBytes("{\"best\":[{\"name\":\"Ada\",\"score\":120,\"utc\":\"2030-01-01T00:00:00Z\"}]," +
                "\"submissions\":[{\"name\":\"Ada\",\"score\":120,\"utc\":\"2030-01-01T00:00:00Z\"}]}");
            var realProfile = Encoding.UTF8.GetBytes("{\"current\":\"Ada\",\"last\":\"Ada\",\"profiles\":[\"Ada\",\"Bo\"]}");
            // One thread only, because every sample overwrites the same two file names in one
            // directory.
            Gen.Select(AnyBytes(realBoard), AnyBytes(realProfile)).Sample((board, profile) =>
            {
                File.WriteAllBytes(Path.Combine(dir, LocalLeaderboard.FileName), board);
                File.WriteAllBytes(Path.Combine(dir, PlayerProfile.FileName), profile);
                var log = new NullLog();
                var loadedBoard = LocalLeaderboard.Load(new DirectoryDataFileStore(dir, log), log);
                // Called only to show that ranking the surviving entries does not throw; the
                // result is not checked.
                loadedBoard.Ranked();
                Assert.True(loadedBoard.Submit("Ada", 130, new DateTime(2030, 1, 2, 0, 0, 0, DateTimeKind.Utc)));
                var loadedProfile = PlayerProfile.Load(new DirectoryDataFileStore(dir, log), log);
                // A damaged name must not leak out of the loader: the current player is either a
                // valid name or the empty string.
                Assert.True(PlayerProfile.IsValidName(loadedProfile.Current) || loadedProfile.Current == "");
                Assert.True(loadedProfile.SignIn("Bo"));
            }, iter: 1_000, threads: 1);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void OutboxLoaderNeverThrows()
    {
        string dir = Path.Combine(Path.GetTempPath(), "risultato-outbox-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            const string Item = "{\"submissionId\":\"b2\",\"server\":\"http://127.0.0.1:1\",\"name\":\"Ann\",\"board\":\"completion\",\"level\":2,\"answer\":[\"1\",\"+\",\"1\"]}";
            // The first line is a whole outbox holding a1; the lines after it add b2, acknowledge
            // a1 and drop b2. Damage can therefore hit the opening object or any kind of appended
            // line.
            var realOutbox = Encoding.UTF8.GetBytes("{\"items\":[" + Item.Replace("b2", "a1") + "],\"levels\":{\"http://127.0.0.1:1 Ann\":2},\"sentLevels\":{}}" +
                "\n{\"add\":" + Item + "}\n{\"ack\":\"a1\"}\n{\"drop\":\"b2\"}");
            AnyBytes(realOutbox).Sample(bytes =>
            {
                File.WriteAllBytes(Path.Combine(dir, Risultato.Game.Services.Online.Outbox.FileName), bytes);
                // Clears files with this name pattern left by earlier samples, so they do not pile
                // up over the run.
                foreach (var kept in Directory.GetFiles(dir, "outbox.corrupt-*")) File.Delete(kept);
                var log = new NullLog();
                var outbox = new Risultato.Game.Services.Online.Outbox(new DirectoryDataFileStore(dir, log), log);
                Assert.True(outbox.AddCompletion("http://127.0.0.1:1", "Ann", 9, ["4", "+", "5"], 3, false));
                // A second outbox on the same directory proves the new entry reached the disk and
                // can be read past the damage. The undamaged text only has level 2, so level 9
                // marks the entry just added.
                Assert.Contains(new Risultato.Game.Services.Online.Outbox(new DirectoryDataFileStore(dir, log), log).Queued(), q => q.Level == 9);
            }, iter: 1_000, threads: 1);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>What File.ReadAllText makes of the bytes.</summary>
    internal static string Decode(byte[] bytes)
    {
        // Invalid UTF-8 becomes replacement characters instead of an exception, so any byte array
        // reaches the parser as text.
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
