using System.Numerics;
using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// Builds the course: 15 layers at the start, then one more at the next slot whenever a layer reaches
/// the spawner's area. Slot k stands at height 1.5 × k; its template comes from the slot number and a draw.
/// </summary>
public sealed class LayersSpawn : Behaviour
{
    public const float SlotHeight = 1.5f;

    public static int amount;

    public int n;

    // Two of each layer are made ahead: a run may first need one of the rare layers, or a second of it, far up
    // the course, and copying it there would be the only thing a run's climb makes.
    private const int LayersReady = 2;

    protected override void OnFirstFrame()
    {
        StartSequence(MakeLayersReady());
        amount = 0;
        while (amount < 15)
        {
            var r = Engine.Random.Range(-7, 15);
            Place(r < 0 ? 0 : r, amount);
            amount++;
        }
    }

    protected override void OnContactBegin(Collider other)
    {
        if (other.GameObject.CompareTag("Layer"))
            Spawn();
    }

    /// <summary>
    /// One layer's copies a frame, from the frame after the first: the first picture of the menu does not
    /// wait for them, and once made they are kept from scene to scene.
    /// </summary>
    private IEnumerator<Wait> MakeLayersReady()
    {
        var scene = Engine.Current.Scene;
        foreach (var layer in Data.layers)
        {
            yield return Wait.NextFrame;
            scene.KeepReady(layer, LayersReady);
        }
        if (Data.highscoreLine is { } line)
            scene.KeepReady(line, 1);
    }

    /// <summary>Appends one layer at the next free slot.</summary>
    public void Spawn()
    {
        var s = amount;
        Place(ChooseTemplate(s), s);
        amount = s + 1;
    }

    /// <summary>The first rule that fits the slot decides; the rare rules come first.</summary>
    public int ChooseTemplate(int s)
    {
        var random = Engine.Random;
        if (s % 40 == 0)
            return random.Range(17, 20);
        if (s % 15 == 0)
            return random.Range(8, 11);
        if (s % 10 == 0)
        {
            n = random.Range(1, 7);
            return n <= 3 ? 0 : n;
        }
        if (s % 5 == 0)
        {
            n = random.Range(10, 15);
            return n <= 11 ? 0 : n;
        }
        n = random.Range(-3, 4);
        return n < 0 ? 0 : n;
    }

    /// <summary>The best-score line, 16 units above the next slot to be filled.</summary>
    public static void SpawnHighscoreLine()
    {
        if (Data.highscoreLine is not { } template)
            return;
        Engine.Current.Scene.Instantiate(template, new Vector3(0f, SlotHeight * amount + 16f, 0f), template.Transform.Rotation);
    }

    private static void Place(int index, int slot)
    {
        var layers = Data.layers;
        if (layers.Length == 0)
            return;
        // A course with fewer templates than the rules name falls back on the common one.
        var template = layers[index < layers.Length ? index : 0];
        Engine.Current.Scene.Instantiate(template, new Vector3(0f, SlotHeight * slot, 0f), template.Transform.Rotation);
    }
}
