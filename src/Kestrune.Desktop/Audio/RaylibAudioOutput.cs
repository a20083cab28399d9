using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kestrune.Platform;
using Raylib_cs;
using RaySound = Raylib_cs.Sound;
using Sound = Kestrune.Platform.Sound;

namespace Kestrune.Desktop;

/// <summary>
/// Plays sounds on the sound device. Each sound is loaded once, with a few aliases so it can overlap itself
/// (shots fired in quick succession); a source plays one sound at a time, and playing again restarts it.
/// Without a sound device everything here does nothing.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int Voices = 4;

    private readonly List<LoadedSound> _loaded = [];
    private readonly ConditionalWeakTable<AudioSource, Playing> _playing = new();
    private float _masterVolume = 1f;

    private static volatile bool _threadNamed;
    private bool _namerAttached;

    public RaylibAudioOutput()
    {
        // NOTE: ALSA is kept quiet from the probe until the device is open. A default output that ALSA cannot
        // open is no reason not to try: raylib may still reach a sound server of its own.
        using (var alsa = AlsaQuiet.Begin())
        {
            var output = alsa is null ? default : AlsaDefaultOutput.Probe(alsa.Library);
            if (output.IsNull)
            {
                Silence = "the default sound device is the null device";
                return;
            }
            var said = RaylibLog.KeepingSoundLines(Raylib.InitAudioDevice);
            Ready = Raylib.IsAudioDeviceReady();
            if (!Ready)
            {
                var reasons = said.Select(line => line.Text).Prepend(output.Failure).OfType<string>().ToList();
                Silence = reasons.Count == 0 ? "no sound device" : $"no sound device ({string.Join("; ", reasons)})";
                return;
            }
            foreach (var line in said)
                RaylibLog.Write(line);
        }
        Raylib.AttachAudioMixedProcessor(&NameThread);
        _namerAttached = true;
    }

    /// <summary>False when no sound device could be opened; then the game runs silent.</summary>
    public bool Ready { get; private set; }

    /// <summary>Why the game runs silent, when it does.</summary>
    public string? Silence { get; }

    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = Math.Clamp(value, 0f, 1f);
            if (Ready)
                Raylib.SetMasterVolume(_masterVolume);
        }
    }

    public void Play(AudioSource source, Sound sound, float volume, float pitch)
    {
        if (!Ready || sound.Samples.Length == 0)
            return;
        DetachNamer();
        Stop(source);
        var loaded = Load(sound);
        var voice = loaded.FreeVoice();
        var alias = loaded.Aliases[voice];
        Raylib.StopSound(alias);
        Raylib.SetSoundVolume(alias, Math.Max(volume, 0f));
        Raylib.SetSoundPitch(alias, Math.Max(pitch, 0.05f));
        Raylib.PlaySound(alias);
        loaded.Owners[voice] = source;
        var playing = _playing.GetOrCreateValue(source);
        playing.Sound = loaded;
        playing.Voice = voice;
    }

    public void Stop(AudioSource source)
    {
        if (!Ready || !_playing.TryGetValue(source, out var playing) || playing.Sound is not { } loaded)
            return;
        // Another source may have taken the voice over since.
        if (ReferenceEquals(loaded.Owners[playing.Voice], source))
        {
            Raylib.StopSound(loaded.Aliases[playing.Voice]);
            loaded.Owners[playing.Voice] = null;
        }
        playing.Sound = null;
    }

    public void Dispose()
    {
        if (!Ready)
            return;
        if (_namerAttached)
        {
            Raylib.DetachAudioMixedProcessor(&NameThread);
            _namerAttached = false;
        }
        foreach (var loaded in _loaded)
        {
            foreach (var alias in loaded.Aliases[1..])
                Raylib.UnloadSoundAlias(alias);
            Raylib.UnloadSound(loaded.Aliases[0]);
        }
        _loaded.Clear();
        Raylib.CloseAudioDevice();
        Ready = false;
    }

    /// <summary>
    /// Runs on the sound thread, inside the device's mixing; it names the thread "kestrune-audio" once, so the
    /// thread's own CPU time can be read from outside the process.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void NameThread(void* buffer, uint frames)
    {
        if (_threadNamed)
            return;
        _threadNamed = true;
        if (OperatingSystem.IsLinux())
        {
            var name = "kestrune-audio\0"u8;
            fixed (byte* text = name)
                SetThreadName(SetName, text, 0, 0, 0);
        }
    }

    private const int SetName = 15;

    [DllImport("libc", EntryPoint = "prctl")]
    private static extern int SetThreadName(int option, byte* name, nint unused2, nint unused3, nint unused4);

    /// <summary>
    /// The namer runs inside the device's lock every period; once it has done its work it is taken off, from the
    /// main thread, so the sound thread never enters managed code again (a collection would hold it there).
    /// </summary>
    private void DetachNamer()
    {
        if (!_namerAttached || !_threadNamed)
            return;
        Raylib.DetachAudioMixedProcessor(&NameThread);
        _namerAttached = false;
    }

    private LoadedSound Load(Sound sound)
    {
        if (sound.OutputHandle is LoadedSound known)
            return known;
        RaySound first;
        fixed (float* samples = sound.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)sound.Samples.Length,
                SampleRate = Sound.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            // The device keeps its own converted copy, so the samples need not stay pinned.
            first = Raylib.LoadSoundFromWave(wave);
        }
        var aliases = new RaySound[Voices];
        aliases[0] = first;
        for (var i = 1; i < Voices; i++)
            aliases[i] = Raylib.LoadSoundAlias(first);
        var loaded = new LoadedSound(aliases);
        sound.OutputHandle = loaded;
        _loaded.Add(loaded);
        return loaded;
    }

    private sealed class LoadedSound(RaySound[] aliases)
    {
        private int _next;

        public RaySound[] Aliases { get; } = aliases;
        public AudioSource?[] Owners { get; } = new AudioSource?[aliases.Length];

        /// <summary>A voice that is not playing, or else the one that started longest ago.</summary>
        public int FreeVoice()
        {
            for (var i = 0; i < Aliases.Length; i++)
            {
                var voice = (_next + i) % Aliases.Length;
                if (!Raylib.IsSoundPlaying(Aliases[voice]))
                {
                    _next = (voice + 1) % Aliases.Length;
                    return voice;
                }
            }
            var oldest = _next;
            _next = (_next + 1) % Aliases.Length;
            return oldest;
        }
    }

    private sealed class Playing
    {
        public LoadedSound? Sound { get; set; }
        public int Voice { get; set; }
    }
}
