using System.Collections;
using Velmora.Engine;

namespace Velmora.Game.Economy;

internal static class Waits
{
    // Shared waits: the sequences yield them every phase and they never change.
    public static readonly WaitForSeconds Finger = new(1.1f);
    public static readonly WaitForSeconds Warning = new(0.5f);
}
