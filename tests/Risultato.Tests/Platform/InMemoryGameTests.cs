using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.Json.Nodes;
using Risultato.Engine;
using Risultato.Game.Launch;
using Risultato.Game.Seams;
using Risultato.Game.SceneSetup;
using Risultato.Tests.L10n;

namespace Risultato.Tests.Platform;

/// <summary>
/// The whole game on files held in memory, as a front end without a disk would run it: levels, a timed run and
/// a daily puzzle played to the end, and every file the game keeps found in the store it was handed. Nothing
/// goes around the store: its files are named inside /dev/null, where no file can be opened or made, the host
/// names no folder, and the game's assembly names no file-system call at all.
/// </summary>
public sealed class InMemoryGameTests
{
    /// <summary>The player's files in memory, named where a real file can never be: any access beside the store fails and is logged.</summary>
    private sealed class NowhereStore : IDataFileStore
    {
        public readonly MemoryDataFileStore Held = new();
        public readonly List<string> Written = new();

        public string Location => "/dev/null/risultato";
        public string PathOf(string name) => Location + "/" + name;
        public DataFileText Read(string name) => Held.Read(name);

        public bool Write(string name, string content)
        {
            Written.Add(name);
            return Held.Write(name, content);
        }

        public bool WritePrivate(string name, string content)
        {
            Written.Add(name);
            return Held.WritePrivate(name, content);
        }

        public DataFileStamp? StampOf(string name) => Held.StampOf(name);
        public string? KeepAside(string name, string why) => Held.KeepAside(name, why);
    }

    private static MemoryAssetSource ShippedInMemory()
    {
        // Read once before the game starts, as a package would be: the game itself only ever asks the source.
        string root = HeadlessHost.DefaultAssetDirectory();
        var files = new Dictionary<string, byte[]>();
        foreach (string file in Directory.GetFiles(root, "*.json", SearchOption.AllDirectories))
            files[Path.GetRelativePath(root, file).Replace('\\', '/')] = File.ReadAllBytes(file);
        return new MemoryAssetSource(files);
    }

    private static void Play(IAssetSource assets, IDataFileStore files, GameLaunchOptions options)
    {
        using var host = new HeadlessHost(s => GameSceneFactory.Build(s, LocalFrontEnd.For(assets, files) with { Art = SharedArt.Library, Sounds = SharedArt.Sounds }, options),
            new HeadlessOptions { NoFolders = true, DeviceLanguage = "en" });
        var player = SceneProbe.All<AutoPlayer>(host.Scene).Single();
        Assert.True(host.RunUntil(() => player.Finished, 900f), "the autoplay did not finish");
        Assert.Null(player.Problem);
        Assert.Empty(host.Log.Errors);
        Assert.DoesNotContain(host.Log.Warnings, l => l.Contains("/dev/null", StringComparison.Ordinal));
    }

    [Fact]
    public void LevelsATimedRunAndADailyPuzzlePlayOnFilesHeldInMemory()
    {
        var assets = ShippedInMemory();
        var files = new NowhereStore();

        Play(assets, files, new GameLaunchOptions { Autoplay = 2, NoAds = true });
        Play(assets, files, new GameLaunchOptions { Autoplay = 3, Challenge = 0, NoAds = true });
        Play(assets, files, new GameLaunchOptions { Autoplay = 5, Open = GameLaunchOptions.DailyTarget, NoAds = true });

        var save = JsonNode.Parse(files.Held.TextOf("save.json")!)!.AsObject();
        Assert.Equal(2, (int)save["save"]!["last_completed_level_number"]!);
        Assert.Equal(2, save["history"]!["levels"]!.AsArray().Count);
        Assert.Single(save["history"]!["runs"]!.AsArray());
        Assert.Single(save["daily"]!["results"]!.AsArray());
        Assert.Contains("save.json", files.Written);
    }

    /// <summary>The file-system types and members the game may not name: its files go through the stores it is handed.</summary>
    private static readonly string[] FileSystemTypes =
        { "File", "Directory", "FileStream", "FileInfo", "DirectoryInfo", "FileSystemInfo", "FileStreamOptions", "DriveInfo", "FileSystemWatcher" };

    [Fact]
    public void TheGamesAssemblyNamesNoFileSystemCallAndNoNativeOne()
    {
        using var stream = File.OpenRead(typeof(GameContext).Assembly.Location);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        var named = new List<string>();
        foreach (var handle in md.TypeReferences)
        {
            var type = md.GetTypeReference(handle);
            string ns = md.GetString(type.Namespace), name = md.GetString(type.Name);
            if (ns == "System.IO" && FileSystemTypes.Contains(name)) named.Add(ns + "." + name);
        }
        foreach (var handle in md.MemberReferences)
        {
            var member = md.GetMemberReference(handle);
            if (member.Parent.Kind != HandleKind.TypeReference) continue;
            var type = md.GetTypeReference((TypeReferenceHandle)member.Parent);
            string name = md.GetString(member.Name);
            if (md.GetString(type.Name) == "AppContext" && name == "get_BaseDirectory") named.Add("AppContext.BaseDirectory");
            if (md.GetString(type.Name) == "Environment" && name is "GetFolderPath" or "get_CurrentDirectory") named.Add("Environment." + name);
        }
        foreach (var handle in md.MethodDefinitions)
        {
            var method = md.GetMethodDefinition(handle);
            if ((method.Attributes & System.Reflection.MethodAttributes.PinvokeImpl) != 0) named.Add("a native call: " + md.GetString(method.Name));
        }
        Assert.Empty(named);
    }
}
