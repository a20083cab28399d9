using Kestrune.Platform;

namespace Kestrune;

/// <summary>Every 15 seconds, removes layers left more than 100 units below the camera and appends one for each.</summary>
public sealed class LayerCleaner : Behaviour
{
    public GameObject? mainCamera;

    private readonly List<GameObject> _layers = [];

    protected override void OnFirstFrame() => StartSequence(Die());

    private IEnumerator<Wait> Die()
    {
        yield return Wait.Seconds(15f);
        var spawner = Engine.Scene.FindFirst<LayersSpawn>();
        var cameraHeight = mainCamera?.Transform.Position.Y ?? 0f;
        // Looked up into a kept list: the layers found now, not the ones the spawner adds meanwhile.
        Engine.Scene.FindAllWithTag("Layer", _layers);
        foreach (var layer in _layers)
        {
            if (cameraHeight - layer.Transform.Position.Y <= 100f)
                continue;
            Destroy(layer);
            try
            {
                if (spawner is null)
                    throw new InvalidOperationException("no layer spawner in the scene");
                spawner.Spawn();
            }
            catch (Exception error)
            {
                Engine.Log.Line(error.Message);
            }
        }
        StartSequence(Die());
    }
}
