/*
 * Times the saving of one fixed set of records in two parts. Setup makes a folder for the run and
 * fills the list; Serialize then measures the text alone, and Write the whole path to disk. Both
 * read the same list and leave it unchanged, so their results can be set side by side.
 */
using BenchmarkDotNet.Attributes;
using Risultato.Engine;
using Risultato.Game.Save;

using Risultato.Files;

namespace Risultato.Bench.Micro;

/// <summary>The save store's write on pause: serialise every record, write durably, rename over the old file.</summary>
[MemoryDiagnoser]
public class SaveBench
{
    private string dir = "";
    private SaveFile file = null!;
    private readonly List<(string id, SaveRecord record)> records = new();

    [GlobalSetup]
    public void Setup()
    {
        // The random name gives each run its own folder, so Cleanup can delete it recursively
        // without touching another run's files.
        dir = Path.Combine(Path.GetTempPath(), "risultato-bench-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        file = SaveFiles.At(Path.Combine(dir, SaveFile.FileName), new NullLog());
        records.Add(("save", ShippedContent.TypicalSaveRecord()));
        var language = new SaveRecord();
        language.Set("language", "localizedText_it.json");
        records.Add(("language", language));
        var services = new SaveRecord();
        services.Set("connesso", "Connesso");
        records.Add(("game_services", services));
        var sound = new SaveRecord();
        sound.Set("is_music_on", true);
        sound.Set("is_sound_effects_on", true);
        records.Add(("sound_manager", sound));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // A folder that can't be removed because of an I/O error is left behind rather than
        // failing the run.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public string Serialize() => SaveFile.Serialize(records);

    [Benchmark]
    public bool Write() => file.Write(records);
}
