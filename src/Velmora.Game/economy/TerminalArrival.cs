using Velmora.Engine;

namespace Velmora.Game.Economy;

/// <summary>
/// On a train of a stage with a terminal demand: once the train reaches the terminal, the
/// customers on board count as delivered there.
/// </summary>
public sealed class TerminalArrival : Component
{
    /// <summary>Where the terminal stands on the line (world x).</summary>
    public float terminalX;
    public bool arrived;
    public Running? running;
    public Terminal? terminal;

    public override void Start()
    {
        running = GetComponent<Running>();
        terminal ??= World.Current?.FindAll<Terminal>().FirstOrDefault();
    }

    public override void FixedUpdate()
    {
        if (arrived || transform.position.X < terminalX) return;
        arrived = true;
        if (running?.capacity == null || terminal == null || terminal.gameObject.isDestroyed) return;
        var riders = running.Riders;
        if (riders > 0) terminal.DemandDecrease(riders);
    }
}
