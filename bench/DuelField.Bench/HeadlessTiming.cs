/*
 * Runs the whole game headless in this process with the autoplay player and prints progress from a
 * hook at the end of the frame. The hook shares a stopwatch and the last physics total with the
 * method around it, so each line covers just the frames since the line before. Every run gets its
 * own temporary data folder, which is deleted once the game returns, and the game's exit code is
 * passed on.
 */
using System.Diagnostics;
using System.Globalization;
using DuelField.Engine.Hosting;
using DuelField.Engine.Physics;
using Jitter2.Dynamics;

namespace DuelField.Bench;

/// <summary>
/// A headless autoplay run in this process, as <c>duelfield --headless --autoplay SKILL --frames N</c> runs it, with a
/// line every <c>--every</c> frames: the time those frames took, the share spent in physics steps, and what the
/// physics world holds then (bodies, awake bodies, bodies sweeping for continuous collision, constraints):
/// <c>bench -- headless [--frames 20000] [--every 1000] [--skill 1.0] [--seed 1]</c>. Pin it with taskset.
/// </summary>
public static class HeadlessTiming
{
    public static int Run(string[] args)
    {
        // The type of the fallback picks the parser: an int here is widened to long afterwards,
        // while the skill is read as a double.
        long frames = Arg(args, "--frames", 20000);
        var every = Arg(args, "--every", 1000);
        var skill = Arg(args, "--skill", 1.0);
        var seed = (ulong)Arg(args, "--seed", 1);
        var dir = Path.Combine(Path.GetTempPath(), "duelfield-headless-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var whole = Stopwatch.StartNew();
        var block = Stopwatch.StartNew();
        double physicsBefore = 0;
        var options = new GameOptions { Headless = true, Frames = frames, Autoplay = skill, Seed = seed, SeedGiven = true, DataDir = dir, LogLevel = "warning" };
        Console.WriteLine($"headless autoplay {frames} frames, skill {skill}; load {File.ReadAllText("/proc/loadavg").Trim()}");
        var code = GameApp.Run(options, TextWriter.Null, Console.Error, host => host.AddEndOfFrameHook(() =>
        {
            if (host.Clock.FrameCount % every != 0)
            {
                return;
            }
            var world = host.Scenes.Current.GetSystem<PhysicsWorld>();
            var physics = world?.StepSeconds ?? 0;
            // The block's time is read before the counting below. With 1000 frames in 0.5 s, of
            // which 0.1 s went to physics steps, the line shows 2000 frames/s and 20 %.
            var line = $"  frame {host.Clock.FrameCount,6}  {every / block.Elapsed.TotalSeconds,6:F0} frames/s  physics {100 * (physics - physicsBefore) / block.Elapsed.TotalSeconds,3:F0} %";
            if (world != null)
            {
                var j = world.Jitter;
                int bodies = 0, awake = 0, ccd = 0;
                foreach (var b in j.RigidBodies)
                {
                    if (b.MotionType == MotionType.Static)
                    {
                        continue;
                    }
                    bodies++;
                    awake += b.IsActive ? 1 : 0;
                    // Counts just the sweeping bodies that are awake, so this number never exceeds
                    // the awake one.
                    ccd += b.IsActive && b.EnableCcd ? 1 : 0;
                }
                int rigsAwake = 0, deadAwake = 0, deep = 0, atPlane = 0;
                foreach (var root in host.Scenes.Current.Roots)
                {
                    foreach (var rig in root.GetComponentsInChildren<DuelField.Engine.Rigs.PuppetRig>())
                    {
                        // Passing this check is what lets the root body below be used without a
                        // null test.
                        if (!rig.IsBuilt || rig.IsSleeping || !rig.SceneObject.ActiveInHierarchy)
                        {
                            continue;
                        }
                        rigsAwake++;
                        deadAwake += rig.State == DuelField.Engine.Rigs.PuppetState.Dead ? 1 : 0;
                        var y = rig.RootBody!.Transform.Position.Y;
                        deep += y < -20 ? 1 : 0;
                        // The height groups overlap: with the kill plane at -40, a rig at -36
                        // counts as deep and as at the plane.
                        atPlane += y < world.KillPlaneY + 5 ? 1 : 0;
                    }
                }
                line += $"  rigs awake {rigsAwake} dead {deadAwake} deep {deep} at plane {atPlane}";
                var raw = j.RawData;
                line += $"  '{host.Scenes.Current.Name}' bodies {bodies} awake {awake} ccd {ccd} constraints {raw.ActiveConstraints.Length}+{raw.ActiveSmallConstraints.Length} contacts {raw.ActiveContacts.Length}";
            }
            Console.WriteLine(line);
            physicsBefore = physics;
            // Restarting after the print keeps the counting and console output out of the next
            // block's time.
            block.Restart();
        }));
        // This rate also includes start-up, loading and the reports themselves, so it can be lower
        // than the block rates.
        Console.WriteLine($"whole run {whole.Elapsed.TotalSeconds:F2} s = {frames / whole.Elapsed.TotalSeconds:F0} frames/s (exit {code}); collections gen0 {GC.CollectionCount(0)} gen1 {GC.CollectionCount(1)} gen2 {GC.CollectionCount(2)}, {GC.GetTotalAllocatedBytes() / 1048576.0:F0} MiB allocated");
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
        return code;
    }

    private static T Arg<T>(string[] args, string name, T fallback) where T : IParsable<T>
    {
        var at = Array.IndexOf(args, name);
        // A name given last, without a value, yields the fallback; a malformed value throws.
        return at >= 0 && at + 1 < args.Length ? T.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
