using System.Runtime.ExceptionServices;
using Kestrune.Platform;

namespace Kestrune.Desktop;

/// <summary>
/// The sound device and the host (save, settings, log, services; the content it takes is read on a thread of
/// its own already) made on a thread of their own, since neither needs the window: the window's thread opens
/// the window meanwhile, which is mostly waiting on the display and the OpenGL driver. What goes wrong here is
/// thrown on the window's thread, by <see cref="Finish"/>, exactly as making them there would have thrown it.
/// </summary>
internal sealed class HostStart
{
    private readonly Thread _thread;
    private readonly string _contentDir;
    private readonly Func<RaylibAudioOutput> _audio;
    private readonly Func<RaylibAudioOutput, GameHost> _host;
    private RaylibAudioOutput? _madeAudio;
    private GameHost? _madeHost;
    private ExceptionDispatchInfo? _failure;

    private HostStart(string contentDir, Func<RaylibAudioOutput> audio, Func<RaylibAudioOutput, GameHost> host)
    {
        _contentDir = contentDir;
        _audio = audio;
        _host = host;
        _thread = new Thread(Make) { IsBackground = true, Name = "Host start" };
    }

    /// <param name="contentDir">The content folder the host is made with.</param>
    /// <param name="audio">Opens the sound device.</param>
    /// <param name="host">Makes the host around that device; it waits for the content.</param>
    public static HostStart Begin(string contentDir, Func<RaylibAudioOutput> audio, Func<RaylibAudioOutput, GameHost> host)
    {
        var start = new HostStart(contentDir, audio, host);
        start._thread.Start();
        return start;
    }

    /// <summary>Waits for both. When the host could not be made, the sound device is closed before its failure is thrown.</summary>
    /// <exception cref="ContentException">The content folder cannot be used, or the settings file is wrong.</exception>
    /// <exception cref="UsageException">An option the host checks is wrong (a replay that cannot be played).</exception>
    public (GameHost Host, RaylibAudioOutput Audio) Finish()
    {
        _thread.Join();
        if (_failure is not null)
        {
            _madeAudio?.Dispose();
            _failure.Throw();
        }
        return (_madeHost!, _madeAudio!);
    }

    /// <summary>For a window that did not open: waits, and closes whatever was made; what failed is no longer of interest.</summary>
    public void Abandon()
    {
        _thread.Join();
        _madeHost?.Dispose();
        _madeAudio?.Dispose();
    }

    private void Make()
    {
        try
        {
            _madeAudio = _audio();
            // Done while the content is still being read, instead of after it inside the host: the content's
            // fingerprint, which the run's recording needs (kept for the program, read from the files as they
            // are now), and loading the HTTP stack. Together they took more than half of the host's making.
            ContentVersion.Of(_contentDir);
            new HttpWebClient().Dispose();
            _madeHost = _host(_madeAudio);
        }
        catch (Exception error)
        {
            _failure = ExceptionDispatchInfo.Capture(error);
        }
    }
}
