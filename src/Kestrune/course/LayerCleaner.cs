using Kestrune.Platform;

namespace Kestrune;

/// <summary>Every 15 seconds, removes layers left more than 100 units below the camera and appends one for each.</summary>
public sealed class LayerCleaner : Behaviour
{
    // More than a long climb holds, made with the scene so that looking the layers up mid-run makes no room.
    private const int LayerRoom = 128;

    public GameObject? mainCamera;

    private readonly List<GameObject> _layers = new(LayerRoom);

    // Each round starts the next as a sequence of its own, as it always has; two routines take turns, so
    // starting one makes nothing.
    private readonly Round[] _rounds = new Round[2];
    private int _next;

    protected override void OnFirstFrame()
    {
        _rounds[0] ??= new Round(this);
        _rounds[1] ??= new Round(this);
        StartNextRound();
    }

    private void StartNextRound()
    {
        var round = _rounds[_next];
        _next = 1 - _next;
        StartSequence(round.Begin());
    }

    private void Clean()
    {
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
        StartNextRound();
    }

    /// <summary>Waits 15 seconds, then cleans; the cleaning starts the other round.</summary>
    private sealed class Round(LayerCleaner cleaner) : KeptRoutine
    {
        private const int First = 0;
        private const int Waited = 1;
        private const int Done = 2;

        private int _step = Done;

        public Round Begin()
        {
            _step = First;
            return this;
        }

        public override bool MoveNext()
        {
            switch (_step)
            {
                case First:
                    _step = Waited;
                    Current = Wait.Seconds(15f);
                    return true;
                case Waited:
                    _step = Done;
                    cleaner.Clean();
                    return false;
                default:
                    return false;
            }
        }

        public override void Dispose() => _step = Done;
    }
}
