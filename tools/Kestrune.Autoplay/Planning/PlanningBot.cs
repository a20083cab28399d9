namespace Kestrune.Autoplay;

/// <summary>
/// Plays one seeded run with the planner: after every shot (and whenever a turn passed without one) it
/// plans the next, no sooner than its reaction allows, then fires with its level's aiming error. It holds
/// the shot key through <see cref="Trigger"/> only, one decision a frame.
/// </summary>
internal sealed class PlanningBot
{
    private readonly Session _live;
    private readonly Planner _planner;
    private readonly PlayerLevel _level;
    private readonly Random _hand;
    private readonly List<bool> _holds = [];
    private readonly Trigger _trigger = new();
    private readonly int _recoilFrames;

    public PlanningBot(ulong seed, int gun, PlayerLevel level, string content, string scratch, bool wide = false)
    {
        _level = level;
        // The hand's errors have their own seed, so a level's runs are the same runs whatever else is measured.
        _hand = new Random((int)seed * 7919 + gun * 31 + level.ReactionFrames);
        _live = Session.Start(seed, gun, content, Path.Combine(scratch, "live"));
        var gunObject = Coroutines.gun!.GetComponent<Gun>()!;
        _recoilFrames = (int)MathF.Ceiling(gunObject.recoilTime / Session.FrameLength);
        _planner = new Planner(seed, gun, content, Path.Combine(scratch, "copy"), level.ReactionFrames, _recoilFrames, wide);
    }

    public Planner Planner => _planner;

    /// <summary>Every frame's hold since the press of play, and whether the lock was on as the frame began.</summary>
    public List<(bool Hold, bool Locked)> Log { get; } = [];

    public PlannedRun Play(int seed, double longestSeconds)
    {
        var decideAt = 0;
        int? fireAt = null;
        // After a searched shot the next is the one the copies played on with: aimed at upright, no search.
        var followUp = false;
        var startShots = _live.Store(Keys.ShootTimes);
        var startVertical = _live.Store(Keys.VerticalShots);
        var startEmptied = _live.Store(Keys.RunOutAmmo);
        var boosters = _live.Store(Keys.CollectSpeed);
        var lastBoosterScore = 0;
        var stretch = 0;
        var lastShotFrame = int.MinValue / 2;
        var capFrames = (int)(longestSeconds / Session.FrameLength);
        using (_live)
        {
            while (!_live.Over && _live.Frame < capFrames)
            {
                var frame = _live.Frame;
                if (fireAt is null && !_trigger.Pending && frame >= decideAt && Gun.ammo > 0)
                {
                    var earliest = Math.Max(frame + _level.ReactionFrames, lastShotFrame + _recoilFrames + 1);
                    var turnEnd = earliest + Planner.Turn(GunReading.Now());
                    var planned = followUp
                        ? Planner.Upright(GunReading.Now(), frame, earliest, Planner.Turn(GunReading.Now()))
                        : _planner.Choose(_live, _holds, earliest, out turnEnd);
                    if (planned is { } at)
                        fireAt = Math.Max(earliest, at + AimOffset());
                    else
                        decideAt = turnEnd;
                    followUp = planned is not null && !followUp;
                }
                if (fireAt is { } due && frame >= due)
                {
                    _trigger.Pull();
                    fireAt = null;
                }
                var shotsBefore = _trigger.Shots;
                var locked = Gun.recoil;
                var hold = _trigger.BeforeFrame();
                _live.Step(hold);
                _trigger.AfterFrame();
                _holds.Add(hold);
                Log.Add((hold, locked));
                if (_trigger.Shots > shotsBefore)
                {
                    lastShotFrame = frame;
                    decideAt = frame + 1;
                }
                var boostersNow = _live.Store(Keys.CollectSpeed);
                if (boostersNow != boosters)
                {
                    boosters = boostersNow;
                    lastBoosterScore = _live.Score;
                }
                stretch = Math.Max(stretch, _live.Score - lastBoosterScore);
            }
            return new PlannedRun(seed, _live.Score, _live.Seconds, _live.CoinsThisRun, _live.Store(Keys.CollectBullets),
                _live.Store(Keys.CollectSpeed), _live.Store(Keys.ShootTimes) - startShots, _live.Store(Keys.VerticalShots) - startVertical,
                _live.Store(Keys.RunOutAmmo) - startEmptied, stretch, !_live.Over);
        }
    }

    /// <summary>The aiming error as frames early or late: the angle's error over the spin per frame.</summary>
    private int AimOffset()
    {
        if (_level.AimErrorDegrees <= 0f)
            return 0;
        var spin = Math.Abs(GunReading.Now().Spin) * Session.FrameLength;
        if (spin < 0.5f)
            return 0;
        // Box-Muller: a normal draw from the hand's own seeded source.
        var normal = Math.Sqrt(-2.0 * Math.Log(1.0 - _hand.NextDouble())) * Math.Cos(2.0 * Math.PI * _hand.NextDouble());
        return (int)Math.Clamp(Math.Round(normal * _level.AimErrorDegrees / spin), -12, 12);
    }
}
