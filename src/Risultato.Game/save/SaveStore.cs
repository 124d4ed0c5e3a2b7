using System.Text.Json.Nodes;
using Risultato.Engine;
using Risultato.Game.Seams;

namespace Risultato.Game.Save;

/// <summary>
/// The save store component: the registry of saveable records and the owner of the one save file.
/// Lifecycle: in Awake it becomes the store every component reaches through its scene's game context,
/// so it must wake before any saveable (the scene adds it first). The file is read on the first
/// <see cref="GetRecord"/> and kept in memory; it is written on pause, on shutdown and whenever the
/// game asks through <see cref="Write"/>. Records are written in registration order, so a record
/// whose id nobody registers this run is dropped at the next write.
/// </summary>
public sealed class SaveStore : Component, ISaveStore
{
    /// <summary>Where the file lives; null for the scene's data-file store. Tests put another here before the object wakes.</summary>
    public IDataFileStore? files;

    private readonly List<ISaveable> saveables = new();
    private SaveFile? file;
    private bool refusalTold;

    /// <summary>The last write was refused (the data folder would not take the file); the game plays on unsaved.</summary>
    public bool LastWriteRefused { get; private set; }

    public IReadOnlyList<ISaveable> Saveables => saveables;

    public string FilePath => File.Path;

    private SaveFile File => file ??= new SaveFile(files ?? Scene.Game.Files, Scene.Log);

    public void Register(ISaveable saveable)
    {
        if (saveables.Contains(saveable)) return;
        for (int i = 0; i < saveables.Count; i++)
        {
            if (saveables[i].SaveId == saveable.SaveId)
            {
                Scene.Log.Warning($"[SaveStore] two records claim the id \"{saveable.SaveId}\"; only the first is saved");
                return;
            }
        }
        saveables.Add(saveable);
    }

    public JsonObject? GetRecord(string saveId) => File.GetRecord(saveId);

    public void Write()
    {
        var records = new List<(string id, SaveRecord record)>(saveables.Count);
        foreach (var saveable in saveables)
        {
            try
            {
                // A record with nothing to keep is left out, so a file keeps its shape until there is.
                var record = saveable.Save();
                if (record.Count > 0) records.Add((saveable.SaveId, record));
            }
            catch (Exception e)
            {
                // One broken record must not cost the player the others.
                Scene.Log.Error($"[SaveStore] the record \"{saveable.SaveId}\" could not be built: {e.Message}");
            }
        }
        // The file has to have been read before it is replaced, or a damaged file would be
        // overwritten instead of kept aside.
        File.Load();
        LastWriteRefused = !File.Write(records);
        // The log has the reason; the player hears it once a run, in plain words, the first time it happens
        // (in the game's own scene: a test's small scene has no bar to say it on).
        if (LastWriteRefused && !refusalTold && !IsDestroyed && GameObject.ActiveInHierarchy && Scene.Game.IsSealed)
        {
            refusalTold = true;
            Scene.Game.Notice.Show(Scene.Game.Localization.GetLocalizedValue("salvataggio rifiutato"), LongNoticeSeconds);
        }
    }

    /// <summary>How long the word about an unsaved game stays: long enough to read twice.</summary>
    public const float LongNoticeSeconds = 7f;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Write();
    }

    protected override void OnDestroy()
    {
        Write();
        base.OnDestroy();
    }
}
