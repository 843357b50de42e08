using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Numerics;
using Sideways.Game.Content.Cars;
using Sideways.Game.Vehicle;

namespace Sideways.Bench;

/// <summary>
/// How each car drives, per handling mode, on a flat ground: straight-line figures (0–100 km/h, a 100–0 stop on S,
/// reversing on S), the grip mode's cornering and handbrake flick, and in the drift modes a closed-loop driver
/// (steering holds a body slip angle, throttle holds a speed) over a fixed grid of gains, with the share of
/// settings that hold a counter-steered slide, then throttle and counter-steer steps from a held drift.
/// Options: car=N, mode=N (only those), threads=N, tune=Name:value,... (a tuning value changed, a vector as x;y;z).
/// A failed setting is counted by why it failed. To look closer: HANDLING_LIST=1 prints every setting's result,
/// HANDLING_TRACE=i traces setting i of the grid, HANDLING_STEPTRACE=car:mode:steer:throttle traces one of the steps
/// (the counter-steer as 1:0:-0.3:0), and HANDLING_SCRIPT=FILE (with the trace, or with mode=1 for the flick) writes the
/// driver's hands as an input script for the game's --input, to watch the same drive in the Yard.
/// </summary>
[Bench("handling")]
public static class HandlingBench
{
    private static readonly int[] DriftModes = { 0, 2, 3, 4 };

    public static int Run(string[] args)
    {
        int? onlyCar = null;
        int? onlyMode = null;
        string? tune = null;
        var threads = Math.Max(1, Math.Min(6, Environment.ProcessorCount / 2));
        foreach (var a in args)
        {
            var kv = a.Split('=', 2);
            var n = kv.Length == 2 && kv[0] != "tune" ? int.Parse(kv[1], CultureInfo.InvariantCulture) : 0;
            switch (kv[0])
            {
                case "car": onlyCar = n; break;
                case "mode": onlyMode = n; break;
                case "threads": threads = Math.Max(1, n); break;
                case "tune": tune = kv[1]; break;
                default:
                    Console.Error.WriteLine($"bench handling: unknown option '{a}' (car=N, mode=N, threads=N)");
                    return 2;
            }
        }

        var cars = Enumerable.Range(0, CarTemplates.Count).Where(c => onlyCar is null || c == onlyCar).ToArray();
        if (tune is not null)
        {
            foreach (var c in cars)
            {
                CarTemplates.Tunings[c] = Tuned(CarTemplates.Tunings[c], tune);
            }
        }
        var lines = new ConcurrentDictionary<(int Car, int Order), string>();
        var jobs = new List<(int Car, int Order, Func<string> Work)>();
        foreach (var car in cars)
        {
            var c = car;
            if (onlyMode is null or -1)
            {
                jobs.Add((c, -2, () => Straight(c)));
            }

            if (onlyMode is null or 1)
            {
                jobs.Add((c, 1, () => GripMode(c)));
            }

            foreach (var m in DriftModes.Where(m => onlyMode is null || m == onlyMode))
            {
                var mode = m;
                jobs.Add((c, 10 + mode, () => DriftMode(c, mode, threads)));
            }
        }

        var started = System.Diagnostics.Stopwatch.StartNew();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads / 2) }, j => lines[(j.Car, j.Order)] = j.Work());
        foreach (var key in lines.Keys.OrderBy(k => k.Car).ThenBy(k => k.Order))
        {
            Console.WriteLine(lines[key]);
        }

        Console.WriteLine($"bench handling done in {started.Elapsed.TotalSeconds:0} s");
        return 0;
    }

    /// <summary>A tuning with some values changed: "Name:value,Name:value" (to try a setting without a rebuild).</summary>
    private static CarTuning Tuned(CarTuning tuning, string changes)
    {
        var copy = tuning with { };
        foreach (var change in changes.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var (name, value) = (change.Split(':')[0], change.Split(':')[1]);
            var property = typeof(CarTuning).GetProperty(name) ?? throw new ArgumentException($"no tuning value '{name}'");
            var xyz = value.Split(';').Select(p => float.Parse(p, CultureInfo.InvariantCulture)).ToArray();
            object parsed = property.PropertyType == typeof(Vector3)
                ? (xyz.Length == 3 ? new Vector3(xyz[0], xyz[1], xyz[2]) : new Vector3(0f, 0f, xyz[0]))
                : Convert.ChangeType(value, property.PropertyType, CultureInfo.InvariantCulture);
            property.SetValue(copy, parsed);
        }

        return copy;
    }

    private static string Name(int car) => CarTemplates.Tunings[car].Name.Replace(' ', '_');

    private static string F(float v, string format = "0.0") => v.ToString(format, CultureInfo.InvariantCulture);

    // ---- straight line ---------------------------------------------------------------------------

    private static string Straight(int car)
    {
        // 0–100 km/h at full throttle (true km/h: m/s × 3.6).
        var rig = new HandlingRig(car, 1);
        var t0 = rig.Time;
        var zeroTo100 = float.NaN;
        while (rig.Time - t0 < 30)
        {
            rig.Step(0f, 1f);
            if (rig.Speed * 3.6f >= 100f)
            {
                zeroTo100 = (float)(rig.Time - t0);
                break;
            }
        }

        var launchSpin = rig.MaxSpinExcess;

        // Then 100–0 on S: heading change and drift across the line.
        var start = rig.Car.Transform.Position;
        var line = rig.Car.Transform.Forward;
        var heading0 = rig.Heading;
        var maxYaw = 0f;
        var maxDrift = 0f;
        var stopT = rig.Time;
        while (rig.Speed > 0.3f && rig.Time - stopT < 15)
        {
            rig.Step(0f, 0f, sKey: true);
            maxYaw = MathF.Max(maxYaw, MathF.Abs(rig.Heading - heading0));
            var d = rig.Car.Transform.Position - start;
            maxDrift = MathF.Max(maxDrift, MathF.Abs(Vector3.Cross(line, d).Y));
            if (rig.Car.PositionZ <= 0f)
            {
                break;
            }
        }

        var stopSeconds = (float)(rig.Time - stopT);
        var braked = rig.Car.Brake;

        // S from rest: reverses to BackSpeed.
        for (var i = 0; i < 100; i++)
        {
            rig.Step(0f, 0f);
        }

        var back = rig.Car.BackSpeed;
        var reverseT = rig.Time;
        var toBack = float.NaN;
        while (rig.Time - reverseT < 20)
        {
            rig.Step(0f, 0f, sKey: true);
            if (rig.Car.Mph >= 0.95f * back)
            {
                toBack = (float)(rig.Time - reverseT);
                break;
            }
        }

        // The wheel's spin limit: full throttle into a wall, and with a nitro's torque from rest.
        var wall = new HandlingRig(car, 1, new Vector3(0f, 1.5f, -1500f + 6f));
        for (var i = 0; i < 250; i++)
        {
            wall.Step(0f, 1f);
        }

        var nitro = new HandlingRig(car, 1);
        // As the game's nitro gives it.
        nitro.Car.EngineTorque += NitroBoost.ExtraTorque;
        nitro.Car.MaxSpeed += NitroBoost.ExtraSpeed;
        for (var i = 0; i < 2500; i++)
        {
            nitro.Step(0f, 1f);
            if (Environment.GetEnvironmentVariable("HANDLING_DEBUG") is not null && i % 100 == 0)
            {
                Console.WriteLine($"nitro t={i * 0.02f:0.0} v={nitro.Speed:0.0} up={nitro.Car.Transform.Up} spin={nitro.SpinExcess:0.0} rl={nitro.Car.WheelColliderRL.Rpm:0}");
            }
        }

        return $"handling {Name(car)} 0-100kmh={F(zeroTo100, "0.00")}s stop100={F(stopSeconds, "0.00")}s braking={(braked ? "yes" : "NO")} " +
            $"heading={F(maxYaw, "0.00")}deg drift={F(maxDrift, "0.00")}m reverse95%={F(toBack, "0.0")}s " +
            $"spin_launch={F(launchSpin)} spin_wall={F(wall.MaxSpinExcess)} spin_nitro={F(nitro.MaxSpinExcess)}m/s top_nitro={F(nitro.Speed)}m/s";
    }

    // ---- mode 1 -------------------------------------------------------------------------------------

    private static string GripMode(int car)
    {
        var sb = new StringBuilder($"handling {Name(car)} mode=1");
        foreach (var mph in new[] { 40f, 60f })
        {
            var rig = new HandlingRig(car, 1);
            Accelerate(rig, mph / CarPhysics.MphFactor);
            var g = 0f;
            var front = 0f;
            var rear = 0f;
            var n = 0;
            var maxSlip = 0f;
            var target = mph / CarPhysics.MphFactor;
            for (var i = 0; i < 400; i++)
            {
                rig.Step(1f, Hold(rig, target, 0.3f));
                maxSlip = MathF.Max(maxSlip, MathF.Abs(rig.BodySlip));
                if (i >= 250)
                {
                    g += rig.LateralG;
                    front += 0.5f * (Slip(rig.Car.WheelColliderFL) + Slip(rig.Car.WheelColliderFR));
                    rear += 0.5f * (Slip(rig.Car.WheelColliderRL) + Slip(rig.Car.WheelColliderRR));
                    n++;
                }
            }

            var under = front > rear;
            sb.Append($" corner{mph:0}: g={F(g / n, "0.00")} speed={F(rig.Car.Mph, "0")}mph front_slip={F(front / n, "0.000")} rear_slip={F(rear / n, "0.000")} " +
                $"{(under ? "understeer" : "OVERSTEER")} body_slip_max={F(maxSlip)}deg{(maxSlip > 20f ? " SPUN" : string.Empty)}");
        }

        // Handbrake flick at 40: full lock with a short pull, then the driver catches it.
        {
            var rig = new HandlingRig(car, 1);
            using var script = Environment.GetEnvironmentVariable("HANDLING_TRACE") is null ? OpenScript() : null;
            if (script is not null)
            {
                script.WriteLine($"# bench handling: {Name(car)} mode 1, the handbrake flick at 40 Mph and its catch");
                rig.Script = script;
            }

            Accelerate(rig, 40f / CarPhysics.MphFactor);
            var rot = 0f;
            var t0 = rig.Time;
            while (rig.Time - t0 < 1.0)
            {
                var pull = rig.Time - t0 < FlickSeconds;
                rig.Step(1f, 0f, handbrake: pull);
                rot = MathF.Max(rot, rig.BodySlip);
                if (Environment.GetEnvironmentVariable("HANDLING_DEBUG") is not null)
                {
                    Console.WriteLine($"flick t={rig.Time - t0:0.00} s={rig.Car.SidewaysStiffness:0.00} slip={rig.BodySlip:0.0} yaw={rig.YawRate:0.00} rr={rig.Car.RearSlip:0.000} brake={rig.Car.Brake} h={rig.Car.Horizontal:0.00} v={rig.Speed:0.0}");
                }
            }

            // Catch: counter-steer in proportion to the slide, a little gas.
            var caught = float.NaN;
            var spun = false;
            while (rig.Time - t0 < 5.0)
            {
                var slip = rig.BodySlip;
                spun |= MathF.Abs(slip) > 100f;
                rig.Step(Math.Clamp(-slip / 20f, -1f, 1f), 0.3f);
                if (float.IsNaN(caught) && MathF.Abs(rig.BodySlip) < 8f && rig.Time - t0 > 1.0)
                {
                    caught = (float)(rig.Time - t0);
                }
            }

            sb.Append($" flick40: rotation_1s={F(rot)}deg caught_at={F(caught, "0.0")}s{(spun ? " SPUN" : string.Empty)} speed_after={F(rig.Speed)}m/s");
        }

        return sb.ToString();
    }

    /// <summary>The input script HANDLING_SCRIPT names, if any: the traced setting's when there is a trace, else the flick's.</summary>
    private static StreamWriter? OpenScript() =>
        Environment.GetEnvironmentVariable("HANDLING_SCRIPT") is { } path ? new StreamWriter(path) : null;

    /// <summary>How long the flick holds the handbrake: a firm tug, not a tap.</summary>
    private const float FlickSeconds = 0.7f;

    private static float Deg(Sideways.Engine.Physics.WheelCollider w) => w.GetGroundHit(out var hit) ? hit.SidewaysSlip * Sideways.Engine.Scene.Euler.Rad2Deg : float.NaN;

    private static float SignedDeg(Sideways.Engine.Physics.WheelCollider w) => w.GetGroundHit(out var hit) ? hit.SidewaysSlip * Sideways.Engine.Scene.Euler.Rad2Deg : 0f;

    private static float Slip(Sideways.Engine.Physics.WheelCollider w) => w.GetGroundHit(out var hit) ? MathF.Abs(hit.SidewaysSlip) : 0f;

    private static void Accelerate(HandlingRig rig, float speed)
    {
        var t0 = rig.Time;
        while (rig.Speed < speed && rig.Time - t0 < 30)
        {
            rig.Step(0f, 1f);
        }
    }

    private static float Hold(HandlingRig rig, float speed, float gain) => Math.Clamp(0.5f + (gain * (speed - rig.Speed)), 0f, 1f);

    // ---- drift modes ----------------------------------------------------------------------------------

    /// <summary>One setting of the closed-loop driver.</summary>
    private readonly record struct Driver(float Kp, float Kd, float Ki, float Target, float Speed, float Kv, float Entry = 0f)
    {
        /// <summary>Speed the slide is entered at: a little over the held speed unless given.</summary>
        public float EntrySpeed => Entry > 0f ? Entry : Speed + 3f;

        public override string ToString() =>
            $"kp={F(Kp, "0.000")} kd={F(Kd, "0.000")} ki={F(Ki, "0.000")} target={F(Target, "0")} speed={F(Speed, "0")} kv={F(Kv, "0.00")}" +
            (Entry > 0f ? $" entry={F(Entry, "0")}" : string.Empty);
    }

    /// <summary>What the closed loop held: the longest stretch in the band and its means.</summary>
    private readonly record struct Held(bool Success, float Seconds, float Slip, float Steer, float LatG, float Speed, float Spin, char Why = ' ');

    /// <summary>
    /// Why a setting failed: s(teered into the turn), g (too little lateral g), or what ended its longest stretch: w(ide), n(arrow),
    /// l(ow speed), or t (still held when the run ended, under 10 s), 0 (never in the band).
    /// </summary>
    private static char Why(in Held held, float slip, float speed) =>
        held.Success ? ' ' : held.Seconds >= 10f ? (held.Steer >= 0f ? 's' : 'g') : speed < 8f ? 'l' : slip > 45f ? 'w' : 'n';

    private static Driver[] Grid(int mode)
    {
        var speeds = mode == 0 ? new[] { 21f, 25f } : new[] { 10f, 14f };
        var list = new List<Driver>();
        var kps = new[] { 0.02f, 0.04f, 0.08f };
        var kds = new[] { 0.002f, 0.006f };
        var kis = new[] { 0f, 0.02f };
        var targets = new[] { 30f, 35f };
        var kvs = new[] { 0.15f, 0.4f };
        var count = kps.Length * kds.Length * kis.Length * targets.Length * speeds.Length * kvs.Length;
        for (var i = 0; i < count; i++)
        {
            var n = i;
            var kp = kps[n % kps.Length];
            n /= kps.Length;
            var kd = kds[n % kds.Length];
            n /= kds.Length;
            var ki = kis[n % kis.Length];
            n /= kis.Length;
            var target = targets[n % targets.Length];
            n /= targets.Length;
            var speed = speeds[n % speeds.Length];
            n /= speeds.Length;
            list.Add(new Driver(kp, kd, ki, target, speed, kvs[n % kvs.Length]));
        }

        return list.ToArray();
    }

    private const float ClosedLoopSeconds = 20f;

    /// <summary>Straight to speed, full lock with a handbrake pull and full gas, then the closed loop (turning right).</summary>
    private sealed class DriftRun
    {
        private readonly Driver driver;
        private float integral;
        private float lastSlip;

        public DriftRun(int car, int mode, Driver driver, TextWriter? script = null)
        {
            this.driver = driver;
            Rig = new HandlingRig(car, mode);
            if (script is not null)
            {
                script.WriteLine($"# bench handling: {Name(car)} mode {mode}, {driver}");
                script.WriteLine($"0.20 set {Sideways.Game.Flow.ObjectNames.HandlingDropdown} {mode}");
                Rig.Script = script;
            }

            Accelerate(Rig, driver.EntrySpeed);
            var t0 = Rig.Time;
            while (Rig.Time - t0 < 3.0 && Rig.BodySlip < 15f)
            {
                Rig.Step(1f, 1f, handbrake: Rig.Time - t0 < 0.3);
            }

            lastSlip = Rig.BodySlip;
        }

        public HandlingRig Rig { get; }

        public float Steer { get; private set; }

        public float Throttle { get; private set; }

        /// <summary>One step of the driver: counter-steer grows with the angle over the target.</summary>
        public void Drive()
        {
            var slip = Rig.BodySlip;
            var e = slip - driver.Target;
            var rate = (slip - lastSlip) / HandlingRig.Dt;
            lastSlip = slip;
            integral = Math.Clamp(integral + (e * HandlingRig.Dt), -40f, 40f);
            var counter = (driver.Kp * e) + (driver.Kd * rate) + (driver.Ki * integral);
            Steer = Math.Clamp(-counter, -1f, 1f);
            Throttle = Hold(Rig, driver.Speed, driver.Kv);
            Rig.Step(Steer, Throttle);
        }
    }

    private static Held Hold(int car, int mode, Driver driver, bool trace = false)
    {
        using var script = trace ? OpenScript() : null;
        var run = new DriftRun(car, mode, driver, script);
        var rig = run.Rig;
        var steps = (int)(ClosedLoopSeconds / HandlingRig.Dt);
        var best = default(Held);
        // Whether best is the stretch now running, so a reason is only ever the one that ended it.
        var bestIsThis = false;
        int len = 0;
        float slip = 0, steer = 0, lat = 0, speed = 0;
        for (var i = 0; i < steps; i++)
        {
            run.Drive();
            if (trace && i % 10 == 0)
            {
                var c = rig.Car;
                Console.WriteLine($"t={i * HandlingRig.Dt:0.0} slip={rig.BodySlip:0.0} steer={run.Steer:0.00} thr={run.Throttle:0.00} v={rig.Speed:0.0} yaw={rig.YawRate:0.00} g={rig.LateralG:0.00} " +
                    $"fl={Deg(c.WheelColliderFL):0} fr={Deg(c.WheelColliderFR):0} rl={Deg(c.WheelColliderRL):0} rr={Deg(c.WheelColliderRR):0} spin={rig.SpinExcess:0.0} s={c.SidewaysStiffness:0.00} x={c.Transform.Position.X:0} z={c.Transform.Position.Z + 1500f:0}");
            }

            var inBand = rig.BodySlip is >= 25f and <= 45f && rig.Speed >= 8f;
            if (!inBand)
            {
                if (bestIsThis && !best.Success)
                {
                    best = best with { Why = Why(best, rig.BodySlip, rig.Speed) };
                }

                bestIsThis = false;
                len = 0;
                slip = steer = lat = speed = 0;
                continue;
            }

            len++;
            slip += rig.BodySlip;
            steer += run.Steer;
            lat += rig.LateralG;
            speed += rig.Speed;
            var seconds = len * HandlingRig.Dt;
            var held = new Held(false, seconds, slip / len, steer / len, lat / len, speed / len, rig.MaxSpinExcess);
            held = held with { Success = seconds >= 10f && held.Steer < 0f && held.LatG >= 0.5f };
            if (seconds > best.Seconds || (held.Success && !best.Success))
            {
                best = held;
                bestIsThis = true;
            }
        }

        // A stretch still held when the run ends was cut short by the clock, not by the car.
        var why = best.Success ? ' ' : best.Seconds <= 0f ? '0' : bestIsThis ? (best.Seconds >= 10f ? Why(best, rig.BodySlip, rig.Speed) : 't') : best.Why;
        return best with { Spin = rig.MaxSpinExcess, Why = why };
    }

    private static string DriftMode(int car, int mode, int threads)
    {
        var grid = Grid(mode);
        var results = new Held[grid.Length];
        var trace = Environment.GetEnvironmentVariable("HANDLING_TRACE");
        if (trace is not null)
        {
            var i = int.Parse(trace, CultureInfo.InvariantCulture);
            var h = Hold(car, mode, grid[i], trace: true);
            return $"trace {grid[i]}: {h}";
        }

        Parallel.For(0, grid.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads / 2) }, i => results[i] = Hold(car, mode, grid[i]));
        if (Environment.GetEnvironmentVariable("HANDLING_LIST") is not null)
        {
            for (var i = 0; i < grid.Length; i++)
            {
                Console.WriteLine($"{i} {grid[i]} {(results[i].Success ? "OK" : results[i].Why.ToString())} {F(results[i].Seconds)}s slip={F(results[i].Slip)} steer={F(results[i].Steer, "0.00")} v={F(results[i].Speed)}");
            }
        }

        var ok = results.Count(r => r.Success);
        var longest = results.Select((r, i) => (r, i)).OrderByDescending(p => p.r.Success).ThenByDescending(p => p.r.Seconds).First();
        var why = string.Join(' ', results.Where(r => !r.Success).GroupBy(r => r.Why).OrderBy(g => g.Key).Select(g => $"{g.Key}{g.Count()}"));
        var sb = new StringBuilder($"handling {Name(car)} mode={mode} drift: held={ok}/{grid.Length} ({100f * ok / grid.Length:0}%) failed[{why}]");
        var r = longest.r;
        sb.Append($" best[{grid[longest.i]}]: {F(r.Seconds)}s slip={F(r.Slip)}deg steer={F(r.Steer, "0.00")} latg={F(r.LatG, "0.00")} speed={F(r.Speed)}m/s spin_max={F(results.Max(x => x.Spin))}m/s");

        // Steps from a held drift near 30°: the reference driver, or the best one that held.
        var reference = new Driver(0.04f, 0.006f, 0.02f, 30f, mode == 0 ? 21f : 10f, 0.4f);
        var refHeld = Hold(car, mode, reference);
        var stepDriver = refHeld.Success ? reference : grid[longest.i] with { Target = 30f };
        sb.Append($" | steps[{(refHeld.Success ? "reference" : "best")}]:");
        var basis = Step(car, mode, stepDriver, 0f, 0f, out var start, out var hands);
        var lift = Step(car, mode, stepDriver, 0f, -1f, out _, out _);
        var counter = Step(car, mode, stepDriver, -0.3f, 0f, out _, out _);
        sb.Append($" at={F(start)}deg hands={F(hands.Steer, "0.00")}/{F(hands.Throttle, "0.00")} frozen_1s={F(basis.At1 - start, "+0.0;-0.0")}");
        sb.Append(ThrottleStep(car, mode, stepDriver, basis, start, hands.Throttle));
        sb.Append($" lift_1s={F(lift.At1 - start, "+0.0;-0.0")}(vs frozen {F(lift.At1 - basis.At1, "+0.0;-0.0")}, max {F(lift.Max)}){(lift.Max > 90f ? " SPUN" : string.Empty)}");
        sb.Append($" counter+0.3_1.5s={F(counter.At15 - start, "+0.0;-0.0")}(vs frozen {F(counter.At15 - basis.At15, "+0.0;-0.0")}) min_2s={F(counter.Min)}deg{(counter.Min < 0f ? " SWUNG" : string.Empty)}" +
            $" then_4s={F(counter.At4)}deg(least {F(counter.Min4)}){(counter.Min4 < -90f ? " SPUN" : string.Empty)}" +
            $" rear_other_way_2s={F(counter.RearOther)}deg{(counter.RearOther > RearPeakDegrees ? " PAST_PEAK" : string.Empty)}");
        return sb.ToString();
    }

    /// <summary>Slower held speeds (m/s) to look for a drift held at part throttle when the step driver holds at full throttle.</summary>
    private static readonly float[] PartThrottleSpeeds = { 14f, 12f, 10f };

    /// <summary>
    /// +0.3 throttle against the frozen hands. A drift held at full throttle has no throttle to add, so the step then
    /// starts from the same driver holding a slower speed (same entry) if one holds at part throttle; else it says so.
    /// </summary>
    private static string ThrottleStep(int car, int mode, Driver driver, StepTrace basis, float start, float throttle)
    {
        if (throttle <= 1f - 0.3f)
        {
            var up = Step(car, mode, driver, 0f, 0.3f, out _, out _);
            return $" throttle+0.3_1s={F(up.At1 - start, "+0.0;-0.0")}(vs frozen {F(up.At1 - basis.At1, "+0.0;-0.0")})";
        }

        foreach (var speed in PartThrottleSpeeds)
        {
            var slower = driver with { Speed = speed, Entry = driver.EntrySpeed };
            if (!Hold(car, mode, slower).Success)
            {
                continue;
            }

            var frozen = Step(car, mode, slower, 0f, 0f, out var at, out var hands);
            if (hands.Throttle > 1f - 0.3f)
            {
                continue;
            }

            var up = Step(car, mode, slower, 0f, 0.3f, out _, out _);
            return $" throttle+0.3_1s[held at {F(speed, "0")}m/s, at={F(at)}deg hands={F(hands.Steer, "0.00")}/{F(hands.Throttle, "0.00")}]=" +
                $"{F(up.At1 - at, "+0.0;-0.0")}(vs frozen {F(up.At1 - frozen.At1, "+0.0;-0.0")})";
        }

        return $" throttle+0.3_1s=none(held only at full throttle, none of {string.Join('/', PartThrottleSpeeds.Select(v => F(v, "0")))}m/s held under {F(1f - 0.3f, "0.0")})";
    }

    /// <summary>The angle 1 and 1.5 s after a step, its least and most within 2 s, and where it is and has been by 4 s.</summary>
    private readonly record struct StepTrace(float At1, float At15, float Min, float Max, float At4, float Min4, float RearOther);

    /// <summary>
    /// The slip angle (degrees) at which a rear tyre on the drift modes' curves (extremum slip 1) peaks. A car whose body
    /// crosses straight while its rears stay under this the other way is turning on gripping rears (the steady turn
    /// that held counter-steer asks for); past it, the tail has let go the other way: a swing.
    /// </summary>
    private static readonly float RearPeakDegrees = Sideways.Engine.Physics.TyreModel.SlipAngleUnit * Sideways.Engine.Scene.Euler.Rad2Deg;

    /// <summary>
    /// 8 s of the closed loop, then the driver's hands freeze at their last half second's mean, plus a step, for 4 s: the
    /// first 2 s are the step's own figures, the rest shows whether the car settles there or swings on (a pendulum).
    /// HANDLING_STEPTRACE=car:mode:steer:throttle (the step, as -0.3:0) traces one.
    /// </summary>
    private static StepTrace Step(int car, int mode, Driver driver, float steerStep, float throttleStep, out float start, out (float Steer, float Throttle) hands)
    {
        var run = new DriftRun(car, mode, driver);
        var rig = run.Rig;
        float steer = 0, throttle = 0;
        var steps = (int)(8f / HandlingRig.Dt);
        var mean = (int)(0.5f / HandlingRig.Dt);
        for (var i = 0; i < steps; i++)
        {
            run.Drive();
            if (i >= steps - mean)
            {
                steer += run.Steer / mean;
                throttle += run.Throttle / mean;
            }
        }

        start = rig.BodySlip;
        hands = (steer, throttle);
        var h = Math.Clamp(steer + steerStep, -1f, 1f);
        var v = throttleStep < -0.5f ? 0f : Math.Clamp(throttle + throttleStep, 0f, 1f);
        float at1 = 0, at15 = 0, min = float.MaxValue, max = float.MinValue, min4 = float.MaxValue, rearOther = 0;
        var stepTrace = Environment.GetEnvironmentVariable("HANDLING_STEPTRACE") == string.Create(CultureInfo.InvariantCulture, $"{car}:{mode}:{steerStep}:{throttleStep}");
        for (var i = 1; i <= 200; i++)
        {
            rig.Step(h, v);
            var slip = rig.BodySlip;
            if (stepTrace && i % 5 == 0)
            {
                var c = rig.Car;
                Console.WriteLine($"step t={i * HandlingRig.Dt:0.00} slip={slip:0.0} h={h:0.00} v={v:0.00} speed={rig.Speed:0.0} mph={c.Mph:0} yaw={rig.YawRate:0.00} fl={Deg(c.WheelColliderFL):0.0} rl={Deg(c.WheelColliderRL):0.0} rr={Deg(c.WheelColliderRR):0.0} spin={rig.SpinExcess:0.0} s={c.SidewaysStiffness:0.00} rrs={c.RearSlip:0.000}");
            }

            min4 = MathF.Min(min4, slip);
            if (i <= 100)
            {
                // The drift turns right, its rears slipping at negative angles: the other way is positive.
                rearOther = MathF.Max(rearOther, MathF.Max(SignedDeg(rig.Car.WheelColliderRL), SignedDeg(rig.Car.WheelColliderRR)));
                min = MathF.Min(min, slip);
                max = MathF.Max(max, slip);
            }

            if (i == 50)
            {
                at1 = slip;
            }

            if (i == 75)
            {
                at15 = slip;
            }
        }

        return new StepTrace(at1, at15, min, max, rig.BodySlip, min4, rearOther);
    }
}
