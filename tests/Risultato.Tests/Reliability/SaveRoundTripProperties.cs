/*
 * Generates sets of records, serializes them with SaveFile.Serialize and loads the text back
 * through an in-memory file system, then compares every member. The generators build on each
 * other: texts and numbers make values, values make records, and records under distinct ids make a
 * file. Equality covers the number of members, their order, their keys and their values.
 */
using Risultato.Files;
using System.Text;
using CsCheck;
using Risultato.Engine;
using Risultato.Game.Save;

namespace Risultato.Tests.Reliability;

/// <summary>Whatever the game's owners put in their records comes back out of the file the same.</summary>
public sealed class SaveRoundTripProperties
{
    /// <summary>
    /// This constant and the File generator below hide the System.IO classes of the same names
    /// inside this class.
    /// </summary>
    private const string Path = "/data/save.json";

    /// <summary>Texts as the game writes them: no quote, backslash, control character or broken surrogate.</summary>
    private static readonly Gen<string> SafeText = Gen.Frequency(
        (3, Gen.Char.Where(c => c >= ' ' && c != '"' && c != '\\' && !char.IsSurrogate(c)).Array[0, 16].Select(a => new string(a))),
        (1, Gen.OneOf("", "Connesso", "Non connesso", "localizedText_it.json", "più già", "🎲 x 25")));

    /// <summary>
    /// One draw in five comes from the edges of the int range and around zero, which plain random
    /// integers would seldom hit.
    /// </summary>
    private static readonly Gen<int> AnyInt = Gen.Frequency(
        (4, Gen.Int),
        (1, Gen.OneOf(int.MinValue, int.MinValue + 1, -1, 0, 1, int.MaxValue - 1, int.MaxValue)));

    private static readonly Gen<SaveValue> Value = Gen.OneOf(
        AnyInt.Select(v => (SaveValue)v),
        Gen.Bool.Select(v => (SaveValue)v),
        SafeText.Select(v => (SaveValue)v),
        SafeText.Array[0, 5].Select(v => SaveValue.FromList(v)));

    private static readonly Gen<SaveRecord> Record = Gen.Select(SafeText, Value).Array[0, 8].Select(members =>
    {
        var record = new SaveRecord();
        // Keys can repeat, as the fixed texts are drawn often, so Set is also exercised with a key
        // that is already present.
        foreach (var (key, value) in members) record.Set(key, value);
        return record;
    });

    /// <summary>Records under distinct ids, as the store registers them.</summary>
    private static readonly Gen<(string id, SaveRecord record)[]> File = Gen.Select(SafeText, Record).Array[0, 5].Select(all =>
    {
        var seen = new HashSet<string>();
        var list = new List<(string, SaveRecord)>();
        // Keeps the first record for an id and drops later ones, because GetRecord could not
        // return both. Ids A, B, A give two records, A and B.
        foreach (var (id, record) in all)
            if (seen.Add(id)) list.Add((id, record));
        return list.ToArray();
    });

    [Fact]
    public void RecordsReadBackToTheSameValues()
    {
        File.Sample(records =>
        {
            string text = SaveFile.Serialize(records);
            var log = new MemoryLog();
            var file = SaveFiles.LoadAt(Path, log, new MemorySaveFileSystem(Path, new UTF8Encoding(false).GetBytes(text)));
            // An empty log shows that the text loaded normally, without a complaint that the
            // comparisons below might miss.
            Assert.Empty(log.Lines);
            foreach (var (id, record) in records)
            {
                var back = file.GetRecord(id);
                Assert.NotNull(back);
                Assert.Equal(record.Count, back.Count);
                int i = 0;
                foreach (var member in back)
                {
                    // Members are matched by position, so the file must keep the order of Entries;
                    // a reordering fails on the key.
                    var (key, value) = record.Entries[i++];
                    Assert.Equal(key, member.Key);
                    // The kind comes from the record that was written, and it selects the reader
                    // for the loaded member.
                    switch (value.Kind)
                    {
                        case SaveValueKind.Int: Assert.Equal(value.Int, SaveRead.Int(member.Value)); break;
                        case SaveValueKind.Bool: Assert.Equal(value.Bool, SaveRead.Bool(member.Value)); break;
                        case SaveValueKind.Text: Assert.Equal(value.Text, SaveRead.Text(member.Value)); break;
                        // The remaining kind is the text list, compared element by element and in
                        // order.
                        default: Assert.Equal(value.List, SaveRead.TextList(member.Value)); break;
                    }
                }
            }
        }, iter: 3_000);
    }
}
