using System.Runtime.CompilerServices;

namespace Velmora.Game.Tests;

static class TestDataFolder
{
    // Whatever a test saves without naming a folder (settings, the outbox) goes to a folder of this
    // run, never into the player's own data folder, where a later game would send it on.
    [ModuleInitializer]
    internal static void Use() =>
        Environment.SetEnvironmentVariable("VELMORA_DATA_DIR", Path.Combine(Path.GetTempPath(), "velmora-tests-" + Environment.ProcessId));
}
