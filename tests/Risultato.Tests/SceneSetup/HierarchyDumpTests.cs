using System.Runtime.CompilerServices;
using System.Text;
using Risultato.Engine;
using Risultato.Game.Launch;
using Risultato.Game.Seams;
using Risultato.Game.SceneSetup;
using Risultato.Game.Services.Online;

namespace Risultato.Tests.SceneSetup;

// The whole scene, for every launch option that changes it, written as text: every object's name in
// hierarchy order, its active flag and its components' types, once right after the build (every Awake
// has run) and once a second later (every Start has run and the launch options have acted). The texts
// are kept beside this file; a change to the scene's shape shows up as a difference here.
//
// A change that alters the scene on purpose rewrites them: run this class with RISULTATO_UPDATE_HIERARCHY=1
// and commit the files with the change.
public class HierarchyDumpTests
{
    private const string UpdateVariable = "RISULTATO_UPDATE_HIERARCHY";

    public static TheoryData<string> Cases()
    {
        var data = new TheoryData<string>();
        foreach (var name in Launches().Keys) data.Add(name);
        return data;
    }

    /// <summary>Each case: the platform (the window's online one unless it says local) and the launch options.</summary>
    private static Dictionary<string, (bool Local, GameLaunchOptions Options)> Launches()
    {
        var cases = new Dictionary<string, (bool, GameLaunchOptions)>
        {
            ["default"] = (false, new GameLaunchOptions()),
            ["local-platform"] = (true, new GameLaunchOptions()),
            ["lang-it"] = (false, new GameLaunchOptions { Lang = "it" }),
            ["no-ads"] = (false, new GameLaunchOptions { NoAds = true }),
            ["challenge-0"] = (false, new GameLaunchOptions { Challenge = 0 }),
            ["autoplay-2"] = (false, new GameLaunchOptions { Autoplay = 2 }),
            ["autoplay-2-challenge-1"] = (false, new GameLaunchOptions { Autoplay = 2, Challenge = 1 }),
            ["autoplay-1-daily"] = (false, new GameLaunchOptions { Autoplay = 1, Open = GameLaunchOptions.DailyTarget }),
            ["start-level-1"] = (false, new GameLaunchOptions { StartLevel = 1 }),
            ["sign-in"] = (false, new GameLaunchOptions { SignIn = "Ada" }),
            ["open-daily"] = (false, new GameLaunchOptions { Open = GameLaunchOptions.DailyTarget }),
        };
        foreach (var id in ScreenId.All)
            cases["open-" + id.Text] = (false, new GameLaunchOptions { Open = id.Text });
        foreach (var id in PopupId.All)
            cases["open-popup-" + id.Text] = (false, new GameLaunchOptions { Open = GameLaunchOptions.PopupPrefix + id.Text });
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheSceneKeepsItsShape(string name)
    {
        var (local, options) = Launches()[name];
        options = new GameLaunchOptions
        {
            Lang = options.Lang,
            Challenge = options.Challenge,
            Autoplay = options.Autoplay,
            StartLevel = options.StartLevel,
            NoAds = options.NoAds,
            Open = options.Open,
            SignIn = options.SignIn,
            Server = options.Server ?? "",
            Seed = 7,
        };
        using var host = new HeadlessHost(s => GameSceneFactory.Build(s, local ? LocalGame.OnHostFolders(s) : OnlineFrontEnd.With(LocalGame.OnHostFolders(s)), options));
        var text = new StringBuilder();
        text.Append("# built\n");
        Dump(host.Scene, text);
        host.Advance(1f);
        text.Append("# after one second\n");
        Dump(host.Scene, text);

        string path = GoldenPath(name);
        string actual = text.ToString();
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, actual);
            return;
        }
        Assert.True(File.Exists(path), $"no recorded hierarchy at {path}: run with {UpdateVariable}=1 to record it");
        string expected = File.ReadAllText(path).ReplaceLineEndings("\n");
        if (expected != actual)
            Assert.Fail($"the scene's hierarchy for '{name}' differs from {path} at {FirstDifference(expected, actual)}; "
                + $"if the change is meant, run this test class with {UpdateVariable}=1 and commit the file");
    }

    private static void Dump(Scene scene, StringBuilder text)
    {
        foreach (var root in scene.RootObjects) Dump(root, 0, text);
    }

    private static void Dump(GameObject go, int depth, StringBuilder text)
    {
        text.Append(' ', depth * 2).Append(go.Name).Append(go.ActiveSelf ? " [on]" : " [off]");
        for (int i = 0; i < go.Components.Count; i++)
            text.Append(i == 0 ? " : " : ", ").Append(go.Components[i].GetType().Name);
        text.Append('\n');
        foreach (var child in go.Children) Dump(child, depth + 1, text);
    }

    private static string FirstDifference(string expected, string actual)
    {
        var e = expected.Split('\n');
        var a = actual.Split('\n');
        for (int i = 0; i < Math.Max(e.Length, a.Length); i++)
        {
            string el = i < e.Length ? e[i] : "(end)", al = i < a.Length ? a[i] : "(end)";
            if (el != al) return $"line {i + 1}: expected \"{el.Trim()}\", got \"{al.Trim()}\"";
        }
        return "(none)";
    }

    private static string GoldenPath(string name, [CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "Hierarchy", name + ".txt");
}
