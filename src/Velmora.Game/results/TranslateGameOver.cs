/*
 * Start hands each caption of the result panel its own entry in one shared string table and leaves
 * the wording to LocalizedText. A caption left null is skipped, so a panel may lack some of them.
 */
using Velmora.Engine;

namespace Velmora.Game.Results;

/// <summary>Points the result panel's fixed captions at their entries in the "Panel" table.</summary>
public sealed class TranslateGameOver : Component
{
    public const string Table = "Panel";

    public LocalizedText? restart;
    public LocalizedText? selection;
    public LocalizedText? profit;
    public LocalizedText? revenue;
    public LocalizedText? cost;
    public LocalizedText? clear;
    public LocalizedText? attention;

    public override void Start()
    {
        restart?.Set(Table, "Restart");
        selection?.Set(Table, "Selection");
        profit?.Set(Table, "Profit");
        revenue?.Set(Table, "Revenue");
        cost?.Set(Table, "Cost");
        clear?.Set(Table, "Clear");
        attention?.Set(Table, "Attention");
    }
}
