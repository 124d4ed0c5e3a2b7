/*
 * Checks the timing of the confetti cycler: a request bursts one template from each of three
 * lists, bursts keep five seconds apart, and each is gone after about three. Most tests swap the
 * scene's effects for empty named templates, set Play, step once and read the live bursts by name.
 * The last test keeps the real effects and looks at their particles.
 */
using Risultato.Engine;
using Risultato.Game.Seams;
using Risultato.Game.Screens;

namespace Risultato.Tests.Popups;

public class ConfettiTests
{
    /// <summary>The real cycler with marker templates per list, run past its first 5 s so a request bursts at once.</summary>
    private static (PopupsRig rig, Confetti2Cycler cycler) Rig(int templatesPerList)
    {
        var rig = new PopupsRig();
        var cycler = rig.Host.Scene.Part<Confetti2Cycler>()!;
        Assert.Same(cycler, rig.Host.Scene.Game.Confetti);
        var lists = new[] { cycler.listOfEffects1, cycler.listOfEffects2, cycler.listOfEffects3 };
        for (int l = 0; l < 3; l++)
        {
            lists[l].Clear();
            // The name carries both positions: "Burst1_Layer3" is the second template of the third
            // list. The empty build action leaves nothing but the name to look at.
            for (int i = 0; i < templatesPerList; i++) lists[l].Add(new Template($"Burst{i}_Layer{l + 1}", _ => { }));
        }
        rig.Host.Advance(5.5f);
        return (rig, cycler);
    }

    /// <summary>
    /// Bursts are looked for among the siblings of the cycler's object. Sorting makes the result
    /// independent of the order in which they were created.
    /// </summary>
    private static List<string> Live(PopupsRig rig, Confetti2Cycler cycler)
    {
        var names = new List<string>();
        foreach (var c in cycler.GameObject.Parent!.Children)
            if (c.Name.StartsWith("Burst") && !c.IsDestroyed && c.ActiveSelf) names.Add(c.Name);
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    [Fact]
    public void OneTemplatePerListGivesOneBurstRemovedThreeSecondsLater()
    {
        var (rig, cycler) = Rig(1);
        using var _ = rig;
        cycler.Play = true;
        rig.Host.Step();
        Assert.Equal(new[] { "Burst0_Layer1", "Burst0_Layer2", "Burst0_Layer3" }, Live(rig, cycler));
        Assert.False(cycler.play);
        Assert.Equal(0, cycler.effectIndex);
        // At 2.9 s the burst must still be there and at 3.1 s it must be gone, which brackets the
        // three-second life.
        rig.Host.Advance(2.9f);
        Assert.Equal(3, Live(rig, cycler).Count);
        rig.Host.Advance(0.2f);
        Assert.Empty(Live(rig, cycler));
    }

    [Fact]
    public void ThreeTemplatesBurstFiveSecondsApartEachReplacingTheLast()
    {
        var (rig, cycler) = Rig(3);
        using var _ = rig;
        cycler.Play = true;
        rig.Host.Step();
        Assert.Equal(new[] { "Burst0_Layer1", "Burst0_Layer2", "Burst0_Layer3" }, Live(rig, cycler));
        rig.Host.Advance(4.9f);
        // This also holds for an empty list: it rules out an early second burst without requiring
        // the first to be still alive.
        Assert.All(Live(rig, cycler), n => Assert.StartsWith("Burst0", n));
        rig.Host.Advance(0.2f);
        Assert.Equal(new[] { "Burst1_Layer1", "Burst1_Layer2", "Burst1_Layer3" }, Live(rig, cycler));
        // The request stays set while templates remain and clears with the last one.
        Assert.True(cycler.play);
        rig.Host.Advance(5f);
        Assert.Equal(new[] { "Burst2_Layer1", "Burst2_Layer2", "Burst2_Layer3" }, Live(rig, cycler));
        Assert.False(cycler.play);
        rig.Host.Advance(3.1f);
        Assert.Empty(Live(rig, cycler));
    }

    [Fact]
    public void ARequestSoonAfterASequenceWaitsForTheSpacing()
    {
        var (rig, cycler) = Rig(1);
        using var _ = rig;
        cycler.Play = true;
        rig.Host.Step();
        double lastBurst = cycler.timeOfLastInstantiate;
        rig.Host.Advance(2f);
        cycler.Play = true;
        // 2 s and 2.9 s make 4.9 s since the last burst, just short of the spacing, so the request
        // is held, not dropped. The next 0.2 s passes the mark.
        rig.Host.Advance(2.9f);
        Assert.Empty(Live(rig, cycler));
        Assert.True(cycler.play);
        rig.Host.Advance(0.2f);
        Assert.Equal(3, Live(rig, cycler).Count);
        // The small margin above five seconds leaves room for the burst to land on a frame.
        Assert.InRange(cycler.timeOfLastInstantiate - lastBurst, 5.0, 5.02);
    }

    [Fact]
    public void TheSceneBurstsAreConfettiThatFlyUpAndFall()
    {
        using var rig = new PopupsRig();
        var cycler = rig.Host.Scene.Part<Confetti2Cycler>()!;
        Assert.Equal(3, cycler.listOfEffects1.Count);
        rig.Host.Advance(5f);
        cycler.Play = true;
        rig.Host.Step();
        var emitter = cycler.instantiatedEffect1!.GetComponent<ParticleEmitter>()!;
        Assert.True(emitter.IsAlive);
        Assert.True(emitter.ParticleCount > 20);
        rig.Host.Advance(1f);
        rig.Host.Render();
        Assert.True(emitter.Mesh.VertexCount > 0);
    }
}
