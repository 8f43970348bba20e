using System.Globalization;
using System.Text;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Game.Platform;
using Xunit.Abstractions;

namespace Velmora.Game.Tests;

/// <summary>
/// Whole days on every shipped stage with the window's uneven frame times, pressing every control
/// as soon as it takes a press: no train may stand for more than a game minute without a reason.
/// </summary>
[Collection(DayCollection.Name)]
public sealed class DayJitterTests(ITestOutputHelper output) : IDisposable
{
    public void Dispose() => Cloud.UseDefault();

    public static IEnumerable<object[]> Stages()
    {
        var dir = Path.Combine(GameBoot.FindContent(), "stages");
        foreach (var file in Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var scene = doc.RootElement.GetProperty("scene").GetString()!;
            yield return new object[] { scene, "jitter", "express" };
            yield return new object[] { scene, "slow", "express" };
            // Frames as long as the window lets them get, in the mode a new player starts in.
            yield return new object[] { scene, "rough", "normal" };
        }
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void A_busy_day_leaves_no_train_standing_without_a_reason(string scene, string frames, string mode)
    {
        Cloud.Store = new NullStore();
        var settings = new SettingsStore();
        settings.SetString(SettingsKeys.MODE, mode);
        var dir = Path.Combine(Path.GetTempPath(), "velmora-jitter-" + Guid.NewGuid().ToString("N"));
        GameBoot.Start(new GameOptions { DataDir = dir, Seed = 1, Scene = scene }, settings);
        var host = new HeadlessHost(frames == "rough" ? FrameSchedule.Jitter(5, 1f / 90, 0.1f) : FrameSchedule.Parse(frames, seed: 5));
        // The player also changes car counts now and then, as the arrows allow.
        var player = new Random(11);

        // Since when (game minutes) each standing train has had no reason to stand.
        var since = new Dictionary<Running, double>();
        var worst = 0.0;
        var n = 0;
        var refused = 0;
        var entered = new HashSet<Running>();
        while (World.Current!.Find("ResultPanel") == null)
        {
            Assert.True(n++ < 60 * 60 * 5, $"{scene}: the day did not end");
            foreach (var g in World.Current.FindAll<TrainGenerator>().ToList())
            {
                if (g.button is not { } b) continue;
                if (player.Next(200) == 0 && g.transform.parent?.gameObject is { } block)
                {
                    if (player.Next(2) == 0) block.GetComponentInChildren<CountUp>()?.Step();
                    else block.GetComponentInChildren<CountDown>()?.Step();
                }
                // The player presses whatever is ready while the balance keeps a small reserve.
                if (b.Accepts && TurnOver.balance > g.cost + 100) g.OnClick();
                else if (!b.Accepts && g.t >= g.nextTrainTime) refused++;
            }
            host.Step(1);
            var now = TimerScript.hour * 60 + (double)TimerScript.minute;
            var trains = World.Current.FindAll<Running>().ToList();
            // Whoever sends it, the player or a timer, a train enters only where no train stands.
            foreach (var r in trains.Where(entered.Add))
            {
                if (OnTopOf(r, trains) is { } under)
                    Assert.Fail($"{scene} ({frames}): {Describe(r)} entered on top of {Describe(under)}");
            }
            foreach (var r in trains)
            {
                if (Reason(r, trains, 0) != null) { since.Remove(r); continue; }
                if (!since.TryGetValue(r, out var from)) since[r] = from = now;
                worst = Math.Max(worst, now - from);
                Assert.True(now - from <= 1, $"{scene} ({frames}): {Describe(r)} has stood since {Clock(from)} with no reason; now {Clock(now)}; ahead: "
                    + (Ahead(r, trains) is { } a ? Describe(a) + $" reason={Reason(a, trains, 0)}" : "none"));
            }
            foreach (var gone in since.Keys.Where(r => r.gameObject.isDestroyed).ToList()) since.Remove(gone);
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scene} ({frames}): {n} frames, longest stand without a reason {worst:0.00} game min, frames refused for a busy entrance {refused}, balance {TurnOver.balance}"));
    }

    static string Clock(double minutes) => string.Create(CultureInfo.InvariantCulture, $"{(int)(minutes / 60):00}:{minutes % 60:00.0}");

    static string Describe(Running r)
    {
        var p = r.transform.position;
        return string.Create(CultureInfo.InvariantCulture,
            $"train {r.gameObject.tag} at ({p.X:0.000}, {p.Y:0.000}) held={r.adjustNeed} station={r.stopAtStation} t={r.t:0.00} cars={r.originalCapa} coupling={r.coupleOpe} waiting={r.coupleWaiting} joining={r.connecting}");
    }

    /// <summary>Why a train stands, or null when it has no reason; a moving train needs none.</summary>
    static string? Reason(Running r, List<Running> trains, int depth)
    {
        if (r.speed.X != 0 || r.rigid?.velocity.X != 0) return "moving";
        // Waiting to be coupled is a reason at the station; short of it, the train still has to get there.
        if (r.coupleWaiting && r.stopAtStation) return "waiting to be coupled";
        if (r.avoidUsing) return "on an avoid track";
        if (r.stopAtStation && r.t < r.stopTime + 0.05f) return "at a stop";
        // Released from a hold, it sets off one dwell after the hold.
        if (!r.adjustNeed && r.t < r.stopTime + 0.05f) return "after a hold";
        if (!r.adjustNeed || depth > trains.Count) return null;
        // Held: only by a train ahead on its track that it touches and that itself moves or has a reason.
        var ahead = Ahead(r, trains);
        return ahead != null && Reason(ahead, trains, depth + 1) != null ? "held behind a train" : null;
    }

    static Running? OnTopOf(Running r, List<Running> trains)
    {
        var (min, max) = r.GetComponent<Collider2D>()!.Bounds;
        foreach (var o in trains)
        {
            if (o == r || o.gameObject.isDestroyed || o.transform.position.Y != r.transform.position.Y) continue;
            var (omin, omax) = o.GetComponent<Collider2D>()!.Bounds;
            // Touching is fine (it is then held behind that train); lying over it is not.
            if (MathF.Min(max.X, omax.X) - MathF.Max(min.X, omin.X) > 0.15f) return o;
        }
        return null;
    }

    static Running? Ahead(Running r, List<Running> trains)
    {
        var (min, max) = r.GetComponent<Collider2D>()!.Bounds;
        var x = r.transform.position.X;
        Running? nearest = null;
        foreach (var o in trains)
        {
            // A train waiting to be coupled holds nobody: the others pass it or couple onto it.
            if (o == r || o.gameObject.isDestroyed || o.coupleWaiting) continue;
            var ox = o.transform.position.X;
            if (ox <= x || (!r.connecting && o.transform.position.Y != r.transform.position.Y)) continue;
            var (omin, omax) = o.GetComponent<Collider2D>()!.Bounds;
            if (omin.X > max.X || omax.X < min.X || omin.Y > max.Y || omax.Y < min.Y) continue;
            if (nearest == null || ox < nearest.transform.position.X) nearest = o;
        }
        return nearest;
    }
}
