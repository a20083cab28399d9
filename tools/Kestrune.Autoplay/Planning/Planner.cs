namespace Kestrune.Autoplay;

/// <summary>
/// Chooses the moment of the next shot by trying the choices on copies of the game: for each candidate
/// frame it builds a fresh session with the same seed and gun, replays every hold of the run so far
/// (the engine is deterministic, so the copy is where the live game is), fires there, plays on for a few
/// shots aimed at upright and scores where that leaves the gun. Letting the turn pass is a choice too.
/// </summary>
/// <remarks>
/// The game cannot be copied in place (its sequences are iterators and its physics world holds native
/// state), so a copy is a replay; each copy costs the run's length in frames and a fresh read of the
/// content, which is why the candidates are few and picked by where the spin will bring the barrel.
/// </remarks>
internal sealed class Planner(ulong seed, int gun, string content, string scratch, int reactionFrames, int recoilFrames, bool wide = false)
{
    /// <summary>The candidates lie where the barrel will be within this many degrees of upright.</summary>
    public const float Window = 40f;
    /// <summary>The wide search also tries shots spread over the whole turn, up to this far from upright.</summary>
    public const float WideWindow = 100f;
    public const int SpreadCandidates = 4;
    /// <summary>How far from the frame nearest upright the two leaning candidates lie, in degrees of spin.</summary>
    public const float SideDegrees = 14f;
    public const int RolloutFrames = 150;

    // What a state is worth, in units of height: where the gun is (the camera follows it up), a round in the
    // magazine (worth less than the lift it gives, or the bot would hoard rounds and fall), a coin a little
    // climbing, and a dead gun nothing but how long it lasted.
    private const float RoundWorth = 1.2f;
    private const float CoinWorth = 0.4f;
    private const float LeadWorth = 1f;
    private const float RiseWorth = 0.15f;
    private const float DeathCost = 1000f;

    public long Copies { get; private set; }
    public long SimulatedFrames { get; private set; }

    private int Rollout => Math.Max(RolloutFrames, 2 * recoilFrames + 20);

    /// <summary>
    /// The frame to fire at, or null to let this turn of the gun pass (decide again at <paramref name="turnEnd"/>).
    /// </summary>
    public int? Choose(Session live, IReadOnlyList<bool> holds, int earliest, out int turnEnd)
    {
        var now = GunReading.Now();
        var turn = Turn(now);
        turnEnd = earliest + turn;
        int? best = null;
        var bestWorth = Worth(live, holds, null, turnEnd);
        foreach (var frame in wide ? WideCandidates(now, live.Frame, earliest, turn) : Candidates(now, live.Frame, earliest, turn))
        {
            var worth = Worth(live, holds, frame, frame);
            if (worth > bestWorth)
            {
                bestWorth = worth;
                best = frame;
            }
        }
        return best;
    }

    /// <summary>One turn of the gun in frames, within reason: a barely spinning gun is looked at over half a second.</summary>
    public static int Turn(GunReading now)
    {
        var spinPerFrame = Math.Abs(now.Spin) * Session.FrameLength;
        return spinPerFrame < 2f ? 30 : Math.Clamp((int)MathF.Ceiling(360f / spinPerFrame), 12, 90);
    }

    /// <summary>The frame of the coming turn at which the spin brings the barrel nearest upright: a careful player's shot.</summary>
    public static int Upright(GunReading now, int frame, int earliest, int turn)
    {
        var best = earliest;
        var bestTilt = float.MaxValue;
        for (var at = earliest; at < earliest + turn; at++)
        {
            var tilt = now.TiltAfter(at - frame);
            if (tilt < bestTilt)
            {
                bestTilt = tilt;
                best = at;
            }
        }
        return best;
    }

    private static List<int> Candidates(GunReading now, int frame, int earliest, int turn)
    {
        var best = Upright(now, frame, earliest, turn);
        if (now.TiltAfter(best - frame) > Window)
            return [];
        var spinPerFrame = Math.Max(1f, Math.Abs(now.Spin) * Session.FrameLength);
        var side = Math.Max(1, (int)MathF.Round(SideDegrees / spinPerFrame));
        // Leaning a shot steers the gun sideways, towards a pickup or away from a blocker.
        return new[] { best, best - side, best + side }
            .Where(f => f >= earliest && f < earliest + turn && now.TiltAfter(f - frame) <= Window).ToList();
    }

    private static List<int> WideCandidates(GunReading now, int frame, int earliest, int turn)
    {
        var best = Upright(now, frame, earliest, turn);
        var spinPerFrame = Math.Max(1f, Math.Abs(now.Spin) * Session.FrameLength);
        var side = Math.Max(1, (int)MathF.Round(SideDegrees / spinPerFrame));
        // Earlier in the turn a shot at a worse angle still stops a fall, which can be worth more than its lift.
        var frames = new SortedSet<int> { best, best - side, best + side };
        for (var k = 0; k < SpreadCandidates; k++)
            frames.Add(earliest + k * turn / SpreadCandidates);
        return frames.Where(f => f >= earliest && f < earliest + turn && now.TiltAfter(f - frame) <= WideWindow).ToList();
    }

    private float Worth(Session live, IReadOnlyList<bool> holds, int? fireAt, int from)
    {
        live.Park();
        try
        {
            using var copy = Session.Start(seed, gun, content, scratch);
            Copies++;
            foreach (var hold in holds)
                copy.Step(hold);
            var startCoins = copy.CoinsThisRun;
            var trigger = new Trigger();
            var end = from + Rollout;
            int? target = fireAt;
            var lastShot = int.MinValue / 2;
            while (!copy.Over && copy.Frame < end)
            {
                if (target is null && !trigger.Pending && copy.Frame >= from && Gun.ammo > 0)
                {
                    var earliest = Math.Max(copy.Frame + reactionFrames, lastShot + recoilFrames + 1);
                    target = Upright(GunReading.Now(), copy.Frame, earliest, Turn(GunReading.Now()));
                }
                if (target is { } due && copy.Frame >= due)
                {
                    trigger.Pull();
                    target = null;
                }
                var shots = trigger.Shots;
                var frame = copy.Frame;
                trigger.Step(copy);
                if (trigger.Shots > shots)
                    lastShot = frame;
            }
            SimulatedFrames += copy.Frame;
            return Value(copy, startCoins);
        }
        finally
        {
            live.Resume();
        }
    }

    private static float Value(Session copy, int startCoins)
    {
        if (copy.Over)
            return copy.CameraHeight - DeathCost + copy.Frame * Session.FrameLength;
        var gunNow = GunReading.Now();
        var camera = copy.CameraHeight;
        return camera + LeadWorth * (gunNow.Height - camera) + RiseWorth * gunNow.Rise
            + RoundWorth * Gun.ammo + CoinWorth * (copy.CoinsThisRun - startCoins);
    }
}
