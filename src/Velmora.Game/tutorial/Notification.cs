using System.Reflection;
using Velmora.Engine;

namespace Velmora.Game.Tutorial;

/// <summary>
/// A notification by name: every component on the object with a public method of that name and
/// no parameters gets it called. An object with no such method ignores it.
/// </summary>
public static class Notification
{
    public static void Send(GameObject? target, string message)
    {
        if (target == null) return;
        foreach (var component in target.Components.ToArray())
        {
            var method = component.GetType().GetMethod(message, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            method?.Invoke(component, null);
        }
    }
}
