using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// The sound, vibration and ghost switches and the restore that erases all saved progress. The flags are
/// stored inverted: "Volume" 1 means muted, "Vibration" 1 means vibration off, "Ghost" 1 means no ghost, so a
/// save that has no "Ghost" yet shows the ghost.
/// </summary>
/// <remarks>
/// The behaviour sits on an object that is active when the scene loads, so the saved choices take effect at
/// start-up; the screen itself is its child 0 and opens on <see cref="Open"/>. The switch faces follow the
/// switches every frame the holder is active.
/// </remarks>
public sealed class SettingsMenu : Behaviour
{
    public GameObject? vibrationOn;
    public GameObject? vibrationOff;
    public GameObject? soundsOn;
    public GameObject? soundsOff;
    public GameObject? ghostOn;
    public GameObject? ghostOff;

    /// <summary>The cover under the sub-menus: laid as the screen opens, lifted as it closes.</summary>
    public Animation? cover;

    /// <summary>The line over RESTORE: what it erases, and for a moment after a first press, how to go on.</summary>
    public Text? restoreNote;

    /// <summary>How long a first press of RESTORE waits for the second that erases.</summary>
    public const float RestoreAskSeconds = 3f;

    public const string RestoreAsk = "Press RESTORE again to erase all progress";

    private static readonly Color AskColor = Color.FromBytes(255, 209, 102, 255);

    private double askedUntil = double.NegativeInfinity;
    private bool asking;
    private string noteText = "";
    private Color noteColor;

    /// <summary>1: vibration on; 0: off. 0 until a settings menu's first frame reads the saved choice.</summary>
    public static int vibration;

    /// <summary>1: the best run's gun races the player's as a ghost; 0: not. 0 until a settings menu's first frame reads the saved choice.</summary>
    public static int ghost;

    protected override void OnFirstFrame()
    {
        var store = Engine.Store;
        Engine.Audio.Volume = store.Get(Keys.Volume) == 1 ? 0f : 1f;
        // The desktop's level is the window's setting, not the save's: the restore leaves it, and it applies under the switch.
        Engine.Audio.Level = Engine.Display.Volume / (float)VolumeLevel.Full;
        vibration = store.Get(Keys.Vibration) == 1 ? 0 : 1;
        ghost = store.Get(Keys.Ghost) == 1 ? 0 : 1;
        ShowFaces();
    }

    protected override void OnFrame()
    {
        ShowFaces();
        if (asking && Engine.Time.GameTime >= askedUntil)
            ShowAsk(false);
    }

    public void Sounds()
    {
        var audio = Engine.Audio;
        if (audio.Volume == 1f)
        {
            audio.Volume = 0f;
            Engine.Store.Set(Keys.Volume, 1);
        }
        else
        {
            audio.Volume = 1f;
            Engine.Store.Set(Keys.Volume, 0);
        }
    }

    public void Vibrations()
    {
        if (vibration == 1)
        {
            vibration = 0;
            Engine.Store.Set(Keys.Vibration, 1);
        }
        else
        {
            vibration = 1;
            Engine.Store.Set(Keys.Vibration, 0);
        }
    }

    public void Ghosts()
    {
        ghost = ghost == 1 ? 0 : 1;
        Engine.Store.Set(Keys.Ghost, ghost == 1 ? 0 : 1);
    }

    /// <summary>
    /// Erases every saved key and the kept runs, and loads the scene again, which then starts as a first
    /// launch. Nothing can bring that back, so it takes a second press within a few seconds of the first.
    /// </summary>
    public void Restore()
    {
        if (asking && Engine.Time.GameTime < askedUntil)
        {
            Engine.EraseAllAndLoadScene(Coroutines.GameScene);
            return;
        }
        askedUntil = Engine.Time.GameTime + RestoreAskSeconds;
        ShowAsk(true);
    }

    private void ShowAsk(bool ask)
    {
        if (restoreNote is not null && ask != asking)
        {
            if (ask)
            {
                (noteText, noteColor) = (restoreNote.Value, restoreNote.Color);
                (restoreNote.Value, restoreNote.Color) = (RestoreAsk, AskColor);
            }
            else
                (restoreNote.Value, restoreNote.Color) = (noteText, noteColor);
        }
        asking = ask;
    }

    /// <summary>Button handler: shows the settings screen over the main menu; a sub-menu is open for the back key.</summary>
    public void Open()
    {
        // A first press made before the screen was last closed does not carry over.
        ShowAsk(false);
        SubMenu.Opened(cover);
        GameObject.SetActive(true);
        // Opened on its own screen, whatever showed when the back key last closed it (the controls, say).
        for (var i = 1; i < GameObject.ChildCount; i++)
            GameObject.GetChild(i).SetActive(false);
        if (GameObject.ChildCount > 0)
            GameObject.GetChild(0).SetActive(true);
    }

    /// <summary>Button handler: closes the screen, back to the main menu.</summary>
    public void Close()
    {
        for (var i = 0; i < GameObject.ChildCount; i++)
            GameObject.GetChild(i).SetActive(false);
        SubMenu.Closed(cover);
    }

    private void ShowFaces()
    {
        var muted = Engine.Audio.Volume != 1f;
        Show(soundsOn, !muted);
        Show(soundsOff, muted);
        Show(vibrationOn, vibration == 1);
        Show(vibrationOff, vibration != 1);
        Show(ghostOn, ghost == 1);
        Show(ghostOff, ghost != 1);
    }

    private static void Show(GameObject? face, bool shown)
    {
        if (face is not null && face.ActiveSelf != shown)
            face.SetActive(shown);
    }
}
