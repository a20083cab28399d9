using System.Numerics;
using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// The best run's gun as a ghost to race: when a normal run starts with the gun the best run had, the best
/// run's gun is drawn again, translucent and behind the player's, where it was in each frame of the best run,
/// and once that run has ended, a thin mark stays at the height where it ended. The ghost is pictures alone:
/// no object of the scene, no body, no contact, nothing saved, nothing drawn from the game's random source,
/// so a run plays, records and replays the same with it or without it.
/// </summary>
/// <remarks>
/// Its frames come from playing the best run's recording aside (see <see cref="AsideReplay"/>), which starts
/// as soon as there is a best run and the ghost is switched on, so that by the time the player presses play it
/// is mostly done. Frames the recording has not reached yet are not shown; the ghost appears when it has.
/// </remarks>
public sealed class Ghost : Behaviour
{
    /// <summary>The tint of the ghost gun's pictures, translucent.</summary>
    public Color color = Color.FromBytes(255, 255, 255, 90);
    public Sprite? mark;
    public Color markColor = Color.FromBytes(255, 255, 255, 140);

    /// <summary>Under the gun's own pictures, which are drawn at 10.</summary>
    public int sortingOrder = 9;

    /// <summary>The kept best run's frames, for the runs of the program; replaced when a later run beats it.</summary>
    public static GhostTrack? best;

    private readonly WorldPicture right = new();
    private readonly WorldPicture left = new();
    private readonly WorldPicture endMark = new();
    private GameObject? runGun;
    private bool racing;
    private double clock;
    private int movedFrames;
    private int shownFrame = -1;

    protected override void OnEnable()
    {
        foreach (var picture in (ReadOnlySpan<WorldPicture>)[right, left, endMark])
        {
            picture.Visible = false;
            if (!Engine.Scene.Pictures.Contains(picture))
                Engine.Scene.Pictures.Add(picture);
        }
    }

    protected override void OnDisable()
    {
        Engine.Scene.Pictures.Remove(right);
        Engine.Scene.Pictures.Remove(left);
        Engine.Scene.Pictures.Remove(endMark);
    }

    // After the frame, when the gun has moved and a run that began in it has its gun, as the recording is taken.
    protected override void OnAfterFrame()
    {
        var shelf = Engine.BestRun;
        if (shelf is null)
            return;
        if (SettingsMenu.ghost != 1)
        {
            if (best is not null)
                shelf.StopAside();
            best = null;
            Hide();
            return;
        }
        Prepare(shelf);
        Race();
    }

    /// <summary>Starts playing the best run aside when there is one whose frames are not kept yet.</summary>
    private static void Prepare(BestRunShelf shelf)
    {
        if (!shelf.Watchable)
        {
            // None kept, or it was erased (RESTORE) or refused since.
            if (shelf.Aside is not null)
                shelf.StopAside();
            best = null;
            return;
        }
        if (best?.BestScore != shelf.Score)
        {
            var track = best = new GhostTrack(shelf.Score);
            track.Playing = shelf.PlayAside(track.Take);
            if (track.Playing is null)
                best = null;
        }
        if (best is { Complete: false, Playing.Done: true } played)
        {
            played.Complete = played.Playing is { Problem: null, Failed: false };
            if (!played.Complete)
                best = null;
        }
    }

    private void Race()
    {
        var gun = Coroutines.gun is { IsDestroyed: false, ActiveInHierarchy: true } current ? current : null;
        if (gun != runGun)
        {
            // A run began (or ended): a ghost for a normal run only, from the gun's first frame in the course.
            runGun = gun;
            clock = 0;
            movedFrames = 0;
            shownFrame = -1;
            racing = gun is not null && !ChallengeMenu.challengeMode;
            if (racing && Gun.gunRight?.GetComponent<SpriteRenderer>() is { } looks)
                (right.Sprite, right.Size, left.Sprite, left.Size) = (looks.Sprite, looks.DrawSize, looks.Sprite, looks.DrawSize);
            (right.Color, right.SortingOrder, left.Color, left.SortingOrder) = (color, sortingOrder, color, sortingOrder);
            (endMark.Sprite, endMark.Color, endMark.SortingOrder) = (mark, markColor, sortingOrder);
        }
        if (!racing)
        {
            Hide();
            return;
        }
        // The run's clock runs while the player's gun can move, as the recording's did while the best run's could:
        // the first such frame ends at 0, each later one adds its length. It runs before the recording has
        // reached its run too, so a ghost that shows late shows in step.
        if (Gun.gunRight?.Simulated == true)
        {
            if (movedFrames > 0)
                clock += Engine.Time.FrameLength;
            movedFrames++;
        }
        // The best run's gun, and a run that started where this one does (a challenge run starts lower).
        if (movedFrames == 0 || best is not { Gun: >= 0 } track || track.Gun != MainMenu.gunNumber || track.Challenge)
            Hide();
        else
            Show(track);
    }

    private void Show(GhostTrack track)
    {
        if (track.Complete && clock > track.Length + 1e-5)
        {
            // The best run is over: its gun goes, and the height where it ended stays marked.
            right.Visible = left.Visible = false;
            endMark.Position = new Vector2(0f, track.End.Y);
            endMark.Visible = mark is not null;
            return;
        }
        var frame = shownFrame = track.FrameAt(clock, shownFrame);
        // Until the recording has played this far, the frame for now is not known yet.
        if (frame < 0 || (!track.Complete && track.Length + 1e-5 < clock))
        {
            Hide();
            return;
        }
        Place(right, track.Right(frame));
        Place(left, track.Left(frame));
        endMark.Visible = false;
    }

    private static void Place(WorldPicture picture, GhostTrack.Pose pose)
    {
        picture.Position = pose.Position;
        picture.Rotation = pose.Rotation;
        picture.Visible = picture.Sprite is not null;
    }

    private void Hide() => right.Visible = left.Visible = endMark.Visible = false;
}
