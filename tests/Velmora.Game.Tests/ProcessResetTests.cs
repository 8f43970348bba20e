using System.Reflection;
using System.Runtime.CompilerServices;

namespace Velmora.Game.Tests;

[Collection(DayCollection.Name)]
public sealed class ProcessResetTests
{
    // Not the game's state: the host's wiring and the folders of the last start (see ResetProcess),
    // and the outbox's count of sends still under way, which belong to work that outlives a reset.
    static readonly HashSet<string> Kept = new(StringComparer.Ordinal)
    {
        "Cloud.chosen", "Cloud.embedded", "Cloud.embeddedFolder", "Cloud.Store", "Cloud.network", "Cloud.Network",
        "Outbox.unsettled", "Outbox.retryScheduled",
        "GameBoot.ContentDir", "GameBoot.DataDir", "GameBoot.FirstScene",
    };

    /// <summary>Every static of the game that can change: fields (also behind properties) and settable properties.</summary>
    static List<(string name, Type type, Func<object?> get, Action<object?> set)> Statics()
    {
        var list = new List<(string, Type, Func<object?>, Action<object?>)>();
        const BindingFlags all = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in typeof(GameBoot).Assembly.GetTypes())
        {
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.IsGenericTypeDefinition) continue;
            foreach (var f in t.GetFields(all))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                // An auto-property's field goes by the property's name.
                var name = t.Name + "." + (f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>')] : f.Name);
                if (!Kept.Contains(name)) list.Add((name, f.FieldType, () => f.GetValue(null), v => f.SetValue(null, v)));
            }
            foreach (var p in t.GetProperties(all))
            {
                if (p.SetMethod == null || p.GetMethod == null) continue;
                var name = t.Name + "." + p.Name;
                if (!Kept.Contains(name)) list.Add((name + " (property)", p.PropertyType, () => p.GetValue(null), v => p.SetValue(null, v)));
            }
        }
        return list;
    }

    static object? Odd(Type type, bool flag) => type switch
    {
        _ when type == typeof(bool) => flag,
        _ when type == typeof(int) => flag ? -7_654_321 : 7_654_321,
        _ when type == typeof(long) => flag ? -7_654_321L : 7_654_321L,
        _ when type == typeof(World) => new World(flag ? "odd" : "odder"),
        _ when type == typeof(float) => flag ? -765.25f : 765.25f,
        _ when type == typeof(string) => flag ? "odd" : "odder",
        _ when type == typeof(TimeSpan) => TimeSpan.FromMinutes(flag ? 7 : 9),
        _ when type == typeof(Func<DateTime>) => (Func<DateTime>)(() => DateTime.MinValue),
        _ when type == typeof(IWebOpener) => new OddOpener(),
        _ when Nullable.GetUnderlyingType(type) is { } inner => Odd(inner, flag),
        _ when type.IsClass && type.GetConstructor(Type.EmptyTypes) != null => Activator.CreateInstance(type),
        _ when type.IsInterface && type.IsAssignableFrom(typeof(OddDevice)) => new OddDevice(),
        _ => throw new InvalidOperationException($"no odd value for a static of type {type}: teach this test one"),
    };

    sealed class OddOpener : IWebOpener
    {
        public void Open(string url) { }
    }

    [Fact]
    public void The_process_reset_puts_back_every_static_of_the_game()
    {
        var statics = Statics();
        Assert.Contains(statics, s => s.name == "TurnOver.totalFare");
        Assert.Contains(statics, s => s.name == "Running.spawned");

        // Each static is set to an odd value twice (two different ones), reset each time: a reset
        // static comes back the same both times, and never as the odd value itself.
        var after = new Dictionary<string, (object? odd, object? back)[]>();
        foreach (var flag in new[] { true, false })
        {
            foreach (var s in statics) s.set(Odd(s.type, flag));
            var odd = statics.ToDictionary(s => s.name, s => s.get());
            GameBoot.ResetProcess(new SettingsStore());
            foreach (var s in statics)
            {
                if (!after.TryGetValue(s.name, out var seen)) after[s.name] = seen = new (object?, object?)[2];
                seen[flag ? 0 : 1] = (odd[s.name], s.get());
            }
        }
        var types = statics.ToDictionary(s => s.name, s => s.type);
        var missed = after.Where(kv =>
        {
            var (odd0, back0) = kv.Value[0];
            var (odd1, back1) = kv.Value[1];
            // A reset that makes a fresh object gives a new one each time, of the same type.
            var same = Equals(back0, back1) || (back0 != null && back0.GetType() == back1?.GetType() && !back0.GetType().IsValueType && back0 is not string);
            // Of two odd bools one is the fresh value: for them, coming back the same is the test.
            var leftOdd = types[kv.Key] != typeof(bool) && (Equals(back0, odd0) || Equals(back1, odd1));
            return !same || leftOdd;
        }).Select(kv => kv.Key).ToList();
        Assert.True(missed.Count == 0, "not reset by GameBoot.ResetProcess: " + string.Join(", ", missed));
    }

    /// <summary>A device of every kind the game can be given, to stand where the desktop's would.</summary>
    sealed class OddDevice : IOrientationSource, IScreenCapture, IClipboard
    {
        public DeviceOrientation Device => DeviceOrientation.Portrait;
        public ScreenOrientation Screen { get; set; }
        public void CaptureNextFrame(Action<byte[]?> done) { }
        public bool SetText(string text) => false;
    }
}
