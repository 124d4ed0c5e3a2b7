using Risultato.Engine;
using Risultato.Game.Seams;

namespace Risultato.Game.Screens;

/// <summary>
/// The celebration: a short sequence of confetti bursts, each made of three layers built from the
/// templates at the same index of the three lists. Setting <see cref="play"/> starts a sequence; every
/// frame while it is set, a new burst replaces the previous one once <see cref="loopTimeLength"/>
/// seconds of game time have passed since the last burst (of any sequence), and after the last burst
/// the flag drops and that burst is removed 3 s later. Awake takes the global accessor.
/// </summary>
public sealed class Confetti2Cycler : Component, IConfetti, IUpdatable
{
    public const float LastBurstLifetime = 3f;
    private const string RemoveLastBurstInvoke = "RemoveLastBurst";

    public List<Template> listOfEffects1 = new();
    public List<Template> listOfEffects2 = new();
    public List<Template> listOfEffects3 = new();
    public float loopTimeLength = 5f;
    public bool play;

    public float timeOfLastInstantiate;
    public GameObject? instantiatedEffect1, instantiatedEffect2, instantiatedEffect3;
    public int effectIndex;
    private GameObject? lingering1, lingering2, lingering3;
    private Action? removeLastBurst;

    public bool Play { get => play; set => play = value; }

    void IUpdatable.Update()
    {
        if (!play) return;
        float now = (float)Scene.Clock.Time;
        if (now < timeOfLastInstantiate + loopTimeLength) return;
        if (listOfEffects1.Count == 0)
        {
            Scene.Log.Error("[Confetti2Cycler] there are no effects to play");
            play = false;
            return;
        }

        DestroyLive();
        instantiatedEffect1 = Instantiate(listOfEffects1, effectIndex);
        instantiatedEffect2 = Instantiate(listOfEffects2, effectIndex);
        instantiatedEffect3 = Instantiate(listOfEffects3, effectIndex);
        timeOfLastInstantiate = now;

        if (effectIndex < listOfEffects1.Count - 1)
        {
            effectIndex++;
            return;
        }
        play = false;
        effectIndex = 0;
        lingering1 = instantiatedEffect1;
        lingering2 = instantiatedEffect2;
        lingering3 = instantiatedEffect3;
        removeLastBurst ??= RemoveLastBurst;
        CancelInvoke(RemoveLastBurstInvoke);
        Invoke(RemoveLastBurstInvoke, LastBurstLifetime, removeLastBurst);
    }

    private GameObject? Instantiate(List<Template> templates, int index)
    {
        if (index >= templates.Count || templates[index] == null || GameObject.Parent == null) return null;
        var burst = templates[index].Instantiate(GameObject.Parent);
        burst.Transform.Position = Transform.Position;
        burst.Transform.LocalRotationZ = Transform.LocalRotationZ;
        burst.SetActive(true);
        return burst;
    }

    private void DestroyLive()
    {
        DestroyEffect(ref instantiatedEffect1);
        DestroyEffect(ref instantiatedEffect2);
        DestroyEffect(ref instantiatedEffect3);
    }

    private void RemoveLastBurst()
    {
        Forget(lingering1, ref instantiatedEffect1);
        Forget(lingering2, ref instantiatedEffect2);
        Forget(lingering3, ref instantiatedEffect3);
        DestroyEffect(ref lingering1);
        DestroyEffect(ref lingering2);
        DestroyEffect(ref lingering3);
    }

    private static void Forget(GameObject? lingering, ref GameObject? live)
    {
        if (lingering != null && live == lingering) live = null;
    }

    private static void DestroyEffect(ref GameObject? effect)
    {
        if (effect != null && !effect.IsDestroyed) effect.Destroy();
        effect = null;
    }
}
